/*
 * Builds the game's scenes and measures the elements they hold, so that a layout mistake fails
 * with the measured positions or the names of the elements concerned. Scene prepares a stage
 * folder and the SV flags, brings up one scene and runs a frame; the theories then go over the
 * elements the engine holds. The panel lookup and the rectangle checks come from PanelGeometry
 * through the static using. The last test needs no scene, as it compares the fixed boxes of the ad
 * card.
 */
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;
using Brickfront.Tests.Support;
using static Brickfront.Tests.Support.PanelGeometry;

namespace Brickfront.Tests.Screens;

/// <summary>
/// The screens' layout as built: every element stays inside its panel, the panels of the screens over the brick
/// backdrop keep off its walls, and the stage pages share one title line and one bar of buttons, so nothing jumps when
/// paging.
/// </summary>
public class LayoutTests
{
    /// <summary>A panel's frame (8 art pixels of 3 canvas pixels), and the least room between it and what the panel holds.</summary>
    private const float Frame = 24, Room = 5;

    private static TestGame Scene(int scene)
    {
        // A custom stage with a name as wide as names come, so the CUSTOM page's rows have something to show.
        var folder = new MemoryStageFolder();
        var store = new Brickfront.Editor.CustomStageStore(folder);
        store.Save(new string('W', Brickfront.Editor.StageName.MaxLength), new Brickfront.Editor.StageDraft(), null, out _);
        var draft = new Brickfront.Editor.StageDraft();
        draft.Set(0, 0, Brickfront.Editor.Tile.Steel);
        store.Save("Corner draft", draft, null, out _);
        // Written straight into the folder, past the store's own Save, so the custom page also has
        // to lay out an entry for a file the store did not produce.
        folder.Write("broken.txt", "name: Broken\nxx\n");
        var g = new TestGame(stageFolder: folder);
        SV.unlimited = scene is SceneIndex.UnlimitedBattle or SceneIndex.UnlimitedGameOver;
        // Every scene that is not one of the two endless ones counts as stage mode here, the main
        // menu and the lobby included.
        SV.stage = !SV.unlimited;
        SV.selectedLevel = 1;
        // A new TestGame already stands in the main menu, so that case loads nothing and opens the
        // custom stages page instead, where the files saved above are listed.
        if (scene != SceneIndex.MainMenu) g.Engine.LoadSceneNow(scene);
        else g.Engine.FindObjectOfType<Brickfront.Screens.Menu>()!.StartCustomStages();
        g.Frames(1);
        return g;
    }

