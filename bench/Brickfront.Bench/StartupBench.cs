using System.Diagnostics;
using System.Globalization;
using Brickfront.Desktop;

namespace Brickfront.Bench;

/// <summary>
/// From process start to the first drawn frame, for the game's window and for the empty window, each in a process of
/// its own (this program started again as a child), alternated over several runs; then the peak memory of each after
/// some seconds of play (the bot playing the endless battle) or of standing open. For reference, also the first frame
/// and the peak of the empty window drawing one small textured sprite each frame: what the software OpenGL driver
/// costs any window that draws sprites (compiling their shaders), which the empty window, only clearing itself, never
/// pays. Given a published build's folder (<c>--published DIR</c>, the native linux-x64 one), that build too, started as
/// a player starts it, in the same rounds: its first frame and peak beside the others', and its folder's size.
/// </summary>
internal static class StartupBench
{
    public static string Run(int runs, double playSeconds, string? published = null)
    {
        var game = new List<double>();
        var empty = new List<double>();
        var sprite = new List<double>();
        var native = new List<double>();
        for (var i = 0; i < runs + 1; i++)
        {
            // The first round warms the disk cache and is not counted.
            var g = Child("game", 0).firstFrameMs;
            var e = Child("empty", 0).firstFrameMs;
            var s = Child("sprite", 0).firstFrameMs;
            var n = published == null ? double.NaN : Published(published, 0).firstFrameMs;
            if (i == 0) continue;
            game.Add(g);
            empty.Add(e);
            sprite.Add(s);
            native.Add(n);
        }
        var (_, gameMemory, gameParts) = Child("game", playSeconds);
        var (_, emptyMemory, emptyParts) = Child("empty", playSeconds);
        var (_, spriteMemory, spriteParts) = Child("sprite", playSeconds);
        var ratios = game.Zip(empty, (a, b) => a / b).ToList();
        var spriteRatios = sprite.Zip(empty, (a, b) => a / b).ToList();
        var line = new JsonLine("startup")
            .Add("runs", runs)
            .Add("firstFrameMsGame", Stats.Median(game), 1)
            .Add("firstFrameMsEmpty", Stats.Median(empty), 1)
            .Add("ratio", Stats.Median(ratios))
            .Add("firstFrameMsSprite", Stats.Median(sprite), 1)
            .Add("ratioSprite", Stats.Median(spriteRatios))
            .Add("playSeconds", playSeconds, 0)
            .Add("peakMBGame", gameMemory, 1)
            .Add("peakMBEmpty", emptyMemory, 1)
            .Add("peakRatio", gameMemory / emptyMemory)
            .Add("peakMBSprite", spriteMemory, 1)
            .Add("memoryGame", gameParts)
            .Add("memoryEmpty", emptyParts)
            .Add("memorySprite", spriteParts);
        if (published == null) return line.ToString();
        var (_, nativeMemory, nativeParts) = Published(published, playSeconds);
        return line
            .Add("firstFrameMsPublished", Stats.Median(native), 1)
            .Add("ratioPublishedSprite", Stats.Median(native.Zip(sprite, (a, b) => a / b).ToList()))
            .Add("ratioPublishedGame", Stats.Median(native.Zip(game, (a, b) => a / b).ToList()))
            .Add("peakMBPublished", nativeMemory, 1)
            .Add("peakRatioPublishedSprite", nativeMemory / spriteMemory)
            .Add("memoryPublished", nativeParts)
            .Add("folderMBPublished", FolderMB(published), 1)
            .ToString();
    }
    /// <summary>
    /// Runs the published build in <paramref name="folder"/> as a player starts it, over a fresh data folder, asked
    /// (BRICKFRONT_FIRST_FRAME) to say when its first frame is drawn; then, after <paramref name="playSeconds"/> of the
    /// bot playing, reads its peak memory and where its memory is from the system's figures, and ends it.
    /// </summary>
    private static (double firstFrameMs, double peakMB, string parts) Published(string folder, double playSeconds)
    {
        var data = Directory.CreateTempSubdirectory("brickfront-bench-");
        try
        {
            var info = new ProcessStartInfo(Path.Combine(folder, "Brickfront.Desktop")) { RedirectStandardOutput = true, UseShellExecute = false };
            var args = new List<string> { "--data-dir", data.FullName, "--quit-after", (playSeconds + 60).ToString(CultureInfo.InvariantCulture) };
            if (playSeconds > 0)
                args.AddRange(["--bot", "--seed", "1", "--scene", State.SceneIndex.UnlimitedBattle.ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720", "--windowed"]);
            foreach (var a in args) info.ArgumentList.Add(a);
            info.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "1";
            info.Environment["ALSOFT_DRIVERS"] = "null";
            info.Environment["BRICKFRONT_FIRST_FRAME"] = "1";
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(info)!;
            double first = double.NaN, peak = double.NaN;
            var parts = "";
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line != "first-frame") continue;
                first = clock.Elapsed.TotalMilliseconds;
                if (playSeconds > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(playSeconds));
                    peak = PeakMB(child.Id);
                    parts = MemoryBreakdown.Line($"/proc/{child.Id}/smaps");
                }
                break;
            }
            if (double.IsNaN(first))
            {
                child.WaitForExit();
                throw new InvalidOperationException($"the published build in {folder} ended with exit {child.ExitCode} before its first frame; is there a display?");
            }
            child.Kill();
            child.WaitForExit();
            return (first, peak, parts);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The process's peak resident memory (VmHWM), MB, as the system counts it; NaN where it cannot be read.</summary>
    private static double PeakMB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }

