using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The DISPLAY page's choices in the real window: each scaling keeps the art crisp at every window size (SHARP shows
/// every canvas pixel as a square of whole window pixels; FIT, drawn at a whole multiple and scaled down smoothly,
/// softens at most one window pixel across any edge), the frame-rate corner shows, and the page's screen mode and
/// F11 are one switch.
/// </summary>
public sealed class DisplayWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-display-");

    public void Dispose() => _dir.Dispose();

    /// <summary>The canvas itself: the same screen in a window of its size, taken once for every test here.</summary>
    private static readonly Lazy<(int Width, int Height, uint[] Pixels)> Reference = new(() =>
    {
        using var dir = new TempFolder("brickfront-display-ref-");
        return StillScreenShot.Take(dir, 1280, 720, "{}");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    [Theory]
    [InlineData(1366, 768, 1)]
    [InlineData(1920, 1080, 1)] // one and a half times: the canvas once, bars all round
    [InlineData(2600, 1500, 2)]
    public void Sharp_scaling_shows_the_canvas_at_a_whole_multiple_with_black_bars_and_no_soft_pixel_at_any_edge(int width, int height, int multiple)
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var reference = Reference.Value;
        var shot = StillScreenShot.Take(_dir, width, height, "{\"Scaling\": 1}");
        int bw = 1280 * multiple, bh = 720 * multiple, bx = (width - bw) / 2, by = (height - bh) / 2;
        var box = new Brickfront.Host.Input.Letterbox(bx, by, bw, bh);
        var off = 0;
        var bars = 0;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var p = shot.Pixels[y * width + x] & 0xFFFFFF;
            if (x < bx || y < by || x >= bx + bw || y >= by + bh)
            {
                if (p != 0) bars++;
                continue;
            }
            if (p != (reference.Pixels[(y - by) / multiple * 1280 + (x - bx) / multiple] & 0xFFFFFF)) off++;
        }
        Assert.True(bars == 0, $"{width}x{height}: {bars} bar pixels not black");
        // Each window pixel is its canvas pixel's colour, but where the edge of a glyph drawn at a scale that is not
        // whole falls on the middle of a pixel, which the graphics may round either way in a window of another size.
        Assert.True(off < bw * bh / 1000, $"{width}x{height}: {off} window pixels not their canvas pixel's colour");
        var (edges, worst, at) = SoftestEdge(reference, shot, box);
        Assert.True(edges >= 100, $"only {edges} edges found on the screen");
        Assert.True(worst == 0, $"{width}x{height}: {worst} softened pixels across the edge at {at}");
    }

    [Theory]
    [InlineData(1000, 600)] // smaller than the canvas
    [InlineData(1600, 900)] // 1.25 times
    [InlineData(1920, 1080)] // 1.5 times
    public void Fit_scaling_fills_the_window_and_softens_at_most_one_pixel_across_an_edge(int width, int height)
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var reference = Reference.Value;
        // FIT is the default: no setting at all.
        var shot = StillScreenShot.Take(_dir, width, height, "{}");
        var box = Brickfront.Host.Input.Letterbox.Fit(width, height);
        Assert.True(box.Width == width || box.Height == height, "the canvas does not fill the window's width or height");
        var (edges, worst, at) = SoftestEdge(reference, shot, box);
        // The test needs edges to look at: the screen's panels, buttons and large captions give hundreds.
        Assert.True(edges >= 100, $"only {edges} edges found on the screen");
        Assert.True(worst <= 1, $"{width}x{height}: {worst} softened pixels across the edge at {at}");
    }

    [Fact]
    public void The_pages_screen_mode_and_F11_are_one_switch_and_the_pages_choices_are_followed_at_once_and_stored()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(WindowTests.OnPath("xdotool"), "xdotool is not installed: no keys or clicks can be sent to the window");
        // A window the screen's size: full screen comes about even with nobody on the virtual display to carry it out.
        // The page is opened by the mouse (the title, SETTINGS, DISPLAY); F11 goes full screen and the page marks it;
        // the page's WINDOW goes back, marked; then the page's FULL SCREEN, the frame-rate corner and vsync off.
        var shot = Path.Combine(_dir, "last.png");
        const string click = "xdotool mousemove {0} {1} click 1; sleep 1";
        var script = string.Join("; ",
            // Once the window is up and has drawn its first frames.
            "until xdotool search --name Brickfront >/dev/null; do sleep 0.5; done", "sleep 3", string.Format(click, 640, 360), string.Format(click, 640, 384), string.Format(click, 895, 536),
            "w=$(xdotool search --name Brickfront | head -1)", "xdotool key --window $w F11", "sleep 2", "xdotool key --window $w F12", "sleep 1",
            string.Format(click, 590, 176), "sleep 1", "xdotool key --window $w F12", "sleep 1",
            string.Format(click, 810, 176), string.Format(click, 570, 476), string.Format(click, 570, 376), "sleep 1.5", "kill -TERM $p");
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", new Dictionary<string, string?>(), script,
            "--data-dir", _dir, "--seed", "3", "--windowed", "--width", "1280", "--height", "720", "--screenshot", shot);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");

        var taken = Directory.GetFiles(Path.Combine(_dir, "screenshots"), "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, taken.Length);
        Assert.Equal("full screen", Marked(PngReader.Read(taken[0]), "after F11"));
        Assert.Equal("window", Marked(PngReader.Read(taken[1]), "after the page's WINDOW"));
        var last = PngReader.Read(shot);
        Assert.Equal("full screen", Marked(last, "after the page's FULL SCREEN"));

        // The corner's white figures on their dark band, top left, where the menu's wall is otherwise.
        var white = 0;
        for (var y = 8; y < 36; y++)
        for (var x = 8; x < 200; x++)
            if ((last.Pixels[y * last.Width + x] & 0xFFFFFF) == 0xFFFFFF) white++;
        Assert.True(white > 50, $"the frame-rate corner is not shown ({white} white pixels in the corner)");

        var prefs = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        foreach (var stored in new[] { "\"Fullscreen\": 1", "\"FpsCorner\": 1", "\"Vsync\": 0" }) Assert.Contains(stored, prefs);
        Assert.DoesNotContain("Scaling", prefs);
        var log = File.ReadAllText(Path.Combine(_dir, "brickfront.log"));
        Assert.Contains("vertical sync off", log);
        Assert.DoesNotContain("full screen did not come about", log);
    }

    [Fact]
    public void With_sharp_scaling_the_mouse_presses_the_buttons_where_the_picture_shows_them()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(WindowTests.OnPath("xdotool"), "xdotool is not installed: no clicks can be sent to the window");
        // 1920×1080 holds the canvas once, 320 and 180 pixels in from the corner: DISPLAY and the frame-rate switch
        // are clicked there, where fitted they would be somewhere else entirely.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"Scaling\": 1}");
        const string click = "xdotool mousemove {0} {1} click 1; sleep 1";
        var script = string.Join("; ",
            "until xdotool search --name Brickfront >/dev/null; do sleep 0.5; done", "sleep 3",
            string.Format(click, 960, 540), string.Format(click, 320 + 640, 180 + 384), string.Format(click, 320 + 895, 180 + 536),
            string.Format(click, 320 + 570, 180 + 476), "kill -TERM $p");
        var (exit, output) = WindowTests.Run("-screen 0 1920x1080x24", new Dictionary<string, string?>(), script,
            "--data-dir", _dir, "--seed", "3", "--windowed", "--width", "1920", "--height", "1080");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("\"FpsCorner\": 1", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }

    /// <summary>Which of the page's WINDOW and FULL SCREEN is lit green (chosen), by the faces' colour left of their captions.</summary>
    private static string Marked((int Width, int Height, uint[] Pixels) shot, string when)
    {
        int Green(int left)
        {
            var n = 0;
            for (var y = 160; y < 192; y++)
            for (var x = left; x < left + 24; x++)
            {
                var p = shot.Pixels[y * shot.Width + x];
                int r = (int)(p >> 16 & 255), g = (int)(p >> 8 & 255), b = (int)(p & 255);
                if (g > r + 16 && g > b + 8) n++;
            }
            return n;
        }
        // WINDOW's face spans 490 to 690, FULL SCREEN's 700 to 920.
        var (window, full) = (Green(500), Green(710));
        return (window > 100, full > 100) switch
        {
            (true, false) => "window",
            (false, true) => "full screen",
            _ => $"{when}: {window} green pixels on WINDOW, {full} on FULL SCREEN",
        };
    }

    /// <summary>
    /// Looks at every straight edge of the canvas (<see cref="Edges"/>) in the window's picture: along the window line
    /// through the middle of the edge's rows (or columns), the window pixels whose filter reaches no farther than the
    /// edge's flat runs on either side must show both colours, and any pixel that is neither is a softened one. Returns
    /// how many edges there were and the most softened pixels across one of them, and where.
    /// </summary>
    private static (int Edges, int Worst, string? At) SoftestEdge((int Width, int Height, uint[] Pixels) canvas, (int Width, int Height, uint[] Pixels) shot,
        Brickfront.Host.Input.Letterbox box)
    {
        var s = box.Width / 1280.0;
        int edges = 0, worst = 0;
        string? worstAt = null;
        foreach (var across in new[] { true, false })
        foreach (var e in Edges(canvas, across))
        {
            var line = (across ? box.Y : box.X) + (int)Math.Floor((e.Line + 0.5) * s);
            var from = (int)Math.Ceiling((e.At - 3) * s - 0.5);
            var to = (int)Math.Floor((e.At + 3) * s - 0.5);
            int soft = 0, sawA = 0, sawB = 0;
            for (var i = from; i <= to; i++)
            {
                var p = across ? shot.Pixels[line * shot.Width + box.X + i] : shot.Pixels[(box.Y + i) * shot.Width + line];
                if (Near(p, e.A)) sawA++;
                else if (Near(p, e.B)) sawB++;
                else soft++;
            }
            var where = $"canvas {(across ? (e.At, e.Line) : (e.Line, e.At))}";
            Assert.True(sawA > 0 && sawB > 0, $"{shot.Width}x{shot.Height}: the edge at {where} is not in the window's picture");
            edges++;
            if (soft <= worst) continue;
            worst = soft;
            worstAt = where;
        }
        return (edges, worst, worstAt);
    }

    /// <summary>
    /// Straight edges of the canvas between two flat colours far apart: four pixels of one colour then four of the
    /// other along a line (across: along a row), the same on the three lines either side.
    /// </summary>
    private static List<(int Line, int At, uint A, uint B)> Edges((int Width, int Height, uint[] Pixels) canvas, bool across)
    {
        uint At(int along, int line) => canvas.Pixels[across ? line * canvas.Width + along : along * canvas.Width + line] & 0xFFFFFF;
        var (length, lines) = across ? (canvas.Width, canvas.Height) : (canvas.Height, canvas.Width);
        var found = new List<(int, int, uint, uint)>();
        for (var line = 3; line < lines - 3; line++)
        for (var at = 4; at <= length - 4; at++)
        {
            uint a = At(at - 1, line), b = At(at, line);
            if (Distance(a, b) < 96) continue;
            var flat = true;
            for (var l = line - 3; l <= line + 3 && flat; l++)
            for (var k = 1; k <= 4 && flat; k++)
                flat = At(at - k, l) == a && At(at + k - 1, l) == b;
            if (flat) found.Add((line, at, a, b));
        }
        return found;
    }

    private static int Distance(uint a, uint b) =>
        Math.Abs((int)(a >> 16 & 255) - (int)(b >> 16 & 255)) + Math.Abs((int)(a >> 8 & 255) - (int)(b >> 8 & 255)) + Math.Abs((int)(a & 255) - (int)(b & 255));

    private static bool Near(uint p, uint c) => Distance(p & 0xFFFFFF, c) <= 6;
}
