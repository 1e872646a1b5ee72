using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// Online co-op in two real windows on one virtual display, each game on a data folder of its own: one opened with
/// --host, the other with --join; the lobby is worked by keys (the host chooses stage 1, both press READY). In the
/// battle each side's tank is played by the bot through that side's input, and by the player's keys while one is held.
/// </summary>
public sealed class OnlineWindowTests : IDisposable
{
    private readonly TempFolder _host = new("brickfront-onlinehost-"), _guest = new("brickfront-onlineguest-");

    public void Dispose()
    {
        _host.Dispose();
        _guest.Dispose();
    }

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static int Stored(string folder, string key)
    {
        var path = Path.Combine(folder, "prefs.json");
        if (!File.Exists(path)) return 0;
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    /// <summary>What a run of the two windows left: the host's exit, its output, both logs, the guest's exit.</summary>
    private sealed record Pair(int Exit, string Output, string HostLog, string GuestLog, string GuestExit, string Said);

    /// <summary>
    /// Opens the two windows (the host on --seed 3), works the lobby by keys to stage 1 and READY on both, runs
    /// <paramref name="battle"/> (a shell script that has $h and $g, the two windows), then closes both politely.
    /// </summary>
    private Pair Play(string battle)
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(WindowTests.OnPath("xdotool"), "xdotool is not installed: no keys can be sent to the windows");
        var port = FreePort();
        var game = Path.Combine(AppContext.BaseDirectory, "Brickfront.Desktop.dll");
        string hostShot = Path.Combine(_host, "host.png"), guestShot = Path.Combine(_guest, "guest.png");
        string guestLog = Path.Combine(_guest, "out.txt"), guestStatus = Path.Combine(_guest, "status.txt");
        string[] both = ["--bot", "--windowed", "--width", "1280", "--height", "720", "--quit-after", "110"];
        // The guest starts once the host listens; each window is found by its own process; the host's keys: the
        // first lands on READY, the second goes up to the choice of game (ENDLESS to STAGE 1 either way), Enter
        // takes it, down to READY and Enter; the guest's: READY and Enter.
        var meanwhile = $"""
            sleep 2
            "$0" '{game}' --data-dir '{_guest.Path}' --join 127.0.0.1:{port} --screenshot '{guestShot}' {string.Join(' ', both)} > '{guestLog}' 2>&1 & q=$!
            h=; g=
            for i in $(seq 1 60); do
              for w in $(xdotool search --name Brickfront 2>/dev/null); do
                case $(xdotool getwindowpid $w 2>/dev/null) in $p) h=$w;; $q) g=$w;; esac
              done
              [ -n "$h" ] && [ -n "$g" ] && break; sleep 0.5
            done
            echo "windows: host $h (process $p), guest $g (process $q)" > '{_guest.Path}/diag.txt'
            sleep 4
            xdotool windowfocus --sync $h; sleep 0.3; for k in Up Up Return Down Return; do xdotool key $k; sleep 0.3; done
            xdotool windowfocus --sync $g; sleep 0.3; for k in Up Return; do xdotool key $k; sleep 0.3; done
            {battle}
            sleep 1
            kill -TERM $p $q
            wait $q; echo $? > '{guestStatus}'
            """;
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", new Dictionary<string, string?>(), meanwhile,
            ["--data-dir", _host, "--host", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--screenshot", hostShot, .. both]);
        foreach (var shot in new[] { hostShot, guestShot })
        {
            var (w, h, _) = PngReader.Read(shot);
            Assert.Equal((1280, 720), (w, h));
        }
        string Read(string path) => File.Exists(path) ? File.ReadAllText(path) : "";
        return new Pair(exit, output, Read(Path.Combine(_host, "brickfront.log")), Read(Path.Combine(_guest, "brickfront.log")),
            Read(guestStatus).Trim(), $"{Read(Path.Combine(_guest, "diag.txt"))}\n{Read(guestLog)}");
    }

    /// <summary>Both windows ran the online battle on stage 1, and closed cleanly.</summary>
    private static void BothPlayedStageOne(Pair run)
    {
        Assert.True(run.Exit == 0, $"the host exited with {run.Exit}:\n{run.Output}\n{run.HostLog}");
        Assert.Equal("0", run.GuestExit);
        Assert.True(run.HostLog.Contains("online battle: hosting, stage 1", StringComparison.Ordinal), $"{run.Said}\n{run.HostLog}\n{run.GuestLog}");
        Assert.Contains("online battle: joined, stage 1", run.GuestLog);
    }

    /// <summary>
    /// Bots only: their inputs follow the shared state frame by frame, so the battle plays the same every time for the
    /// host's seed (this one's is won), and both games store stage 2 as open.
    /// </summary>
    [Fact]
    public void Two_windows_play_an_online_stage_to_its_clear()
    {
        var run = Play($"""
            for i in $(seq 1 90); do grep -q '"Stage2": *1' '{_host.Path}/prefs.json' 2>/dev/null && grep -q '"Stage2": *1' '{_guest.Path}/prefs.json' 2>/dev/null && break; sleep 1; done
            """);
        BothPlayedStageOne(run);
        // Stage 1 cleared together: both computers store stage 2 as open, and the team's score toward the high score.
        Assert.True(Stored(_host, "Stage2") == 1 && Stored(_guest, "Stage2") == 1, $"stage 1 was not cleared on both:\n{run.HostLog}\n{run.GuestLog}");
        Assert.True(Stored(_host, "HighScore") > 0);
        Assert.Equal(Stored(_host, "HighScore"), Stored(_guest, "HighScore"));
    }

    /// <summary>The "keyFrames" figure of a log's "online battle over" line, or -1 when there is none.</summary>
    private static int KeyFrames(string log)
    {
        const string over = "online battle over: ";
        var at = log.LastIndexOf(over, StringComparison.Ordinal);
        if (at < 0) return -1;
        var end = log.IndexOf('\n', at);
        var line = log[(at + over.Length)..(end < 0 ? log.Length : end)];
        return JsonDocument.Parse(line).RootElement.GetProperty("online").GetProperty("keyFrames").GetInt32();
    }

    /// <summary>
    /// In the battle the player's keys steer and fire: each window in turn gets the focus and its arrow keys and Space
    /// are held for a while, then the bots play on. Both windows' figures count frames steered by their own keys, and
    /// the two games never went out of step (their state hashes are compared every second of play).
    /// </summary>
    [Fact]
    public void In_two_online_windows_each_players_keys_steer_and_fire_and_the_games_stay_in_step()
    {
        // Wait for the battle on both sides, then hold keys in each window twice over; give the hash checks a few
        // seconds after the last key before closing.
        var run = Play($"""
            for i in $(seq 1 60); do grep -q 'online battle: hosting' '{_host.Path}/brickfront.log' 2>/dev/null && grep -q 'online battle: joined' '{_guest.Path}/brickfront.log' 2>/dev/null && break; sleep 1; done
            sleep 2
            for round in 1 2; do
              for w in $h $g; do
                xdotool windowfocus --sync $w; sleep 0.3
                xdotool keydown Left keydown space; sleep 1.5; xdotool keyup Left keyup space; sleep 0.2
                xdotool keydown Up; sleep 1; xdotool keyup Up; sleep 0.2
              done
            done
            sleep 4
            """);
        BothPlayedStageOne(run);
        foreach (var log in new[] { run.HostLog, run.GuestLog })
        {
            Assert.DoesNotContain("out of step", log);
            Assert.True(KeyFrames(log) > 0, $"no frame was steered by this window's keys:\n{log}");
        }
    }
}
