/*
 * Checks the pixel font from character to glyph name, advance width and painted pixels in the
 * atlas. PixelFont supplies names and widths and the shared atlas supplies the pixels, so these
 * tests fail if the two drift apart.
 */
using Brickfront.Host.Art;

namespace Brickfront.Tests.Art;

public class PixelFontTests
{
    private static readonly PixelAtlas Atlas = SpriteArt.BuildAtlas();

    [Fact]
    public void Every_printable_ascii_character_has_a_glyph_in_the_atlas()
    {
        for (char c = ' '; c <= '~'; c++)
        {
            Assert.True(PixelFont.TryGlyph(c, out string name, out int advance), $"no glyph for {(int)c}");
            Assert.Equal($"font:{(int)c}", name);
            Assert.True(Atlas.TryGet(name, out var r), $"'{name}' is not in the atlas");
            Assert.Equal(PixelFont.GlyphHeight, r.H);
            // A glyph's sprite is only as wide as its drawing, and the spacing is added in the
            // advance instead of being stored as blank columns.
            Assert.Equal(r.W + PixelFont.Spacing, advance);
            Assert.InRange(advance, 2, PixelFont.CellWidth);

            bool inked = false;
            for (int y = r.Y; y < r.Bottom && !inked; y++)
            {
                for (int x = r.X; x < r.Right && !inked; x++)
                {
                    inked = Atlas.PixelAt(x, y) != 0;
                }
            }

            // One check works both ways: the space must be blank and every other character must
            // have paint.
            Assert.True(inked == (c != ' '), $"glyph {(int)c} ink: {inked}");
        }
    }

    [Theory]
    [InlineData('\n')]
    [InlineData('\u00e9')]
    [InlineData('\u007f')]
    [InlineData('\u2603')]
    public void Unknown_characters_fall_back_to_the_question_mark(char c)
    {
        PixelFont.TryGlyph('?', out string question, out int questionAdvance);
        // The false result still comes with the question mark's name and advance, so a caller can
        // draw the outcome without a branch of its own.
        Assert.False(PixelFont.TryGlyph(c, out string name, out int advance));
        Assert.Equal((question, questionAdvance), (name, advance));
        Assert.Equal(PixelFont.Measure("?"), PixelFont.Measure(c.ToString()));
    }

    /// <summary>
    /// Widths vary by letter and the sum includes the spacing after the last glyph. "Score 100"
    /// comes to 50, and null measures 0 like an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData(" ", 4)]
    [InlineData("A", 6)]
    [InlineData("il", 5)]
    [InlineData("Score 100", 6 + 5 + 6 + 5 + 6 + 4 + 6 + 6 + 6)]
    public void Measure_sums_glyph_advances(string? text, int expected)
    {
        Assert.Equal(expected, PixelFont.Measure(text));
    }

    [Fact]
    public void Digits_share_one_width_so_counters_do_not_jitter()
    {
        Assert.All("0123456789", d => Assert.Equal(PixelFont.CellWidth, PixelFont.Advance(d)));
    }

    [Fact]
    public void Upper_and_lower_case_letters_are_drawn_differently()
    {
        for (char c = 'a'; c <= 'z'; c++)
        {
            var lower = Atlas.Get(PixelFont.SpriteName(c));
            var upper = Atlas.Get(PixelFont.SpriteName(char.ToUpperInvariant(c)));
            // Widths are compared first, since the pixel walk takes its bounds from the lower-case
            // glyph. In a glyph 5 wide, index 7 is column 2 of row 1.
            bool same = lower.W == upper.W && Enumerable.Range(0, lower.W * lower.H)
                .All(i => Atlas.PixelAt(lower.X + i % lower.W, lower.Y + i / lower.W) == Atlas.PixelAt(upper.X + i % upper.W, upper.Y + i / upper.W));
            Assert.False(same, $"'{c}' looks like its capital");
        }
    }
}
