namespace Brickfront.Host.Art;

/// <summary>
/// The game's palette. Every sprite draws from these ramps so the art hangs together; all of
/// them are chosen to read against the dark battlefield floor (about #1a1c24).
/// </summary>
internal static class ArtColours
{
    // Neutral blue-greys, darkest to lightest.
    public static readonly uint Ink = Rgba.FromRgb(0x0d0e13);
    public static readonly uint Night = Rgba.FromRgb(0x1c1e27);
    public static readonly uint Slate = Rgba.FromRgb(0x2e323f);
    public static readonly uint Iron = Rgba.FromRgb(0x4a5061);
    public static readonly uint Steel = Rgba.FromRgb(0x6f778a);
    public static readonly uint Silver = Rgba.FromRgb(0x9ca5b7);
    public static readonly uint Mist = Rgba.FromRgb(0xc9d0dd);
    public static readonly uint White = Rgba.FromRgb(0xf5f7fb);

    // Gold: the player's colour.
    public static readonly uint GoldDeep = Rgba.FromRgb(0x5a370c);
    public static readonly uint GoldDark = Rgba.FromRgb(0x9b6216);
    public static readonly uint Gold = Rgba.FromRgb(0xd99d25);
    public static readonly uint GoldLight = Rgba.FromRgb(0xf6cf4b);
    public static readonly uint GoldPale = Rgba.FromRgb(0xfff0a3);

    // Reds.
    public static readonly uint RedDeep = Rgba.FromRgb(0x4b0f17);
    public static readonly uint RedDark = Rgba.FromRgb(0x8f1f26);
    public static readonly uint Red = Rgba.FromRgb(0xd83b36);
    public static readonly uint RedLight = Rgba.FromRgb(0xff7b5e);

    // Fire.
    public static readonly uint Orange = Rgba.FromRgb(0xff9b2d);
    public static readonly uint Yellow = Rgba.FromRgb(0xffe35e);
    public static readonly uint Smoke = Rgba.FromRgb(0x3d3a44);

    // Brick.
    public static readonly uint BrickDeep = Rgba.FromRgb(0x451a12);
    public static readonly uint BrickDark = Rgba.FromRgb(0x7e2f1d);
    public static readonly uint Brick = Rgba.FromRgb(0xb0492b);
    public static readonly uint BrickLight = Rgba.FromRgb(0xd9703f);
    public static readonly uint Mortar = Rgba.FromRgb(0x5c4a44);

    // Greens.
    public static readonly uint GreenDeep = Rgba.FromRgb(0x0f301b);
    public static readonly uint GreenDark = Rgba.FromRgb(0x1d5a2c);
    public static readonly uint Green = Rgba.FromRgb(0x36913e);
    public static readonly uint GreenLight = Rgba.FromRgb(0x71c44e);
    public static readonly uint GreenPale = Rgba.FromRgb(0xbde66b);

    // Olive and rust, for armour that is taking hits.
    public static readonly uint OliveDark = Rgba.FromRgb(0x434016);
    public static readonly uint Olive = Rgba.FromRgb(0x76702a);
    public static readonly uint OliveLight = Rgba.FromRgb(0xa9a044);
    public static readonly uint RustDark = Rgba.FromRgb(0x4e2516);
    public static readonly uint Rust = Rgba.FromRgb(0x8a4424);
    public static readonly uint RustLight = Rgba.FromRgb(0xc0703a);

    // Violet, used sparingly for the upgrade pickup's tile.
    public static readonly uint VioletDeep = Rgba.FromRgb(0x2a1848);
    public static readonly uint VioletDark = Rgba.FromRgb(0x4a2a7a);

    // Water.
    public static readonly uint BlueDeep = Rgba.FromRgb(0x0c2352);
    public static readonly uint BlueDark = Rgba.FromRgb(0x17458d);
    public static readonly uint Blue = Rgba.FromRgb(0x2b6fd0);
    public static readonly uint BlueLight = Rgba.FromRgb(0x64adf5);
    public static readonly uint Foam = Rgba.FromRgb(0xcdeeff);

    // Cyan, for the fortified base wall and shields.
    public static readonly uint CyanDark = Rgba.FromRgb(0x146a79);
    public static readonly uint Cyan = Rgba.FromRgb(0x36c1d1);
    public static readonly uint CyanLight = Rgba.FromRgb(0xa7f2fa);

    // Stone for the plinth and the border ring.
    public static readonly uint StoneDeep = Rgba.FromRgb(0x24212a);
    public static readonly uint StoneDark = Rgba.FromRgb(0x3a3542);
    public static readonly uint Stone = Rgba.FromRgb(0x58505f);
    public static readonly uint StoneLight = Rgba.FromRgb(0x7c7283);

    // Floor.
    public static readonly uint FloorBase = Rgba.FromRgb(0x1a1c24);
    public static readonly uint FloorDark = Rgba.FromRgb(0x16181f);
    public static readonly uint FloorLight = Rgba.FromRgb(0x1f222b);
}
