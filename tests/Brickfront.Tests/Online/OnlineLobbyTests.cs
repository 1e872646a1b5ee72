/*
 * Drives the screens of the online lobby without a network and checks how keys become online
 * input. FakeOnline takes the place of the service: it changes phase at once when asked and notes
 * requests in Asked. The tests click by entity name, step a frame so that the lobby sees the new
 * state, and then look at panels, labels and Asked; where typing or focus matters, they go through
 * GameInput. The last class works on OnlineKeys alone, pressing keys and then taking one input at
 * a time.
 */
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Online;

/// <summary>An online service that answers at once as the test tells it and remembers what the lobby asked.</summary>
internal sealed class FakeOnline : IOnlinePlay
{
    public OnlinePhase Phase { get; set; }
    public bool IsHost { get; set; }
    public string Version { get; set; } = "1.0.0";
    public string Name { get; set; } = "Ann";
    public IReadOnlyList<string> LocalAddresses { get; set; } = ["192.168.1.20", "127.0.0.1"];
    public int Port { get; set; }
    public string? Problem { get; set; }
    public string? PeerName { get; set; }
    public string? PeerVersion { get; set; }
    public bool Ready { get; set; }
    public bool PeerReady { get; set; }
    public int RoundTripMs { get; set; }
    /// <summary>
    /// Worked out from the state on each read. Setting PeerReady is enough to make it true for a
    /// ready host in the lobby, and Begin makes it false again by moving the phase to Running.
    /// </summary>
    public bool CanBegin => IsHost && Phase == OnlinePhase.Lobby && Ready && PeerReady;
    /// <summary>
    /// -1 means that the host has told nothing yet; 0 is the endless game and n is stage n.
    /// </summary>
    public int HostChoice { get; set; } = -1;

    /// <summary>The host's choice so far, as <see cref="Choose"/> last told it.</summary>
    public int Chosen { get; private set; } = -1;

    /// <summary>
    /// Not noted in Asked, so tests that look at the last request are not disturbed when the lobby
    /// passes on a choice.
    /// </summary>
    public void Choose(int stage) => Chosen = stage;
    public List<OnlineGameFound> Games { get; } = [];
    public IReadOnlyList<OnlineGameFound> Found => Games;

    /// <summary>What the lobby asked, one line each: "host 27960", "join 10.0.0.2:5000", "search", "ready", "begin 3", "leave".</summary>
    public List<string> Asked { get; } = [];

    /// <summary>
    /// Hosting while already hosting just replaces the port, which suits the test that changes the
    /// port.
    /// </summary>
    public bool Host(int port)
    {
        Asked.Add($"host {port}");
        Phase = OnlinePhase.Hosting;
        IsHost = true;
        Port = port;
        return true;
    }

    public bool Join(string address)
    {
        Asked.Add($"join {address}");
        Phase = OnlinePhase.Joining;
        IsHost = false;
        return true;
    }

    public void Search() => Asked.Add("search");

    public void SetReady()
    {
        Asked.Add("ready");
        Ready = true;
    }

    public void Begin(int stage)
    {
        Asked.Add($"begin {stage}");
        Phase = OnlinePhase.Running;
    }

    /// <summary>
    /// Puts back the phase, role, port and readiness, but leaves PeerReady, the peer's name and
    /// Problem as they were.
    /// </summary>
    public void Leave()
    {
        Asked.Add("leave");
        Phase = OnlinePhase.Off;
        IsHost = false;
        Port = 0;
        Ready = false;
    }

    /// <summary>The other player came: both in the lobby.</summary>
    public void Connected(string peer = "Bob")
    {
        Phase = OnlinePhase.Lobby;
        PeerName = peer;
        // The peer gets this side's version, so the two match unless a test changes one.
        PeerVersion = Version;
    }
}

/// <summary>The online lobby's screens driven headless, over a fake online service.</summary>
public sealed class OnlineLobbyTests
{
    /// <summary>
    /// The stage keys are stored before the game is made, so the lobby finds them from its first
    /// frame. A stage without a key is closed, except stage 1.
    /// </summary>
    private static (TestGame game, FakeOnline online) Lobby(params int[] openStages)
    {
        var online = new FakeOnline();
        var prefs = new MemoryPrefs();
        foreach (var n in openStages) prefs.SetInt(PrefKeys.Stage(n), 1);
        var g = new TestGame(SceneIndex.OnlineLobby, online: online, prefs: prefs);
        g.Frames(1);
        return (g, online);
    }

