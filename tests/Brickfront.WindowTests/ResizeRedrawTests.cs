using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The window's size changed from outside while the game draws only what changed: the system hands the window new
/// buffers at once, before the game hears of the new size, so the frame drawn then must be drawn whole. The
/// developer check compares every frame drawn in part with a whole redraw.
/// </summary>
public sealed class ResizeRedrawTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-resize-");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(false)] // where the back buffer is the kept picture
    [InlineData(true)] // the picture kept in a render target
    public void Frames_drawn_while_the_window_is_resized_are_the_picture_of_a_whole_redraw(bool swap)
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(WindowTests.OnPath("xdotool"), "xdotool is not installed: the window cannot be resized");
        var environment = new Dictionary<string, string?> { ["BRICKFRONT_REDRAW_CHECK"] = "1", ["BRICKFRONT_SWAP"] = swap ? "1" : null };
        // Each size is held long enough for the window to settle and draw in part again before the next change; the
        // changes start from the window's appearance, which a busy machine may keep waiting for seconds.
        var (exit, output) = WindowTests.Run("-screen 0 1600x1000x24", environment,
            "w=$(timeout 60 xdotool search --sync --name Brickfront | head -1); sleep 4; " +
            "for s in '1366 768' '700 900' '1001 601' '1280 720' '900 500' '1100 700' '1000 600' '1400 800'; do xdotool windowsize $w $s; sleep 1; done",
            "--data-dir", _dir, "--bot", "--seed", "7", "--scene", "1", "--windowed", "--width", "1000", "--height", "600", "--quit-after", "14");

        AssertIdentical(exit, output);
    }

    [Fact]
    public void A_window_made_smaller_than_allowed_is_set_back_and_drawn_whole()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(WindowTests.OnPath("xdotool"), "xdotool is not installed: the window cannot be resized");
        // 320×180 is the smallest window: 200×100 is put back to it, the size the game drew at just before, while the
        // system has given the window new buffers twice.
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", new Dictionary<string, string?> { ["BRICKFRONT_REDRAW_CHECK"] = "1" },
            "w=$(timeout 60 xdotool search --sync --name Brickfront | head -1); sleep 4; " +
            "for s in '320 180' '200 100' '1000 600' '100 50'; do xdotool windowsize $w $s; sleep 1.5; done",
            "--data-dir", _dir, "--bot", "--seed", "7", "--scene", "1", "--windowed", "--width", "1000", "--height", "600", "--quit-after", "11");

        AssertIdentical(exit, output);
    }

    private static void AssertIdentical(int exit, string output)
    {
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("redraw check: ", StringComparison.Ordinal));
        Assert.Matches(@"^redraw check: \d+ frames identical to a whole redraw", line);
    }
}
