namespace Brickfront.Runtime;

/// <summary>An RGBA colour, 0..255 per channel, not premultiplied.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(byte a) => this with { A = a };

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>The draw layers of the battlefield, back to front.</summary>
public enum SortLayer
{
    Floor = 0,
    Terrain = 10,
    Marker = 15,
    Tank = 20,
    Shell = 30,
    Bush = 40,
    Pickup = 45,
    Effect = 50,
}

/// <summary>
/// Draws a sprite, by name, at its entity's position and rotation. The game compares sprites by name; the
/// front end may animate a name that has numbered frames (for example "water" as "water_0", "water_1", …).
/// </summary>
public sealed class SpriteRenderer : Component
{
    public string? sprite;
    public Rgba color = Rgba.White;
    public SortLayer Layer = SortLayer.Terrain;

    /// <summary>Size drawn, in cells.</summary>
    public float Width = 1f, Height = 1f;
}
