/*
 * Draws test pictures of the art and saves them as PNG files beside the game's icons. WriteAll
 * builds one atlas and passes it to each step, so the pictures and icons come from the same
 * pixels. SpriteSheet and Battlefield compose their pictures on a Canvas, an in-memory pixel grid,
 * through Blit and DrawText, which end in Canvas.Draw. Nothing has depth: what is drawn later
 * covers what was drawn earlier, so the order of calls decides what shows on top.
 */
namespace Brickfront.Host.Art;

/// <summary>Renders the atlas, every sprite, a mock battlefield and the icon files, for looking at the art (<c>--art-preview DIR</c>).</summary>
internal static class ArtPreview
{
    /// <summary>
    /// Equal to ArtColours.FloorBase but written out here, so a change to that colour does not
    /// reach these sheets.
    /// </summary>
    private static readonly uint Floor = Rgba.FromRgb(0x1a1c24);

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var atlas = SpriteArt.BuildAtlas();
        AppIcon.WriteFiles(folder, atlas);
        // The atlas is blended over the floor colour rather than saved as it is, so see-through
        // pixels look as they would in play.
        var sheet = new Canvas(atlas.Width, atlas.Height, Floor);
        sheet.Draw(atlas, new PixelRect(0, 0, atlas.Width, atlas.Height), 0, 0);
        PngWriter.Write(Path.Combine(folder, "atlas.png"), sheet.Width, sheet.Height, sheet.Pixels, 4);

        var sprites = SpriteSheet(atlas);
        PngWriter.Write(Path.Combine(folder, "sprites.png"), sprites.Width, sprites.Height, sprites.Pixels, 6);

