using System.Diagnostics;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The real game in a real window, under a virtual X display with software OpenGL and a silent sound device. Skipped
/// (and reported as skipped) where the virtual display is not installed.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brickfront-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_bot_plays_the_endless_battle_in_a_window_that_closes_cleanly_with_a_screenshot(int width, int height)
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, output) = RunGame(
            $"-screen 0 {width}x{height}x24",
            "--data-dir", _dir, "--bot", "--seed", "7", "--width", width.ToString(), "--height", height.ToString(),
            "--quit-after", "4", "--screenshot", shot);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was saved:\n{output}");
        var (w, h, pixels) = PngReader.Read(shot);
        Assert.Equal((width, height), (w, h));

        // Not a blank or single-colour frame: the battlefield, its side panels and the tanks bring many colours.
        var colours = new HashSet<uint>(pixels);
        Assert.True(colours.Count >= 16, $"the screenshot holds only {colours.Count} colours");

        // The 15-cell battlefield fills the height in the middle: its centre column differs from the side panels.
        var middle = new HashSet<uint>();
        for (var y = 0; y < h; y += 4) middle.Add(pixels[y * w + w / 2]);
        Assert.True(middle.Count >= 4, "the middle of the window shows no battlefield");

        // The window remembers its size for the next start.
        var prefs = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        Assert.Contains($"\"WindowWidth\": {width}", prefs);
        Assert.Contains($"\"WindowHeight\": {height}", prefs);
    }

    [Fact]
    public void The_battle_is_heard_through_the_sound_device()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // OpenAL Soft's wave driver records the real mix to a file.
        var wav = Path.Combine(_dir, "mix.wav");
        var conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var (exit, output) = RunGame("-screen 0 1280x720x24", new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null },
            "--data-dir", _dir, "--bot", "--seed", "7", "--quit-after", "4");

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.DoesNotContain("no sound", output);
        var loud = LoudSamples(wav);
        // The spawn, the bot's shots and their hits: far more than a click's worth of sound.
        Assert.True(loud > 10_000, $"only {loud} audible samples were recorded");
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silently_and_says_so_once()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var (exit, output) = RunGame("-screen 0 1280x720x24", new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-driver" },
            "--data-dir", _dir, "--bot", "--seed", "7", "--quit-after", "2");

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Single(output.Split('\n'), line => line.StartsWith("no sound:", StringComparison.Ordinal));
    }

    /// <summary>Samples louder than a whisper in a WAV file of 16-bit or 32-bit float samples.</summary>
    private static int LoudSamples(string path)
    {
        var b = File.ReadAllBytes(path);
        int bits = 16, format = 1, loud = 0;
        for (var at = 12; at + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var size = (int)Math.Min(BitConverter.ToUInt32(b, at + 4), (uint)(b.Length - at - 8));
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(b, at + 8);
                bits = BitConverter.ToUInt16(b, at + 22);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format at the start of its sub-format.
                if (format == 0xFFFE) format = BitConverter.ToUInt16(b, at + 32);
            }
            else if (id == "data")
            {
                for (var i = at + 8; i + bits / 8 <= at + 8 + size; i += bits / 8)
                {
                    var v = format == 3 && bits == 32 ? BitConverter.ToSingle(b, i) : BitConverter.ToInt16(b, i) / 32768f;
                    if (MathF.Abs(v) > 0.01f) loud++;
                }
            }
            at += 8 + size + (size & 1);
        }
        return loud;
    }

    private static (int Exit, string Output) RunGame(string screen, params string[] args) => RunGame(screen, new(), args);

    private static (int Exit, string Output) RunGame(string screen, Dictionary<string, string?> environment, params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Brickfront.Desktop.dll");
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", screen, DotnetHost(), game }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Software GL on one thread; a silent OpenAL device, since test machines have no sound card.
        start.Environment["LP_NUM_THREADS"] = "1";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in environment) start.Environment[k] = v;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not close within two minutes");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The dotnet host running the tests (the SDK names it), else the one on the path.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }
}