    private static OnlineLobby LobbyOf(TestGame g) => g.Engine.FindObjectOfType<OnlineLobby>()!;

    private static string Text(TestGame g, string name) => g.Engine.Names.Raw(name)[0].Get<Label>()!.text;

    /// <summary>
    /// False both for a name that does not exist and for an entity hidden by itself or by a parent.
    /// </summary>
    private static bool Shown(TestGame g, string name) => g.Engine.Names.Raw(name) is { Count: > 0 } e && e[0].ActiveInHierarchy;

    [Fact]
    public void Two_players_asks_where_on_this_computer_keeps_the_local_game_and_online_opens_the_lobby_and_back_returns_to_the_modes()
    {
        var g = new TestGame();
        g.Frames(1);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSecimEkranı"));
        Assert.True(g.Click(PlayersChoice.AskTwoName));
        Assert.True(Shown(g, "TwoPlayersWhere"));
        // The question covers the mode screen until it is answered.
        Assert.False(g.Click("StartUnlimitedGame"));
        Assert.True(g.Click("KeepPlayers"));
        Assert.Equal(1, Team.players);

        Assert.True(g.Click(PlayersChoice.AskTwoName));
        Assert.True(g.Click(PlayersChoice.OnlineName));
        g.Frames(2);
        Assert.Equal(SceneIndex.OnlineLobby, g.Engine.ActiveScene);
        // No online play in this run: the lobby says so and leads back.
        Assert.Contains("not available", Text(g, "OnlineMessage"));
        Assert.True(g.Click(OnlineLobby.BackName));
        g.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        // Back must lead to the mode screen, where the player came from, and not to the first menu
        // screen.
        Assert.True(Shown(g, "SecimEkranı"));
        Assert.False(Shown(g, "MainScreen"));
    }

    [Fact]
    public void Hosting_shows_the_addresses_and_the_port_a_new_port_hosts_again_and_leaving_the_host_panel_closes_it()
    {
        var (g, online) = Lobby();
        Assert.True(g.Click(OnlineLobby.HostName));
        g.Frames(1);
        Assert.Equal(["host 27960"], online.Asked);
        Assert.True(Shown(g, "HostPanel"));
        Assert.Contains("192.168.1.20", Text(g, "HostAddresses"));
        Assert.Contains("port 27960", Text(g, "HostStatus"));

        // The field starts at 27960. Backspace leaves 2796, the 5 is added and the x is dropped
        // because it is no digit, which gives 27965.
        var field = g.Engine.Names.Raw("HostPort")[0].Get<TextField>()!;
        field.Backspace();
        field.Type("5x");
        Assert.Equal("27965", field.Text);
        Assert.True(g.Click(OnlineLobby.UsePortName));
        g.Frames(1);
        Assert.Equal("host 27965", online.Asked[^1]);
        Assert.Contains("port 27965", Text(g, "HostStatus"));

        Assert.True(g.Click(OnlineLobby.HostBackName));
        g.Frames(1);
        Assert.Equal("leave", online.Asked[^1]);
        Assert.Equal(OnlinePhase.Off, online.Phase);
        Assert.True(Shown(g, "OnlineChoice"));
    }

