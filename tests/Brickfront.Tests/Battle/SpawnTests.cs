using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

public class SpawnTests
{
    /// <summary>Runs frame by frame and notes the frame at which each enemy marker (a child of the builder) appears.</summary>
    private static List<long> MarkerFrames(TestGame g, MapCreation builder, double seconds)
    {
        var seen = new HashSet<Entity>();
        var frames = new List<long>();
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            g.Frames(1);
            foreach (var child in builder.Entity.Children)
                if (child.Tag == Tags.Born && seen.Add(child)) frames.Add(g.Engine.Time.FrameCount);
        }
        return frames;
    }

    [Fact]
    public void Spawns_come_every_0_9_s_until_four_tanks_and_markers_stand_then_stop()
    {
        var g = Battle.Bare();
        var builder = Stubs.Builder(g.Engine);
        var frames = MarkerFrames(g, builder, 12);

        // The first spawn is scheduled in the first frame and lands 0.8 s later; then one every 0.9 s.
        Assert.Equal(4, frames.Count);
        Assert.InRange(frames[0], 48, 50);
        for (var i = 1; i < frames.Count; i++) Assert.InRange(frames[i] - frames[i - 1], 53, 55);
        Assert.Equal(4, g.Count(Tags.Enemy));
        Assert.Equal(0, g.Count(Tags.Born));
        Assert.False(builder.Created);
    }

    [Fact]
    public void A_spawn_is_scheduled_in_the_first_frame_that_counts_three_again_whatever_the_timer()
    {
        var g = Battle.Bare();
        var builder = Stubs.Builder(g.Engine);
        MarkerFrames(g, builder, 8);
        Assert.Equal(4, g.Count(Tags.Enemy));

        g.Engine.Destroy(g.Engine.FindWithTag(Tags.Enemy));
        g.Frames(1); // the destruction takes effect
        var freed = g.Engine.Time.FrameCount;
        var frames = MarkerFrames(g, builder, 3);
        var next = Assert.Single(frames);
        Assert.InRange(next - freed, 48, 50); // 0.8 s: scheduled at once, not after the 0.9 s timer
    }

    [Fact]
    public void The_players_marker_counts_and_holds_back_a_spawn_until_it_has_turned_into_the_tank()
    {
        var g = Battle.Bare();
        for (var i = 0; i < 3; i++) g.Engine.Clone(Stubs.EnemyKinds[0], new Vector3(i, 0, 0));
        var builder = Stubs.Builder(g.Engine);
        var frames = MarkerFrames(g, builder, 4);

        // Three tanks plus the player's marker make four: nothing until the marker has gone at 0.8 s,
        // then a spawn at once, whose marker lands 0.8 s after that.
        var first = Assert.Single(frames);
        Assert.InRange(first, 96, 100);
        Assert.NotNull(g.Engine.FindWithTag(Tags.Tank));
    }

    [Fact]
    public void Spawns_land_on_the_three_top_cells_whether_or_not_a_tank_stands_there()
    {
        var g = Battle.Bare(3);
        g.Engine.Clone(Stubs.EnemyKinds[0], new Vector3(0, 6, 0));
        var builder = Stubs.Builder(g.Engine);
        g.Frames(1);
        for (var i = 0; i < 30; i++) builder.CreateEnemy();
        var placed = builder.Entity.Children.Where(c => c.Tag == Tags.Born).Select(c => c.Position).ToList();
        Assert.Equal(30, placed.Count);
        Assert.Equal(new[] { -6f, 0f, 6f }, placed.Select(p => p.X).Distinct().Order().ToArray());
        Assert.All(placed, p => Assert.Equal(6, p.Y));

        g.Seconds(0.85);
        var onTheOccupiedCell = g.Engine.Entities.Count(e => e.Tag == Tags.Enemy && e.Position == new Vector3(0, 6, 0));
        Assert.Equal(1 + placed.Count(p => p.X == 0), onTheOccupiedCell);
    }
}