    public static TheoryData<int> Scenes() => new()
    {
        SceneIndex.MainMenu, SceneIndex.UnlimitedBattle, SceneIndex.UnlimitedGameOver, SceneIndex.StageBattle, SceneIndex.StageGameOver, SceneIndex.OnlineLobby,
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_element_leaves_its_panel_shown_or_hidden(int scene)
    {
        var g = Scene(scene);
        var outside = new List<string>();
        foreach (var c in g.Engine.AllOfType<UiElement>())
        {
            var el = (UiElement)c;
            // Panels are not measured against themselves, and an element as wide as the canvas or
            // wider, such as a full-screen cover, is not expected to fit in a panel.
            if (IsPanel(el.Entity) || el.Width >= Canvas.Width) continue;
            if (PanelOf(el.Entity) is not { } panel) continue;
            // Inside the frame with room to spare, not on it or touching it.
            var inner = Within(panel, Frame + Room);
            // The inset is 24 + 5 = 29 canvas pixels. Ink may return null, and such an element is
            // passed over.
            var box = Ink(el);
            if (box is { } b && !Inside(b, inner)) outside.Add($"{el.Entity.Name} {b} outside {panel.Name}'s frame");
        }
        // The misfits are gathered first and asserted once, so a failure lists all of them and not
        // just the first.
        Assert.Empty(outside);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_label_is_drawn_at_its_own_size_none_squeezed_to_fit(int scene)
    {
        var g = Scene(scene);
        // LabelScale gives the scale at which the text is drawn in the label's width. The exact
        // comparison relies on it handing back l.Scale unchanged when the text fits.
        var squeezed = g.Engine.AllOfType<Label>().Cast<Label>()
            .Where(l => Brickfront.Host.Rendering.TextLayout.LabelScale(l.text, l.Scale, l.Width) != l.Scale)
            .Select(l => $"{l.Entity.Name} \"{l.text}\"").ToArray();
        Assert.Empty(squeezed);
    }

    [Theory]
    [InlineData(SceneIndex.MainMenu)]
    [InlineData(SceneIndex.UnlimitedGameOver)]
    [InlineData(SceneIndex.StageGameOver)]
    public void The_panels_keep_off_the_brick_walls_at_the_top_and_the_bottom(int scene)
    {
        var g = Scene(scene);
        var panels = g.Engine.AllOfType<UiElement>().Cast<UiElement>().Where(el => IsPanel(el.Entity)).ToArray();
        // Without this the loop would pass on a scene in which no panel was found.
        Assert.NotEmpty(panels);
        foreach (var p in panels)
        {
            var (_, y, _, h) = p.CanvasRect;
            // Both limits are inclusive, so a panel that just touches a wall still passes.
            Assert.True(y >= Backdrop.WallHeight && y + h <= Canvas.Height - Backdrop.WallHeight,
                $"{p.Entity.Name} spans y {y} to {y + h}, over the walls (0 to {Backdrop.WallHeight} and {Canvas.Height - Backdrop.WallHeight} to {Canvas.Height})");
        }
    }

    [Fact]
    public void The_stage_pages_and_the_custom_page_share_their_title_line_and_their_bar()
    {
        var g = Scene(SceneIndex.MainMenu);
        string[] pages = [.. MainMenuScene.StagePageNames, CustomPage.PageName];
        // Runs parallel to pages, so StagePageNames must hold four names: with a fifth, the index
        // would run past the end of this array.
        string[] titles = ["StagePageTitle", "StagePageTitle", "StagePageTitle", "StagePageTitle", "CustomPageTitle"];
        // Equal rectangles collapse into one entry of a set, so a set with a single entry means
        // that all pages agree.
        var panelRects = new HashSet<(float, float, float, float)>();
        var titleLines = new HashSet<float>();
        var bar = new Dictionary<string, HashSet<(float, float, float, float)>>();
        for (var i = 0; i < pages.Length; i++)
        {
            // The fallback goes through the whole entity list for a page that Find does not
            // return.
            var page = g.Engine.Find(pages[i]) ?? g.Engine.Entities.First(e => e.Name == pages[i]);
            panelRects.Add(page.Get<UiImage>()!.CanvasRect);
            var title = page.Children.Single(c => c.Name == titles[i]).Get<Label>()!;
            // The vertical centre is compared, not the top, so titles of different heights can
            // share a line: y 100 with height 40 and y 105 with height 30 both give 120.
            titleLines.Add(title.CanvasRect.y + title.CanvasRect.h / 2);
            foreach (var child in page.Children)
            {
                if (child.Get<UiButton>() is not { } b || b.Caption is not ("< PREV" or "BACK" or "NEXT >" or "CUSTOM >")) continue;
                // The last button along the bar reads NEXT > on some pages and CUSTOM > on others
                // but must sit in the same place, so both captions count as one slot. That leaves
                // three slots: < PREV, BACK and next.
                var slot = b.Caption is "NEXT >" or "CUSTOM >" ? "next" : b.Caption;
                if (!bar.TryGetValue(slot, out var rects)) bar[slot] = rects = new();
                rects.Add(b.CanvasRect);
            }
        }
        Assert.Single(panelRects);
        Assert.Single(titleLines);
        Assert.Equal(3, bar.Count);
        Assert.All(bar.Values, rects => Assert.Single(rects));
        // Item2 is the y of a button's rectangle, so the three slots must also stand at one
        // height.
        Assert.Single(bar.Values.Select(r => r.Single().Item2).Distinct());
    }

    [Fact]
    public void The_ad_cards_close_line_stands_clear_of_the_card_the_label_and_the_close_button()
    {
        // The comparisons are strict, so boxes that only share an edge do not meet: one ending at
        // x 100 and one starting there stand apart.
        static bool Meet(Brickfront.Host.Input.AdCardLayout.Box a, Brickfront.Host.Input.AdCardLayout.Box b) =>
            a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
        var hint = Brickfront.Host.Input.AdCardLayout.CloseHint;
        Assert.False(Meet(hint, Brickfront.Host.Input.AdCardLayout.Card));
        Assert.False(Meet(hint, Brickfront.Host.Input.AdCardLayout.LabelBox));
        Assert.False(Meet(hint, Brickfront.Host.Input.AdCardLayout.Close));
        // The measured width is doubled before the comparison, so a line that measures 100 needs a
        // box at least 200 wide.
        foreach (var line in new[] { "Esc or B: skip, no reward", "Esc, Enter or B" })
            Assert.True(Brickfront.Host.Rendering.TextLayout.TextWidth(line, 0, line.Length) * 2 <= hint.W, line);
    }
}