    [Fact]
    public void An_address_is_typed_through_the_input_road_and_keys_that_type_do_not_move_the_focus()
    {
        var (g, online) = Lobby();
        var recorder = new ListRecorder();
        var input = new GameInput(g.Engine, g.Ads, g.App, TemplateCatalog.Game, bot: false, windowControls: true, recorder);
        Assert.True(g.Click(OnlineLobby.JoinName));
        input.Frame();
        // Opening the join panel first leaves whatever was going on and then searches; the order
        // is checked too.
        Assert.Equal(["leave", "search"], online.Asked);
        var focusBefore = input.Keys!.Focused;

        // "localhost:5000": the letters' keys go down too (A, S and D steer in menus), but only the characters count.
        foreach (var c in "localhostt:5000")
        {
            // Letters and digits get key names such as L and D5, and the colon is sent as
            // OemSemicolon. The key goes down before its character arrives, and both fall in the
            // same frame.
            var key = char.IsAsciiLetter(c) ? char.ToUpperInvariant(c).ToString() : char.IsAsciiDigit(c) ? "D" + c : "OemSemicolon";
            input.KeyDown(key);
            input.Text(c.ToString());
            input.KeyUp(key);
            input.Frame();
        }
        Assert.Equal(focusBefore, input.Keys.Focused);
        var field = g.Engine.Names.Raw("JoinAddress")[0].Get<TextField>()!;
        Assert.Equal("localhostt:5000", field.Text);
        // Backspace five times and type the port again: the doubled letter is gone.
        for (var i = 0; i < 6; i++)
        {
            // Six presses: five for ":5000" and one for the second t, which leaves "localhost".
            input.KeyDown("Back");
            input.KeyUp("Back");
        }
        input.Frame();
        // Text can bring several characters at once. This call is recorded as one event, the line
        // "t :5000" looked for below.
        input.Text(":5000");
        input.Frame();
        Assert.Equal("localhost:5000", field.Text);
        // The caret is shown by the label and is not part of the field's text, so it does not end
        // up in the address that is joined.
        Assert.Equal("localhost:5000" + TextField.Caret, Text(g, "JoinAddressText"));
        Assert.True(g.Click(OnlineLobby.JoinGameName));
        Assert.Equal("join localhost:5000", online.Asked[^1]);

        // The recording holds the characters typed and replays to the same line.
        var lines = recorder.Events.Where(e => e.Kind == ReplayKind.Text).Select(e => e.ToLine()).ToList();
        Assert.Contains("t :5000", lines);
        Assert.Equal(ReplayKind.Text, ReplayEvent.Parse(["t", "a.b"], out _)!.Value.Kind);
        Assert.Null(ReplayEvent.Parse(["t", "a", "b"], out _));
    }

    /// <summary>
    /// Clicking a field must differ from clicking a button: it moves the focus but asks the service
    /// for nothing, while Enter on the focused field makes one request. The text is typed first,
    /// while the focus is still elsewhere.
    /// </summary>
    [Theory]
    [InlineData(OnlineLobby.HostName, "HostPort", "5")]
    [InlineData(OnlineLobby.JoinName, "JoinAddress", "10.0.0.2")]
    public void A_click_on_a_field_gives_it_the_focus_and_does_not_do_its_enter(string panel, string fieldName, string typed)
    {
        var (g, online) = Lobby();
        var input = new GameInput(g.Engine, g.Ads, g.App, TemplateCatalog.Game, bot: false, windowControls: true, recorder: null);
        Assert.True(g.Click(panel));
        input.Frame();
        input.Text(typed);
        input.Frame();
        var asked = online.Asked.Count;
        var field = g.Engine.Names.Raw(fieldName)[0].Get<UiButton>()!;
        Assert.NotEqual(field, input.Keys!.Focused);

        input.PointerDown(0, field.CanvasCentre);
        input.Frame();
        input.PointerUp(0);
        input.Frame();
        Assert.Equal(asked, online.Asked.Count);
        Assert.Equal(field, input.Keys.Focused);

        // Enter on the focused field still does its action.
        input.KeyDown("Enter");
        input.KeyUp("Enter");
        input.Frame();
        Assert.Equal(asked + 1, online.Asked.Count);
    }

    [Fact]
    public void Games_found_on_the_network_are_listed_and_one_pressed_is_joined()
    {
        var (g, online) = Lobby();
        Assert.True(g.Click(OnlineLobby.JoinName));
        g.Frames(1);
        Assert.False(Shown(g, OnlineLobby.FoundName(0)));
        online.Games.Add(new OnlineGameFound("Bob", "1.0.0", "192.168.1.7:27960"));
        // Cy runs 0.9.0 while the fake's own version is 1.0.0, so this row is marked as another
        // version.
        online.Games.Add(new OnlineGameFound("Cy", "0.9.0", "192.168.1.8:27960"));
        g.Frames(1);
        var first = g.Engine.Names.Raw(OnlineLobby.FoundName(0))[0].Get<UiButton>()!;
        var second = g.Engine.Names.Raw(OnlineLobby.FoundName(1))[0].Get<UiButton>()!;
        Assert.Contains("Bob", first.Caption);
        Assert.Contains("192.168.1.7:27960", first.Caption);
        Assert.DoesNotContain("another version", first.Caption);
        Assert.Contains("another version", second.Caption);
        Assert.False(Shown(g, OnlineLobby.FoundName(2)));
        Assert.True(g.Click(OnlineLobby.FoundName(0)));
        Assert.Equal("join 192.168.1.7:27960", online.Asked[^1]);
        g.Frames(1);
        Assert.Contains("Asking", Text(g, "JoinStatus"));
    }

