/*
 * Checks the sprite atlas that SpriteArt builds: which sprites it holds, how they are laid out,
 * what their pixels contain, and when PixelAtlas.Pack refuses its input. ExpectedSprites is a
 * hand-kept list of names and sizes. It feeds the size theory through ExpectedSpriteData and is
 * compared with SpriteArt.Names as a whole, so adding, renaming or resizing a sprite means
 * changing that list as well. The layout and pixel tests read one shared atlas; the rebuild test
 * makes a second to compare with it, and the packer test supplies blank images of its own.
 */
using Brickfront.Host.Art;

namespace Brickfront.Tests.Art;

public class AtlasTests
{
    /// <summary>
    /// Built once when the class is initialised and only read afterwards, so the tests can run in
    /// any order. If the build throws, the tests that use it fail with a type initialisation error
    /// rather than an assertion.
    /// </summary>
    private static readonly PixelAtlas Atlas = SpriteArt.BuildAtlas();

    private static readonly string[] Directions = ["up", "left", "down", "right"];

    /// <summary>Every sprite the game refers to by name, with the size it is drawn at.</summary>
    public static IEnumerable<(string Name, int W, int H)> ExpectedSprites()
    {
        // Seven tank kinds in four facings give 28 names, such as tank_armour4_left.
        foreach (string tank in new[] { "tank_player", "tank_enemy", "tank_fast", "tank_armour4", "tank_armour3", "tank_armour2", "tank_armour1" })
        {
            foreach (string dir in Directions)
            {
                yield return ($"{tank}_{dir}", 16, 16);
            }
        }

        // The star suffix follows the direction, as in tank_player_up_star, so these names cannot
        // come from the prefix loop above.
        foreach (string dir in Directions)
        {
            yield return ($"tank_player_{dir}_star", 16, 16);
        }

        foreach (string dir in Directions)
        {
            yield return ($"tank_partner_{dir}", 16, 16);
            yield return ($"tank_partner_{dir}_star", 16, 16);
        }

        foreach (string tile in new[] { "brick", "steel", "border", "water_0", "water_1", "water_2", "bush", "fortification", "floor", "base", "base_broken" })
        {
            yield return (tile, 16, 16);
        }

        // The shells numbered 2 are two pixels longer than the plain ones, at the same width.
        yield return ("shell_player", 4, 6);
        yield return ("shell_player2", 4, 8);
        yield return ("shell_partner", 4, 6);
        yield return ("shell_partner2", 4, 8);
        yield return ("shell_enemy", 4, 6);
        for (int i = 0; i < 3; i++)
        {
            yield return ($"explosion_small_{i}", 16, 16);
        }

        // Both animations have four frames, so one loop lists them, but a large explosion frame is
        // 32 pixels square and a spawn frame 16.
        for (int i = 0; i < 4; i++)
        {
            yield return ($"explosion_large_{i}", 32, 32);
            yield return ($"spawn_{i}", 16, 16);
        }

        yield return ("shield_0", 16, 16);
        yield return ("shield_1", 16, 16);
        foreach (string pickup in new[] { "time", "demo", "shield", "barrier", "upgrade", "score" })
        {
            yield return ($"pickup_{pickup}", 16, 16);
        }

        yield return ("ui_joystick_base", 48, 48);
        yield return ("ui_joystick_knob", 24, 24);
        foreach (string dir in Directions)
        {
            yield return ($"ui_btn_{dir}", 24, 24);
        }

        yield return ("ui_btn_fire", 32, 32);
        yield return ("ui_btn_pause", 16, 16);
        yield return ("ui_btn_sound_on", 16, 16);
        yield return ("ui_btn_sound_off", 16, 16);
        yield return ("ui_lock", 16, 16);
        yield return ("ui_panel", 24, 24);
        yield return ("ui_button", 24, 24);
        yield return ("ui_button_hot", 24, 24);
        yield return ("ui_icon_life", 8, 8);
        yield return ("ui_icon_kill", 8, 8);
        yield return ("ui_heart", 8, 8);
        yield return ("ui_white", 1, 1);
    }

