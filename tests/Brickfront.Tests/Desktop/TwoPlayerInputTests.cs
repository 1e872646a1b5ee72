/*
 * Checks that two players can share one game, from key or pad through to tank movement, shells,
 * stored key bindings and the menus. In the battle tests a KeyboardMapper, and often one
 * GamepadInput for each player, feeds the engine, and the Frames helper applies that input before
 * each engine tick. The first player steers by the axes H and V, the second by names ending in 2,
 * such as H2. Players are numbered from 0 in code, so player or pad 1 is the second one. The later
 * tests work on stored preferences and menu screens, where the number of players is kept in
 * Team.players and under its preference key.
 */
using System.Numerics;
using Brickfront.Desktop.Input;
using Brickfront.Host.Input;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;
using Microsoft.Xna.Framework.Input;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Tests.Desktop;

/// <summary>Both players' keys and pads in a two-player battle, the keys page's two columns, and the mode screen's choice.</summary>
public class TwoPlayerInputTests
{
    /// <summary>A quiet two-player endless battle with both tanks out, their surroundings cleared.</summary>
    private static (TestGame Game, KeyboardMapper Keys, Player First, Player Second) Field()
    {
        var g = TwoPlayerTests.Coop();
        // The tanks do not appear at once. Waiting for sr as well as the player matters because
        // the tests read the sprite through it.
        Assert.True(g.RunUntil(() => Player.Of(g.Engine, 0)?.sr != null && Player.Of(g.Engine, 1)?.sr != null, 5));
        var first = Player.Of(g.Engine, 0)!;
        var second = Player.Of(g.Engine, 1)!;
        foreach (var e in g.Engine.Entities)
        {
            var p = e.Position;
            // The cleared box is 9 wide and 5 high around the middle, enough for the short drives
            // below. Tanks are kept by their tag.
            if (e.Tag != Tags.Tank && e.Get<Collider>() != null && MathF.Abs(p.X) <= 4.5f && MathF.Abs(p.Y) <= 2.5f) g.Engine.Destroy(e);
        }
        // Fixed starting points, four units apart on one row, which the position checks in the
        // tests are measured from.
        first.Entity.Position = new Vector3(-2, 0, 0);
        second.Entity.Position = new Vector3(2, 0, 0);
        g.Frames(2);
        return (g, new KeyboardMapper(g.Engine), first, second);
    }

    private static void Frames(TestGame g, KeyboardMapper keys, int n, GamepadInput? pad = null, GamePadState padState = default, GamepadInput? pad2 = null, GamePadState pad2State = default)
    {
        // Order matters: pads report first, then the mapper passes on keys and pads together, then
        // the engine ticks. Input given for a frame is therefore seen by that same frame's tick. A
        // pad argument left null is skipped, which differs from a pad given a default state: that
        // one counts as unplugged.
        for (var i = 0; i < n; i++)
        {
            pad?.Apply(padState);
            pad2?.Apply(pad2State);
            keys.Update();
            g.Engine.Tick(GameBoot.FrameTime);
        }
    }

    private static int Shells(TestGame g, string name) => g.Engine.Entities.Count(e => !e.IsDestroyed && e.Name == name);

