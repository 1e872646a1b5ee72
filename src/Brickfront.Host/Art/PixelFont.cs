namespace Brickfront.Host.Art;

/// <summary>
/// The game's own proportional bitmap font. Capitals and digits are 5x7, lower case has a
/// 5-pixel x-height with 2-pixel descenders. Every glyph sprite is <see cref="GlyphHeight"/>
/// tall with the baseline under row <see cref="Baseline"/> - 1, so glyphs drawn at the same y
/// line up. Glyphs are white; tint them when drawing. They live in the atlas as
/// <c>font:&lt;char code&gt;</c>, e.g. <c>font:65</c> for 'A'.
/// </summary>
public static class PixelFont
{
    /// <summary>Nominal cell: the advance of a full-width glyph (5 pixels plus 1 of spacing).</summary>
    public const int CellWidth = 6;

    /// <summary>Line height: glyph height plus one pixel between lines.</summary>
    public const int CellHeight = GlyphHeight + 1;

    /// <summary>Height of every glyph sprite, descenders included.</summary>
    public const int GlyphHeight = 9;

    /// <summary>Rows above the baseline (cap height).</summary>
    public const int Baseline = 7;

    /// <summary>Pixels of space after each glyph, already included in its advance.</summary>
    public const int Spacing = 1;

    public const char FirstChar = ' ';

    public const char LastChar = '~';

    public const char Fallback = '?';

    private static readonly string[] Sources = CreateSources();

    private static readonly string[] SpriteNames = CreateNames();

    private static readonly int[] Advances = CreateAdvances();

    private static readonly IReadOnlyDictionary<char, uint> GlyphPalette = new Dictionary<char, uint> { ['#'] = Rgba.FromRgb(0xffffff) };

    /// <summary>The atlas sprite name for a character code, e.g. "font:65".</summary>
    public static string SpriteName(char c) =>
        c >= FirstChar && c <= LastChar ? SpriteNames[c - FirstChar] : SpriteNames[Fallback - FirstChar];

    /// <summary>
    /// The sprite and advance for <paramref name="c"/>. Returns false for a character the font
    /// does not draw; the outputs then describe the '?' glyph, so callers can draw it as is.
    /// </summary>
    public static bool TryGlyph(char c, out string spriteName, out int advance)
    {
        bool known = c >= FirstChar && c <= LastChar;
        int index = (known ? c : Fallback) - FirstChar;
        spriteName = SpriteNames[index];
        advance = Advances[index];
        return known;
    }

    /// <summary>Advance of one character in source pixels (unknown characters measure as '?').</summary>
    public static int Advance(char c) => Advances[(c >= FirstChar && c <= LastChar ? c : Fallback) - FirstChar];

    /// <summary>Width of <paramref name="text"/> in source pixels: the sum of the glyph advances.</summary>
    public static int Measure(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        int width = 0;
        foreach (char c in text)
        {
            width += Advance(c);
        }

        return width;
    }

    /// <summary>Glyph maps for the atlas builder, one per character from ' ' to '~'.</summary>
    internal static IEnumerable<SpriteMap> GlyphMaps
    {
        get
        {
            for (int i = 0; i < Sources.Length; i++)
            {
                yield return new SpriteMap(SpriteNames[i], Rows(SpriteNames[i], Sources[i]), GlyphPalette);
            }
        }
    }

    /// <summary>Splits a glyph source into rows, padding glyphs without descenders to full height.</summary>
    private static string[] Rows(string name, string source)
    {
        var rows = source.Split('|');
        if (rows.Length == GlyphHeight)
        {
            return rows;
        }

        if (rows.Length != Baseline)
        {
            throw new FormatException($"Sprite '{name}' has {rows.Length} rows; glyphs have {Baseline} or {GlyphHeight}.");
        }

        var padded = new string[GlyphHeight];
        rows.CopyTo(padded, 0);
        for (int i = Baseline; i < GlyphHeight; i++)
        {
            padded[i] = new string('.', rows[0].Length);
        }

        return padded;
    }

