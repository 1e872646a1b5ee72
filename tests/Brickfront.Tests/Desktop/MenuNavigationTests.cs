/*
 * Drives the game through its input classes and checks which panel, scene, focused button and
 * pause state come out. The abstract Player gives mouse, keyboard and gamepad the same verbs, so
 * one theory walks the same route with each of them; the later classes feed a GameInput instead.
 * Input takes effect over frames: a test sends a press or a move, lets frames run and only then
 * asserts. The pause and mode flags are static members of SV, shared between the tests and the
 * game, so the tests read and set them directly.
 */
using System.Numerics;
using Brickfront.Desktop.Input;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// A newcomer with only a mouse, only a keyboard or only a gamepad goes from the title screen through every panel of
/// the menu into an endless battle, pauses it and goes back to the main menu.
/// </summary>
public class MenuNavigationTests
{
    /// <summary>One way of working the game: the real input classes, frames run between inputs as the window runs them.</summary>
    private abstract class Player
    {
        public readonly TestGame Game = new();
        public readonly KeyboardMapper Keys;

        protected Player()
        {
            // Frame is virtual and is called here before the body of a subclass's constructor has
            // run. An override of it must cope with _pointer or _pad still being null.
            Keys = new KeyboardMapper(Game.Engine);
            Frame();
        }

        public Engine Engine => Game.Engine;

        public virtual void Frame()
        {
            // The mapper is updated before the engine ticks, so the tick works with this frame's
            // keys and not the last one's.
            Keys.Update();
            Game.Engine.Tick(GameBoot.FrameTime);
        }

        public abstract void Start();

        /// <summary>Presses the shown button of that name.</summary>
        public abstract void Choose(string name);

        /// <summary>Takes the way back from the panel on screen.</summary>
        public abstract void Back();

        public abstract void Pause();

        /// <summary>
        /// Rests on Engine.Find giving null for a closed panel; the assertions that a panel is gone
        /// depend on that.
        /// </summary>
        public bool Shown(string name) => Engine.Find(name) != null;
    }

    private sealed class MousePlayer : Player
    {
        private readonly PointerInput _pointer;

        public MousePlayer() => _pointer = new PointerInput(Engine);

        /// <summary>
        /// Clicks as a hand would: the point lies slightly off the button's own position, and the
        /// hit test must give back this very button, which fails if another one covers it. Press
        /// and release get a frame each, so the game sees the button held before it is let go.
        /// </summary>
        private void ClickAt(string name)
        {
            var b = Canvas.FindPressable(Engine, name) ?? throw new InvalidOperationException($"no {name} to click");
            var at = Canvas.ToCanvas(b.Entity.Position) + new Vector2(3, -2);
            Assert.Same(b, Canvas.HitTest(Engine, at));
            _pointer.Down(-1, at);
            Frame();
            _pointer.Up(-1);
            Frame();
        }

        public override void Start()
        {
            _pointer.Down(-1, new Vector2(100, 650)); // anywhere on the title screen
            Frame();
            _pointer.Up(-1);
            Frame();
        }

        public override void Choose(string name) => ClickAt(name);

        public override void Back()
        {
            // Single throws unless exactly one button marked Back can be pressed at this moment,
            // so each call also checks that the way back is unambiguous. IsPressable keeps out
            // back buttons that exist but cannot be pressed now.
            var back = Engine.AllOfType<UiButton>().Cast<UiButton>().Single(b => b.Back && Canvas.IsPressable(Engine, b));
            ClickAt(back.Entity.Name);
        }

        public override void Pause() => ClickAt("Pause");
    }

    private sealed class KeyboardPlayer : Player
    {
        /// <summary>
        /// Down and up both arrive before the one frame, so a key counts even when it is released
        /// before the mapper is updated.
        /// </summary>
        public void Tap(string key)
        {
            Keys.KeyDown(key);
            Keys.KeyUp(key);
            Frame();
        }

        public override void Start() => Tap("Enter");

        /// <summary>
        /// Tabs until the named button has the focus, with no Tab at all if it has it already. The
        /// limit of 20 ends the search for a button that cannot be reached, and the assertion then
        /// fails before Enter could choose a wrong one.
        /// </summary>
        public override void Choose(string name)
        {
            for (var i = 0; i < 20 && Keys.Focused?.Entity.Name != name; i++) Tap("Tab");
            Assert.Equal(name, Keys.Focused?.Entity.Name);
            Tap("Enter");
        }

        public override void Back() => Tap("Escape");

        /// <summary>
        /// The same key as Back: it pauses a running battle, and resumes it when the pause panel is
        /// open.
        /// </summary>
        public override void Pause() => Tap("Escape");
    }