    [Fact]
    public void Both_players_drive_and_fire_at_once_on_their_default_keys()
    {
        var (g, keys, first, second) = Field();
        // One KeyDown holds until its KeyUp, so both tanks keep driving through all 20 frames
        // without repeats.
        keys.KeyDown("W");
        keys.KeyDown("Right");
        Frames(g, keys, 20);
        // The last argument is a number of decimals: each tank may move only along its own axis,
        // and neither player's key may push the other's tank.
        Assert.Equal(-2, first.Position.X, 2);
        Assert.True(first.Position.Y > 0.8f, $"first at {first.Position}");
        Assert.True(second.Position.X > 2.8f, $"second at {second.Position}");
        Assert.Equal(0, second.Position.Y, 2);
        Assert.Equal(("tank_player_up", "tank_partner_right"), (first.sr!.sprite, second.sr!.sprite));
        keys.KeyUp("W");
        keys.KeyUp("Right");

        // Held for one frame and then let go, so exactly one shell for each player is expected.
        keys.KeyDown("Space");
        keys.KeyDown("Enter");
        Frames(g, keys, 1);
        keys.KeyUp("Space");
        keys.KeyUp("Enter");
        Frames(g, keys, 1);
        Assert.Equal((1, 1), (Shells(g, "PlayerShell"), Shells(g, "SecondShell")));

        // The right Ctrl fires too; a tap of a steering key still turns the tank.
        Frames(g, keys, 20);
        // Down and up come before any Update, so the mapper has to remember the tap until its next
        // one; otherwise the tank would still face right.
        keys.KeyDown("Down");
        keys.KeyUp("Down");
        Frames(g, keys, 1);
        keys.KeyDown("RightControl");
        Frames(g, keys, 2);
        keys.KeyUp("RightControl");
        Assert.Equal("tank_partner_down", second.sr.sprite);
        // The shell is turned 180 degrees, which shows that it was fired downwards, the way the
        // tap turned the tank.
        Assert.Contains(g.Engine.Entities, e => !e.IsDestroyed && e.Name == "SecondShell" && MathF.Abs(e.EulerAngles.Z - 180) < 0.1f);
    }

