/*
 * Checks the text maps that sprites are drawn from and the looks the game depends on. The first
 * tests cover the maps themselves and how SpriteArt.Rasterize turns characters into pixels or
 * rejects a malformed map. The rest copy finished sprites out of the shared atlas with Read and
 * compare facings, variants, stretchable panels and overlays. Those copies are indexed by column
 * first and then row, while the maps are lists of rows.
 */
using Brickfront.Host.Art;

namespace Brickfront.Tests.Art;

public class SpriteMapTests
{
    private static readonly PixelAtlas Atlas = SpriteArt.BuildAtlas();

    [Fact]
    public void Every_map_is_rectangular_and_uses_only_its_palette()
    {
        foreach (var map in SpriteArt.Maps.Concat(PixelFont.GlyphMaps))
        {
            Assert.NotEmpty(map.Rows);
            // The first row sets the width that the others must match.
            int width = map.Rows[0].Length;
            for (int y = 0; y < map.Rows.Length; y++)
            {
                Assert.True(map.Rows[y].Length == width, $"'{map.Name}' row {y} is {map.Rows[y].Length} wide, not {width}");
                foreach (char c in map.Rows[y])
                {
                    // The dot needs no palette entry, because it stands for a clear pixel in every
                    // map.
                    Assert.True(c == '.' || map.Palette.ContainsKey(c), $"'{map.Name}' uses '{c}' outside its palette");
                }
            }
        }
    }

    /// <summary>
    /// The cases are a short row, a character missing from the palette, no rows at all, and a
    /// single row with nothing in it. The message must name the sprite as well as the fault.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ab", "a" }, "row 1")]
    [InlineData(new[] { "ab", "aq" }, "'q'")]
    [InlineData(new string[0], "no pixels")]
    [InlineData(new[] { "" }, "no pixels")]
    public void Malformed_map_fails_naming_the_sprite(string[] rows, string detail)
    {
        var palette = new Dictionary<char, uint> { ['a'] = Rgba.FromRgb(0xff0000), ['b'] = Rgba.FromRgb(0x00ff00) };
        var error = Assert.Throws<FormatException>(() => SpriteArt.Rasterize("bad_sprite", rows, palette));
        Assert.Contains("bad_sprite", error.Message);
        Assert.Contains(detail, error.Message);
    }

    [Fact]
    public void Rasterize_maps_dots_to_zero_and_letters_to_their_colour()
    {
        // The letter g is green with zero alpha, which must come out as plain zero and not keep
        // its green.
        var palette = new Dictionary<char, uint> { ['r'] = Rgba.FromRgb(0xff0000), ['g'] = Rgba.WithAlpha(Rgba.FromRgb(0x00ff00), 0) };
        var image = SpriteArt.Rasterize("t", ["r.", ".g"], palette);
        Assert.Equal([0xFF0000FFu, 0u, 0u, 0u], image.Pixels);
    }

