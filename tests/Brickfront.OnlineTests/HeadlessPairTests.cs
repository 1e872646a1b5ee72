/*
 * Runs the headless game as child processes that play one online battle over loopback, and judges
 * them by exit status, standard error and standard output, whose first line is the state dump and
 * second the run figures. Each test starts the host on port 0, waits for the port it prints, and
 * only then starts the joiner with that port or a link simulator's. The temporary folders are
 * declared before the processes, so disposal, which runs in reverse order, ends the processes
 * before their data folders are deleted.
 */
using System.Net;
using System.Text.Json;
using Brickfront.Online;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Online;

/// <summary>Two headless games in two processes on the loopback address, the bot on each side, playing one battle in lockstep.</summary>
public class HeadlessPairTests
{
    [Theory]
    [InlineData("endless", 0, 0.0)]
    [InlineData("stage", 50, 5.0)]
    [InlineData("endless", 50, 5.0)]
    public void Two_processes_end_in_byte_identical_dumps(string mode, int oneWayMs, double loss)
    {
        using var data = new TempFolders(2);
        string[] stage = mode == "stage" ? ["--stage", "3"] : [];
        // Only the host is given the frame count, seed and stage; the guest's command line has
        // none of them, yet its dump must match.
        using var host = new GameProcess(["--headless", "--host", "0", "--frames", "600", "--seed", "9", "--data-dir", data[0], .. stage]);
        var at = new IPEndPoint(IPAddress.Loopback, host.HostPort());
        using var link = oneWayMs > 0 || loss > 0 ? new LinkSimulator(at, oneWayMs, loss) : null;
        // Must come before the guest starts, since the guest joins whatever port this endpoint
        // holds.
        if (link != null) at = link.Address;
        using var guest = new GameProcess("--headless", "--join", $"127.0.0.1:{at.Port}", "--data-dir", data[1]);

        // Exit gives null after killing a process that overran its time, so a hang fails here as
        // well as a wrong status.
        Assert.Equal(0, guest.Exit(60));
        Assert.Equal(0, host.Exit(10));
        var hostDump = host.OutLines[0];
        Assert.Equal(hostDump, guest.OutLines[0]);
        using var doc = JsonDocument.Parse(hostDump);
        Assert.Equal(600, doc.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(mode == "stage" ? 4 : 1, doc.RootElement.GetProperty("scene").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("team").GetProperty("players").GetInt32());
        foreach (var side in new[] { host, guest })
        {
            using var figures = JsonDocument.Parse(side.OutLines[1]);
            var online = figures.RootElement.GetProperty("online");
            Assert.Equal(600, online.GetProperty("frames").GetInt32());
            // Holds on the lossy link too: a datagram that never arrives is not counted as a bad
            // one.
            Assert.Equal(0, online.GetProperty("badPacketsDropped").GetInt32());
            if (link != null) Assert.True(online.GetProperty("inputDelayFrames").GetInt32() > 2);
        }
        // Without a real loss, the 5 % cases would pass while testing delay alone.
        if (link != null) Assert.True(link.Dropped > 0);
    }

}

/// <summary>Two headless games in two processes: a desync, and a peer killed.</summary>
public class HeadlessPairEndTests
{
    [Fact]
    public void A_desync_made_on_one_side_is_found_within_60_frames_and_both_write_the_inputs()
    {
        using var data = new TempFolders(2);
        using var host = new GameProcess("--headless", "--host", "0", "--frames", "600", "--data-dir", data[0]);
        int port = host.HostPort();
        using var guest = new GameProcess("--headless", "--join", $"127.0.0.1:{port}", "--desync-at", "100", "--data-dir", data[1]);

        Assert.Equal(1, guest.Exit(30));
        Assert.Equal(1, host.Exit(10));
        foreach (var (side, folder, player) in new[] { (host, data[0], 1), (guest, data[1], 2) })
        {
            // The change is made at frame 100 and reported at 119 on both sides, 19 frames later.
            Assert.Contains("out of step at frame 119", side.Err);
            var replay = Assert.Single(Directory.GetFiles(folder, "desync-*.txt"));
            var lines = File.ReadAllLines(replay);
            Assert.Equal("brickfront-online-replay 1", lines[0]);
            Assert.Contains($"player {player}", lines);
            Assert.Contains("desync 119", lines);
            // Played again alone, the inputs reach the host's state: the host played true, the guest's state was changed.
            var again = InProcess.Run(() => Brickfront.Tests.Headless.HeadlessRun.Options(new Brickfront.Host.Platform.LaunchOptions { Headless = true, ReplayPath = replay }));
            Assert.Equal(0, again.Exit);
            // Group 1 is the hash of this replay, group 2 that of the side that wrote the file,
            // group 3 that of its peer; a question mark can stand for either of the last two.
            var said = System.Text.RegularExpressions.Regex.Match(again.Err, "frame 119: this replay's state hash is ([0-9a-f]{16}); the side that wrote it had ([0-9a-f]{16}|\\?), the other side ([0-9a-f]{16}|\\?)");
            Assert.True(said.Success, again.Err);
            if (said.Groups[2].Value != "?")
            {
                Assert.NotEqual(said.Groups[2].Value, said.Groups[3].Value);
                // Picks the host's hash in both files: player 1's file has it as its own (group
                // 2), player 2's as the other side's (group 3).
                Assert.Equal(said.Groups[1].Value, said.Groups[player == 1 ? 2 : 3].Value);
            }
            Assert.StartsWith("{\"frame\":", again.Out);
        }
    }

    [Fact]
    public void A_peer_killed_mid_battle_ends_the_other_within_the_timeout()
    {
        using var data = new TempFolders(2);
        using var host = new GameProcess("--headless", "--host", "0", "--frames", "100000", "--data-dir", data[0]);
        int port = host.HostPort();
        using var guest = new GameProcess("--headless", "--join", $"127.0.0.1:{port}", "--data-dir", data[1]);
        Thread.Sleep(3000);
        guest.Kill();
        var killed = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(1, host.Exit(10));
        // The clock starts once the guest is gone, but the host's 5 seconds run from the last time
        // it heard the guest, so slightly under 5 is allowed; the upper bound leaves time to shut
        // down.
        Assert.InRange(killed.Elapsed.TotalSeconds, 4, 7.5);
        Assert.Contains("not heard from for 5 seconds", host.Err);
        Assert.StartsWith("{\"frame\":", host.OutLines[0]);
    }
}

/// <summary>Fresh temporary folders, removed at the end.</summary>
sealed class TempFolders : IDisposable
{
    readonly string[] paths;

    public TempFolders(int n) => paths = Enumerable.Range(0, n).Select(_ => Directory.CreateTempSubdirectory("brickfront-online-").FullName).ToArray();

    public string this[int i] => paths[i];

    public void Dispose()
    {
        foreach (var p in paths)
        {
            // A folder that cannot be removed because of an IOException is left behind, so the
            // remaining ones are still deleted and the test result stands.
            try { Directory.Delete(p, recursive: true); } catch (IOException) { }
        }
    }
}
