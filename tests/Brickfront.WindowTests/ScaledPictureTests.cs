using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// A window whose scale is not a whole number shows the canvas evenly scaled: drawn at a whole multiple of its size
/// and scaled down with linear filtering, every canvas pixel counts in proportion to the window pixels it covers, so
/// the small captions keep their strokes and shadows apart. Nearest-pixel scaling drops or doubles whole rows and
/// columns of the canvas instead, which is what made the text blur and merge.
/// </summary>
public sealed class ScaledPictureTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-scaled-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void At_a_scale_that_is_not_whole_the_window_shows_the_canvas_evenly_scaled()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // The endless game-over screen, with its captions and buttons, stands still: no ad comes over it.
        var reference = Shot(1280, 720);
        foreach (var (w, h) in new[] { (1000, 900), (1920, 1080) })
        {
            var shot = Shot(w, h);
            var box = Brickfront.Host.Input.Letterbox.Fit(w, h);
            var expected = AreaScaled(reference, box.Width, box.Height);
            double sum = 0;
            var far = 0;
            for (var y = 0; y < box.Height; y++)
            for (var x = 0; x < box.Width; x++)
            {
                var a = shot.Pixels[(box.Y + y) * w + box.X + x];
                var e = expected[y * box.Width + x];
                var d = Math.Abs((int)(a >> 16 & 255) - e.R) + Math.Abs((int)(a >> 8 & 255) - e.G) + Math.Abs((int)(a & 255) - e.B);
                sum += d;
                if (d > 96) far++;
            }
            var mean = sum / (box.Width * box.Height);
            var farShare = far / (double)(box.Width * box.Height);
            // Drawn evenly the picture is within a shade of the canvas averaged over each window pixel; nearest-pixel
            // scaling comes out three to fifteen times as far off, with a pixel in a hundred off by a third of the range.
            Assert.True(mean < 2.5 && farShare < 0.002, $"{w}x{h}: mean difference {mean:0.00}, {farShare:P2} of the pixels far off");
        }
    }

    private (int Width, int Height, uint[] Pixels) Shot(int width, int height) =>
        StillScreenShot.Take(Path.Combine(_dir, $"{width}x{height}"), width, height);

    /// <summary>The picture scaled to <paramref name="w"/>×<paramref name="h"/>, each pixel the average of what it covers.</summary>
    private static (double R, double G, double B)[] AreaScaled((int Width, int Height, uint[] Pixels) from, int w, int h)
    {
        var result = new (double R, double G, double B)[w * h];
        double sx = from.Width / (double)w, sy = from.Height / (double)h;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            double x0 = x * sx, x1 = (x + 1) * sx, y0 = y * sy, y1 = (y + 1) * sy;
            double r = 0, g = 0, b = 0, total = 0;
            for (var iy = (int)y0; iy < y1 && iy < from.Height; iy++)
            for (var ix = (int)x0; ix < x1 && ix < from.Width; ix++)
            {
                var weight = (Math.Min(x1, ix + 1) - Math.Max(x0, ix)) * (Math.Min(y1, iy + 1) - Math.Max(y0, iy));
                var p = from.Pixels[iy * from.Width + ix];
                r += (p >> 16 & 255) * weight;
                g += (p >> 8 & 255) * weight;
                b += (p & 255) * weight;
                total += weight;
            }
            result[y * w + x] = (r / total, g / total, b / total);
        }
        return result;
    }
}
