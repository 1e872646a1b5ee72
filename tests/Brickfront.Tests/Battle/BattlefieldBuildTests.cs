/*
 * Checks how the endless battle's builder lays out the field and where spawn markers appear
 * afterwards. Most tests load the scene with a seed, run one frame so the builder does its work,
 * then compare its cell list with its child entities. The two run in parallel by index: base,
 * walls, border, then random terrain. Later enemy spawns extend the same list, so the layout tests
 * look at it right after the first frame.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Battle;

public class BattlefieldBuildTests
{
    private static readonly string[] TerrainNames = ["Brick", "Steel", "Water", "Bush"];

    /// <summary>
    /// Returns the builder with a snapshot of its children after a single frame, before enemy
    /// markers can join them.
    /// </summary>
    private static (MapCreation builder, List<Entity> pieces) Build(ulong seed)
    {
        var g = Battle.Unlimited(seed);
        g.Frames(1);
        var builder = g.Builder();
        return (builder, builder.Entity.Children.ToList());
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(123456789UL)]
    public void The_build_places_122_pieces_with_the_fixed_ones_first_and_the_random_ones_on_free_inner_cells(ulong seed)
    {
        var (builder, pieces) = Build(seed);
        var cells = builder.itemPosiList;
        Assert.Equal(122, cells.Count);
        Assert.Equal(122, pieces.Count);
        for (var i = 0; i < cells.Count; i++) Assert.Equal(cells[i], pieces[i].Position);

        // The base, its five walls and the 56 border blocks, in their order.
        Assert.Equal(Tags.Heart, pieces[0].Tag);
        Assert.Equal(new Vector3(0, -6, 0), cells[0]);
        Vector3[] walls = { new(-1, -6, 0), new(1, -6, 0), new(-1, -5, 0), new(0, -5, 0), new(1, -5, 0) };
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(walls[i], cells[1 + i]);
            Assert.Equal(Tags.Wall, pieces[1 + i].Tag);
        }
        // The first six entries are the base and its walls, so the border takes indexes 6 to 61
        // and the random pieces start at 62.
        var border = cells.Skip(6).Take(56).ToList();
        Assert.All(pieces.Skip(6).Take(56), p => Assert.Equal("Border", p.Name));
        Assert.Equal(56, border.Distinct().Count());
        Assert.All(border, c => Assert.True(MathF.Abs(c.X) == 7 || MathF.Abs(c.Y) == 7));
        // Four samples pin the border order: top and bottom alternate, and those two rows use 2 *
        // 15 = 30 blocks with the corners. The sides therefore start at index 30 and need 2 * 13 =
        // 26 more, ending at 55.
        Assert.Equal(new Vector3(-7, 7, 0), border[0]);
        Assert.Equal(new Vector3(-7, -7, 0), border[1]);
        Assert.Equal(new Vector3(7, -6, 0), border[30]);
        Assert.Equal(new Vector3(-7, 6, 0), border[55]);

        // Sixty random pieces: every cell of the list distinct, none on the border or the rows y = ±6.
        var random = cells.Skip(62).ToList();
        Assert.Equal(60, random.Count);
        Assert.Equal(122, cells.Distinct().Count());
        Assert.All(random, c =>
        {
            Assert.InRange(c.X, -6, 6);
            Assert.InRange(c.Y, -5, 5);
            Assert.Equal(MathF.Round(c.X), c.X);
            Assert.Equal(MathF.Round(c.Y), c.Y);
        });
        Assert.All(pieces.Skip(62), p => Assert.Contains(p.Name, TerrainNames));
    }

    [Fact]
    public void The_random_pieces_follow_the_draw_order_kind_then_x_then_y()
    {
        const ulong seed = 99;
        var (builder, pieces) = Build(seed);

        // The builder is the first thing in the scene to draw from the random source.
        var rng = new GameRandom(seed);
        // Starts with the fixed cells because a draw can hit them: the walls at y = -5 lie inside
        // the random range.
        var taken = builder.itemPosiList.Take(62).ToHashSet();
        // The draw gives 1 to 4, since the upper bound is exclusive, so slot 0 is only a filler.
        string[] kinds = { "", "Brick", "Steel", "Water", "Bush" };
        for (var i = 0; i < 60; i++)
        {
            var kind = rng.Range(1, 5);
            Vector3 cell;
            // Arguments are evaluated left to right, so x is drawn before y. A taken cell costs
            // two more draws but keeps the kind already drawn.
            do cell = new Vector3(rng.Range(-6, 7), rng.Range(-5, 6), 0);
            while (!taken.Add(cell));
            Assert.Equal(cell, builder.itemPosiList[62 + i]);
            Assert.Equal(kinds[kind], pieces[62 + i].Name);
        }
    }

    [Fact]
    public void Fixed_pieces_are_the_same_in_every_build_and_the_random_ones_differ()
    {
        var (a, pa) = Build(1);
        var (b, pb) = Build(2);
        Assert.Equal(a.itemPosiList.Take(62), b.itemPosiList.Take(62));
        Assert.Equal(pa.Take(62).Select(p => p.Name), pb.Take(62).Select(p => p.Name));
        // Cell and name are compared as pairs, so a difference in either one is enough.
        Assert.NotEqual(
            a.itemPosiList.Skip(62).Zip(pa.Skip(62), (c, p) => (c, p.Name)),
            b.itemPosiList.Skip(62).Zip(pb.Skip(62), (c, p) => (c, p.Name)));
    }

    [Fact]
    public void The_players_marker_stands_at_its_cell_without_a_parent_and_outside_the_list()
    {
        var g = Battle.Unlimited(5);
        g.Frames(1);
        var markers = g.Engine.Entities.Where(e => e.Tag == Tags.Born).ToList();
        var marker = Assert.Single(markers);
        Assert.Equal(new Vector3(-2, -6, 0), marker.Position);
        Assert.Null(marker.Parent);
        Assert.True(marker.Get<Born>()!.isPlayer);
        Assert.DoesNotContain(new Vector3(-2, -6, 0), g.Builder().itemPosiList);

        // Long enough for the marker to give way to the tank on the same cell.
        g.Seconds(0.8);
        var tank = g.Tank();
        Assert.NotNull(tank);
        Assert.Equal(new Vector3(-2, -6, 0), tank.Position);
        Assert.Null(tank.Parent);
    }

    [Fact]
    public void Every_enemy_marker_lands_on_a_top_spawn_cell_as_a_child_of_the_builder_and_is_recorded()
    {
        var g = Battle.Unlimited(11);
        var markers = new Dictionary<Entity, (Entity? parent, Vector3 at)>();
        for (var i = 0; i < 60 * 20; i++)
        {
            g.Frames(1);
            // Markers are short-lived, so the field is scanned each frame. TryAdd keeps the parent
            // and position from the first sighting and counts each marker once.
            foreach (var e in g.Engine.Entities)
                if (e.Tag == Tags.Born && !e.Get<Born>()!.isPlayer) markers.TryAdd(e, (e.Parent, e.Position));
        }
        // Keeps the checks below from passing on an empty collection.
        Assert.True(markers.Count >= 4);
        var builder = g.Builder();
        Assert.All(markers.Values, m =>
        {
            Assert.Same(builder.Entity, m.parent);
            Assert.Equal(6, m.at.Y);
            Assert.Contains(m.at.X, new[] { -6f, 0f, 6f });
        });
        // Every enemy marker adds an entry even when its cell is already listed: four or more
        // markers on three spawn cells must repeat one. The player's marker adds none.
        Assert.Equal(122 + markers.Count, builder.itemPosiList.Count);
        Assert.All(builder.itemPosiList.Skip(122), c => Assert.Equal(6, c.Y));
    }
}
