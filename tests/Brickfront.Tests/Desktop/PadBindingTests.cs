using Brickfront.Desktop.Input;
using Brickfront.Host.Input;
using Brickfront.Host.Online;
using Brickfront.Host.Platform;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The CONTROLS page's gamepad columns, worked through the real pad reading and the keyboard mapping: a pad button
/// rebound, refused, cancelled, taken from another action, put back by DEFAULTS, stored, and obeyed in a battle.
/// </summary>
public sealed class PadBindingTests
{
    /// <summary>A game with the keyboard and both pads fed as the window feeds them.</summary>
    internal sealed class Driven
    {
        public Driven(Engine engine)
        {
            Engine = engine;
            Keys = new KeyboardMapper(engine);
            Pads = [new GamepadInput(Keys, 0), new GamepadInput(Keys, 1)];
        }

        public Engine Engine { get; }
        public IPrefs Prefs => Engine.Prefs;
        public KeyboardMapper Keys { get; }
        public GamepadInput[] Pads { get; }

        public void Frame()
        {
            Keys.Update();
            Engine.Tick(GameBoot.FrameTime);
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        /// <summary>A pad button pressed for one frame and let go.</summary>
        public void Tap(Buttons button, int pad = 0) => Pads[pad].Tap(button, Frame);

        public void Hold(Buttons button, int frames, int pad = 0)
        {
            for (var i = 0; i < frames; i++)
            {
                Pads[pad].Apply(PadTaps.Holding(button));
                Frame();
            }
            Pads[pad].Apply(PadTaps.Nothing);
            Frame();
        }

        public void TapKey(string key)
        {
            Keys.KeyDown(key);
            Frame();
            Keys.KeyUp(key);
            Frame();
        }

        public string Shown(string name) => Engine.Find(name)!.Get<Label>()!.text;

        public void Click(string name)
        {
            var b = Canvas.FindPressable(Engine, name);
            Assert.True(b != null, name + " cannot be pressed");
            Canvas.Press(b);
            Canvas.Release(b);
            Frame();
        }

        /// <summary>From the title screen to the CONTROLS page with the mouse.</summary>
        public Driven OnControlsPage()
        {
            Click("BackMenu");
            Click("OpenSetting");
            Click("OpenControls");
            return this;
        }
    }

    private static Driven OpenControls() => new Driven(new TestGame().Engine).OnControlsPage();

    [Fact]
    public void A_pad_column_waits_for_a_pad_button_keeps_it_on_b_and_takes_the_next_button()
    {
        var d = OpenControls();
        Assert.Equal(("D-PAD / STICK", "A / X", "START", "NONE"), (d.Shown("PadBindLeftButtons"), d.Shown("PadBindFireButtons"), d.Shown("PadBindPauseButtons"), d.Shown("PadBindMuteButtons")));
        Assert.Equal(("D-PAD / STICK", "A / X"), (d.Shown("PadBind2UpButtons"), d.Shown("PadBind2FireButtons")));

        d.Click("PadBindFire");
        Assert.Equal((Brickfront.Screens.ControlsPage.PadWaitingText, "..."), (d.Shown("ControlsStatus"), d.Shown("PadBindFireButtons")));
        d.TapKey("K"); // a key is no pad button: still waiting, and fire keeps its keys
        Assert.Equal("SPACE / J / Z", d.Shown("BindFireKeys"));
        Assert.Equal("...", d.Shown("PadBindFireButtons"));
        d.Tap(Buttons.B); // B keeps it as it was, and the page stays
        Assert.Equal(("A / X", Brickfront.Screens.ControlsPage.IdleText), (d.Shown("PadBindFireButtons"), d.Shown("ControlsStatus")));
        Assert.False(d.Prefs.HasKey("PadFire"));
        Assert.NotNull(Canvas.FindPressable(d.Engine, "PadBindFire"));

        // A key column in turn takes no pad button, and B leaves it too.
        d.Click("BindFire");
        d.Tap(Buttons.Y);
        Assert.Equal(("...", "A / X"), (d.Shown("BindFireKeys"), d.Shown("PadBindFireButtons")));
        d.Tap(Buttons.B);
        Assert.Equal("SPACE / J / Z", d.Shown("BindFireKeys"));
        Assert.Null(Brickfront.Screens.ControlsPage.Waiting(d.Engine));

        d.Click("PadBindFire");
        d.Tap(Buttons.Y);
        Assert.Equal("Y", d.Shown("PadBindFireButtons"));
        Assert.Equal(Array.IndexOf(PadBindings.Bindable, "PadY") + 1, d.Prefs.GetInt("PadFire"));
        Assert.Equal(Brickfront.Screens.ControlsPage.IdleText, d.Shown("ControlsStatus"));

        // Left by the mouse while waiting, the page waits no more when it is opened again.
        d.Click("PadBindPause");
        d.Click("BackSettings");
        Assert.Null(Brickfront.Screens.ControlsPage.Waiting(d.Engine));
        d.Click("OpenControls");
        Assert.Null(Brickfront.Screens.ControlsPage.Waiting(d.Engine));
        Assert.Equal(("START", Brickfront.Screens.ControlsPage.IdleText), (d.Shown("PadBindPauseButtons"), d.Shown("ControlsStatus")));

        // The second pad's button is the same button; the second player's column is their own.
        d.Click("PadBind2Fire");
        d.Tap(Buttons.RightShoulder, pad: 1);
        Assert.Equal(("RB", "Y"), (d.Shown("PadBind2FireButtons"), d.Shown("PadBindFireButtons")));
        Assert.Equal(Array.IndexOf(PadBindings.Bindable, "PadRightShoulder") + 1, d.Prefs.GetInt("Pad2Fire"));
    }

