using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Brickfront.Online;

namespace Brickfront.Bench;

/// <summary>
/// Two headless games in two processes on the loopback address play an online endless battle in lockstep, the bot on
/// each side, for a number of simulated seconds at the game's own pace; once straight over the loopback address and
/// once through a link that holds every datagram 50 ms each way (100 ms round trip) and drops 5 % of them. Each run
/// prints one line: the stalls per minute (the worse side), the input delay, the bytes per second each way (the
/// larger way, LiteNetLib's own count of what it sent) and the simulated seconds per wall second.
/// </summary>
internal static class NetBench
{
    public const string ChildCase = "net-child";

    public sealed record Link(string Name, int OneWayMs, double LossPercent, int Stage = 0);

    public static readonly Link Loopback = new("net", 0, 0);
    public static readonly Link Lossy = new("net-lossy", 50, 5);
    public static readonly Link LossyStage = new("net-lossy-stage", 50, 5, Stage: 3);

    /// <summary>A child: one side of the game, run as the game's headless runner runs it.</summary>
    public static int RunChild(string[] args)
    {
        var parsed = Host.Platform.CommandLine.Parse(args);
        if (!parsed.Ok) { Console.Error.WriteLine(parsed.Error); return 2; }
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        using var stderr = new StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
        int exit = Host.Headless.HeadlessRunner.Run(parsed.Options!, TextReader.Null, stdout, stderr);
        stdout.Flush();
        return exit;
    }

    public static string Run(Link link, double seconds, ulong seed)
    {
        int frames = (int)Math.Round(seconds * 60);
        var wall = Stopwatch.StartNew();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string[] stage = link.Stage > 0 ? ["--stage", link.Stage.ToString(inv)] : [];
        using var host = Child(["--headless", "--host", "0", "--frames", frames.ToString(inv), "--seed", seed.ToString(inv), .. stage]);
        int port = HostPort(host);
        var at = new IPEndPoint(IPAddress.Loopback, port);
        using var relay = link.OneWayMs > 0 || link.LossPercent > 0 ? new LinkSimulator(at, link.OneWayMs, link.LossPercent) : null;
        if (relay != null) at = relay.Address;
        using var guest = Child("--headless", "--join", $"127.0.0.1:{at.Port}");
        var guestOut = guest.StandardOutput.ReadToEndAsync();
        _ = guest.StandardError.ReadToEndAsync();
        var hostOut = host.StandardOutput.ReadToEndAsync();
        var limit = TimeSpan.FromSeconds(seconds * 3 + 60);
        if (!guest.WaitForExit(limit) || !host.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            Kill(guest);
            Kill(host);
            throw new InvalidOperationException("the two games did not finish in time");
        }
        var hostLines = hostOut.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var guestLines = guestOut.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (host.ExitCode != 0 || guest.ExitCode != 0 || hostLines.Length < 2 || guestLines.Length < 2)
            throw new InvalidOperationException($"the online game failed (exit {host.ExitCode} and {guest.ExitCode})");
        bool same = hostLines[0] == guestLines[0];
        using var h = JsonDocument.Parse(hostLines[1]);
        using var g = JsonDocument.Parse(guestLines[1]);
        var ho = h.RootElement.GetProperty("online");
        var go = g.RootElement.GetProperty("online");
        double Get(JsonElement e, string name) => e.GetProperty(name).GetDouble();
        double playSeconds = Math.Max(Get(ho, "seconds"), Get(go, "seconds"));
        return new JsonLine(link.Name)
            .Add("mode", link.Stage > 0 ? $"stage {link.Stage}" : "endless")
            .Add("roundTripMsSimulated", link.OneWayMs * 2L)
            .Add("lossPercentSimulated", link.LossPercent, 1)
            .Add("simSeconds", frames / 60.0, 1)
            .Add("stallsPerMinute", Math.Max(Get(ho, "stallsPerMinute"), Get(go, "stallsPerMinute")), 1)
            .Add("stalledMs", Math.Max(Get(ho, "stalledMs"), Get(go, "stalledMs")), 1)
            .Add("inputDelayFrames", (long)Get(ho, "inputDelayFrames"))
            .Add("roundTripMs", (long)Math.Max(Get(ho, "roundTripMs"), Get(go, "roundTripMs")))
            .Add("bytesPerSecondEachWay", Math.Max(Get(ho, "bytesSentPerSecond"), Get(go, "bytesSentPerSecond")), 0)
            .Add("packetsPerSecondEachWay", Math.Max(Get(ho, "packetsSentPerSecond"), Get(go, "packetsSentPerSecond")), 0)
            .Add("simSecondsPerWallSecond", frames / 60.0 / Math.Max(1e-3, playSeconds), 3)
            .Add("allocBytesPerFrame", Math.Max(Get(ho, "allocBytesPerFrame"), Get(go, "allocBytesPerFrame")), 1)
            .Add("badPacketsDropped", (long)(Get(ho, "badPacketsDropped") + Get(go, "badPacketsDropped")))
            .Add("sameFinalDump", same ? "yes" : "no")
            .Add("wallSeconds", wall.Elapsed.TotalSeconds, 1)
            .ToString();
    }

    private static Process Child(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(NetBench).Assembly.Location);
        info.ArgumentList.Add(ChildCase);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["ALSOFT_DRIVERS"] = "null";
        return Process.Start(info) ?? throw new InvalidOperationException("cannot start the game");
    }

    private static int HostPort(Process host)
    {
        const string Prefix = "hosting on port ";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 30)
        {
            var line = host.StandardError.ReadLine();
            if (line == null) break;
            if (line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                // The rest of standard error is read and dropped, so the child never blocks on it.
                _ = host.StandardError.ReadToEndAsync();
                return int.Parse(line[Prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        Kill(host);
        throw new InvalidOperationException("the host did not start");
    }

    private static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }
}