    /// <summary>The size of every file under <paramref name="folder"/>, MB.</summary>
    /// <summary>A release folder's size and file count: the folders case.</summary>
    public static string Folder(string folder) =>
        new JsonLine("folder")
            .Add("folder", Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))))
            .Add("MB", FolderMB(folder), 1)
            .Add("files", (long)Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Length)
            .ToString();

    private static double FolderMB(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / (1024.0 * 1024.0);

    /// <summary>
    /// Runs one child; it prints a line at its first drawn frame, and when it closes its peak memory and where its
    /// memory was at the end of the play time (<see cref="MemoryBreakdown"/>).
    /// </summary>
    private static (double firstFrameMs, double peakMB, string parts) Child(string which, double playSeconds)
    {
        var clock = Stopwatch.StartNew();
        double first = double.NaN, peak = double.NaN;
        var parts = "";
        WindowBench.Child(line =>
        {
            if (line == "first-frame") first = clock.Elapsed.TotalMilliseconds;
            else if (line.StartsWith("peak-mb ", StringComparison.Ordinal)) peak = double.Parse(line.AsSpan(8), CultureInfo.InvariantCulture);
            else if (line.StartsWith("memory ", StringComparison.Ordinal)) parts = line[7..];
        }, "startup", which, playSeconds.ToString(CultureInfo.InvariantCulture));
        return (first, peak, parts);
    }

    private static long PeakWorkingSet()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.PeakWorkingSet64;
    }

    /// <summary>The child's side: open the window, say when the first frame is drawn, close after the play time.</summary>
    public static int RunChild(string which, double playSeconds)
    {
        var drawn = false;
        var clock = new Stopwatch();
        var parts = "";
        var peakBytes = 0L;
        void Drawn(Microsoft.Xna.Framework.Game window)
        {
            if (!drawn)
            {
                drawn = true;
                Console.Out.WriteLine("first-frame");
                Console.Out.Flush();
                State.SV.unlimited = true;
                clock.Start();
            }
            if (clock.Elapsed.TotalSeconds >= playSeconds && parts.Length == 0)
            {
                // Read while the window is still open (closing it frees the driver's memory), the peak first, before
                // reading the breakdown costs memory of its own.
                peakBytes = PeakWorkingSet();
                parts = MemoryBreakdown.Line();
                window.Exit();
            }
        }
        if (which is "empty" or "sprite")
        {
            using var window = new EmptyWindow(1280, 720, Drawn) { DrawSprite = which == "sprite" };
            window.Run();
        }
        else
        {
            var dir = Directory.CreateTempSubdirectory("brickfront-bench-");
            try
            {
                // Started the way a player starts it, from the entry point and through the whole start-up of the
                // game's window, over a fresh data folder: at the title screen for the first frame; in the endless
                // battle with the bot at the controls when it plays on. Paced as in play (vertical sync aside: 60
                // frames a second). A time limit makes it a scripted run, which prints a failure rather than wait on a
                // message box.
                var args = new List<string> { "--data-dir", dir.FullName, "--quit-after", (playSeconds + 60).ToString(CultureInfo.InvariantCulture) };
                if (playSeconds > 0)
                    args.AddRange(["--bot", "--seed", "1", "--scene", State.SceneIndex.UnlimitedBattle.ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720", "--windowed"]);
                var status = Desktop.Program.Run(args.ToArray(), new FrameProbe { Drawn = Drawn, Paced = true });
                if (status != WindowedGame.ExitOk) return status;
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }
        if (peakBytes == 0) peakBytes = PeakWorkingSet();
        Console.Out.WriteLine("peak-mb " + (peakBytes / (1024.0 * 1024.0)).ToString(CultureInfo.InvariantCulture));
        Console.Out.WriteLine("memory " + parts);
        return 0;
    }
}
