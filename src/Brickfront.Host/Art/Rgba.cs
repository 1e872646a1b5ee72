namespace Brickfront.Host.Art;

/// <summary>Colour packing shared by the art: 0xAABBGGRR, i.e. bytes R, G, B, A in memory.</summary>
public static class Rgba
{
    public const uint Transparent = 0u;

    /// <summary>Packs an opaque colour written the usual way, 0xRRGGBB.</summary>
    public static uint FromRgb(uint rgb) => Pack((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    public static uint Pack(byte r, byte g, byte b, byte a) =>
        a == 0 ? Transparent : (uint)r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);

    /// <summary>Same colour with a new alpha (straight, not premultiplied).</summary>
    public static uint WithAlpha(uint packed, byte a) => a == 0 ? Transparent : (packed & 0x00FFFFFFu) | ((uint)a << 24);

    public static byte R(uint packed) => (byte)packed;

    public static byte G(uint packed) => (byte)(packed >> 8);

    public static byte B(uint packed) => (byte)(packed >> 16);

    public static byte A(uint packed) => (byte)(packed >> 24);
}