    /// <summary>
    /// The choices form a ring of endless, stage 1 and the other open stages in rising order,
    /// starting at endless. With 2 and 7 open, "&lt;" goes from endless to 7, 2, 1 and back to
    /// endless; the closed stages between are skipped.
    /// </summary>
    public static TheoryData<int[], string, string[]> Choices() => new()
    {
        // open stages (beside 1), the way the host steps, the games shown in turn
        { [], ">", ["STAGE 1", "ENDLESS", "STAGE 1"] },
        { [], "<", ["STAGE 1", "ENDLESS"] },
        { [2, 7], ">", ["STAGE 1", "STAGE 2", "STAGE 7", "ENDLESS"] },
        { [2, 7], "<", ["STAGE 7", "STAGE 2", "STAGE 1", "ENDLESS"] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_host_chooses_among_endless_and_the_stages_open_on_this_computer(int[] open, string way, string[] shown)
    {
        var (g, online) = Lobby(open);
        Assert.True(g.Click(OnlineLobby.HostName));
        online.Connected();
        g.Frames(1);
        Assert.Equal("ENDLESS", Text(g, "LobbyGame"));
        foreach (var game in shown)
        {
            Assert.True(g.Click(way == ">" ? OnlineLobby.NextGameName : OnlineLobby.PrevGameName));
            g.Frames(1);
            Assert.Equal(game, Text(g, "LobbyGame"));
        }
    }

    [Fact]
    public void Both_see_each_other_and_the_host_begins_its_choice_once_both_are_ready()
    {
        var (g, online) = Lobby();
        Assert.True(g.Click(OnlineLobby.HostName));
        online.Connected("Bob");
        online.RoundTripMs = 23;
        g.Frames(1);
        Assert.True(Shown(g, "LobbyPanel"));
        Assert.Contains("Ann", Text(g, "LobbyYou"));
        Assert.Contains("v1.0.0", Text(g, "LobbyYou"));
        Assert.Contains("Bob", Text(g, "LobbyPeer"));
        Assert.Contains("v1.0.0", Text(g, "LobbyPeer"));
        Assert.Equal("Ping 23 ms", Text(g, "LobbyPing"));
        // 0 is the endless game, told to the service before the host touches the choice.
        Assert.Equal(0, online.Chosen);
        Assert.True(g.Click(OnlineLobby.NextGameName));
        Assert.True(g.Click(OnlineLobby.ReadyName));
        g.Frames(1);
        // The other player is told the choice as it changes.
        Assert.Equal(1, online.Chosen);
        Assert.Contains("Waiting for the other player", Text(g, "LobbyStatus"));
        // Ready, the choice stays as it is.
        Assert.False(Shown(g, OnlineLobby.NextGameName));
        Assert.DoesNotContain(online.Asked, a => a.StartsWith("begin", StringComparison.Ordinal));
        online.PeerReady = true;
        g.Frames(3);
        // No click came after the peer was ready: the lobby begins by itself. The three frames
        // show that it does so once and not again in the next frame.
        Assert.Single(online.Asked, a => a.StartsWith("begin", StringComparison.Ordinal));
        Assert.Equal("begin 1", online.Asked[^1]);
    }

    [Fact]
    public void The_joiner_waits_for_the_hosts_choice_and_a_game_that_ends_says_why_on_the_first_panel()
    {
        var (g, online) = Lobby();
        Assert.True(g.Click(OnlineLobby.JoinName));
        // The fake is told directly, so this test does not depend on the address field.
        online.Join("10.0.0.2");
        online.Connected("Host");
        g.Frames(1);
        Assert.Equal("The host chooses the game", Text(g, "LobbyGame"));
        Assert.False(Shown(g, OnlineLobby.NextGameName));
        // What the host has chosen, once told, is shown as the host sees it.
        foreach (var (told, shown) in new[] { (3, "STAGE 3"), (0, "ENDLESS") })
        {
            online.HostChoice = told;
            g.Frames(1);
            Assert.Equal(shown, Text(g, "LobbyGame"));
        }
        // Choosing is the host's part: showing a choice must not make the joiner send one.
        Assert.Equal(-1, online.Chosen);
        Assert.Contains("(P2)", Text(g, "LobbyYou"));
        Assert.True(g.Click(OnlineLobby.ReadyName));
        g.Frames(1);
        Assert.Equal("ready", online.Asked[^1]);

        // Phase and Problem are both set before the next frame, so the lobby finds the reason
        // together with the end.
        online.Phase = OnlinePhase.Ended;
        online.Problem = "The other player left the online game.";
        g.Frames(1);
        Assert.True(Shown(g, "OnlineChoice"));
        Assert.Equal("The other player left the online game.", Text(g, "OnlineMessage"));
    }

    [Fact]
    public void A_game_hosted_from_the_command_line_opens_the_lobby_on_the_host_panel_or_says_why_it_could_not()
    {
        var online = new FakeOnline();
        // The service is already hosting when the lobby opens. The lobby has to take up this
        // state, port included, rather than start on its first panel.
        online.Host(4000);
        var g = new TestGame(SceneIndex.OnlineLobby, online: online);
        g.Frames(1);
        Assert.True(Shown(g, "HostPanel"));
        Assert.Equal("4000", g.Engine.Names.Raw("HostPort")[0].Get<TextField>()!.Text);

        // A port that could not be opened: the lobby opens on its first panel and says why.
        var refused = new FakeOnline { Problem = "Port 4000 cannot be opened (another program may use it): choose another." };
        var h = new TestGame(SceneIndex.OnlineLobby, online: refused);
        h.Frames(1);
        Assert.True(Shown(h, "OnlineChoice"));
        Assert.Equal(refused.Problem, Text(h, "OnlineMessage"));
    }

    /// <summary>
    /// Keeps the events in memory for the typing test to read. The end of a frame needs no record
    /// here, so FrameDone is empty.
    /// </summary>
    private sealed class ListRecorder : IInputRecorder
    {
        public List<ReplayEvent> Events { get; } = [];

        public void Add(ReplayEvent e) => Events.Add(e);

        public void FrameDone()
        {
        }
    }
}

/// <summary>What the player's keys make of this computer's input in an online battle.</summary>
public sealed class OnlineKeysTests
{
    /// <summary>
    /// W then D steers right, the latest press; letting D go falls back to W, which is still held.
    /// Space pressed and let go before the input is taken still fires, so a short tap between two
    /// inputs is not lost.
    /// </summary>
    public static TheoryData<string[], int, bool> Presses() => new()
    {
        // keys pressed in order (a leading '-' lets one go), the direction and fire of the next input
        { [], Host.Online.OnlineInput.None, false },
        { ["W"], Host.Online.OnlineInput.Up, false },
        { ["Left"], Host.Online.OnlineInput.Left, false },
        { ["W", "D"], Host.Online.OnlineInput.Right, false },
        { ["W", "D", "-D"], Host.Online.OnlineInput.Up, false },
        { ["W", "-W"], Host.Online.OnlineInput.None, false },
        { ["Space"], Host.Online.OnlineInput.None, true },
        { ["Space", "-Space"], Host.Online.OnlineInput.None, true },
        { ["PadStickDown", "PadA"], Host.Online.OnlineInput.Down, true },
        // The second player's own keys and every other key are not this player's.
        { ["RightControl", "Enter", "M"], Host.Online.OnlineInput.None, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_last_direction_pressed_among_those_held_steers_and_a_tap_of_fire_fires_once(string[] keys, int direction, bool fire)
    {
        var k = new Host.Online.OnlineKeys(new MemoryPrefs());
        foreach (var key in keys)
            if (key.StartsWith('-')) k.KeyUp(key[1..]);
            else k.KeyDown(key);
        var input = k.Take();
        Assert.Equal(direction, Host.Online.OnlineInput.Direction(input));
        Assert.Equal(fire, Host.Online.OnlineInput.Fires(input));
        // A fire key let go fires once only; one still held fires again.
        var held = Array.Exists(keys, x => x is "Space" or "PadA") && !Array.Exists(keys, x => x == "-Space");
        Assert.Equal(held, Host.Online.OnlineInput.Fires(k.Take()));
    }

    [Fact]
    public void Keys_moved_on_the_keys_page_are_the_ones_that_steer()
    {
        var prefs = new MemoryPrefs();
        Assert.True(KeyBindings.Bind(prefs, BoundAction.Up, "I"));
        var k = new Host.Online.OnlineKeys(prefs);
        k.KeyDown("I");
        Assert.Equal(Host.Online.OnlineInput.Up, Host.Online.OnlineInput.Direction(k.Take()));
        k.KeyDown("W");
        Assert.Equal(Host.Online.OnlineInput.Up, Host.Online.OnlineInput.Direction(k.Take()));
        k.KeyUp("I");
        Assert.Equal(Host.Online.OnlineInput.None, Host.Online.OnlineInput.Direction(k.Take()));
    }
}