    [Theory]
    [InlineData("PadBindFire", Buttons.DPadLeft, "D-PAD LEFT moved here from STEER LEFT (P1), which keeps STICK", "PadBindLeftButtons", "STICK")]
    [InlineData("PadBindPause", Buttons.X, "X moved here from FIRE (P1), which keeps A", "PadBindFireButtons", "A")]
    [InlineData("PadBindMute", Buttons.Start, "START moved here from PAUSE (P1), which has none now", "PadBindPauseButtons", "NONE")]
    [InlineData("PadBind2Up", Buttons.A, "A moved here from FIRE (P2), which keeps X", "PadBind2FireButtons", "X")]
    [InlineData("PadBind2Left", Buttons.DPadRight, "D-PAD RIGHT moved here from STEER RIGHT (P2), which keeps STICK", "PadBind2RightButtons", "STICK")]
    public void A_button_taken_from_another_action_leaves_it_its_other_button_and_the_status_line_says_so(
        string change, Buttons button, string said, string other, string otherShows)
    {
        var d = OpenControls();
        d.Click(change);
        d.Tap(button);
        Assert.Equal(said, d.Shown("ControlsStatus"));
        Assert.Equal(otherShows, d.Shown(other));
        // The other player's pad is another pad: its buttons are untouched.
        var otherPlayer = change.StartsWith("PadBind2", StringComparison.Ordinal) ? "PadBind" : "PadBind2";
        Assert.Equal("A / X", d.Shown(otherPlayer + "FireButtons"));
    }

    [Fact]
    public void A_key_taken_from_another_action_is_said_on_the_status_line_too()
    {
        var d = OpenControls();
        d.Click("BindFire");
        d.TapKey("A");
        Assert.Equal("A moved here from STEER LEFT (P1), which keeps LEFT", d.Shown("ControlsStatus"));
        d.Click("BindPause");
        d.TapKey("Left");
        Assert.Equal("LEFT moved here from STEER LEFT (P1), which has none now and STEER LEFT (P2), which has none now", d.Shown("ControlsStatus"));
    }

    [Fact]
    public void Defaults_put_back_keys_and_buttons_of_both_players()
    {
        var d = OpenControls();
        PadBindings.Bind(d.Prefs, BoundAction.Up, "PadY");
        PadBindings.Bind(d.Prefs, BoundAction.Down, "PadBack", player: 1);
        KeyBindings.Bind(d.Prefs, BoundAction.Mute, "F2");
        d.Frame();
        Assert.Equal(("Y", "BACK", "F2"), (d.Shown("PadBindUpButtons"), d.Shown("PadBind2DownButtons"), d.Shown("BindMuteKeys")));

        d.Click("DefaultKeys");
        Assert.Equal(("D-PAD / STICK", "D-PAD / STICK", "M"), (d.Shown("PadBindUpButtons"), d.Shown("PadBind2DownButtons"), d.Shown("BindMuteKeys")));
        Assert.Equal(Brickfront.Screens.ControlsPage.DefaultsText, d.Shown("ControlsStatus"));
        Assert.Empty(d.Prefs.Snapshot());
    }