    private static string[] CreateNames()
    {
        var result = new string[LastChar - FirstChar + 1];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = "font:" + (FirstChar + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return result;
    }

    private static int[] CreateAdvances()
    {
        var result = new int[Sources.Length];
        for (int i = 0; i < Sources.Length; i++)
        {
            int bar = Sources[i].IndexOf('|');
            result[i] = (bar < 0 ? Sources[i].Length : bar) + Spacing;
        }

        return result;
    }

    // Rows separated by '|'; '#' is ink. Seven rows sit on the baseline, nine reach below it.
    private static string[] CreateSources()
    {
        var glyphs = new Dictionary<char, string>
        {
            [' '] = "...|...|...|...|...|...|...",
            ['!'] = "#|#|#|#|#|.|#",
            ['"'] = "#.#|#.#|...|...|...|...|...",
            ['#'] = ".#.#.|.#.#.|#####|.#.#.|#####|.#.#.|.#.#.",
            ['$'] = "..#..|.####|#.#..|.###.|..#.#|####.|..#..",
            ['%'] = "##..#|##..#|...#.|..#..|.#...|#..##|#..##",
            ['&'] = ".##..|#..#.|#.#..|.#...|#.#.#|#..#.|.##.#",
            ['\''] = "#|#|.|.|.|.|.",
            ['('] = "..#|.#.|#..|#..|#..|.#.|..#",
            [')'] = "#..|.#.|..#|..#|..#|.#.|#..",
            ['*'] = ".....|..#..|#.#.#|.###.|#.#.#|..#..|.....",
            ['+'] = ".....|..#..|..#..|#####|..#..|..#..|.....",
            [','] = "..|..|..|..|..|.#|.#|#.|..",
            ['-'] = "....|....|....|####|....|....|....",
            ['.'] = ".|.|.|.|.|.|#",
            ['/'] = "....#|....#|...#.|..#..|.#...|#....|#....",
            ['0'] = ".###.|#...#|#..##|#.#.#|##..#|#...#|.###.",
            ['1'] = "..#..|.##..|..#..|..#..|..#..|..#..|.###.",
            ['2'] = ".###.|#...#|....#|...#.|..#..|.#...|#####",
            ['3'] = ".###.|#...#|....#|..##.|....#|#...#|.###.",
            ['4'] = "...#.|..##.|.#.#.|#..#.|#####|...#.|...#.",
            ['5'] = "#####|#....|####.|....#|....#|#...#|.###.",
            ['6'] = "..##.|.#...|#....|####.|#...#|#...#|.###.",
            ['7'] = "#####|....#|...#.|..#..|.#...|.#...|.#...",
            ['8'] = ".###.|#...#|#...#|.###.|#...#|#...#|.###.",
            ['9'] = ".###.|#...#|#...#|.####|....#|...#.|.##..",
            [':'] = ".|.|#|.|.|.|#",
            [';'] = "..|..|.#|..|..|..|.#|#.|..",
            ['<'] = "...#|..#.|.#..|#...|.#..|..#.|...#",
            ['='] = "....|....|####|....|####|....|....",
            ['>'] = "#...|.#..|..#.|...#|..#.|.#..|#...",
            ['?'] = ".###.|#...#|....#|...#.|..#..|.....|..#..",
            ['@'] = ".###.|#...#|#.###|#.#.#|#.###|#....|.####",
            ['A'] = ".###.|#...#|#...#|#####|#...#|#...#|#...#",
            ['B'] = "####.|#...#|#...#|####.|#...#|#...#|####.",
            ['C'] = ".###.|#...#|#....|#....|#....|#...#|.###.",
            ['D'] = "####.|#...#|#...#|#...#|#...#|#...#|####.",
            ['E'] = "#####|#....|#....|####.|#....|#....|#####",
            ['F'] = "#####|#....|#....|####.|#....|#....|#....",
            ['G'] = ".###.|#...#|#....|#.###|#...#|#...#|.####",
            ['H'] = "#...#|#...#|#...#|#####|#...#|#...#|#...#",
            ['I'] = "###|.#.|.#.|.#.|.#.|.#.|###",
            ['J'] = "....#|....#|....#|....#|#...#|#...#|.###.",
            ['K'] = "#...#|#..#.|#.#..|##...|#.#..|#..#.|#...#",
            ['L'] = "#....|#....|#....|#....|#....|#....|#####",
            ['M'] = "#...#|##.##|#.#.#|#.#.#|#...#|#...#|#...#",
            ['N'] = "#...#|##..#|##..#|#.#.#|#..##|#..##|#...#",
            ['O'] = ".###.|#...#|#...#|#...#|#...#|#...#|.###.",
            ['P'] = "####.|#...#|#...#|####.|#....|#....|#....",
            ['Q'] = ".###.|#...#|#...#|#...#|#.#.#|#..#.|.##.#",
            ['R'] = "####.|#...#|#...#|####.|#.#..|#..#.|#...#",
            ['S'] = ".###.|#...#|#....|.###.|....#|#...#|.###.",
            ['T'] = "#####|..#..|..#..|..#..|..#..|..#..|..#..",
            ['U'] = "#...#|#...#|#...#|#...#|#...#|#...#|.###.",
            ['V'] = "#...#|#...#|#...#|#...#|.#.#.|.#.#.|..#..",
            ['W'] = "#...#|#...#|#...#|#.#.#|#.#.#|##.##|#...#",
            ['X'] = "#...#|#...#|.#.#.|..#..|.#.#.|#...#|#...#",
            ['Y'] = "#...#|#...#|.#.#.|..#..|..#..|..#..|..#..",
            ['Z'] = "#####|....#|...#.|..#..|.#...|#....|#####",
            ['['] = "##|#.|#.|#.|#.|#.|##",
            ['\\'] = "#....|#....|.#...|..#..|...#.|....#|....#",
            [']'] = "##|.#|.#|.#|.#|.#|##",
            ['^'] = "..#..|.#.#.|#...#|.....|.....|.....|.....",
            ['_'] = ".....|.....|.....|.....|.....|.....|.....|#####|.....",
            ['`'] = "#.|.#|..|..|..|..|..",
            ['a'] = ".....|.....|.###.|....#|.####|#...#|.####",
            ['b'] = "#....|#....|####.|#...#|#...#|#...#|####.",
            ['c'] = "....|....|.###|#...|#...|#...|.###",
            ['d'] = "....#|....#|.####|#...#|#...#|#...#|.####",
            ['e'] = ".....|.....|.###.|#...#|#####|#....|.###.",
            ['f'] = "..##|.#..|####|.#..|.#..|.#..|.#..",
            ['g'] = ".....|.....|.####|#...#|#...#|#...#|.####|....#|.###.",
            ['h'] = "#....|#....|####.|#...#|#...#|#...#|#...#",
            ['i'] = "#|.|#|#|#|#|#",
            ['j'] = "..#|...|..#|..#|..#|..#|..#|#.#|.#.",
            ['k'] = "#...|#...|#..#|#.#.|##..|#.#.|#..#",
            ['l'] = "#.|#.|#.|#.|#.|#.|.#",
            ['m'] = ".....|.....|##.#.|#.#.#|#.#.#|#.#.#|#.#.#",
            ['n'] = ".....|.....|####.|#...#|#...#|#...#|#...#",
            ['o'] = ".....|.....|.###.|#...#|#...#|#...#|.###.",
            ['p'] = ".....|.....|####.|#...#|#...#|#...#|####.|#....|#....",
            ['q'] = ".....|.....|.####|#...#|#...#|#...#|.####|....#|....#",
            ['r'] = "....|....|#.##|##..|#...|#...|#...",
            ['s'] = ".....|.....|.####|#....|.###.|....#|####.",
            ['t'] = ".#..|.#..|####|.#..|.#..|.#..|..##",
            ['u'] = ".....|.....|#...#|#...#|#...#|#...#|.####",
            ['v'] = ".....|.....|#...#|#...#|#...#|.#.#.|..#..",
            ['w'] = ".....|.....|#...#|#...#|#.#.#|#.#.#|.#.#.",
            ['x'] = ".....|.....|#...#|.#.#.|..#..|.#.#.|#...#",
            ['y'] = ".....|.....|#...#|#...#|#...#|#...#|.####|....#|.###.",
            ['z'] = ".....|.....|#####|...#.|..#..|.#...|#####",
            ['{'] = "..#|.#.|.#.|#..|.#.|.#.|..#",
            ['|'] = "#|#|#|#|#|#|#",
            ['}'] = "#..|.#.|.#.|..#|.#.|.#.|#..",
            ['~'] = ".....|.....|.#...|#.#.#|...#.|.....|.....",
        };

        var result = new string[LastChar - FirstChar + 1];
        for (char c = FirstChar; c <= LastChar; c++)
        {
            result[c - FirstChar] = glyphs.TryGetValue(c, out var source)
                ? source
                : throw new InvalidOperationException($"The font has no glyph for character {(int)c}.");
        }

        return result;
    }
}