    private sealed class GamepadPlayer : Player
    {
        /// <summary>
        /// Built on the base class's Keys, so the pad moves the same focus that Choose reads from
        /// Keys.Focused.
        /// </summary>
        private readonly GamepadInput _pad;

        public GamepadPlayer() => _pad = new GamepadInput(Keys);

        private void Tap(Buttons button) => _pad.Tap(button, Frame);

        public override void Start() => Tap(Buttons.Y);

        /// <summary>
        /// Searches with at most 30 taps. Taps 0, 1 and 2 go down, tap 3 goes right, and so on: 23
        /// down and 7 right if the button is never met. The steps to the right are what reaches
        /// buttons outside the first column.
        /// </summary>
        public override void Choose(string name)
        {
            // Down through a column, now and then one step to the right.
            for (var i = 0; i < 30 && Keys.Focused?.Entity.Name != name; i++) Tap(i % 4 == 3 ? Buttons.DPadRight : Buttons.DPadDown);
            Assert.Equal(name, Keys.Focused?.Entity.Name);
            Tap(Buttons.A);
        }

        public override void Back() => Tap(Buttons.B);

        public override void Pause() => Tap(Buttons.Start);
    }

    public static TheoryData<string> Inputs() => new() { "mouse", "keyboard", "gamepad" };

    /// <summary>
    /// The last arm takes every other name, so a new kind of input added to Inputs needs an arm of
    /// its own here or it runs as a gamepad.
    /// </summary>
    private static Player Make(string input) => input switch
    {
        "mouse" => new MousePlayer(),
        "keyboard" => new KeyboardPlayer(),
        _ => new GamepadPlayer(),
    };