    [Fact]
    public void A_rebound_button_is_stored_survives_a_restart_and_older_files_read_as_before()
    {
        var dir = Directory.CreateTempSubdirectory("brickfront-padbind-").FullName;
        try
        {
            var log = new List<string>();
            using (var prefs = FilePrefs.Open(dir, log.Add))
            {
                // An older file: a key chosen, no pad buttons at all.
                prefs.SetInt("KeyFire", Array.IndexOf(KeyBindings.Bindable, "K") + 1);
                var driven = new Driven(GameBoot.Create(new EngineServices { Prefs = prefs }, 1, SceneIndex.MainMenu)).OnControlsPage();
                Assert.Equal(("K", "A / X"), (driven.Shown("BindFireKeys"), driven.Shown("PadBindFireButtons")));
                driven.Click("PadBindMute");
                driven.Tap(Buttons.Back);
                Assert.Equal("BACK", driven.Shown("PadBindMuteButtons"));
            }
            Assert.Contains("\"PadMute\"", File.ReadAllText(Path.Combine(dir, FilePrefs.FileName)));

            using (var prefs = FilePrefs.Open(dir, log.Add))
            {
                Assert.Equal(["PadBack"], PadBindings.ButtonsOf(prefs, BoundAction.Mute));
                Assert.Equal(["K"], KeyBindings.KeysOf(prefs, BoundAction.Fire));
                Assert.Equal(["PadA", "PadX"], PadBindings.ButtonsOf(prefs, BoundAction.Fire));
                Assert.Equal("All sound on or off (BACK)", Menu.SoundNoteText(prefs, pad: true));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A quiet battle (two players' when asked) with open ground around the tanks, so every shell flies.</summary>
    private static Driven Field(int players)
    {
        var g = players == 2 ? Battle.TwoPlayerTests.Coop() : Battle.Battle.QuietUnlimited();
        Assert.True(g.RunUntil(() => Player.Of(g.Engine, 0)?.sr != null && (players == 1 || Player.Of(g.Engine, 1)?.sr != null), 5));
        foreach (var e in g.Engine.Entities)
        {
            var p = e.Position;
            if (e.Tag != Tags.Tank && e.Get<Collider>() != null && MathF.Abs(p.X) <= 4.5f && MathF.Abs(p.Y) <= 4.5f) g.Engine.Destroy(e);
        }
        Player.Of(g.Engine, 0)!.Entity.Position = new System.Numerics.Vector3(-2, 0, 0);
        if (players == 2) Player.Of(g.Engine, 1)!.Entity.Position = new System.Numerics.Vector3(2, 0, 0);
        var d = new Driven(g.Engine);
        d.Frames(30);
        g.Audio.TakePlayed();
        return d;
    }

    private static int Fired(Driven d) => ((RecordingAudio)d.Engine.Audio).TakePlayed().Count(c => c == ButtonControl.FireSound);

    [Fact]
    public void Rebound_buttons_work_the_battle_while_the_menus_keep_the_d_pad_a_and_b()
    {
        var d = Field(players: 1);
        PadBindings.Bind(d.Prefs, BoundAction.Fire, "PadY");
        PadBindings.Bind(d.Prefs, BoundAction.Left, "PadRightShoulder");
        PadBindings.Bind(d.Prefs, BoundAction.Pause, "PadA");

        d.Tap(Buttons.X);
        Assert.Equal(0, Fired(d));
        d.Tap(Buttons.Y);
        Assert.Equal(1, Fired(d));

        d.Pads[0].Apply(PadTaps.Holding(Buttons.DPadLeft));
        d.Frames(5);
        Assert.Equal(0f, d.Engine.Joystick.GetAxis("H"));
        d.Hold(Buttons.RightShoulder, 20);
        Assert.Equal("tank_player_left", Player.Of(d.Engine, 0)!.sr!.sprite);

        d.Tap(Buttons.Start); // no longer the pause button
        Assert.False(SV.paused);
        d.Tap(Buttons.A);
        Assert.True(SV.paused);
        // Paused, the panel is a menu: A chooses the focused RESUME, whatever A does in the battle.
        Assert.Equal("Resume", d.Keys.Focused?.Entity.Name);
        d.Tap(Buttons.A);
        Assert.False(SV.paused);

        // B goes back in menus and the d-pad moves the focus, even with the d-pad's left bound to fire.
        PadBindings.Bind(d.Prefs, BoundAction.Fire, "PadLeft");
        d.Tap(Buttons.A);
        d.Tap(Buttons.DPadDown);
        Assert.Equal("BackMainMenu", d.Keys.Focused?.Entity.Name);
        d.Tap(Buttons.B);
        Assert.False(SV.paused);
        d.Frames(20);
        Fired(d);
        d.Tap(Buttons.DPadLeft);
        Assert.Equal(1, Fired(d));
    }

    [Fact]
    public void In_a_two_player_game_the_second_pad_has_the_second_players_buttons_and_the_teams_pause()
    {
        var d = Field(players: 2);
        PadBindings.Bind(d.Prefs, BoundAction.Fire, "PadY", player: 1);
        int Shells(string name) => d.Engine.Entities.Count(e => !e.IsDestroyed && e.Name == name);

        d.Tap(Buttons.A, pad: 1);
        Assert.Equal(0, Shells("SecondShell"));
        d.Tap(Buttons.Y, pad: 1);
        Assert.Equal(1, Shells("SecondShell"));
        d.Tap(Buttons.A, pad: 0); // the first player's buttons are their own
        Assert.Equal(1, Shells("PlayerShell"));
        d.Frames(20);
        d.Tap(Buttons.Y, pad: 0);
        Assert.Equal(1, Shells("PlayerShell"));

        d.Tap(Buttons.Start, pad: 1);
        Assert.True(SV.paused);
    }

    public static TheoryData<int, string?, Buttons?, int> HeldFire() => new()
    {
        { 1, "Space", null, 0 },
        { 1, "Z", null, 0 },
        { 1, null, Buttons.A, 0 },
        { 1, null, Buttons.X, 1 }, // in a one-player game the second pad is the first player's too
        { 2, "Enter", null, 0 },
        { 2, null, Buttons.A, 1 },
    };

    /// <summary>
    /// Fire keys and pad buttons repeat while held, with or without HOLD TO FIRE: a shell at once, then one on the
    /// frame each 0.3 s reload ends, as often as the fire button can fire.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeldFire))]
    public void A_held_fire_key_or_button_fires_again_after_every_reload(int players, string? key, Buttons? button, int pad)
    {
        var d = Field(players);
        var shots = new List<int>();
        const int held = 150; // 2.5 s
        if (key != null) d.Keys.KeyDown(key);
        for (var f = 0; f < held; f++)
        {
            if (button is { } b) d.Pads[pad].Apply(PadTaps.Holding(b));
            d.Frame();
            if (Fired(d) > 0) shots.Add(f);
        }
        if (key != null) d.Keys.KeyUp(key);
        d.Pads[pad].Apply(PadTaps.Nothing);
        d.Frames(30);
        Assert.Equal(0, Fired(d));

        // The held key presses the fire button every frame, so it fires again on the frame the 0.3 s reload ends.
        var every = (int)Math.Round(ButtonControl.Cooldown * 60);
        Assert.Equal(0, shots[0]);
        for (var i = 1; i < shots.Count; i++) Assert.Equal(every, shots[i] - shots[i - 1]);
        Assert.Equal((held - 1) / every + 1, shots.Count);
    }

    [Theory]
    [InlineData(null, "PadA", OnlineInput.None, true)]
    [InlineData(null, "PadStickLeft", OnlineInput.Left, false)]
    [InlineData("PadY", "PadY", OnlineInput.None, true)]
    [InlineData("PadY", "PadA", OnlineInput.None, false)]
    [InlineData("PadLeft", "PadLeft", OnlineInput.None, true)]
    [InlineData("PadLeft", "PadStickLeft", OnlineInput.Left, false)]
    public void Online_the_first_pad_steers_and_fires_as_its_buttons_are_bound(string? fireButton, string pressed, int direction, bool fires)
    {
        var prefs = new MemoryPrefs();
        if (fireButton != null) PadBindings.Bind(prefs, BoundAction.Fire, fireButton);
        var keys = new OnlineKeys(prefs);
        keys.KeyDown(pressed);
        var input = keys.Take();
        Assert.Equal((direction, fires), (OnlineInput.Direction(input), OnlineInput.Fires(input)));
    }
}
