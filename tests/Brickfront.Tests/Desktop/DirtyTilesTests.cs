using Brickfront.Host.Rendering;

namespace Brickfront.Tests.Desktop;

/// <summary>Which parts of the window a frame must draw again, from its commands' spans and hashes in order.</summary>
public class DirtyTilesTests
{
    private const int T = DirtyTiles.TileSize;

    /// <summary>A sprite: where it is (window pixels, half-open) and what it shows.</summary>
    private readonly record struct Sprite(int X, int Y, int W, int H, ulong Look);

    /// <summary>Feeds one frame (a background over the whole window, then the sprites in order) and ends it.</summary>
    private static (IReadOnlyList<PixelBox> Boxes, bool Whole) Frame(DirtyTiles tiles, params Sprite[] sprites)
    {
        tiles.Add(0, 0, tiles.Width, tiles.Height, 1);
        foreach (var s in sprites) tiles.Add(s.X, s.Y, s.X + s.W, s.Y + s.H, s.Look);
        return tiles.Finish(out var whole) is var boxes ? (boxes.ToArray(), whole) : default;
    }

    private static bool Covered(IReadOnlyList<PixelBox> boxes, int x, int y) => boxes.Any(b => b.Touches(x, y, x + 1, y + 1));

    [Fact]
    public void The_first_frame_is_drawn_whole_and_an_unchanged_frame_draws_nothing()
    {
        var tiles = new DirtyTiles(1280, 720);
        var tank = new Sprite(100, 100, 48, 48, 7);
        var (boxes, whole) = Frame(tiles, tank);
        Assert.True(whole);
        Assert.Equal([new PixelBox(0, 0, 1280, 720)], boxes);

        (boxes, whole) = Frame(tiles, tank);
        Assert.False(whole);
        Assert.Empty(boxes);
        Assert.Equal(0, tiles.Changed);

        // A row asked for comes out changed all the same: one band of tiles, the window's width.
        tiles.Add(0, 0, tiles.Width, tiles.Height, 1);
        tiles.Add(tank.X, tank.Y, tank.X + tank.W, tank.Y + tank.H, tank.Look);
        Assert.Equal([new PixelBox(0, 3 * T, 1280, T)], tiles.Finish(out whole, alsoRow: 3));
        Assert.False(whole);

        // Forgetting (a new picture, a reset device) draws whole again.
        tiles.Forget();
        Assert.True(Frame(tiles, tank).Whole);
    }

    [Fact]
    public void A_moved_sprite_dirties_where_it_was_and_where_it_is_and_nothing_else()
    {
        var tiles = new DirtyTiles(1280, 720);
        var other = new Sprite(600, 400, 48, 48, 9);
        Frame(tiles, new Sprite(100, 100, 48, 48, 7), other);
        var (boxes, whole) = Frame(tiles, new Sprite(300, 100, 48, 48, 7), other);

        Assert.False(whole);
        foreach (var (x, y) in new[] { (100, 100), (147, 147), (300, 100), (347, 147) }) Assert.True(Covered(boxes, x, y), $"({x}, {y}) is not drawn again");
        foreach (var (x, y) in new[] { (600, 400), (220, 120), (0, 0), (1279, 719) }) Assert.False(Covered(boxes, x, y), $"({x}, {y}) is drawn again");
        // Whole tiles only, within the window.
        Assert.All(boxes, b => Assert.True(b.X % T == 0 && b.Y % T == 0 && b.Right <= 1280 && b.Bottom <= 720));
        Assert.Equal(2 * 4 * 4, tiles.Changed); // 48 px from 100 and from 300 spans four tiles each way
    }

    [Fact]
    public void Swapping_the_order_of_two_overlapping_sprites_dirties_their_overlap_only()
    {
        var tiles = new DirtyTiles(640, 360);
        var a = new Sprite(64, 64, 64, 64, 1001);
        var b = new Sprite(96, 96, 64, 64, 1002);
        Frame(tiles, a, b);
        var (boxes, whole) = Frame(tiles, b, a);

        Assert.False(whole);
        // Tiles reached by both: [96, 128) each way.
        Assert.Equal([new PixelBox(96, 96, 32, 32)], boxes);
    }

    [Fact]
    public void A_change_in_any_part_of_a_command_dirties_its_tiles_and_spans_are_cut_to_the_window()
    {
        var tiles = new DirtyTiles(100, 50); // tiles cut short at the right and bottom edges
        Frame(tiles, new Sprite(90, 40, 40, 40, 5));
        var (boxes, _) = Frame(tiles, new Sprite(90, 40, 40, 40, 6)); // same place, another look
        Assert.Equal([new PixelBox(80, 32, 20, 18)], boxes);

        // A command wholly outside the window touches nothing.
        Frame(tiles);
        Assert.Empty(Frame(tiles, new Sprite(-100, -100, 50, 50, 3)).Boxes);
    }

    [Fact]
    public void Many_scattered_changes_come_out_as_a_few_boxes_covering_them_and_most_of_the_window_as_whole()
    {
        var tiles = new DirtyTiles(1280, 720);
        var dots = Enumerable.Range(0, 60).Select(i => new Sprite(i % 10 * 128, i / 10 * 112, 8, 8, (ulong)i + 10)).ToArray();
        Frame(tiles, dots);
        var moved = dots.Select(d => d with { Look = d.Look + 100 }).ToArray();
        var (boxes, whole) = Frame(tiles, moved);
        Assert.False(whole);
        Assert.InRange(boxes.Count, 1, DirtyTiles.MaxBoxes);
        foreach (var d in dots) Assert.True(Covered(boxes, d.X, d.Y));

        // A change over most of the window: drawn whole.
        var (_, all) = Frame(tiles, new Sprite(0, 0, 1280, 600, 77));
        Assert.True(all);
    }
}
