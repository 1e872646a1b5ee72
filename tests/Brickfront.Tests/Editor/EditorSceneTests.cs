/*
 * Plays the stage editor and the custom stages page inside a whole TestGame: tests click buttons
 * by entity name, run frames so that scenes load and labels refresh, then read scenes, labels,
 * drafts and stored keys. The stage being edited and the state of a play pass between scenes
 * through the static EditorSession, CustomPlay and SV. Objects found in a scene belong to that
 * load of it, so tests look them up again after a scene change.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Editor;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Editor;

public class EditorSceneTests
{
    /// <summary>
    /// Starts a game in the editor scene and runs two frames before looking for the editor. Tests
    /// that need stored stages fill a folder first and hand it in.
    /// </summary>
    private static (TestGame g, StageEditor editor) Editor(MemoryStageFolder? folder = null)
    {
        var g = new TestGame(SceneIndex.Editor, stageFolder: folder);
        g.Frames(2);
        return (g, g.Engine.FindObjectOfType<StageEditor>()!);
    }

    private static string Field(StageEditor e) => StageText.Write("", e.Editing.Draft);

    /// <summary>
    /// Asks the editor for the cell's position, so pointer tests hold no pixel numbers of the
    /// field's layout.
    /// </summary>
    private static Vector2 Cell(int row, int column) => StageEditor.CellCentre(row, column);

    [Fact]
    public void A_lost_test_play_comes_back_to_the_editor_with_the_map_and_every_stored_key_unchanged()
    {
        var (g, editor) = Editor();
        editor.Pick(Tile.Water);
        editor.Editing.PaintOnce(6, 3);
        g.Prefs.SetInt(PrefKeys.HighScore, 100);
        g.Prefs.SetInt(PrefKeys.Stage(3), 1);
        // Taken after the high score and a stage key are set, so the later comparison catches a
        // changed key as well as an added or removed one.
        var keys = g.Prefs.Snapshot();
        var field = Field(editor);
        var scenes = new List<int>();

        Assert.True(g.Click("TestPlay"));
        g.Frames(2);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        // The single water cell painted above is the only water in the battle, which shows that
        // the edited map is being played.
        Assert.Equal(1, g.Count(Tags.Water));
        // PlayerManager.Instance is static and could belong to another game's engine, so the wait
        // ends only when it belongs to this one and a single tank is present.
        Assert.True(g.RunUntil(() => PlayerManager.Instance?.Entity.Engine == g.Engine && g.Count(Tags.Tank) == 1, 5));
        // Far above the stored high score of 100, so a test play that saved its score would change
        // the snapshot.
        SV.score = 123456;
        PlayerManager.Instance!.isDefeat = true;
        Assert.True(g.RunUntil(() =>
        {
            // The condition notes the active scene each time it is checked, so a game-over screen
            // that appears only in passing is still caught.
            scenes.Add(g.Engine.ActiveScene);
            return g.Engine.ActiveScene == SceneIndex.Editor;
        }, 10));
        g.Frames(2);

        // Straight back: neither game-over screen was shown, nothing was stored.
        Assert.DoesNotContain(SceneIndex.StageGameOver, scenes);
        Assert.Equal(keys, g.Prefs.Snapshot());
        Assert.Equal(0, SV.score);
        var back = g.Engine.FindObjectOfType<StageEditor>()!;
        Assert.Equal(field, Field(back));
        // The undo history comes back along with the map: the one PaintOnce before the play can
        // still be undone.
        Assert.Equal(1, back.Editing.History.UndoCount);
        Assert.Equal("DEFEATED", g.Engine.Find("Check")!.Get<Label>()!.text);
    }

    [Fact]
    public void A_test_play_left_through_the_pause_menu_leaves_the_next_stage_battle_to_the_built_in_stage()
    {
        var (g, editor) = Editor();
        Assert.True(g.Click("TestPlay"));
        g.Frames(2);
        Assert.NotNull(g.Engine.Find(CustomPlay.MapName));
        Assert.True(g.Click("Pause"));
        Assert.True(g.Click("BackMainMenu"));
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.MainMenu, 3));
        // The custom play must have ended by the time the menu is up; otherwise stage 1 below
        // would be taken for a custom play.
        Assert.False(CustomPlay.Active);

        g.Engine.FindObjectOfType<Brickfront.Modes.StageLoader>()!.Stage(1);
        g.Frames(2);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.Null(g.Engine.Find(CustomPlay.MapName));
        Assert.NotNull(g.Engine.Find(Brickfront.Modes.StageClearRule.NameOf(1)));
        // Third sign that no custom play is left: the custom map is gone, the stage has its own
        // clear rule, and the custom play's leave button is not offered.
        Assert.Null(Canvas.FindPressable(g.Engine, CustomPlay.LeaveButton));
    }

    [Fact]
    public void A_fast_mouse_drag_paints_every_cell_on_its_way_and_a_covered_field_takes_no_pointer()
    {
        var (g, editor) = Editor();
        var mouse = new PointerInput(g.Engine);
        editor.Pick(Tile.Steel);
        mouse.Down(1, Cell(2, 1));
        mouse.Move(1, Cell(6, 9)); // one jump across the field
        mouse.Move(1, new Vector2(5, 5)); // off the field: nothing, the stroke goes on
        mouse.Up(1);
        // The line falls 4 rows over 8 columns. Halves round to the even number, so columns 1 to 9
        // expect rows 2, 2, 3, 4, 4, 4, 5, 6, 6; a change in how the stroke rounds breaks this
        // check.
        for (var i = 0; i <= 8; i++)
            Assert.Equal(Tile.Steel, editor.Editing.Draft[2 + (int)MathF.Round(i * 4 / 8f), 1 + i]);
        Assert.Equal(1, editor.Editing.History.UndoCount);

        // A shown overlay above the field takes the pointer: the field does not hear it.
        var veil = g.Engine.CreateEntity("Veil");
        veil.Position = Canvas.ToWorld(640, 360);
        veil.Add(new UiImage { Width = Canvas.Width, Height = Canvas.Height, Order = 50, Modal = true });
        mouse.Down(2, Cell(10, 10));
        mouse.Up(2);
        // The brush is still steel, so a press that got through the overlay would have painted
        // this cell.
        Assert.Equal(Tile.Empty, editor.Editing.Draft[10, 10]);
    }

    [Fact]
    public void A_stage_saved_without_a_name_gets_the_first_free_one_so_the_mouse_alone_can_save()
    {
        var folder = new MemoryStageFolder();
        var (g, _) = Editor(folder);
        Assert.True(g.Click("Save"));
        Assert.Equal("My stage 1", EditorSession.Name);
        // The file name is made from the stage name, in lower case with hyphens for spaces.
        Assert.Equal("my-stage-1.txt", EditorSession.FileName);
        // The first save left its file name in EditorSession, so this one writes to that file
        // instead of looking for another free name.
        Assert.True(g.Click("Save")); // the same stage again: its own file
        Assert.Equal(["my-stage-1.txt"], folder.List().Select(f => f.fileName));

        // Starting new lets go of the name and file, and the scene is loaded again to open on that
        // fresh session. The folder still holds the first stage, so the next free number is 2.
        EditorSession.StartNew();
        g.Engine.LoadScene(SceneIndex.Editor);
        g.Frames(2);
        Assert.True(g.Click("Save"));
        Assert.Equal("My stage 2", EditorSession.Name);
        // Both sides are compared in capitals, so only the name matters and not the letter case of
        // the label.
        Assert.Equal("MY STAGE 2", g.Engine.Find("StageName")!.Get<Label>()!.text.ToUpperInvariant());
    }

    [Fact]
    public void The_gamepad_alone_paints_undoes_and_after_Start_works_the_buttons()
    {
        var (g, editor) = Editor();
        var keys = new KeyboardMapper(g.Engine);
        // Presses and releases a key before the mapper's Update, so even a tap that begins and
        // ends within one frame must count. The frame after it lets the scene react.
        void Tap(string key)
        {
            keys.KeyDown(key);
            keys.KeyUp(key);
            keys.Update();
            g.Frames(1);
        }

        Tap("PadX"); // brick → steel
        // The cursor starts at (6, 6), so one step up leads to (5, 6).
        Tap("PadUp");
        Tap("PadA");
        Assert.Equal(Tile.Steel, editor.Editing.Draft[5, 6]);
        Tap("PadY");
        Assert.Equal(Tile.Empty, editor.Editing.Draft[5, 6]);

        // Start: the pad moves the button focus and A presses; the field is left alone.
        Tap("PadStart");
        Assert.True(editor.PadOnButtons);
        // The first press puts the focus on PickEmpty and the second moves it on to the brick
        // button, which A then presses.
        Tap("PadDown");
        Assert.Equal("PickEmpty", keys.Focused!.Entity.Name);
        Tap("PadDown");
        Tap("PadA");
        Assert.Equal(Tile.Brick, editor.Editing.Brush);
        // The two PadDown taps moved only the focus; the cursor is where it was before Start.
        Assert.Equal((5, 6), (editor.Editing.CursorRow, editor.Editing.CursorColumn));
        // A second Start gives the pad back to the field, so PadLeft moves the cursor from column
        // 6 to 5.
        Tap("PadStart");
        Tap("PadLeft");
        Assert.Equal((5, 5), (editor.Editing.CursorRow, editor.Editing.CursorColumn));
    }

    [Fact]
    public void A_built_in_stage_opens_as_a_new_stage_and_undo_takes_it_back()
    {
        var (g, editor) = Editor();
        // A file name is set beforehand so that the null check below proves something: opening a
        // built-in stage must let go of the old file, or a save could write over it.
        EditorSession.FileName = "mine.txt";
        Assert.True(g.Click("NextBuiltIn"));
        // The choice begins at stage 1, so two clicks reach stage 3.
        Assert.True(g.Click("NextBuiltIn"));
        Assert.True(g.Click("OpenBuiltIn"));
        g.Frames(1);
        Assert.True(StageText.DraftOf(Content.StageLibrary.Stage(3)).SameAs(editor.Editing.Draft));
        Assert.Null(EditorSession.FileName);
        Assert.Equal("Stage 3 copy", EditorSession.Name);
        Assert.Null(editor.Problem);
        // Opening replaced the whole draft as one step, so a single undo brings the blank field
        // back.
        Assert.True(g.Click("Undo"));
        Assert.True(new StageDraft().SameAs(editor.Editing.Draft));
    }

    [Fact]
    public void A_new_stage_opened_after_a_play_from_the_custom_page_does_not_show_how_that_play_ended()
    {
        var folder = new MemoryStageFolder();
        new CustomStageStore(folder).Save("Alpha", new StageDraft(), null, out _);
        var (g, _) = Editor(folder);
        Assert.True(g.Click("BackMenu"));
        g.Frames(3);
        Assert.True(g.Click("PlayCustom1"));
        g.Frames(3);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        // Leaves the battle before it is won or lost, which leads back to the menu scene.
        Assert.True(g.Click(CustomPlay.LeaveButton));
        g.Frames(3);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);

        Assert.True(g.Click(nameof(CustomStagesPage.NewStage)));
        g.Frames(3);
        Assert.Equal(SceneIndex.Editor, g.Engine.ActiveScene);
        // This label shows how a test play ended, such as DEFEATED, so a result left over from the
        // custom page's play would appear here.
        Assert.Equal("READY TO PLAY", g.Engine.Find("Check")!.Get<Label>()!.text);
    }

    [Fact]
    public void The_custom_pages_new_stage_button_keeps_clear_of_the_title_and_the_first_row()
    {
        var folder = new MemoryStageFolder();
        new CustomStageStore(folder).Save("Alpha", new StageDraft(), null, out _);
        var (g, _) = Editor(folder);
        Assert.True(g.Click("BackMenu"));
        g.Frames(3);
        // CanvasRect gives left, top, width and height, with top growing downwards. A gap is the
        // lower item's top minus the upper one's top and height: a title at 100 that is 40 high
        // needs the button at 152 or lower.
        var (_, titleTop, _, titleHeight) = g.Engine.Find("CustomPageTitle")!.Get<Label>()!.CanvasRect;
        var (_, top, _, height) = Canvas.FindPressable(g.Engine, nameof(CustomStagesPage.NewStage))!.CanvasRect;
        var (_, rowTop, _, _) = Canvas.FindPressable(g.Engine, "PlayCustom1")!.CanvasRect;
        // The focus frame is drawn a few pixels outside a button; it must not reach the title's letters or the row.
        Assert.True(top - (titleTop + titleHeight) >= 12, $"NEW STAGE is {top - (titleTop + titleHeight)} px under the title");
        Assert.True(rowTop - (top + height) >= 8, $"the first row is {rowTop - (top + height)} px under NEW STAGE");
    }

    [Fact]
    public void The_custom_page_lists_broken_files_plays_edits_copies_and_deletes_after_asking()
    {
        var folder = new MemoryStageFolder();
        var store = new CustomStageStore(folder);
        var valid = new StageDraft();
        valid.Set(3, 3, Tile.Steel);
        store.Save("Alpha", valid, null, out _);
        folder.Write("broken.txt", "name: Bad\n@@@\n");
        var (g, _) = Editor(folder);

        Assert.True(g.Click("BackMenu"));
        g.Frames(3);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        var page = g.Engine.FindObjectOfType<CustomStagesPage>()!;
        Assert.True(page.Entity.ActiveInHierarchy);
        Assert.Equal(["alpha.txt", "broken.txt"], page.Stages.Select(s => s.FileName));
        Assert.Equal("BROKEN: line 2, column 4: a row has 13 cells, this one has 3", g.Engine.Find("CustomDetail2")!.Get<Label>()!.text);
        // A broken file is listed with its fault but offers neither play nor edit.
        Assert.Null(Canvas.FindPressable(g.Engine, "PlayCustom2"));
        Assert.Null(Canvas.FindPressable(g.Engine, "EditCustom2"));

        Assert.True(g.Click("CopyCustom1"));
        // The hyphen sorts before the dot, so the copy comes first. Row 1 is now alpha-2.txt, and
        // the delete clicks below act on the copy.
        Assert.Equal(["alpha-2.txt", "alpha.txt", "broken.txt"], page.Stages.Select(s => s.FileName));

        // Delete asks first; KEEP keeps the file, DELETE removes it.
        Assert.True(g.Click("DeleteCustom1"));
        Assert.Null(Canvas.FindPressable(g.Engine, "PlayCustom2")); // the question covers the page
        Assert.True(g.Click("KeepStage"));
        Assert.True(folder.Exists("alpha-2.txt"));
        Assert.True(g.Click("DeleteCustom1"));
        Assert.True(g.Click("ConfirmDelete"));
        Assert.False(folder.Exists("alpha-2.txt"));

        // Play: the stage battle on the custom map, and after a clear back to this page with nothing stored.
        var keys = g.Prefs.Snapshot();
        // With the copy deleted, row 1 is alpha.txt again.
        Assert.True(g.Click("PlayCustom1"));
        g.Frames(2);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.Equal("ALPHA", g.Engine.Find("level")!.Get<Label>()!.text);
        // Sets the counter that ends the stage as cleared, instead of fighting the battle out.
        SV.enemyNum = 15;
        g.Frames(3);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        Assert.True(g.Engine.FindObjectOfType<CustomStagesPage>()!.Entity.ActiveInHierarchy);
        Assert.Equal(keys, g.Prefs.Snapshot());

        // Edit opens the editor on the stage and its file.
        Assert.True(g.Click("EditCustom1"));
        g.Frames(3);
        Assert.Equal(SceneIndex.Editor, g.Engine.ActiveScene);
        Assert.Equal("alpha.txt", EditorSession.FileName);
        Assert.Equal("Alpha", EditorSession.Name);
        // The steel cell saved at the start shows that the stage's own map was loaded, not only
        // its name.
        Assert.Equal(Tile.Steel, EditorSession.Editing.Draft[3, 3]);
    }

    [Fact]
    public void The_mode_screen_has_an_editor_entry_and_the_last_stage_page_leads_to_the_custom_page()
    {
        var g = new TestGame();
        g.Frames(2);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSecimEkranı"));
        Assert.True(g.Click("StartStageMode"));
        // Click reports whether the button could be pressed, so this chain proves that each page
        // of stages leads to the next and the last one to the custom page.
        Assert.True(g.Click("StartStages30"));
        Assert.True(g.Click("StartStages45"));
        Assert.True(g.Click("StartStages50"));
        Assert.True(g.Click("StartCustomStages"));
        // No stage folder was given and nothing was saved, so the page shows its note for an empty
        // list.
        Assert.True(g.Engine.Find("CustomEmpty")!.ActiveInHierarchy);
        Assert.True(g.Click("OpenSecimEkranı"));
        Assert.True(g.Click("OpenEditor"));
        g.Frames(3);
        Assert.Equal(SceneIndex.Editor, g.Engine.ActiveScene);
    }
}
