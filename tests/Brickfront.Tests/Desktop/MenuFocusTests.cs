using System.Numerics;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// Where the keyboard's focus goes as the menus change under it: a question opens on its safe answer, paging keeps the
/// focus on the page button, a switch keeps it, the way back returns it to the button that led away, and the arrows
/// stay among the open stages. Also what a press on a locked stage says.
/// </summary>
public class MenuFocusTests
{
    private sealed class Keys
    {
        public readonly TestGame Game;
        public readonly KeyboardMapper Mapper;

        public Keys(Brickfront.Runtime.IStageFolder? folder = null, params int[] openStages)
        {
            Game = new TestGame(stageFolder: folder);
            foreach (var n in openStages) Game.Prefs.SetInt(PrefKeys.Stage(n), 1);
            Mapper = new KeyboardMapper(Game.Engine);
            Frame();
            Tap("Enter"); // the title screen: the main menu, focus on PLAY
        }

        public Engine Engine => Game.Engine;

        public string? Focus => Mapper.Focused?.Entity.Name;

        public void Frame()
        {
            Mapper.Update();
            Game.Engine.Tick(GameBoot.FrameTime);
        }

        public void Tap(string key)
        {
            Mapper.KeyDown(key);
            Mapper.KeyUp(key);
            Frame();
        }

        /// <summary>Tabs onto the shown button of that name, then presses Enter.</summary>
        public void Choose(string name)
        {
            FocusOn(name);
            Tap("Enter");
        }

        public void FocusOn(string name)
        {
            for (var i = 0; i < 80 && Focus != name; i++) Tap("Tab");
            Assert.Equal(name, Focus);
        }

        public bool Shown(string name) => Engine.Find(name) != null;
    }

    [Fact]
    public void The_reset_question_opens_on_cancel_so_enter_twice_erases_nothing_and_the_focus_comes_back_to_reset()
    {
        var k = new Keys();
        k.Game.Prefs.SetInt(PrefKeys.HighScore, 12000);
        k.Choose("OpenSetting");
        k.Choose("AskReset");
        Assert.True(k.Shown("ResetConfirm"));
        Assert.Equal("KeepProgress", k.Focus);
        k.Tap("Enter");
        Assert.False(k.Shown("ResetConfirm"));
        Assert.Equal(12000, k.Game.Prefs.GetInt(PrefKeys.HighScore));
        Assert.Equal("AskReset", k.Focus);

        // Erasing on purpose takes a move onto ERASE first; the focus comes back to RESET PROGRESS after it too.
        k.Tap("Enter");
        k.Tap("Left");
        Assert.Equal("Reset", k.Focus);
        k.Tap("Enter");
        Assert.Equal(0, k.Game.Prefs.GetInt(PrefKeys.HighScore));
        Assert.Equal("AskReset", k.Focus);
    }

    [Fact]
    public void The_delete_question_of_the_custom_page_opens_on_keep()
    {
        var folder = new Brickfront.Runtime.MemoryStageFolder();
        new Brickfront.Editor.CustomStageStore(folder).Save("Alpha", new Brickfront.Editor.StageDraft(), null, out _);
        var k = new Keys(folder);
        k.Choose("OpenSecimEkranı");
        k.Choose("StartStageMode");
        k.Engine.FindObjectOfType<Menu>()!.StartCustomStages();
        k.Frame();
        k.Choose(CustomPage.ButtonName("Delete", 0));
        Assert.True(k.Shown("DeleteConfirm"));
        Assert.Equal("KeepStage", k.Focus);
        k.Tap("Enter");
        Assert.Single(new Brickfront.Editor.CustomStageStore(folder).List());
        Assert.Equal(CustomPage.ButtonName("Delete", 0), k.Focus);
    }

    [Fact]
    public void Paging_by_keyboard_keeps_the_focus_on_the_page_button_pressed()
    {
        var k = new Keys();
        k.Choose("OpenSecimEkranı");
        k.Choose("StartStageMode");
        Assert.Equal("Stage1", k.Focus);

        // NEXT: each page's NEXT (the last page's CUSTOM) in the same place keeps the focus.
        k.FocusOn("StartStages30");
        foreach (var (page, next) in new[] { ("Stages30", "StartStages45"), ("Stages45", "StartStages50"), ("Stages50", "StartCustomStages") })
        {
            k.Tap("Enter");
            Assert.True(k.Shown(page));
            Assert.Equal(next, k.Focus);
        }
        // CUSTOM: the custom page has no NEXT; the focus stays on the bar, on its nearest button.
        k.Tap("Enter");
        Assert.True(k.Shown(CustomPage.PageName));
        Assert.Equal("OpenSecimEkranı", k.Focus);
        k.Tap("Left");
        Assert.Equal("StartStages50", k.Focus);

        // PREV likewise, back to the first page.
        foreach (var (page, prev) in new[] { ("Stages50", "StartStages45"), ("Stages45", "StartStages30"), ("Stages30", "StartStageMode") })
        {
            k.Tap("Enter");
            Assert.True(k.Shown(page));
            Assert.Equal(prev, k.Focus);
        }
        k.Tap("Enter");
        Assert.True(k.Shown("Stages15"));
        Assert.NotNull(k.Focus);
        Assert.DoesNotMatch("^Stage[0-9]", k.Focus);
        Assert.Equal(SceneIndex.MainMenu, k.Engine.ActiveScene);

        // Back to the mode choice: the focus returns to STAGES, then to PLAY.
        k.Tap("Escape");
        Assert.Equal("StartStageMode", k.Focus);
        k.Tap("Escape");
        Assert.Equal("OpenSecimEkranı", k.Focus);
    }

