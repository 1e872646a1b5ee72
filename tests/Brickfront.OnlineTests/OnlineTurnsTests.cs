using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brickfront.Host.Online;
using Brickfront.Online;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Online;

/// <summary>
/// Two headless games in two processes, each player doing what its test plan says besides the bot's steering:
/// pausing and resuming, choosing at the game over, leaving, vanishing; and a joiner whose own settings differ.
/// </summary>
public class OnlineTurnsTests
{
    /// <summary>A host and a guest on the loopback address; the guest's extra arguments come last.</summary>
    static (GameProcess Host, GameProcess Guest) Pair(TempFolders data, string[] host, string[] guest)
    {
        var h = new GameProcess(["--headless", "--host", "0", "--data-dir", data[0], .. host]);
        var g = new GameProcess(["--headless", "--join", $"127.0.0.1:{h.HostPort()}", "--data-dir", data[1], .. guest]);
        return (h, g);
    }

    /// <summary>The process ends with <paramref name="status"/> in time; if not, the failure shows what both said.</summary>
    static void Exits(int status, GameProcess p, double seconds, GameProcess other)
    {
        var exit = p.Exit(seconds);
        Assert.True(exit == status, $"exit {exit?.ToString() ?? "(still running)"}, not {status}:\n{p.Err}\n-- the other side:\n{other.Err}");
    }

    static string[] Lines(GameProcess p, string pattern) =>
        p.Err.Split('\n').Where(l => Regex.IsMatch(l, pattern)).ToArray();

    static JsonObject Dump(GameProcess p) => JsonNode.Parse(p.OutLines[0])!.AsObject();

    static int Stored(string folder, string key)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json")))!.AsObject();
        return prefs.TryGetPropertyValue(key, out var v) ? v!.GetValue<int>() : 0;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Either_players_pause_pauses_both_at_the_same_frame_and_either_resumes(bool hostPauses, bool hostResumes)
    {
        using var data = new TempFolders(2);
        string[] pause = ["--test-plan", "pause@120"], resume = ["--test-plan", "resume@300"];
        string[] hostPlan = hostPauses && hostResumes ? ["--test-plan", "pause@120,resume@300"] : hostPauses ? pause : hostResumes ? resume : [];
        string[] guestPlan = !hostPauses && !hostResumes ? ["--test-plan", "pause@120,resume@300"] : !hostPauses ? pause : !hostResumes ? resume : [];
        var (host, guest) = Pair(data, ["--frames", "600", "--seed", "9", .. hostPlan], guestPlan);
        using (host)
        using (guest)
        {
            Exits(0, guest, 60, host);
            Exits(0, host, 10, guest);
            var turns = Lines(host, "^(paused|resumed) by P");
            Assert.Equal(turns, Lines(guest, "^(paused|resumed) by P"));
            Assert.Equal(2, turns.Length);
            var paused = Regex.Match(turns[0], @"^paused by P(\d) at frame (\d+)$");
            var resumed = Regex.Match(turns[1], @"^resumed by P(\d) at frame (\d+)$");
            Assert.True(paused.Success && resumed.Success, string.Join(" / ", turns));
            Assert.Equal(hostPauses ? "1" : "2", paused.Groups[1].Value);
            Assert.Equal(hostResumes ? "1" : "2", resumed.Groups[1].Value);
            // Asked at frame 120 for a frame the input delay ahead, carried out there on both.
            int from = int.Parse(paused.Groups[2].Value), to = int.Parse(resumed.Groups[2].Value);
            Assert.InRange(from, 121, 120 + LockstepSession.MaxInputDelay + 1);
            Assert.True(to > 300 && to > from);

            Assert.Equal(host.OutLines[0], guest.OutLines[0]);
            var dump = Dump(host);
            Assert.Equal(600, dump["frame"]!.GetValue<int>());
            Assert.False(dump["sv"]!["paused"]!.GetValue<bool>());
            // The game's clock stood still while paused: 600 frames, of which to - from were paused.
            Assert.Equal((600 - (to - from)) / 60.0, dump["time"]!.GetValue<double>(), 3);
        }
    }

