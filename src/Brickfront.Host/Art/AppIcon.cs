namespace Brickfront.Host.Art;

/// <summary>
/// The game's icon: the player's tank from the sprite art, scaled up pixel for pixel. The window sets it at start;
/// the files beside the project (<c>Icon/brickfront.png</c> for Linux desktops, <c>Icon/brickfront.ico</c> for the
/// Windows executable) are written from here by <c>--art-preview</c> and checked against it by the tests.
/// </summary>
public static class AppIcon
{
    public const string Sprite = "tank_player_up";

    /// <summary>The sizes held in the .ico file.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    /// <summary>The size of the PNG icon and of the window's icon.</summary>
    public const int PngSize = 256;

    /// <summary>The icon at <paramref name="size"/>×<paramref name="size"/>, packed 0xAABBGGRR, transparent around the tank.</summary>
    public static uint[] Pixels(int size) => Pixels(SpriteArt.BuildAtlas(), size);

    public static uint[] Pixels(PixelAtlas atlas, int size)
    {
        var r = atlas.Get(Sprite);
        var pixels = new uint[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            pixels[y * size + x] = atlas.PixelAt(r.X + x * r.W / size, r.Y + y * r.H / size);
        return pixels;
    }

    public static byte[] Png(PixelAtlas atlas, int size = PngSize) => PngWriter.Encode(size, size, Pixels(atlas, size), 1);

    /// <summary>A Windows icon file holding a PNG image for each of <see cref="IcoSizes"/>.</summary>
    public static byte[] Ico(PixelAtlas atlas)
    {
        var images = Array.ConvertAll(IcoSizes, s => Png(atlas, s));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits a pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The kinds of image a macOS icon file holds, each a PNG image of the given size: 16 to 512 points, at one and two
    /// pixels a point (the two-pixel ones are named for their point size).
    /// </summary>
    public static readonly (string Kind, int Size)[] IcnsImages =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512),
        ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>A macOS icon file (.icns) holding a PNG image for each of <see cref="IcnsImages"/>.</summary>
    public static byte[] Icns(PixelAtlas atlas)
    {
        var images = Array.ConvertAll(IcnsImages, i => (i.Kind, Png: Png(atlas, i.Size)));
        using var ms = new MemoryStream();
        void Word(uint v) => ms.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
        void Kind(string k) => ms.Write(System.Text.Encoding.ASCII.GetBytes(k));
        Kind("icns");
        Word((uint)(8 + images.Sum(i => 8 + i.Png.Length))); // the whole file, big-endian like every length in it
        foreach (var (kind, png) in images)
        {
            Kind(kind);
            Word((uint)(8 + png.Length));
            ms.Write(png);
        }
        return ms.ToArray();
    }

    /// <summary>Writes both icon files into <paramref name="folder"/>.</summary>
    public static void WriteFiles(string folder, PixelAtlas atlas)
    {
        Directory.CreateDirectory(folder);
        // As every file the game writes: beside the path, then renamed over a regular file or nothing only.
        Runtime.AtomicFile.Write(Path.Combine(folder, "brickfront.png"), Png(atlas), overFileOnly: true);
        Runtime.AtomicFile.Write(Path.Combine(folder, "brickfront.ico"), Ico(atlas), overFileOnly: true);
    }
}
