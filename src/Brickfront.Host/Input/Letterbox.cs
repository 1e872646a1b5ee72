using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.Host.Input;

/// <summary>
/// Where the 1280×720 canvas sits in a window of any size: scaled as large as fits with its shape kept (or, for sharp
/// scaling, at the largest whole multiple that fits), centred, with bars on the sides that are left over. Maps pointer positions back onto the canvas for hit tests.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The canvas fitted into a window of <paramref name="windowWidth"/>×<paramref name="windowHeight"/> pixels.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        var scale = MathF.Min(windowWidth / Canvas.Width, windowHeight / Canvas.Height);
        // Whole pixels, never wider or taller than the window; the rounding error is split between the bars.
        var w = Math.Min(windowWidth, (int)MathF.Round(Canvas.Width * scale));
        var h = Math.Min(windowHeight, (int)MathF.Round(Canvas.Height * scale));
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// The canvas at the largest whole multiple of its size that fits the window, centred, every canvas pixel a square
    /// of whole window pixels. A window smaller than the canvas holds no whole multiple: there it is fitted as by
    /// <see cref="Fit"/>.
    /// </summary>
    public static Letterbox Whole(int windowWidth, int windowHeight)
    {
        var k = Math.Min(windowWidth / (int)Canvas.Width, windowHeight / (int)Canvas.Height);
        if (k < 1) return Fit(windowWidth, windowHeight);
        int w = (int)Canvas.Width * k, h = (int)Canvas.Height * k;
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>The canvas in a window as the scaling chosen places it: <see cref="Whole"/> when sharp, else <see cref="Fit"/>.</summary>
    public static Letterbox Of(int windowWidth, int windowHeight, bool sharp) =>
        sharp ? Whole(windowWidth, windowHeight) : Fit(windowWidth, windowHeight);

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Window pixels per canvas pixel, across and down.</summary>
    public Vector2 Scale => new(Width / Canvas.Width, Height / Canvas.Height);

    /// <summary>The canvas point under a window point (outside the canvas when the point is on a bar).</summary>
    public Vector2 ToCanvas(Vector2 window) =>
        IsEmpty ? new Vector2(-1, -1) : new Vector2((window.X - X) * Canvas.Width / Width, (window.Y - Y) * Canvas.Height / Height);

    /// <summary>The window point of a canvas point.</summary>
    public Vector2 ToWindow(Vector2 canvas) => new(X + canvas.X * Width / Canvas.Width, Y + canvas.Y * Height / Canvas.Height);
}
