/*
 * Checks what a spawn marker turns into, how often each enemy kind comes up, and how long
 * explosions last. The tests clone templates onto a bare field, run game time to just before and
 * just after the expected moment, and count what stands there by tag or name.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Battle;

public class MarkerTests
{
    [Theory]
    [InlineData(true, Tags.Tank)]
    [InlineData(false, Tags.Enemy)]
    public void A_marker_told_right_after_cloning_that_it_is_the_players_creates_the_players_tank(bool isPlayer, string tag)
    {
        var g = Battle.Bare();
        var marker = g.Clone(Battle.T.SpawnMarker, 3, 2);
        // Set after the clone but before any frame runs, so the marker must not settle its choice
        // while it is being cloned.
        marker.Get<Born>()!.isPlayer = isPlayer;

        // 0.78 s and then 0.82 s lie on either side of the marker's 0.8 s.
        g.Seconds(0.78);
        Assert.Equal(0, g.Count(Tags.Tank) + g.Count(Tags.Enemy));
        Assert.Equal(1, g.Count(Tags.Born));
        g.Seconds(0.04);
        var tank = g.Engine.FindWithTag(tag);
        Assert.NotNull(tank);
        Assert.Equal(new Vector3(3, 2, 0), tank.Position);
        Assert.Equal(Vector3.Zero, tank.EulerAngles);
        Assert.Null(tank.Parent);
        Assert.True(marker.IsDestroyed);
        Assert.Equal(0, g.Count(Tags.Born));
        Assert.Equal(1, g.Count(Tags.Tank) + g.Count(Tags.Enemy));
    }

    [Fact]
    public void Enemy_kinds_come_in_about_twelve_four_and_one_seventeenths()
    {
        var g = Battle.Bare(2024);
        const int markers = 1700;
        for (var i = 0; i < markers; i++) g.Engine.Clone(Stubs.Marker, new Vector3(i % 13 - 6, 6, 0));
        g.Seconds(0.85);
        var byKind = g.Engine.Entities.Where(e => e.Tag == Tags.Enemy).GroupBy(e => e.Name).ToDictionary(k => k.Key, k => k.Count());
        // Each marker must have given exactly one enemy; otherwise the shares below would mean
        // nothing.
        Assert.Equal(markers, byKind.Values.Sum());
        // Expected 1200, 400 and 100, each within four standard deviations.
        Assert.InRange(byKind["Kind0"], 1200 - 76, 1200 + 76);
        // The standard deviation is the root of 1700 × 4/17 × 13/17, about 17.5, and four of them
        // make 70.
        Assert.InRange(byKind["Kind1"], 400 - 70, 400 + 70);
        Assert.InRange(byKind["Kind2"], 100 - 40, 100 + 40);
    }

    [Fact]
    public void A_scene_load_within_the_markers_0_8_s_means_no_tank()
    {
        var g = Battle.Bare();
        g.Clone(Battle.T.SpawnMarker, 0, 0);
        g.Seconds(0.5);
        g.Engine.LoadScene(0);
        // Ample for the remaining 0.3 s, so a marker that outlived the load would have produced
        // its tank.
        g.Seconds(2);
        Assert.Equal(0, g.Count(Tags.Tank) + g.Count(Tags.Enemy) + g.Count(Tags.Born));
    }

    [Theory]
    [InlineData("SmallExplosion", 0.25)]
    [InlineData("LargeExplosion", 0.5)]
    public void Explosions_remove_themselves_after_their_time(string template, double seconds)
    {
        var g = Battle.Bare();
        var boom = g.Clone(Battle.T.ByName[template], 1, 1);
        // For 0.25 s the explosion must still stand at 0.22 s and be gone at 0.27 s.
        g.Seconds(seconds - 0.03);
        Assert.False(boom.IsDestroyed);
        g.Seconds(0.05);
        Assert.True(boom.IsDestroyed);
    }
}