    public static TheoryData<int[], string, string, string> GridMoves() => new()
    {
        // open stages (beside 1), from, key, to
        { [], "Stage1", "Right", "Stage1" },
        { [], "Stage1", "Left", "Stage1" },
        { [], "Stage1", "Up", "Stage1" },
        { [], "Stage1", "Down", "OpenSecimEkranı" },
        { [2, 3], "Stage1", "Right", "Stage2" },
        { [2, 3], "Stage3", "Right", "Stage3" },
        { [2, 3], "Stage3", "Left", "Stage2" },
        { [2, 3, 4, 5, 6, 7], "Stage5", "Right", "Stage6" },
        { [2, 3, 4, 5, 6, 7], "Stage6", "Left", "Stage5" },
        { [2, 3, 4, 5, 6, 7], "Stage2", "Down", "Stage7" },
        { [2, 3, 4, 5, 6, 7], "Stage4", "Down", "Stage7" },
        { [2, 3, 4, 5, 6, 7], "Stage7", "Up", "Stage2" },
    };

    [Theory]
    [MemberData(nameof(GridMoves))]
    public void The_arrows_move_within_the_grid_of_open_stages(int[] open, string from, string key, string to)
    {
        var k = new Keys(null, open);
        k.Choose("OpenSecimEkranı");
        k.Choose("StartStageMode");
        k.FocusOn(from);
        k.Tap(key);
        Assert.Equal(to, k.Focus);
        Assert.True(k.Shown("Stages15"));
    }

    [Fact]
    public void Enter_on_the_pause_panels_sound_switch_keeps_the_focus_on_the_switch()
    {
        var k = new Keys();
        k.Choose("OpenSecimEkranı");
        k.Choose("StartUnlimitedGame");
        k.Game.Seconds(1);
        k.Tap("Escape");
        Assert.True(SV.paused);
        k.FocusOn("Mute");
        k.Tap("Enter");
        Assert.True(Ses.isMuted);
        Assert.Equal("SoundOn", k.Focus);
        k.Tap("Enter");
        Assert.False(Ses.isMuted);
        Assert.Equal("Mute", k.Focus);
        Assert.True(SV.paused);
        // The sound key works the switch too, and the focus follows it.
        k.Tap("M");
        Assert.Equal("SoundOn", k.Focus);
        k.Tap("M");
        Assert.True(SV.paused);
    }

    public static TheoryData<string, string[]> WaysBack() => new()
    {
        { "OpenSetting", [] },
        { "OpenPrivacy", [] },
        { "OpenSecimEkranı", [] },
        { "OpenControls", ["OpenSetting"] },
    };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void The_way_back_puts_the_focus_on_the_button_that_led_away(string opener, string[] before)
    {
        var k = new Keys();
        foreach (var b in before) k.Choose(b);
        k.Choose(opener);
        Assert.NotEqual(opener, k.Focus);
        k.Tap("Escape");
        Assert.Equal(opener, k.Focus);

        // Enter on a BACK button leads the same way.
        k.Tap("Enter");
        var back = k.Engine.AllOfType<UiButton>().Cast<UiButton>().Single(b => b.Back && Canvas.IsPressable(k.Engine, b));
        k.Choose(back.Entity.Name);
        Assert.Equal(opener, k.Focus);
    }

    [Fact]
    public void A_press_on_a_locked_stage_shakes_its_padlock_and_says_which_stage_opens_it()
    {
        var g = new TestGame();
        g.Prefs.SetInt(PrefKeys.Stage(2), 1);
        var pointer = new PointerInput(g.Engine);
        var keys = new KeyboardMapper(g.Engine);
        g.Frames(1);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSecimEkranı"));
        Assert.True(g.Click("StartStageMode"));
        g.Frames(1);
        var hint = g.Engine.Find(StagePages.HintName)!.Get<Label>()!;
        Assert.Equal("", hint.text);
        Assert.Null(Canvas.FindPressable(g.Engine, StagePages.LockedName(2))); // stage 2 is open

        var padlock = g.Engine.Find(StagePages.LockName(7) + "Icon")!;
        var home = Canvas.ToCanvas(padlock.Position);
        var at = Canvas.ToCanvas(g.Engine.Find("Stage7")!.Position) + new Vector2(20, 20);
        g.Audio.Played.Clear();
        pointer.Down(-1, at);
        g.Frames(1);
        pointer.Up(-1);
        var xs = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            g.Frames(1);
            xs.Add(Canvas.ToCanvas(padlock.Position).X);
        }
        Assert.Equal("Clear stage 6 to open stage 7", hint.text);
        Assert.Contains(StagePages.LockedSound, g.Audio.Played);
        Assert.Contains(xs, x => x > home.X + 1);
        Assert.Contains(xs, x => x < home.X - 1);
        g.Seconds(LockedStageHint.ShakeSeconds);
        Assert.Equal(home, Canvas.ToCanvas(padlock.Position));
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        Assert.Equal(0, SV.selectedLevel);

        // The line stands for the page's own stages: another page's padlock says its own rule on its own page.
        Assert.True(g.Click("StartStages30"));
        Assert.True(g.Click(StagePages.LockedName(16)));
        Assert.Equal("Clear stage 15 to open stage 16", g.Engine.Find("Stages30")!.Children
            .Select(c => c.Get<Label>()).Single(l => l?.Entity.Name == StagePages.HintName)!.text);

        // The keys never stop on a padlock.
        for (var i = 0; i < 40; i++)
        {
            keys.KeyDown("Tab");
            keys.KeyUp("Tab");
            keys.Update();
            g.Frames(1);
            Assert.False(keys.Focused?.PointerOnly);
        }
    }
}
