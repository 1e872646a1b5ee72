namespace Brickfront.Host.Art;

/// <summary>
/// All of the game's pixel art, written as text maps: one string per row, one character per
/// pixel, looked up in the sprite's palette ('.' is always transparent). Direction variants of
/// tanks are produced by rotating the "up" map, so the four facings are exact rotations.
/// </summary>
public static partial class SpriteArt
{
    private static readonly Lazy<IReadOnlyList<SpriteMap>> maps = new(CreateMaps);

    private static readonly Lazy<IReadOnlyList<string>> names = new(() => Array.AsReadOnly(Maps.Select(m => m.Name).ToArray()));

    /// <summary>Every sprite name in the atlas apart from the font glyphs.</summary>
    public static IReadOnlyList<string> Names => names.Value;

    internal static IReadOnlyList<SpriteMap> Maps => maps.Value;

    /// <summary>Rasterises every map plus the font glyphs and packs them into one atlas.</summary>
    public static PixelAtlas BuildAtlas() => BuildAtlas(ArtPalette.Default);

    /// <summary>
    /// The atlas in one of the two palettes; both have the same layout (every sprite at the same place, the same
    /// pixels drawn), so a renderer may swap one for the other.
    /// </summary>
    public static PixelAtlas BuildAtlas(ArtPalette palette)
    {
        var images = new List<KeyValuePair<string, PixelImage>>(Maps.Count + 100);
        foreach (var map in Maps)
        {
            var colours = palette == ArtPalette.HighContrast ? HighContrast.Recolour(map.Name, map.Palette) : map.Palette;
            images.Add(new(map.Name, Rasterize(map.Name, map.Rows, colours)));
        }

        foreach (var glyph in PixelFont.GlyphMaps)
        {
            images.Add(new(glyph.Name, Rasterize(glyph.Name, glyph.Rows, glyph.Palette)));
        }

        return PixelAtlas.Pack(images);
    }

    /// <summary>
    /// Turns a text map into pixels. A map that is empty, ragged or uses a character its palette
    /// does not define is a mistake in the art, so it fails loudly with the sprite's name.
    /// </summary>
    internal static PixelImage Rasterize(string name, IReadOnlyList<string> rows, IReadOnlyDictionary<char, uint> palette)
    {
        int width = CheckShape(name, rows);
        var image = new PixelImage(width, rows.Count);
        for (int y = 0; y < rows.Count; y++)
        {
            string row = rows[y];
            for (int x = 0; x < width; x++)
            {
                char c = row[x];
                if (c == '.')
                {
                    continue;
                }

                if (!palette.TryGetValue(c, out uint colour))
                {
                    throw new FormatException($"Sprite '{name}': row {y}, column {x} uses '{c}', which its palette does not define.");
                }

                image[x, y] = Rgba.A(colour) == 0 ? Rgba.Transparent : colour;
            }
        }

        return image;
    }

    /// <summary>Checks that a map is a non-empty rectangle and returns its width.</summary>
    internal static int CheckShape(string name, IReadOnlyList<string> rows)
    {
        if (rows.Count == 0 || rows[0].Length == 0)
        {
            throw new FormatException($"Sprite '{name}' has no pixels.");
        }

        int width = rows[0].Length;
        for (int y = 1; y < rows.Count; y++)
        {
            if (rows[y].Length != width)
            {
                throw new FormatException($"Sprite '{name}': row {y} is {rows[y].Length} pixels wide, expected {width}.");
            }
        }

        return width;
    }

    /// <summary>Quarter turn anticlockwise: what faced up now faces left.</summary>
    internal static string[] RotateLeft(string name, string[] rows)
    {
        int w = CheckShape(name, rows), h = rows.Length;
        var result = new string[w];
        var line = new char[h];
        for (int r = 0; r < w; r++)
        {
            for (int c = 0; c < h; c++)
            {
                line[c] = rows[c][w - 1 - r];
            }

            result[r] = new string(line);
        }

        return result;
    }

    /// <summary>Quarter turn clockwise: what faced up now faces right.</summary>
    internal static string[] RotateRight(string name, string[] rows)
    {
        int w = CheckShape(name, rows), h = rows.Length;
        var result = new string[w];
        var line = new char[h];
        for (int r = 0; r < w; r++)
        {
            for (int c = 0; c < h; c++)
            {
                line[c] = rows[h - 1 - c][r];
            }

            result[r] = new string(line);
        }

        return result;
    }

    /// <summary>Half turn: what faced up now faces down.</summary>
    internal static string[] RotateHalf(string name, string[] rows)
    {
        CheckShape(name, rows);
        var result = new string[rows.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            var line = rows[rows.Length - 1 - r].ToCharArray();
            Array.Reverse(line);
            result[r] = new string(line);
        }

        return result;
    }

    /// <summary>
    /// Paints <paramref name="over"/> on top of <paramref name="under"/>: every character other
    /// than '.' in the overlay replaces the one beneath. Used for damage marks and emblems.
    /// </summary>
    internal static string[] Overlay(string name, string[] under, string[] over)
    {
        int w = CheckShape(name, under);
        if (CheckShape(name, over) != w || over.Length != under.Length)
        {
            throw new FormatException($"Sprite '{name}': overlay is not the size of the map beneath it.");
        }

        var result = new string[under.Length];
        for (int y = 0; y < under.Length; y++)
        {
            var line = under[y].ToCharArray();
            for (int x = 0; x < w; x++)
            {
                if (over[y][x] != '.')
                {
                    line[x] = over[y][x];
                }
            }

            result[y] = new string(line);
        }

        return result;
    }

    internal static Dictionary<char, uint> Palette(params (char Key, uint Colour)[] entries)
    {
        var palette = new Dictionary<char, uint>(entries.Length);
        foreach (var (key, colour) in entries)
        {
            palette.Add(key, colour);
        }

        return palette;
    }

    /// <summary>A copy of <paramref name="basePalette"/> with some entries replaced or added.</summary>
    internal static Dictionary<char, uint> Palette(IReadOnlyDictionary<char, uint> basePalette, params (char Key, uint Colour)[] changes)
    {
        var palette = new Dictionary<char, uint>(basePalette);
        foreach (var (key, colour) in changes)
        {
            palette[key] = colour;
        }

        return palette;
    }

    private static System.Collections.ObjectModel.ReadOnlyCollection<SpriteMap> CreateMaps()
    {
        var list = new List<SpriteMap>(128);
        AddTanks(list);
        AddTerrain(list);
        AddEffects(list);
        AddPickups(list);
        AddUi(list);
        return list.AsReadOnly();
    }

    private static void Add(List<SpriteMap> list, string name, string[] rows, IReadOnlyDictionary<char, uint> palette) =>
        list.Add(new SpriteMap(name, rows, palette));

    /// <summary>Adds the four facings of an "up" map: up, left, down, right.</summary>
    private static void AddFacings(List<SpriteMap> list, string prefix, string suffix, string[] up, IReadOnlyDictionary<char, uint> palette)
    {
        Add(list, $"{prefix}_up{suffix}", up, palette);
        Add(list, $"{prefix}_left{suffix}", RotateLeft(prefix, up), palette);
        Add(list, $"{prefix}_down{suffix}", RotateHalf(prefix, up), palette);
        Add(list, $"{prefix}_right{suffix}", RotateRight(prefix, up), palette);
    }
}

/// <summary>One sprite as text: rows of palette characters.</summary>
internal sealed record SpriteMap(string Name, string[] Rows, IReadOnlyDictionary<char, uint> Palette);