    /// <summary>
    /// One continuous walk: each step starts from the panel the step before it left open, so steps
    /// cannot be reordered or dropped on their own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_panel_is_reached_and_left_and_a_battle_is_played_and_left_with_one_kind_of_input(string input)
    {
        var p = Make(input);
        Assert.True(p.Shown("MainScreen"));
        p.Start();
        Assert.False(p.Shown("MainScreen"));
        Assert.True(p.Shown("MainMenu"));

        foreach (var (open, panel) in new[] { ("OpenSetting", "Settings"), ("OpenPrivacy", "Privacy") })
        {
            p.Choose(open);
            Assert.True(p.Shown(panel), $"{input}: {open} did not open {panel}");
            p.Back();
            Assert.False(p.Shown(panel));
            Assert.True(p.Shown("MainMenu"));
        }

        p.Choose("OpenSecimEkranı");
        Assert.True(p.Shown("SecimEkranı"));
        p.Choose("StartStageMode");
        Assert.True(p.Shown("Stages15"));
        // Each button is looked for on the page that the previous pair opened, so the pairs must
        // stay in page order.
        foreach (var (next, page) in new[] { ("StartStages30", "Stages30"), ("StartStages45", "Stages45"), ("StartStages50", "Stages50") })
        {
            p.Choose(next);
            Assert.True(p.Shown(page), $"{input}: {next} did not open {page}");
        }
        // One step back from the last stage page leads straight to the selection panel, not
        // through the pages before it.
        p.Back();
        Assert.True(p.Shown("SecimEkranı"));
        Assert.False(p.Shown("Stages50"));
        p.Back();
        Assert.True(p.Shown("MainMenu"));

        p.Choose("OpenSecimEkranı");
        p.Choose("StartUnlimitedGame");
        Assert.Equal(SceneIndex.UnlimitedBattle, p.Engine.ActiveScene);
        // About a second of play, so that the pause meets a battle already under way.
        for (var i = 0; i < 60; i++) p.Frame();

        p.Pause();
        Assert.True(SV.paused);
        p.Back();
        Assert.False(SV.paused);
        // Back has just resumed the battle, so it is paused again to bring up the panel that holds
        // BackMainMenu.
        p.Pause();
        p.Choose("BackMainMenu");
        Assert.Equal(SceneIndex.MainMenu, p.Engine.ActiveScene);
        Assert.True(p.Shown("MainScreen"));
        // Pausing sets the time scale to 0. Leaving from the pause panel must bring it back to 1,
        // or the menu would inherit stopped time.
        Assert.Equal(1f, p.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_keyboard_focus_lands_on_each_panel_it_opens()
    {
        var p = new KeyboardPlayer();
        // A key other than Enter also leaves the title screen.
        p.Tap("X");
        Assert.Equal("OpenSecimEkranı", p.Keys.Focused?.Entity.Name);
        p.Tap("Enter");
        Assert.Equal("StartUnlimitedGame", p.Keys.Focused?.Entity.Name);
        p.Tap("Escape");
        Assert.Equal("OpenSecimEkranı", p.Keys.Focused?.Entity.Name);
        p.Tap("Down");
        Assert.Equal("OpenSetting", p.Keys.Focused?.Entity.Name);

        // Up returns from OpenSetting to OpenSecimEkranı. The first Enter opens that panel, and
        // the second chooses StartUnlimitedGame, which has the focus on opening.
        p.Tap("Up");
        p.Tap("Enter");
        p.Tap("Enter");
        Assert.Equal(SceneIndex.UnlimitedBattle, p.Engine.ActiveScene);
        // A running battle has no focused button; the focus comes back only with the pause panel.
        Assert.Null(p.Keys.Focused);
        p.Tap("P");
        Assert.Equal("Resume", p.Keys.Focused?.Entity.Name);
    }
}

public class FocusLossTests
{
    [Fact]
    public void Leaving_the_window_pauses_a_running_battle_and_nothing_else()
    {
        var g = new TestGame();
        var input = new GameInput(g.Engine, g.Ads, g.App, TemplateCatalog.Game, bot: false, windowControls: true, recorder: null);
        // On the title screen no battle is running, so losing the window must neither pause nor
        // change the screen.
        input.FocusLost();
        Assert.False(SV.paused);
        Assert.NotNull(g.Engine.Find("MainScreen"));

        // Loading the scene directly goes round the menu button that starts this mode, so the flag
        // is set by hand, before the load.
        SV.unlimited = true;
        g.Engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
        g.Seconds(1);
        input.FocusLost();
        Assert.True(SV.paused);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        Assert.True(g.Audio.Paused);
        // Leaving again while paused keeps it paused.
        input.FocusLost();
        Assert.True(SV.paused);
        Assert.NotNull(g.Engine.Find("PausedPopup"));
    }
}

/// <summary>Where the keyboard focus stands when a screen opens, and how the mouse moves it.</summary>
public class FocusOnOpeningTests
{
    private static GameInput Window(TestGame g) =>
        new(g.Engine, g.Ads, g.App, TemplateCatalog.Game, bot: false, windowControls: true, recorder: null);

    private static void Tap(GameInput input, string key)
    {
        input.KeyDown(key);
        input.KeyUp(key);
        input.Frame();
    }

    /// <summary>
    /// The button must be pressable at the time of the call; otherwise the lookup gives null and
    /// the next access throws.
    /// </summary>
    private static Vector2 On(TestGame g, string name) => Canvas.ToCanvas(Canvas.FindPressable(g.Engine, name)!.Entity.Position);

    [Theory]
    [InlineData(SceneIndex.UnlimitedGameOver)]
    [InlineData(SceneIndex.StageGameOver)]
    public void A_game_over_screen_opens_with_the_focus_on_its_top_button(int scene)
    {
        var g = new TestGame();
        var input = Window(g);
        // Keeps the mode flag in step with the scene under test: true for UnlimitedGameOver, false
        // for StageGameOver.
        SV.unlimited = scene == SceneIndex.UnlimitedGameOver;
        g.Engine.LoadSceneNow(scene);
        for (var i = 0; i < 3; i++) input.Frame();
        // The top button: the continue offer while a video is ready, else RESTART.
        var first = Canvas.FindPressable(g.Engine, "WatchAd") != null ? "WatchAd" : "RestartGame";
        Assert.Equal(first, input.Keys!.Focused?.Entity.Name);
        // Going up from the top button wraps round to the bottom one.
        Tap(input, "Up");
        Assert.Equal("BackMainMenu", input.Keys.Focused?.Entity.Name);
    }

    [Fact]
    public void Tab_in_the_editor_goes_down_the_left_panel_then_down_the_right_one_and_wraps()
    {
        var g = new TestGame(SceneIndex.Editor);
        var input = Window(g);
        input.Frame();
        // The list is a copy, so adding the eleven names below leaves PickButtonNames unchanged.
        // The order is the assertion: pick buttons first, then the other names as written.
        var expected = new List<string>(Brickfront.Editor.StageEditor.PickButtonNames)
        {
            "Mirror", "Undo", "Redo", "Clear",
            "Rename", "Save", "TestPlay", "PreviousBuiltIn", "NextBuiltIn", "OpenBuiltIn", "BackMenu",
        };
        var seen = new List<string>();
        for (var i = 0; i < expected.Count; i++)
        {
            Tap(input, "Tab");
            seen.Add(input.Keys!.Focused!.Entity.Name);
        }
        Assert.Equal(expected, seen);
        Tap(input, "Tab");
        Assert.Equal(expected[0], input.Keys!.Focused?.Entity.Name);
        // Shift stays down across the whole tap, which turns Tab backwards: from the first button
        // it wraps to the last, BackMenu.
        input.KeyDown("LeftShift");
        Tap(input, "Tab");
        input.KeyUp("LeftShift");
        input.Frame();
        Assert.Equal("BackMenu", input.Keys.Focused?.Entity.Name);
    }

    [Fact]
    public void Esc_pauses_a_stage_played_from_the_custom_page_and_takes_a_test_play_back_to_the_editor()
    {
        var folder = new MemoryStageFolder();
        // Saved before the game is created, into the folder the game is then given, so the stage
        // is there as PlayCustom1 and EditCustom1.
        new Brickfront.Editor.CustomStageStore(folder).Save("Alpha", new Brickfront.Editor.StageDraft(), null, out _);
        var g = new TestGame(SceneIndex.Editor, stageFolder: folder);
        var input = Window(g);
        input.Frame();
        Assert.True(g.Click("BackMenu"));
        g.Frames(3);
        Assert.True(g.Click("PlayCustom1"));
        g.Frames(3);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);

        // Played from the custom page: Esc pauses like any battle, and the pause panel's MAIN MENU leaves.
        Tap(input, "Escape");
        for (var i = 0; i < 3; i++) input.Frame();
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.True(SV.paused);
        Assert.Equal("Resume", input.Keys!.Focused?.Entity.Name);
        // Escape resumes here, and the next one pauses again so that BackMainMenu can be clicked.
        Tap(input, "Escape");
        Assert.False(SV.paused);
        Tap(input, "Escape");
        Assert.True(g.Click("BackMainMenu"));
        g.Frames(3);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        // The custom play must have ended with the battle. EditCustom1 is then clicked without
        // further steps, so the menu has to come up on the custom page.
        Assert.False(Brickfront.Editor.CustomPlay.Active);

        // A test play: Esc goes straight back to the editor.
        Assert.True(g.Click("EditCustom1"));
        g.Frames(3);
        Assert.True(g.Click("TestPlay"));
        g.Frames(3);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        // Same key and same scene as before; only the way the battle was started, from TestPlay,
        // makes Escape leave at once.
        Tap(input, "Escape");
        for (var i = 0; i < 3; i++) input.Frame();
        Assert.Equal(SceneIndex.Editor, g.Engine.ActiveScene);
        Assert.False(SV.paused);
    }

    [Fact]
    public void Esc_from_the_editor_opens_the_custom_page_with_its_first_button_focused()
    {
        var g = new TestGame(SceneIndex.Editor);
        var input = Window(g);
        input.Frame();
        Tap(input, "Escape");
        for (var i = 0; i < 3; i++) input.Frame();
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        // The scene index alone would not tell the custom page from the title screen, so the page
        // itself must be active.
        Assert.True(g.Engine.FindObjectOfType<Brickfront.Editor.CustomStagesPage>()!.Entity.ActiveInHierarchy);
        Assert.Equal("NewStage", input.Keys!.Focused?.Entity.Name);
    }

    [Fact]
    public void The_mouse_moving_onto_a_menu_button_takes_the_focus_and_a_resting_mouse_leaves_the_keys_alone()
    {
        var g = new TestGame();
        var input = Window(g);
        input.Frame();
        Tap(input, "Enter"); // the title screen: the main menu, focus on PLAY
        Assert.Equal("OpenSecimEkranı", input.Keys!.Focused?.Entity.Name);

        // Hover only reports the position; the focus is checked after the next frame.
        input.Hover(On(g, "OpenSetting"));
        input.Frame();
        Assert.Equal("OpenSetting", input.Keys.Focused?.Entity.Name);

        // The keys go on from the mouse's button; the mouse resting there does not take the focus back.
        Tap(input, "Up");
        Assert.Equal("OpenSecimEkranı", input.Keys.Focused?.Entity.Name);
        input.Frame();
        Assert.Equal("OpenSecimEkranı", input.Keys.Focused?.Entity.Name);
        Assert.True(input.Keys.FocusFollowsPointer);

        // In a running battle the mouse takes no focus.
        Tap(input, "Enter");
        Tap(input, "Enter");
        Assert.Equal(SceneIndex.UnlimitedBattle, g.Engine.ActiveScene);
        // Pause is a pressable button under the pointer, so a null focus shows that the battle
        // refuses it, not that the mouse missed.
        input.Hover(On(g, "Pause") + new Vector2(1, 1));
        input.Frame();
        Assert.Null(input.Keys.Focused);
        Assert.False(input.Keys.FocusFollowsPointer);
    }
}