    [Theory]
    [InlineData("tank_player", "")]
    [InlineData("tank_player", "_star")]
    [InlineData("tank_enemy", "")]
    [InlineData("tank_fast", "")]
    [InlineData("tank_armour4", "")]
    [InlineData("tank_armour3", "")]
    [InlineData("tank_armour2", "")]
    [InlineData("tank_armour1", "")]
    public void Tank_facings_are_rotations_of_the_up_sprite(string prefix, string suffix)
    {
        uint[,] up = Read($"{prefix}_up{suffix}");
        // The width serves for both directions, so the tank sprites have to be square.
        int n = up.GetLength(0);
        var left = new uint[n, n];
        var down = new uint[n, n];
        var right = new uint[n, n];
        // In a 16-pixel sprite, a barrel pixel at (7, 0) facing up lands at (0, 8) facing left,
        // (8, 15) facing down and (15, 7) facing right.
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Anticlockwise, the top edge becomes the left edge; clockwise, the right edge.
                left[x, y] = up[n - 1 - y, x];
                down[x, y] = up[n - 1 - x, n - 1 - y];
                right[x, y] = up[y, n - 1 - x];
            }
        }

        Assert.Equal(left, Read($"{prefix}_left{suffix}"));
        Assert.Equal(down, Read($"{prefix}_down{suffix}"));
        Assert.Equal(right, Read($"{prefix}_right{suffix}"));

        // The barrel is what tells the facing: the up sprite has paint in its top row, not its bottom.
        Assert.Contains(Enumerable.Range(0, n), x => up[x, 0] != 0);
        // The whole bottom row must be clear, otherwise a sprite painted at both ends would pass
        // without showing which way it faces.
        Assert.All(Enumerable.Range(0, n), x => Assert.Equal(0u, up[x, n - 1]));
    }

    [Theory]
    [InlineData("tank_player_up", "tank_player_up_star")]
    [InlineData("tank_armour4_up", "tank_armour3_up")]
    [InlineData("tank_armour3_up", "tank_armour2_up")]
    [InlineData("tank_armour2_up", "tank_armour1_up")]
    [InlineData("tank_enemy_up", "tank_fast_up")]
    [InlineData("water_0", "water_1")]
    [InlineData("water_1", "water_2")]
    [InlineData("shield_0", "shield_1")]
    [InlineData("base", "base_broken")]
    [InlineData("ui_button", "ui_button_hot")]
    [InlineData("ui_btn_sound_on", "ui_btn_sound_off")]
    public void Looks_that_must_be_told_apart_differ(string a, string b)
    {
        // The arrays are compared by content, so a single differing pixel is enough to pass.
        Assert.NotEqual(Read(a), Read(b));
    }

    [Theory]
    [InlineData("ui_panel")]
    [InlineData("ui_button")]
    [InlineData("ui_button_hot")]
    public void Nine_slice_edges_and_middle_repeat_when_stretched(string name)
    {
        uint[,] p = Read(name);
        int size = p.GetLength(0), border = SpriteArt.NineSliceBorder;
        Assert.Equal(24, size);
        // Here a runs along the full side while b stays in the band between the borders, so the
        // edge slices and the middle are both covered, in each direction.
        for (int a = 0; a < size; a++)
        {
            for (int b = border; b < size - border; b++)
            {
                // Across the middle band, a row (or column) of an edge slice is one colour.
                Assert.Equal(p[border, a], p[b, a]);
                Assert.Equal(p[a, border], p[a, b]);
            }
        }

        // The middle must be painted and the outermost corner clear, so a sprite left blank cannot
        // pass on sameness alone.
        Assert.NotEqual(0u, p[border, border]);
        Assert.Equal(0u, p[0, 0]);
    }

    /// <summary>
    /// The figures are minimum counts out of 64 for the edge and 64 for the centre. The bush's 0
    /// means that its centre may be fully opaque.
    /// </summary>
    [Theory]
    [InlineData("bush", 16, 0)]
    [InlineData("shield_0", 40, 48)]
    [InlineData("shield_1", 40, 48)]
    public void Overlays_let_the_tank_beneath_show(string name, int minClearEdge, int minClearCentre)
    {
        uint[,] p = Read(name);
        int n = p.GetLength(0);
        int clearEdge = 0, clearCentre = 0;
        for (int i = 0; i < n; i++)
        {
            // Corners belong to two sides and count twice, so a fully clear border of a 16-pixel
            // sprite scores 64 although it has 60 pixels.
            clearEdge += (p[i, 0] == 0 ? 1 : 0) + (p[0, i] == 0 ? 1 : 0) + (p[i, n - 1] == 0 ? 1 : 0) + (p[n - 1, i] == 0 ? 1 : 0);
        }

        for (int y = 4; y < 12; y++)
        {
            for (int x = 4; x < 12; x++)
            {
                // An edge pixel must be zero to count, but in the central 8 by 8 block a
                // translucent pixel is enough, since the tank shows through it.
                clearCentre += Rgba.A(p[x, y]) < 255 ? 1 : 0;
            }
        }

        Assert.True(clearEdge >= minClearEdge, $"'{name}' has only {clearEdge} clear edge pixels");
        Assert.True(clearCentre >= minClearCentre, $"'{name}' covers the tank: {clearCentre} of 64 centre pixels see-through");
    }

    /// <summary>
    /// Copies a sprite out of the atlas into an array indexed [x, y] from its own corner, so two
    /// sprites can be compared wherever they were packed.
    /// </summary>
    private static uint[,] Read(string name)
    {
        var r = Atlas.Get(name);
        var result = new uint[r.W, r.H];
        for (int y = 0; y < r.H; y++)
        {
            for (int x = 0; x < r.W; x++)
            {
                result[x, y] = Atlas.PixelAt(r.X + x, r.Y + y);
            }
        }

        return result;
    }
}
