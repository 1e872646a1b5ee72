using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The window draws only what changed from frame to frame; its developer check compares every frame so drawn with
/// a whole redraw of the same frame, pixel for pixel, in a real battle played by the bot.
/// </summary>
public sealed class RedrawWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-redraw-");

    public void Dispose() => _dir.Dispose();

    /// <summary>The frames each run compares: the settling frames drawn whole, then a few seconds of play.</summary>
    private const int Frames = 150;

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1000, 600, false)] // drawn scaled, the scale not a whole number
    [InlineData(1000, 600, true)] // the picture kept in a render target and copied into a swapped back buffer
    public void Every_frame_drawn_in_part_is_the_picture_of_a_whole_redraw(int width, int height, bool swap)
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // The window closes once it has compared so many frames, however slowly a machine busy with other tests'
        // windows draws them (each checked frame is also drawn whole and read back); the time limit is only there for
        // a window that stops drawing.
        var environment = new Dictionary<string, string?>
        {
            ["BRICKFRONT_REDRAW_CHECK"] = "1",
            ["BRICKFRONT_REDRAW_CHECK_FRAMES"] = Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["BRICKFRONT_SWAP"] = swap ? "1" : null,
        };
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", environment, null,
            "--data-dir", _dir, "--bot", "--seed", "7", "--width", width.ToString(), "--height", height.ToString(), "--quit-after", "90");

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("redraw check: ", StringComparison.Ordinal));
        var counts = System.Text.RegularExpressions.Regex.Match(line, @"^redraw check: (\d+) frames identical to a whole redraw, (\d+) of them drawn in part");
        Assert.True(counts.Success, line);
        var frames = int.Parse(counts.Groups[1].Value);
        var inPart = int.Parse(counts.Groups[2].Value);
        // Seconds of battle: many frames, most of them drawn in part (a kept back buffer is drawn whole while the window settles).
        Assert.True(frames >= 60, line);
        Assert.True(frames == Frames, $"the window did not close after the frames asked for: {line}");
        Assert.True(inPart >= frames / 2, line);
        if (swap) Assert.DoesNotContain("the back buffer kept", line);
    }
}
