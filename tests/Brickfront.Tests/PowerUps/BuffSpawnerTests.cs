/*
 * Pins down when a BuffSpawner places a pickup, which one and where. Most tests get theirs from
 * Spawner, which sets a single one in a bare battle, with either the default pickups or templates
 * of the test's choosing. Time passes in normal frames or, where the exact sum matters, in
 * Engine.Tick steps of a chosen length. Some tests write the timer directly to reach the next
 * placement at once.
 */
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.PowerUps;

public class BuffSpawnerTests
{
    private static readonly string[] PickupTags = { Tags.timeBuff, Tags.Bomba, Tags.Shield, Tags.BarrierBuff, Tags.Upgrade, Tags.ScoreBuff };

    /// <summary>
    /// Counts by tag, so a pickup is found whichever of the six was drawn.
    /// </summary>
    private static int Pickups(TestGame g) => PickupTags.Sum(g.Count);

    private static (TestGame g, BuffSpawner s) Spawner(Template[]? buff = null)
    {
        var g = Battle.Battle.Bare();
        var s = buff == null
            ? PowerUpPieces.AddSpawner(g.Engine, BattleTemplates.Default)
            : g.Engine.CreateEntity("BuffSpawner").Add(new BuffSpawner { Buff = buff });
        return (g, s);
    }

    [Fact]
    public void A_pickup_every_20_seconds_anywhere_in_the_inner_square()
    {
        var (g, s) = Spawner();
        g.Seconds(19.9);
        Assert.Equal(0, Pickups(g));
        Assert.True(g.RunUntil(() => Pickups(g) == 1, 0.2));
        var first = g.Engine.Time.Now;
        // The timer adds up frame times in single precision, so it may cross 20 a frame after the clock does.
        Assert.InRange(first, 20.0 - 1e-6, 20.0 + 2.0 / 60);
        var placed = g.Engine.Entities.Single(e => PickupTags.Contains(e.Tag));
        Assert.Equal(new System.Numerics.Vector3(s.x, s.y, 0), placed.Position);
        Assert.Equal(s.spawnPoint, new System.Numerics.Vector2(s.x, s.y));
        Assert.Equal(BattleTemplates.Default.Pickups[s.randomBuff].Name, placed.Name);
        Assert.Null(placed.Parent);
        Assert.Equal(0f, s.timer, 3);

        // The pickup lasts 10 s, so one spawner never has two on the field; the next comes 20 s after the first.
        Assert.True(g.RunUntil(() => Pickups(g) == 0, 11));
        Assert.True(g.RunUntil(() => Pickups(g) == 1, 11));
        Assert.InRange(g.Engine.Time.Now - first, 20.0 - 1e-6, 20.0 + 2.0 / 60);
    }

    [Fact]
    public void A_frame_from_19_99_to_20_02_places_one_pickup_and_drops_the_remainder()
    {
        var placed = 0;
        // The template's builder only counts, so each placement adds one to placed.
        var probe = new Template("Probe", _ => placed++);
        var (g, s) = Spawner(new[] { probe });
        g.Frames(1);
        s.timer = 19.99f;
        // 19.99 + 0.03 is 20.02, and the timer goes back to 0, not to 0.02.
        g.Engine.Tick(0.03f);
        Assert.Equal(1, placed);
        Assert.Equal(0f, s.timer);
        // The next comes a whole 20 s after that frame: 19.98 s later is not yet enough.
        g.Engine.Tick(19.98f);
        Assert.Equal(1, placed);
        g.Engine.Tick(0.01f);
        Assert.Equal(1, placed);
        g.Engine.Tick(0.011f);
        Assert.Equal(2, placed);

        // Exactly 20 s places one too.
        g.Engine.Tick(20f);
        Assert.Equal(3, placed);
    }

    [Fact]
    public void With_one_entry_every_placement_clones_it_and_the_six_are_equally_likely_otherwise()
    {
        var (g, s) = Spawner(new[] { BattleTemplates.Default.DemoBuff });
        for (var i = 0; i < 20; i++)
        {
            // A full timer makes the next frame place a pickup, which spares 20 seconds of play
            // per draw.
            s.timer = 20f;
            g.Frames(1);
            Assert.Equal(0, s.randomBuff);
        }
        Assert.Equal(20, g.Engine.Entities.Count(e => e.Name == "DemoBuff"));

        var (g6, s6) = Spawner();
        var drawn = new int[6];
        float low = 0, high = 0;
        for (var i = 0; i < 1200; i++)
        {
            s6.timer = 20f;
            g6.Frames(1);
            drawn[s6.randomBuff]++;
            low = MathF.Min(low, MathF.Min(s6.x, s6.y));
            high = MathF.Max(high, MathF.Max(s6.x, s6.y));
        }
        // 1200 draws over six entries average 200 each, and the band of 50 either way is nearly
        // four standard deviations. The 2400 coordinates must also come within 0.1 of both edges
        // without crossing 6.
        Assert.All(drawn, n => Assert.InRange(n, 150, 250));
        Assert.InRange(low, -6f, -5.9f);
        Assert.InRange(high, 5.9f, 6f);
    }

    [Fact]
    public void Nothing_is_placed_while_the_game_is_paused()
    {
        var (g, _) = Spawner();
        g.Seconds(10);
        g.Engine.Time.TimeScale = 0;
        g.Seconds(60);
        Assert.Equal(0, Pickups(g));
        g.Engine.Time.TimeScale = 1;
        // The 10 seconds from before the pause still count, so about 10 more are enough.
        Assert.True(g.RunUntil(() => Pickups(g) == 1, 10.1));
    }

    [Fact]
    public void The_endless_battle_has_one_spawner_over_the_six_pickups()
    {
        var g = Battle.Battle.Unlimited();
        g.Frames(1);
        var spawners = g.Engine.AllOfType<BuffSpawner>();
        var s = (BuffSpawner)Assert.Single(spawners);
        Assert.Equal(BattleTemplates.Default.Pickups, s.Buff);
    }
}