    /// <summary>
    /// Turns the list into theory rows, so each sprite is a test case of its own and one missing
    /// sprite does not hide the next.
    /// </summary>
    public static TheoryData<string, int, int> ExpectedSpriteData()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (name, w, h) in ExpectedSprites())
        {
            data.Add(name, w, h);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ExpectedSpriteData))]
    public void Named_sprite_is_in_the_atlas_at_its_size(string name, int width, int height)
    {
        Assert.True(Atlas.TryGet(name, out var rect), $"'{name}' is missing");
        Assert.Equal((width, height), (rect.W, rect.H));
        Assert.Contains(name, SpriteArt.Names);
    }

    [Fact]
    public void Names_lists_exactly_the_non_font_sprites()
    {
        // Sorting both sides makes the order irrelevant but keeps duplicates: a name listed twice
        // on either side still fails.
        var expected = ExpectedSprites().Select(s => s.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, SpriteArt.Names.Order(StringComparer.Ordinal).ToArray());

        // Font glyphs share the atlas under keys that start with "font:". The size theory shows
        // that the listed names are in the atlas, so equal counts leave no room for an entry that
        // is neither listed nor a glyph.
        var fontNames = Atlas.Sprites.Keys.Where(k => k.StartsWith("font:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Atlas.Sprites.Count, SpriteArt.Names.Count + fontNames.Length);
    }

    [Fact]
    public void Sprites_lie_inside_the_atlas_and_keep_a_transparent_gap_between_them()
    {
        Assert.InRange(Atlas.Width, 1, PixelAtlas.MaxSize);
        Assert.InRange(Atlas.Height, 1, PixelAtlas.MaxSize);
        Assert.Equal(Atlas.Width * Atlas.Height, Atlas.Pixels.Length);

        var rects = Atlas.Sprites.ToArray();
        foreach (var (name, r) in rects)
        {
            // The left and top edges must keep the full padding clear, while a sprite may end
            // flush with the right or bottom edge.
            Assert.True(r.X >= PixelAtlas.Padding && r.Y >= PixelAtlas.Padding && r.Right <= Atlas.Width && r.Bottom <= Atlas.Height, $"'{name}' at {r} leaves the atlas");
        }

        for (int i = 0; i < rects.Length; i++)
        {
            // Grow one rectangle by the padding: it may touch the other but must not cover it.
            var a = rects[i].Value;
            // Only one of the pair is grown, because growing both would demand twice the gap. With
            // a padding of 1, a sprite at x 1 and 16 wide grows to span x 0 up to 18, so a
            // neighbour may start at 18 but not at 17.
            var grown = new PixelRect(a.X - PixelAtlas.Padding, a.Y - PixelAtlas.Padding, a.W + 2 * PixelAtlas.Padding, a.H + 2 * PixelAtlas.Padding);
            // Starting after i tests each pair once and keeps a sprite from being compared with
            // itself.
            for (int j = i + 1; j < rects.Length; j++)
            {
                Assert.False(grown.Intersects(rects[j].Value), $"'{rects[i].Key}' {a} and '{rects[j].Key}' {rects[j].Value} overlap or touch");
            }
        }
    }

    [Fact]
    public void Pixels_outside_every_sprite_are_transparent()
    {
        // One flag for each atlas pixel, row by row, indexed in the same way as Atlas.Pixels.
        var covered = new bool[Atlas.Pixels.Length];
        foreach (var r in Atlas.Sprites.Values)
        {
            for (int y = r.Y; y < r.Bottom; y++)
            {
                for (int x = r.X; x < r.Right; x++)
                {
                    covered[y * Atlas.Width + x] = true;
                }
            }
        }

        for (int i = 0; i < covered.Length; i++)
        {
            if (!covered[i])
            {
                // The remainder gives the column and the quotient the row: in an atlas 256 wide,
                // index 515 is (3, 2).
                Assert.True(Atlas.Pixels[i] == 0, $"stray pixel at ({i % Atlas.Width}, {i / Atlas.Width})");
            }
        }
    }

    [Fact]
    public void Transparent_pixels_are_exactly_zero()
    {
        // Other tests take a pixel value of zero to mean clear, so colour left behind under zero
        // alpha would count as paint.
        Assert.DoesNotContain(Atlas.Pixels, p => Rgba.A(p) == 0 && p != 0);

        // '.' in a map is transparent; the corner of a tank map is one.
        var tank = Atlas.Get("tank_player_up");
        Assert.Equal(0u, Atlas.PixelAt(tank.X, tank.Y));
    }

    [Fact]
    public void Atlas_pixels_are_the_rasterised_maps_packed_as_rgba_bytes()
    {
        foreach (var map in SpriteArt.Maps)
        {
            var image = SpriteArt.Rasterize(map.Name, map.Rows, map.Palette);
            var r = Atlas.Get(map.Name);
            for (int y = 0; y < r.H; y++)
            {
                for (int x = 0; x < r.W; x++)
                {
                    // The message is built only on a mismatch, and it gives the position within
                    // the sprite, which matches the row and column of the map.
                    if (image[x, y] != Atlas.PixelAt(r.X + x, r.Y + y))
                    {
                        Assert.Fail($"'{map.Name}' differs at ({x}, {y})");
                    }
                }
            }
        }

        // Byte order in memory is R, G, B, A: the white pixel is all ones, a known colour unpacks.
        Assert.Equal(0xFFFFFFFFu, Atlas.PixelAt(Atlas.Get("ui_white").X, Atlas.Get("ui_white").Y));
        // Red sits in the lowest byte and alpha in the highest, so 0x112233 becomes 0xFF332211.
        // The byte check below it relies on a little-endian machine, where the lowest byte comes
        // first.
        Assert.Equal(0xFF332211u, Rgba.FromRgb(0x112233));
        Assert.Equal(new byte[] { 0x11, 0x22, 0x33, 0xFF }, BitConverter.GetBytes(Rgba.FromRgb(0x112233)));
    }

    [Fact]
    public void Building_twice_gives_the_same_atlas()
    {
        var again = SpriteArt.BuildAtlas();
        Assert.Equal((Atlas.Width, Atlas.Height), (again.Width, again.Height));
        Assert.Equal(Atlas.Pixels, again.Pixels);
        // Ordering by key takes the enumeration order out of the comparison, leaving the names and
        // their rectangles.
        Assert.Equal(Atlas.Sprites.OrderBy(kv => kv.Key, StringComparer.Ordinal), again.Sprites.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void Premultiplied_copy_scales_colour_by_alpha_and_keeps_opaque_and_clear_pixels()
    {
        var pre = Atlas.CopyPremultiplied();
        for (int i = 0; i < pre.Length; i++)
        {
            uint p = Atlas.Pixels[i];
            uint a = p >> 24;
            // Scaling by 255/255 changes nothing and a clear pixel is already zero, so both must
            // come through untouched.
            if (a is 0 or 255)
            {
                Assert.Equal(p, pre[i]);
            }
            else
            {
                Assert.Equal(a, pre[i] >> 24);
                // Integer division rounds down: a channel of 200 at alpha 128 gives 25600 / 255,
                // which is 100.
                Assert.Equal(Rgba.R(p) * a / 255, Rgba.R(pre[i]));
                Assert.Equal(Rgba.B(p) * a / 255, Rgba.B(pre[i]));
            }
        }

        // Makes sure the art has translucent pixels, without which the scaling branch above would
        // never run.
        Assert.Contains(Atlas.Pixels, p => p >> 24 is > 0 and < 255);
    }

    [Fact]
    public void Packer_rejects_duplicates_and_sprites_that_cannot_fit()
    {
        var dot = new PixelImage(1, 1);
        var duplicate = Assert.Throws<ArgumentException>(() => PixelAtlas.Pack([new("twice", dot), new("twice", dot)]));
        Assert.Contains("twice", duplicate.Message);

        // A sprite as wide as the largest atlas leaves no room for the padding beside it.
        Assert.Throws<InvalidOperationException>(() => PixelAtlas.Pack([new("wide", new PixelImage(PixelAtlas.MaxSize, 4))]));
        // Here the total is too much: five images of 500 by 500 need 1,250,000 pixels even before
        // padding.
        Assert.Throws<InvalidOperationException>(() => PixelAtlas.Pack(Enumerable.Range(0, 5).Select(i => new KeyValuePair<string, PixelImage>($"big{i}", new PixelImage(500, 500)))));
    }
}