    [Fact]
    public void In_a_one_player_game_the_arrows_and_enter_stay_the_first_players()
    {
        var g = Battle.Battle.QuietUnlimited();
        var tank = g.WaitForTank();
        var keys = new KeyboardMapper(g.Engine);
        keys.KeyDown("Left");
        Frames(g, keys, 2);
        // The left arrow is a default key of both players, so the number of players decides which
        // axis it moves. With one player it must reach H and leave H2 at rest.
        Assert.Equal(-1f, g.Engine.Joystick.GetAxis("H"));
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H2"));
        keys.KeyUp("Left");
        Assert.Equal("tank_player_left", tank.Get<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void Either_players_pause_key_or_pad_pauses_the_game()
    {
        var (g, keys, _, _) = Field();
        var pad2 = new GamepadInput(keys, pad: 1);
        // Start is down for one frame and up for the next, so it counts as one press and toggles
        // the pause once.
        Frames(g, keys, 1, pad2: pad2, pad2State: Pad(buttons: Buttons.Start));
        Frames(g, keys, 1, pad2: pad2, pad2State: Pad());
        Assert.True(SV.paused);
        // The first player's key ends a pause that the second player's pad began, so the pause is
        // shared, and keys are still read while the game is paused.
        keys.KeyDown("P");
        Frames(g, keys, 1);
        keys.KeyUp("P");
        Assert.False(SV.paused);
    }

    /// <summary>
    /// Builds a connected pad with the given left stick and buttons; right stick and triggers rest.
    /// Pad() is thus a pad at rest, while a default GamePadState is a pad that is not there.
    /// </summary>
    private static GamePadState Pad(float x = 0, float y = 0, params Buttons[] buttons) => new(new XVector2(x, y), XVector2.Zero, 0, 0, buttons);

    [Fact]
    public void Two_pads_steer_and_fire_the_two_tanks_and_a_pad_lost_lets_go()
    {
        var (g, keys, first, second) = Field();
        var pad = new GamepadInput(keys);
        var pad2 = new GamepadInput(keys, pad: 1);
        // Each pad drives a different way and only the second holds a button, so any mix-up
        // between the two shows in a position, an axis or a shell count.
        Frames(g, keys, 15, pad, Pad(y: 0.9f), pad2, Pad(x: -0.9f, buttons: Buttons.A));
        Assert.True(first.Position.Y > 0.5f);
        Assert.True(second.Position.X < 1.5f);
        Assert.Equal(0, second.Position.Y, 2);
        // A stick at 0.9 reads as a full 1 on the axis.
        Assert.Equal(1f, g.Engine.Joystick.GetAxis("V"));
        Assert.Equal(-1f, g.Engine.Joystick.GetAxis("H2"));
        Assert.True(Shells(g, "SecondShell") >= 1);
        Assert.Equal(0, Shells(g, "PlayerShell"));

        // The second pad goes away mid-battle: what it held is let go, and nothing breaks.
        Frames(g, keys, 2, pad, Pad(y: 0.9f), pad2, default);
        Assert.False(pad2.Connected);
        Assert.Equal(0f, g.Engine.Joystick.GetAxis("H2"));
        var at = second.Position;
        // The first pad goes to rest as well. The second tank must stand at exactly the same spot
        // after ten frames, so nothing the lost pad held lingers.
        Frames(g, keys, 10, pad, Pad(), pad2, default);
        Assert.Equal(at, second.Position);
        // Back again: it steers the second tank from its next frame.
        Frames(g, keys, 10, pad, Pad(), pad2, Pad(x: 0.9f));
        Assert.True(second.Position.X > at.X + 0.3f);
    }

    /// <summary>Tab, Tab, Enter in the stage editor; returns the button the keys focused and where the game is then.</summary>
    private static (string? Focused, int Scene, string Brush) TabTabEnterInTheEditor(int players)
    {
        var g = new TestGame(SceneIndex.Editor);
        // Set after the game is built, because a new TestGame starts with one player and would
        // overwrite an earlier value.
        Team.players = players;
        g.Frames(2);
        var keys = new KeyboardMapper(g.Engine);
        string? focused = null;
        foreach (var key in new[] { "Tab", "Tab", "Enter" })
        {
            // Read before each key goes down, so the value left after the loop is the button that
            // Enter was pressed on, reached by the two Tabs.
            focused = keys.Focused?.Entity.Name;
            keys.KeyDown(key);
            keys.Update();
            keys.KeyUp(key);
            g.Frames(1);
        }
        // The scene and the brush show what Enter did. The brush is an empty string if Enter led
        // out of the editor.
        return (focused, g.Engine.ActiveScene, g.Engine.FindObjectOfType<Brickfront.Editor.StageEditor>()?.Editing.Brush.ToString() ?? "");
    }

    [Fact]
    public void Enter_works_the_editors_buttons_in_a_two_player_game_as_in_a_one_player_game()
    {
        var one = TabTabEnterInTheEditor(1);
        // Without this check two runs that focused nothing would compare equal and prove nothing.
        Assert.NotNull(one.Focused);
        Assert.Equal(one, TabTabEnterInTheEditor(2));
    }

    [Fact]
    public void Rebinding_one_players_key_leaves_the_others_and_old_files_read_as_before()
    {
        var prefs = new MemoryPrefs();
        // A binding is stored as the key's place in Bindable plus one, so the first key is kept as
        // 1.
        prefs.SetInt("KeyFire", Array.IndexOf(KeyBindings.Bindable, "K") + 1); // an older file: first player's keys only
        Assert.Equal(["K"], KeyBindings.KeysOf(prefs, BoundAction.Fire));
        // Nothing is stored for the second player, so the defaults apply.
        Assert.Equal(["Enter", "RightControl"], KeyBindings.KeysOf(prefs, BoundAction.Fire, 1));
        Assert.Equal(["Left"], KeyBindings.KeysOf(prefs, BoundAction.Left, 1));

        // Leaving out the player argument means the first player, here and in the calls below.
        Assert.True(KeyBindings.Bind(prefs, BoundAction.Up, "I", player: 1));
        Assert.Equal(["I"], KeyBindings.KeysOf(prefs, BoundAction.Up, 1));
        Assert.Equal(["Up", "W"], KeyBindings.KeysOf(prefs, BoundAction.Up));
        Assert.Equal(["K"], KeyBindings.KeysOf(prefs, BoundAction.Fire));
        Assert.Equal(BoundAction.Up, KeyBindings.ActionOf(prefs, "I", 1));
        Assert.Null(KeyBindings.ActionOf(prefs, "I"));

        // A key taken from the other player leaves them their first other key, or none.
        Assert.True(KeyBindings.Bind(prefs, BoundAction.Fire, "RightControl"));
        Assert.Equal(["RightControl"], KeyBindings.KeysOf(prefs, BoundAction.Fire));
        Assert.Empty(KeyBindings.KeysOf(prefs, BoundAction.Fire, 1));
        // A was one of the first player's two keys for Left. The second player's binding takes it
        // over, and the first keeps the arrow.
        Assert.True(KeyBindings.Bind(prefs, BoundAction.Left, "A", player: 1));
        Assert.Equal(["Left"], KeyBindings.KeysOf(prefs, BoundAction.Left));
        Assert.Equal(["A"], KeyBindings.KeysOf(prefs, BoundAction.Left, 1));

        KeyBindings.RestoreDefaults(prefs);
        // Defaults are the absence of stored values, so restoring them empties the store instead
        // of writing the default keys into it.
        Assert.Empty(prefs.Snapshot());
    }

    [Fact]
    public void The_keys_page_has_a_column_for_each_player_and_defaults_puts_both_back()
    {
        var g = new TestGame();
        string Shown(string name) => g.Engine.Find(name)!.Get<Label>()!.text;
        g.Frames(1);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSetting"));
        Assert.True(g.Click("OpenControls"));
        g.Frames(1);
        Assert.Equal(("LEFT / A", "LEFT", "ENTER / R CTRL"), (Shown("BindLeftKeys"), Shown("Bind2LeftKeys"), Shown("Bind2FireKeys")));
        // Pause has no entry in the second column.
        Assert.Null(g.Engine.Find("Bind2PauseKeys"));

        var keys = new KeyboardMapper(g.Engine);
        // The click makes the page wait for a key, and the next one pressed becomes the binding
        // instead of acting as a control.
        Assert.True(g.Click("Bind2Fire"));
        keys.KeyDown("NumPad0");
        keys.Update();
        keys.KeyUp("NumPad0");
        g.Frames(1);
        Assert.Equal("NUM 0", Shown("Bind2FireKeys"));
        Assert.Equal("SPACE / J / Z", Shown("BindFireKeys"));
        // The second player's bindings are stored under Key2 names, apart from the first player's,
        // such as KeyFire.
        Assert.Equal(KeyBindings.Bindable.ToList().IndexOf("NumPad0") + 1, g.Prefs.GetInt("Key2Fire"));

        Assert.True(g.Click("DefaultKeys"));
        g.Frames(1);
        Assert.Equal("ENTER / R CTRL", Shown("Bind2FireKeys"));
        Assert.False(g.Prefs.HasKey("Key2Fire"));
    }

    [Fact]
    public void The_mode_screens_choice_is_remembered_and_the_next_battle_has_two_tanks()
    {
        var g = new TestGame();
        g.Frames(1);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSecimEkranı"));
        g.Frames(1);
        Assert.True(Canvas.FindPressable(g.Engine, PlayersChoice.OneName)!.Selected);
        // 2 PLAYERS asks where the second one plays; ON THIS COMPUTER is this game's two players.
        Assert.True(g.Click(PlayersChoice.AskTwoName));
        g.Frames(1);
        // While the question is open the start button cannot be clicked, so a battle cannot begin
        // before it is answered.
        Assert.False(g.Click("StartUnlimitedGame"));
        Assert.True(g.Click(PlayersChoice.TwoName));
        g.Frames(1);
        // The answer shows on the 2 PLAYERS button, which stays selected once the question has
        // closed.
        Assert.True(Canvas.FindPressable(g.Engine, PlayersChoice.AskTwoName)!.Selected);
        Assert.False(Canvas.FindPressable(g.Engine, PlayersChoice.OneName)!.Selected);
        Assert.Equal(2, g.Prefs.GetInt(Team.PrefKey));

        Assert.True(g.Click("StartUnlimitedGame"));
        g.Frames(1);
        Assert.True(g.RunUntil(() => g.Count(Tags.Tank) == 2, 3));

        // A new run of the game reads the stored choice when its menu opens.
        var again = new TestGame();
        // The new game has preferences of its own, without the choice made above, so it starts
        // with one player.
        Assert.Equal(1, Team.players);
        again.Prefs.SetInt(Team.PrefKey, 2);
        // The stored 2 takes effect only now: loading the main menu is what copies it into
        // Team.players.
        again.Engine.LoadSceneNow(SceneIndex.MainMenu);
        Assert.Equal(2, Team.players);
        again.Frames(1);
        Assert.True(again.Click("BackMenu"));
        Assert.True(again.Click("OpenSecimEkranı"));
        Assert.True(again.Click(PlayersChoice.OneName));
        // One player is the default, so choosing it removes the stored value instead of writing 1.
        Assert.False(again.Prefs.HasKey(Team.PrefKey));
        Assert.Equal(1, Team.players);
    }
}
