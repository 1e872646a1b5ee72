using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// Online co-op in two real windows on one virtual display, each game on a data folder of its own: one opened with
/// --host, the other with --join; the lobby is worked by keys (the host chooses stage 1, both press READY), and each
/// side's tank is played by the bot through that side's input until stage 1 is cleared and both games have stored
/// stage 2 as open. The battle's seed is the host's --seed, and the bots' inputs follow the shared state frame by
/// frame, so the battle plays the same every time (this seed's is won).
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

    [Fact]
    public void Two_windows_play_an_online_stage_to_its_clear()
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
            for i in $(seq 1 90); do grep -q '"Stage2": *1' '{_host.Path}/prefs.json' 2>/dev/null && grep -q '"Stage2": *1' '{_guest.Path}/prefs.json' 2>/dev/null && break; sleep 1; done
            sleep 1
            kill -TERM $p $q
            wait $q; echo $? > '{guestStatus}'
            """;
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", new Dictionary<string, string?>(), meanwhile,
            ["--data-dir", _host, "--host", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--screenshot", hostShot, .. both]);
        var hostLog = File.ReadAllText(Path.Combine(_host, "brickfront.log"));
        var guestLines = File.ReadAllText(Path.Combine(_guest, "brickfront.log"));
        var diag = File.Exists(Path.Combine(_guest, "diag.txt")) ? File.ReadAllText(Path.Combine(_guest, "diag.txt")) : "";
        Assert.True(exit == 0, $"the host exited with {exit}:\n{output}\n{hostLog}");
        Assert.Equal("0", File.ReadAllText(guestStatus).Trim());
        Assert.True(hostLog.Contains("online battle: hosting, stage 1", StringComparison.Ordinal), $"{diag}\n{hostLog}\n{guestLines}\n{File.ReadAllText(guestLog)}");
        Assert.Contains("online battle: joined, stage 1", guestLines);
        // Stage 1 cleared together: both computers store stage 2 as open, and the team's score toward the high score.
        Assert.True(Stored(_host, "Stage2") == 1 && Stored(_guest, "Stage2") == 1, $"stage 1 was not cleared on both:\n{hostLog}\n{guestLines}");
        Assert.True(Stored(_host, "HighScore") > 0);
        Assert.Equal(Stored(_host, "HighScore"), Stored(_guest, "HighScore"));
        foreach (var shot in new[] { hostShot, guestShot })
        {
            var (w, h, _) = PngReader.Read(shot);
            Assert.Equal((1280, 720), (w, h));
        }
    }
}