    [Fact]
    public void A_desync_after_a_pause_and_a_restart_is_played_again_alone_to_the_true_sides_hash()
    {
        using var data = new TempFolders(2);
        // Paused and resumed, over and restarted (this seed's game is over early), then the guest's state is changed.
        var (host, guest) = Pair(data, ["--frames", "3000", "--seed", "5", "--test-plan", "pause@60,resume@90,gameover=restart"],
            ["--test-plan", "gameover=restart", "--desync-at", "1200"]);
        using (host)
        using (guest)
        {
            Exits(1, guest, 60, host);
            Exits(1, host, 10, guest);
            Assert.NotEmpty(Lines(host, "^both chose RESTART at frame"));
            Assert.NotEmpty(Lines(host, "^paused by P1"));
            // Each side's replay, played alone, reaches the host's state (the guest's was changed); whichever side
            // found the difference first knows both hashes.
            var hostHashes = new List<string>();
            foreach (var (folder, hostGroup) in new[] { (data[0], 2), (data[1], 3) })
            {
                var replay = Assert.Single(Directory.GetFiles(folder, "desync-*.txt"));
                var again = InProcess.Run(() => Brickfront.Tests.Headless.HeadlessRun.Options(new Brickfront.Host.Platform.LaunchOptions { Headless = true, ReplayPath = replay }));
                Assert.Equal(0, again.Exit);
                var said = Regex.Match(again.Err, "frame 1259: this replay's state hash is ([0-9a-f]{16}); the side that wrote it had ([0-9a-f]{16}|\\?), the other side ([0-9a-f]{16}|\\?)");
                Assert.True(said.Success, again.Err);
                hostHashes.Add(said.Groups[1].Value);
                if (said.Groups[hostGroup].Value != "?") hostHashes.Add(said.Groups[hostGroup].Value);
            }
            Assert.True(hostHashes.Count > 2, "one side knew both hashes");
            Assert.Single(hostHashes.Distinct());
        }
    }

    [Fact]
    public void Restart_at_the_game_over_starts_both_again_at_the_same_frame_once_both_chose_it()
    {
        using var data = new TempFolders(2);
        // This seed's bots lose the base early: the game is over well within the frames.
        var (host, guest) = Pair(data, ["--frames", "1500", "--seed", "5", "--test-plan", "gameover=restart"], ["--test-plan", "gameover=restart"]);
        using (host)
        using (guest)
        {
            Exits(0, guest, 60, host);
            Exits(0, host, 10, guest);
            var restarts = Lines(host, "^both chose RESTART at frame");
            Assert.NotEmpty(restarts);
            Assert.Equal(restarts, Lines(guest, "^both chose RESTART at frame"));
            Assert.Equal(host.OutLines[0], guest.OutLines[0]);
            Assert.Equal(1500, Dump(host)["frame"]!.GetValue<int>());
        }
    }

    [Fact]
    public void A_player_who_leaves_at_the_game_over_ends_the_other_with_a_message_and_both_keep_the_high_score()
    {
        using var data = new TempFolders(2);
        var (host, guest) = Pair(data, ["--frames", "3000", "--seed", "5", "--test-plan", "gameover=restart"], ["--test-plan", "gameover=leave"]);
        using (host)
        using (guest)
        {
            Exits(0, guest, 60, host);
            Exits(1, host, 10, guest);
            Assert.Contains("You left the online game.", guest.Err);
            Assert.Contains("The other player left the online game.", host.Err);
            Assert.Empty(Lines(host, "^both chose RESTART"));
            foreach (var (side, folder) in new[] { (host, data[0]), (guest, data[1]) })
            {
                var dump = Dump(side);
                Assert.Equal(SceneIndex.MainMenu, dump["scene"]!.GetValue<int>());
                Assert.True(Stored(folder, PrefKeys.HighScore) > 0, "this seed's team scores before its game is over");
            }
            Assert.Equal(Stored(data[0], PrefKeys.HighScore), Stored(data[1], PrefKeys.HighScore));
        }
    }

    [Fact]
    public void A_peer_that_vanishes_ends_the_game_on_the_other_within_the_timeout_with_the_teams_score_kept()
    {
        using var data = new TempFolders(2);
        // This seed's team has scored by frame 1000, and its game is not over yet.
        var (host, guest) = Pair(data, ["--frames", "100000", "--seed", "3", "--test-plan", "vanish@1000"], []);
        using (host)
        using (guest)
        {
            Exits(HeadlessVanished, host, 60, guest);
            var gone = System.Diagnostics.Stopwatch.StartNew();
            Exits(1, guest, 15, host);
            Assert.InRange(gone.Elapsed.TotalSeconds, 3, 8);
            Assert.Contains("not heard from for 5 seconds", guest.Err);
            Assert.Equal(SceneIndex.MainMenu, Dump(guest)["scene"]!.GetValue<int>());
            Assert.True(Stored(data[1], PrefKeys.HighScore) > 0, "the team's score is this computer's high score");
        }
    }

    const int HeadlessVanished = 9;

