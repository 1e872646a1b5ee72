/*
 * Checks how keyboard keys are tied to game actions: the defaults, rebinding, the stored form and
 * the names shown to players. The first tests call KeyBindings on a bare preference store. The
 * later ones drive a whole game, where ControlsPage clicks through the menus to the keys page and
 * Run feeds the KeyboardMapper before each engine tick. Key presses then go mapper, page,
 * preferences, label, and the battle test follows the same preference on to the shot it fires.
 */
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

public class KeyBindingTests
{
    [Fact]
    public void Defaults_hold_until_a_key_is_bound_and_a_bound_key_leaves_the_action_that_had_it()
    {
        var prefs = new MemoryPrefs();
        // Nothing is stored yet, so these answers come from the built-in defaults.
        Assert.Equal(["Left", "A"], KeyBindings.KeysOf(prefs, BoundAction.Left));
        Assert.Equal(BoundAction.Fire, KeyBindings.ActionOf(prefs, "Z"));
        Assert.Null(KeyBindings.ActionOf(prefs, "K"));

        // Binding replaces the action's whole list: Fire had Space, J and Z and now has A alone,
        // which is why Space belongs to no action below.
        Assert.True(KeyBindings.Bind(prefs, BoundAction.Fire, "A"));
        Assert.Equal(["A"], KeyBindings.KeysOf(prefs, BoundAction.Fire));
        Assert.Equal(["Left"], KeyBindings.KeysOf(prefs, BoundAction.Left)); // A moved from steering to fire
        Assert.Null(KeyBindings.ActionOf(prefs, "Space"));

        // Taking an action's only key leaves it with none.
        Assert.True(KeyBindings.Bind(prefs, BoundAction.Pause, "M"));
        // Mute's sole default was M, so an empty list has to be told apart from "nothing stored",
        // which would bring M back.
        Assert.Empty(KeyBindings.KeysOf(prefs, BoundAction.Mute));
        Assert.Equal("NONE", KeyBindings.DisplayKeys(prefs, BoundAction.Mute));

        // Keys with a fixed job, and the gamepad, cannot be bound.
        foreach (var fixedKey in new[] { "Escape", "Enter", "Tab", "F11", "F12", "PadA" })
            Assert.False(KeyBindings.Bind(prefs, BoundAction.Up, fixedKey));

        KeyBindings.RestoreDefaults(prefs);
        // Restoring removes the stored entries instead of writing the defaults into them, so an
        // untouched action and a restored one look the same.
        Assert.All(KeyBindings.Actions, a => Assert.False(prefs.HasKey(KeyBindings.PrefKey(a))));
        Assert.Equal(BoundAction.Fire, KeyBindings.ActionOf(prefs, "Space"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(100000)]
    public void A_stored_key_out_of_range_counts_as_the_default(int stored)
    {
        var prefs = new MemoryPrefs();
        // The stored number stands for a position in the list of bindable keys, so a damaged value
        // must not be used as an index.
        prefs.SetInt("KeyFire", stored);
        Assert.Equal(["Space", "J", "Z"], KeyBindings.KeysOf(prefs, BoundAction.Fire));
    }

    [Theory]
    [InlineData("D5", "5")]
    [InlineData("LeftShift", "L SHIFT")]
    [InlineData("OemComma", ",")]
    [InlineData("NumPad7", "NUM 7")]
    [InlineData("k", "K")]
    public void Keys_are_shown_in_the_players_words(string key, string shown) => Assert.Equal(shown, KeyBindings.Display(key));

    /// <summary>The main menu with the keyboard as the window feeds it, opened at the settings' keys page.</summary>
    private static (TestGame Game, KeyboardMapper Keys) ControlsPage()
    {
        var g = new TestGame();
        var keys = new KeyboardMapper(g.Engine);
        Assert.True(g.Click("BackMenu")); // the title screen
        Run(g, keys, 1);
        Assert.True(g.Click("OpenSetting"));
        Run(g, keys, 1);
        Assert.True(g.Click("OpenControls"));
        Run(g, keys, 1);
        Assert.NotNull(Canvas.FindPressable(g.Engine, "BindFire"));
        return (g, keys);
    }

    /// <summary>
    /// The mapper goes first, so a key change reaches the engine in the same frame.
    /// </summary>
    private static void Run(TestGame g, KeyboardMapper keys, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            keys.Update();
            g.Engine.Tick(GameBoot.FrameTime);
        }
    }

    /// <summary>
    /// Gives the key one frame down and one frame up, so the page sees both the press and the
    /// release before the next check.
    /// </summary>
    private static void Tap(TestGame g, KeyboardMapper keys, string key)
    {
        keys.KeyDown(key);
        Run(g, keys, 1);
        keys.KeyUp(key);
        Run(g, keys, 1);
    }

    private static string Shown(TestGame g, string name) => g.Engine.Find(name)!.Get<Label>()!.text;

    [Fact]
    public void The_controls_page_takes_the_next_key_stores_it_and_the_battle_obeys_it()
    {
        var (g, keys) = ControlsPage();
        Assert.Equal("SPACE / J / Z", Shown(g, "BindFireKeys"));

        Assert.True(g.Click("BindFire"));
        Run(g, keys, 1);
        // The full name is needed because the helper method ControlsPage hides the screen type of
        // the same name inside this class.
        Assert.Equal(Brickfront.Screens.ControlsPage.WaitingText, Shown(g, "ControlsStatus"));
        Tap(g, keys, "Escape"); // leaves it as it was, and stays on the page
        Assert.Equal("SPACE / J / Z", Shown(g, "BindFireKeys"));
        Assert.NotNull(Canvas.FindPressable(g.Engine, "BindFire"));

        Assert.True(g.Click("BindFire"));
        Run(g, keys, 1);
        Tap(g, keys, "Enter"); // a key with its own job is refused; the page still waits
        Assert.Equal(Brickfront.Screens.ControlsPage.RefusedText, Shown(g, "ControlsStatus"));
        Tap(g, keys, "K");
        Assert.Equal("K", Shown(g, "BindFireKeys"));
        // The preference holds the key's position plus one, so the first bindable key is stored as
        // 1 and 0 stands for no key.
        Assert.Equal(KeyBindings.Bindable.ToList().IndexOf("K") + 1, g.Prefs.GetInt("KeyFire"));

        // In the battle K fires and Space no longer does.
        SV.unlimited = true;
        g.Engine.LoadScene(SceneIndex.UnlimitedBattle);
        var tank = g.WaitForTank();
        g.Frames(60);
        // Drops the sounds of the battle's start, so the checks below hear just what the key
        // presses cause.
        g.Audio.TakePlayed();
        keys.KeyDown("Space");
        Run(g, keys, 2);
        keys.KeyUp("Space");
        Assert.DoesNotContain("fire", g.Audio.TakePlayed());
        keys.KeyDown("K");
        Run(g, keys, 2);
        keys.KeyUp("K");
        Assert.Contains("fire", g.Audio.TakePlayed());
        Assert.NotNull(tank);
    }

    [Fact]
    public void Defaults_put_every_key_back_and_the_page_shows_it()
    {
        var (g, keys) = ControlsPage();
        // Binds behind the page's back: its labels must follow the preferences within a frame, not
        // just its own clicks.
        KeyBindings.Bind(g.Prefs, BoundAction.Left, "J");
        Run(g, keys, 1);
        Assert.Equal("J", Shown(g, "BindLeftKeys"));
        // One number is stored per action, so losing J from Space, J and Z leaves Space alone and
        // Z goes too.
        Assert.Equal("SPACE", Shown(g, "BindFireKeys")); // J left fire, which keeps its first other key

        Assert.True(g.Click("DefaultKeys"));
        Run(g, keys, 1);
        Assert.Equal("LEFT / A", Shown(g, "BindLeftKeys"));
        Assert.Equal("SPACE / J / Z", Shown(g, "BindFireKeys"));
    }
}
