using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// Where the processor draws, the window asks SDL for an X visual whose swaps keep the back buffer. A visual SDL
/// cannot start with (here one the virtual display does not have, asked for through BRICKFRONT_TRY_VISUAL) must
/// never cost the player the game: the window starts again with the system's own choice. A machine without OpenGL at
/// all still stops with its one line.
/// </summary>
public sealed class VisualFallbackWindowTests : IDisposable
{
    private const string FallbackLine = "drawing: the window could not start with the X visual 0x7fff (";

    private readonly TempFolder _dir = new("brickfront-visual-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_visual_the_window_cannot_start_with_is_given_up_and_the_game_plays_drawn_and_heard_in_a_plain_window()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var shot = Path.Combine(_dir, "shot.png");
        var wav = Path.Combine(_dir, "mix.wav");
        var conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24",
            new Dictionary<string, string?> { ["BRICKFRONT_TRY_VISUAL"] = "0x7fff", ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null },
            null, "--data-dir", _dir, "--bot", "--seed", "7", "--quit-after", "4", "--screenshot", shot);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.DoesNotContain("no OpenGL", output);
        Assert.DoesNotContain("X visual", output); // the player is not told about a speed-up given up
        var log = File.ReadAllLines(Path.Combine(_dir, "brickfront.log"));
        Assert.Single(log, l => l.Contains(FallbackLine));
        Assert.Single(log, l => l.Contains("drawing: only what changes is drawn, into a picture copied to the window each frame"));
        Assert.Contains(log, l => l.Contains("sound: the audio device is open"));

        var (w, h, pixels) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        Assert.True(new HashSet<uint>(pixels).Count >= 16, "the screenshot is nearly blank");
        var middle = new HashSet<uint>();
        for (var y = 0; y < h; y += 4) middle.Add(pixels[y * w + w / 2]);
        Assert.True(middle.Count >= 4, "the middle of the window shows no battlefield");

        // The sound device was opened again in the new window, and the battle is heard through it.
        var loud = LoudSamples(File.ReadAllBytes(wav));
        Assert.True(loud > 10_000, $"only {loud} audible samples were recorded");
    }

    /// <summary>Samples louder than a whisper in a WAV file's data (the device's 16-bit or 32-bit float samples).</summary>
    private static int LoudSamples(byte[] b)
    {
        var at = System.Text.Encoding.ASCII.GetString(b).IndexOf("data", StringComparison.Ordinal);
        var fmt = System.Text.Encoding.ASCII.GetString(b).IndexOf("fmt ", StringComparison.Ordinal);
        if (at < 0 || fmt < 0) return 0;
        var bits = BitConverter.ToUInt16(b, fmt + 22);
        var loud = 0;
        for (var i = at + 8; i + bits / 8 <= b.Length; i += bits / 8)
            if (MathF.Abs(bits == 32 ? BitConverter.ToSingle(b, i) : BitConverter.ToInt16(b, i) / 32768f) > 0.01f) loud++;
        return loud;
    }

    [Fact]
    public void Without_OpenGL_the_second_start_fails_too_and_the_game_stops_with_one_line_and_status_2()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24",
            new Dictionary<string, string?> { ["BRICKFRONT_TRY_VISUAL"] = "0x7fff", ["LIBGL_DRIVERS_PATH"] = "/nonexistent", ["MESA_LOADER_DRIVER_OVERRIDE"] = "none" },
            null, "--data-dir", _dir, "--quit-after", "30");

        Assert.Equal(2, exit);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("no OpenGL: ", line);
        var log = File.ReadAllText(Path.Combine(_dir, "brickfront.log"));
        var gaveUp = log.IndexOf(FallbackLine, StringComparison.Ordinal);
        Assert.True(gaveUp >= 0, log);
        Assert.True(log.IndexOf("[error] no OpenGL: ", gaveUp, StringComparison.Ordinal) > gaveUp, log);
    }
}