    [Fact]
    public void The_hosts_settings_make_the_battle_and_the_joiners_own_choices_change_nothing_of_it_and_are_kept()
    {
        using var data = new TempFolders(2);
        // The joiner plays alone with the buttons, hold to fire, reduced flashing, a low volume and no stage open.
        var own = new JsonObject { ["Players"] = 1, ["Button"] = 1, ["HoldToFire"] = 1, ["ReduceFlashing"] = 1, ["SoundVolume"] = 30, ["HighScore"] = 99000 };
        File.WriteAllText(Path.Combine(data[1], "prefs.json"), own.ToJsonString());
        var (host, guest) = Pair(data, ["--frames", "600", "--seed", "9", "--stage", "3"], []);
        using (host)
        using (guest)
        {
            Exits(0, guest, 60, host);
            Exits(0, host, 10, guest);
            JsonObject hostDump = Dump(host), guestDump = Dump(guest);
            Assert.Equal(SceneIndex.StageBattle, guestDump["scene"]!.GetValue<int>());
            Assert.Equal(3, guestDump["sv"]!["selectedLevel"]!.GetValue<int>());
            Assert.True(guestDump["sv"]!["JoystickON"]!.GetValue<bool>());
            Assert.Equal(2, guestDump["team"]!["players"]!.GetValue<int>());
            // Everything of the battle is the same on both; only what is this computer's own differs.
            foreach (var mine in new[] { "prefs", "volume", "labels" })
            {
                hostDump.Remove(mine);
                guestDump.Remove(mine);
            }
            Assert.Equal(hostDump.ToJsonString(), guestDump.ToJsonString());
            // Nothing of the host's was stored: the joiner's choices are as they were.
            foreach (var (key, value) in own) Assert.Equal(value!.GetValue<int>(), Stored(data[1], key));
            Assert.Equal(0, Stored(data[1], PrefKeys.Stage(3)));
        }
    }

    [Fact]
    public void Two_processes_of_different_versions_refuse_each_other_with_a_message_on_both_sides()
    {
        using var data = new TempFolders(2);
        var (host, guest) = Pair(data, [], ["--test-plan", "version=0.0.1-test"]);
        using (host)
        using (guest)
        {
            Exits(1, guest, 30, host);
            Assert.Contains("The host runs version", guest.Err);
            Assert.Contains("this game is version 0.0.1-test: both need the same version.", guest.Err);
            Assert.NotNull(host.WaitForErrLine("Refused a player with version 0.0.1-test", 10));
        }
    }
}

/// <summary>One process's two sessions: what a player asks travels in its input and both see it at the same frame.</summary>
public class OnlineAskTravelTests
{
    sealed class AskLog : ILockstepSimulation
    {
        public readonly List<(int Frame, OnlineAsk P1, OnlineAsk P2)> Seen = [];

        public void StepFrame(int frame, ushort player1Input, ushort player2Input)
        {
            OnlineAsk a = OnlineInput.Asks(player1Input), b = OnlineInput.Asks(player2Input);
            if ((a | b) != OnlineAsk.None) Seen.Add((frame, a, b));
        }

        public ulong StateHash() => (ulong)Seen.Count;
    }

    [Fact]
    public void Each_players_asks_reach_both_sides_at_the_same_frame_with_its_steering_and_fire()
    {
        using var pair = new OnlinePair(hostSim: null, joinSim: null);
        pair.Start();
        AskLog hostLog = new(), joinLog = new();
        int n = 0;
        ushort HostInput() => OnlineInput.With(OnlineInput.Make(OnlineInput.Left, true), ++n == 30 ? OnlineAsk.Pause : OnlineAsk.None);
        int m = 0;
        ushort JoinInput() => OnlineInput.With(OnlineInput.Make(OnlineInput.Up, false), ++m is >= 50 and < 60 ? OnlineAsk.Restart : m == 90 ? OnlineAsk.Resume : OnlineAsk.None);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((pair.Host.Frame < 120 || pair.Joiner.Frame < 120) && clock.Elapsed.TotalSeconds < 20)
        {
            pair.Host.Advance(hostLog, HostInput);
            pair.Joiner.Advance(joinLog, JoinInput);
            Thread.Sleep(1);
        }
        Assert.True(pair.Host.Frame >= 120 && pair.Joiner.Frame >= 120);
        Assert.Equal(hostLog.Seen, joinLog.Seen);
        Assert.Contains(hostLog.Seen, s => s.P1 == OnlineAsk.Pause && s.P2 == OnlineAsk.None);
        Assert.Contains(hostLog.Seen, s => s.P2 == OnlineAsk.Restart);
        Assert.All(pair.Host.Player1Inputs.Skip(pair.Host.InputDelay), v => Assert.Equal(OnlineInput.Left, OnlineInput.Direction(v)));
        Assert.All(pair.Joiner.Player2Inputs.Skip(pair.Host.InputDelay), v => Assert.False(OnlineInput.Fires(v)));
    }
}