        var field = Battlefield(atlas);
        PngWriter.Write(Path.Combine(folder, "battlefield.png"), field.Width, field.Height, field.Pixels, 3);
    }

    /// <summary>Every named sprite in order, flowed into rows with gaps, so each can be inspected.</summary>
    private static Canvas SpriteSheet(PixelAtlas atlas)
    {
        // Sprites are placed first and drawn afterwards, because the canvas needs its height when
        // it is made and the number of rows is known only once the last sprite is placed.
        const int width = 200, gap = 4;
        var spots = new List<(PixelRect Rect, int X, int Y)>();
        int x = gap, y = gap, rowHeight = 0;
        foreach (string name in SpriteArt.Names)
        {
            var r = atlas.Get(name);
            // The gap on the right counts too. With 16-pixel sprites x runs 4, 24, up to 164; at
            // 184 the sum is 204, over 200, so a row holds nine and the tenth starts the next.
            if (x + r.W + gap > width)
            {
                x = gap;
                y += rowHeight + gap;
                rowHeight = 0;
            }

            spots.Add((r, x, y));
            x += r.W + gap;
            // The tallest sprite sets the row's height, so the next row clears sprites of mixed
            // sizes.
            rowHeight = Math.Max(rowHeight, r.H);
        }

        int textTop = y + rowHeight + gap;
        // The four text lines start 10 pixels apart, the last 30 below textTop, which leaves it 20
        // pixels of room. Another line needs this height checked.
        var canvas = new Canvas(width, textTop + 50, Floor);
        foreach (var (rect, sx, sy) in spots)
        {
            canvas.Draw(atlas, rect, sx, sy);
        }

        DrawText(canvas, atlas, "The quick brown fox jumps", 2, textTop, Rgba.FromRgb(0xffffff));
        DrawText(canvas, atlas, "over 13 lazy dogs! Pause", 2, textTop + 10, Rgba.FromRgb(0xffffff));
        DrawText(canvas, atlas, "STAGE 07 SCORE: 012,345", 2, textTop + 20, Rgba.FromRgb(0xf6cf4b));
        DrawText(canvas, atlas, "?@#$%&*+-=/<>[]{}|~^_`'\";:()", 2, textTop + 30, Rgba.FromRgb(0xc9d0dd));
        return canvas;
    }

    private static Canvas Battlefield(PixelAtlas atlas)
    {
        // 15x15 cells inside a one-cell border ring, plus a strip for a little HUD.
        const int cells = 17, size = 16;
        var canvas = new Canvas(cells * size + 72, cells * size, Rgba.FromRgb(0x101218));
        // One character a cell, row by row. It must keep 17 rows of at least 17 characters, since
        // the loops index every cell without checking. A letter the switch does not know, such as
        // 'g', leaves bare floor; the bushes are placed further down by At.
        string[] layout =
        [
            "#################",
            "#...............#",
            "#.bb.bb.S.bb.bb.#",
            "#.bb.bb...bb.bb.#",
            "#.bb.bbSS.bb.bb.#",
            "#.........gg....#",
            "#SS.bbb..~~~.bb.#",
            "#....gg..~~~....#",
            "#.bb.gg.bb..bbb.#",
            "#.bb....bb..b.b.#",
            "#....SS.......b.#",
            "#.bb.~~~.bbb.gg.#",
            "#.bb.~~~.bbb.gg.#",
            "#........fff....#",
            "#.bb.....fHf.bb.#",
            "#.bb.....fff.bb.#",
            "#################",
        ];
        for (int y = 0; y < cells; y++)
        {
            for (int x = 0; x < cells; x++)
            {
                char c = layout[y][x];
                int px = x * size, py = y * size;
                // Floor goes under every cell inside the ring first, so it shows through the
                // see-through pixels of whatever is drawn next.
                if (c != '#')
                {
                    Blit(canvas, atlas, "floor", px, py);
                }

                // Water takes its frame from the cell's diagonal, so neighbours differ: in row 6,
                // columns 9, 10 and 11 give 15, 16 and 17, hence water_0, water_1 and water_2.
                string? sprite = c switch
                {
                    '#' => "border",
                    'b' => "brick",
                    'S' => "steel",
                    '~' => ((x + y) % 3) switch { 0 => "water_0", 1 => "water_1", _ => "water_2" },
                    'f' => "fortification",
                    'H' => "base",
                    _ => null,
                };
                if (sprite is not null)
                {
                    Blit(canvas, atlas, sprite, px, py);
                }
            }
        }

        // Centres a sprite on a cell, then shifts it by dx and dy pixels. A sprite larger than the
        // cell spills over evenly: one 32 wide gets (16 - 32) / 2 = -8. A name the atlas lacks is
        // skipped.
        void At(string name, int cx, int cy, int dx = 0, int dy = 0)
        {
            if (!atlas.TryGet(name, out var r))
            {
                return;
            }

            canvas.Draw(atlas, r, cx * size + dx + (size - r.W) / 2, cy * size + dy + (size - r.H) / 2);
        }

        At("tank_player_up", 6, 14);
        At("shield_0", 6, 14);
        At("shell_player", 6, 13, 0, -2);
        At("tank_player_right_star", 4, 9);
        At("tank_enemy_down", 1, 1);
        At("tank_fast_left", 12, 5);
        At("tank_armour4_down", 8, 1);
        At("tank_armour3_right", 3, 5);
        At("tank_armour2_up", 12, 10);
        At("tank_armour1_left", 7, 7);
        At("shell_enemy", 1, 2, 0, 4);
        At("spawn_1", 15, 1);
        At("explosion_small_1", 11, 3);
        At("explosion_large_2", 14, 8);
        At("pickup_time", 3, 13);
        At("pickup_demo", 13, 13);
        At("pickup_shield", 10, 7);
        At("pickup_barrier", 7, 10);
        At("pickup_upgrade", 15, 12);
        At("pickup_score", 4, 10);
        At("tank_enemy_up", 6, 11);
        At("bush", 5, 7);
        At("bush", 6, 7);
        At("bush", 5, 8);
        At("bush", 6, 8);
        At("bush", 13, 11);
        At("bush", 14, 11);
        At("bush", 13, 12);
        At("bush", 14, 12);
        At("tank_enemy_left", 14, 12, -4, 0);
        // Drawn a second time in this cell so that the bush covers the tank just placed there.
        At("bush", 14, 12);

        // The strip beside the field is 72 pixels wide; starting 6 in leaves 66, and anything
        // beyond that is cut off by Draw.
        int hx = cells * size + 6;
        Blit(canvas, atlas, "ui_panel", hx, 4);
        DrawText(canvas, atlas, "Lives", hx, 32, Rgba.FromRgb(0xffffff));
        Blit(canvas, atlas, "ui_icon_life", hx, 44);
        DrawText(canvas, atlas, "x3", hx + 10, 44, Rgba.FromRgb(0xf6cf4b));
        Blit(canvas, atlas, "ui_icon_kill", hx, 56);
        DrawText(canvas, atlas, "12", hx + 10, 56, Rgba.FromRgb(0xc9d0dd));
        Blit(canvas, atlas, "ui_heart", hx, 68);
        Blit(canvas, atlas, "ui_button", hx, 84);
        Blit(canvas, atlas, "ui_button_hot", hx + 28, 84);
        Blit(canvas, atlas, "ui_btn_pause", hx, 112);
        Blit(canvas, atlas, "ui_btn_sound_on", hx + 18, 112);
        Blit(canvas, atlas, "ui_btn_sound_off", hx + 36, 112);
        Blit(canvas, atlas, "ui_lock", hx + 54, 112);
        Blit(canvas, atlas, "ui_joystick_base", hx, 132);
        Blit(canvas, atlas, "ui_joystick_knob", hx + 12, 144);
        Blit(canvas, atlas, "ui_btn_fire", hx + 16, 186);
        Blit(canvas, atlas, "ui_btn_up", hx + 24, 222);
        Blit(canvas, atlas, "ui_btn_left", hx, 246);
        Blit(canvas, atlas, "ui_btn_right", hx + 48, 246);
        Blit(canvas, atlas, "ui_btn_down", hx + 24, 246);
        Blit(canvas, atlas, "base_broken", hx + 50, 60);
        return canvas;
    }

    /// <summary>
    /// Places a sprite by its top-left corner, skipping names the atlas lacks. The default white
    /// tint leaves colours unchanged.
    /// </summary>
    private static void Blit(Canvas canvas, PixelAtlas atlas, string name, int x, int y, uint tint = 0xFFFFFFFFu)
    {
        if (atlas.TryGet(name, out var r))
        {
            canvas.Draw(atlas, r, x, y, tint);
        }
    }

    private static void DrawText(Canvas canvas, PixelAtlas atlas, string text, int x, int y, uint tint)
    {
        // The pen moves on by the glyph's advance even where the atlas has no such glyph. Text
        // does not wrap.
        foreach (char c in text)
        {
            PixelFont.TryGlyph(c, out string name, out int advance);
            Blit(canvas, atlas, name, x, y, tint);
            x += advance;
        }
    }

    private sealed class Canvas
    {
        public Canvas(int width, int height, uint background)
        {
            Width = width;
            Height = height;
            Pixels = new uint[width * height];
            Array.Fill(Pixels, background);
        }

        public int Width { get; }

        public int Height { get; }

        public uint[] Pixels { get; }

        /// <summary>Alpha-blends a sprite at (x, y), optionally multiplied by a tint.</summary>
        public void Draw(PixelAtlas atlas, PixelRect r, int x, int y, uint tint = 0xFFFFFFFFu)
        {
            for (int sy = 0; sy < r.H; sy++)
            {
                for (int sx = 0; sx < r.W; sx++)
                {
                    int dx = x + sx, dy = y + sy;
                    // Clipping is per pixel. Without the check on dx, a pixel past the right edge
                    // would land at the start of the next row.
                    if (dx < 0 || dy < 0 || dx >= Width || dy >= Height)
                    {
                        continue;
                    }

                    uint s = atlas.PixelAt(r.X + sx, r.Y + sy);
                    int a = Rgba.A(s);
                    if (a == 0)
                    {
                        continue;
                    }

                    uint d = Pixels[dy * Width + dx];
                    // Tints first, then blends, dropping fractions. Source 200, tint 128, alpha
                    // 128 over 28: 200 * 128 / 255 = 100, then (100 * 128 + 28 * 127) / 255 = 64.
                    // The tint's own alpha is not used, and the result is stored opaque.
                    byte Mix(byte src, byte tintC, byte dst) => (byte)((src * tintC / 255 * a + dst * (255 - a)) / 255);
                    Pixels[dy * Width + dx] = Rgba.Pack(
                        Mix(Rgba.R(s), Rgba.R(tint), Rgba.R(d)),
                        Mix(Rgba.G(s), Rgba.G(tint), Rgba.G(d)),
                        Mix(Rgba.B(s), Rgba.B(tint), Rgba.B(d)),
                        255);
                }
            }
        }
    }
}
