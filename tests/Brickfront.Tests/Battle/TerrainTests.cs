/*
 * Pins down what shells, tanks and other visitors do to each kind of terrain. The tests clone
 * templates into the bare scene from Battle.Bare; where movement matters they let simulated time
 * pass until physics brings the pieces together, and otherwise they send the "Die" message or call
 * the contact handlers directly. They then read which entities are left, the explosions, the
 * sounds and the defeat flag. A test that involves the base creates its manager first, because
 * breaking the base is reported there as isDefeat.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

public class TerrainTests
{
    /// <summary>A lives manager whose per-frame step does not run, so its flags can be read as the game set them.</summary>
    internal static PlayerManager QuietManager(TestGame g)
    {
        // Switched off after the component is added: defeat is still recorded in isDefeat, but no
        // game-over scene follows, as it does with the active manager in the two-shells test.
        var e = g.Engine.CreateEntity("PlayerManager");
        var pm = e.Add(new PlayerManager());
        e.SetActive(false);
        return pm;
    }

    /// <summary>
    /// Of the three shells, only PlayerShell2 breaks steel and fortification blocks, and the border
    /// withstands even that. Water and bushes let shells through without a trace. The base counts
    /// as surviving because its entity stays, showing the broken sprite.
    /// </summary>
    [Theory]
    // shell          target                survives shell   small  large  sound
    [InlineData("PlayerShell", "Brick", false, false, 1, 0, "shell_brick")]
    [InlineData("PlayerShell2", "Brick", false, false, 1, 0, "shell_brick")]
    [InlineData("EnemyShell", "Brick", false, false, 1, 0, "shell_brick")]
    [InlineData("PlayerShell", "Steel", true, false, 1, 0, "shell_steel")]
    [InlineData("PlayerShell2", "Steel", false, false, 1, 0, "shell_steel")]
    [InlineData("EnemyShell", "Steel", true, false, 1, 0, "shell_steel")]
    [InlineData("PlayerShell", "Border", true, false, 1, 0, "shell_steel")]
    [InlineData("PlayerShell2", "Border", true, false, 1, 0, "shell_steel")]
    [InlineData("EnemyShell", "Border", true, false, 1, 0, "shell_steel")]
    [InlineData("PlayerShell", "FortificationBlock", true, false, 1, 0, "shell_steel")]
    [InlineData("PlayerShell2", "FortificationBlock", false, false, 1, 0, "shell_steel")]
    [InlineData("EnemyShell", "FortificationBlock", true, false, 1, 0, "shell_steel")]
    [InlineData("PlayerShell", "Water", true, true, 0, 0, null)]
    [InlineData("PlayerShell2", "Water", true, true, 0, 0, null)]
    [InlineData("EnemyShell", "Water", true, true, 0, 0, null)]
    [InlineData("PlayerShell", "Bush", true, true, 0, 0, null)]
    [InlineData("EnemyShell", "Bush", true, true, 0, 0, null)]
    [InlineData("PlayerShell", "Base", true, false, 0, 1, "base_destroyed")]
    [InlineData("PlayerShell2", "Base", true, false, 0, 1, "base_destroyed")]
    [InlineData("EnemyShell", "Base", true, false, 0, 1, "base_destroyed")]
    public void A_shell_meets_terrain(string shell, string target, bool targetSurvives, bool shellSurvives, int small, int large, string? sound)
    {
        var g = Battle.Bare();
        var pm = QuietManager(g);
        var block = g.Clone(Battle.T.ByName[target], 0, 2);
        var s = g.Clone(Battle.T.ByName[shell], 0, 0);

        // The block's near edge is at y = 1.5, which the shell reaches within this time. A shell
        // that passes is followed for another 0.5 s and must then be beyond y = 3, clear of the
        // block.
        g.Seconds(0.3);
        Assert.Equal(targetSurvives, !block.IsDestroyed);
        Assert.Equal(shellSurvives, !s.IsDestroyed);
        Assert.Equal(small, g.CountNamed("SmallExplosion"));
        Assert.Equal(large, g.CountNamed("LargeExplosion"));
        // The whole list is compared, so an extra or repeated sound fails as well.
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, g.Played());
        Assert.Equal(target == "Base", pm.isDefeat);
        if (target == "Base") Assert.Equal("base_broken", block.Get<SpriteRenderer>()!.sprite);
        if (shellSurvives)
        {
            g.Seconds(0.5);
            Assert.False(s.IsDestroyed);
            Assert.True(s.Position.Y > 3);
        }
    }

    [Fact]
    public void Two_shells_on_the_base_in_the_same_step_break_it_once()
    {
        var g = Battle.Bare();
        SV.unlimited = true;
        // Left active, unlike QuietManager's, because this test follows the defeat through to the
        // scene change.
        var pm = g.Engine.CreateEntity("PlayerManager").Add(new PlayerManager());
        var heart = g.Clone(Battle.T.Base, 0, 0);
        g.Frames(1);
        // The result is dropped so that sounds from the set-up stay out of the count below.
        g.Played();
        // From three sides at the same distance, so all contacts begin in one physics step.
        g.Clone(Battle.T.PlayerShell, -1.5f, 0, -90);
        g.Clone(Battle.T.Enemies.EnemyShell, 1.5f, 0, 90);
        g.Clone(Battle.T.PlayerShell, 0, -1.5f, 0);
        var loads = g.Engine.SceneLoads;
        // When defeat ends the loop, this equals the number of ticks run. If defeat never comes,
        // the loop stops after 10 ticks with the count at 11, which fails the limit of 8.
        var steps = 0;
        while (!pm.isDefeat && steps++ < 10) g.Engine.Tick(0.02f);
        Assert.Equal("base_broken", heart.Get<SpriteRenderer>()!.sprite);
        Assert.Equal(1, g.CountNamed("LargeExplosion"));
        Assert.Equal(1, g.Played().Count(c => c == "base_destroyed"));
        Assert.Equal(0, g.Count(e => e.Name.StartsWith("PlayerShell") || e.Name == "EnemyBullet"));
        Assert.True(steps <= 8, "the shells should arrive together within a few steps");

        g.Seconds(10);
        // Three contacts may lead to one scene load only.
        Assert.Equal(loads + 1, g.Engine.SceneLoads);
        Assert.Equal(SceneIndex.UnlimitedGameOver, g.Engine.ActiveScene);
    }

    [Fact]
    public void The_older_shells_message_breaks_the_base_once()
    {
        var g = Battle.Bare();
        var pm = QuietManager(g);
        var heart = g.Clone(Battle.T.Base, 0, 0);
        g.Frames(1);
        // Reaches the base by method name, with no shell or contact. The second message finds it
        // already broken and must add no explosion or sound.
        Engine.SendMessage(heart, "Die");
        Engine.SendMessage(heart, "Die");
        g.Frames(1);
        Assert.True(pm.isDefeat);
        Assert.Equal("base_broken", heart.Get<SpriteRenderer>()!.sprite);
        Assert.Equal(1, g.CountNamed("LargeExplosion"));
        Assert.Equal(["base_destroyed"], g.Played());
    }

    [Theory]
    [InlineData("Brick")]
    [InlineData("Steel")]
    [InlineData("Base")]
    [InlineData("Water")]
    [InlineData("Border")]
    public void A_tank_driving_into_terrain_is_stopped_and_changes_nothing(string target)
    {
        var g = Battle.Bare();
        var pm = QuietManager(g);
        var block = g.Clone(Battle.T.ByName[target], 0, 2);
        var tank = g.Clone(Battle.T.PlayerTank, 0, 0);
        g.Joystick.SetAxis("V", 1);
        // Unhindered, the tank would be near 4.5 after 1.5 s at 3 units per second. It rests at
        // 1.08 instead: the block's edge at 1.5 less the tank's half size of 0.42. Water stops
        // tanks although it lets shells through.
        g.Seconds(1.5);
        Assert.False(block.IsDestroyed);
        Assert.False(pm.isDefeat);
        Assert.Equal(target == "Base" ? "base" : target.ToLowerInvariant(), block.Get<SpriteRenderer>()!.sprite);
        Assert.Equal(1.5f - 0.42f, tank.Position.Y, 0.001f); // against the block's edge
        Assert.Empty(g.Played());
    }

    [Fact]
    public void Bushes_stop_nothing()
    {
        var g = Battle.Bare();
        var bush = g.Clone(Battle.T.Bush, 0, 1);
        var tank = g.Clone(Battle.T.PlayerTank, 0, 0);
        g.Joystick.SetAxis("V", 1);
        g.Seconds(1);
        // One second at 3 units per second. The tolerance of 0.1 is less than two steps of 0.06,
        // so even a brief stop at the bush would show.
        Assert.InRange(tank.Position.Y, 2.9f, 3.1f);
        Assert.False(bush.IsDestroyed);
    }

    [Theory]
    [InlineData(Tags.Tank)]
    [InlineData(Tags.Enemy)]
    [InlineData(Tags.BarrierBuff2)]
    [InlineData(Tags.Shield)]
    [InlineData(Tags.Bullet)]
    public void Only_shells_affect_walls_blocks_and_the_base(string tag)
    {
        var g = Battle.Bare();
        var pm = QuietManager(g);
        var pieces = new[] { g.Clone(Battle.T.Brick, 0, 0), g.Clone(Battle.T.Steel, 2, 0), g.Clone(Battle.T.Base, 4, 0) };
        g.Frames(1);
        foreach (var p in pieces)
        {
            // The visitor has a name, a tag and a position but no components, so the tag alone
            // decides the outcome.
            var visitor = g.Engine.CreateEntity("Visitor", tag);
            visitor.Position = p.Position;
            // Calling the handler directly leaves physics out of it, so no flight or collider is
            // needed.
            foreach (var c in p.Components) if (c is Wall or Battlefield.Barrier or Heart) c.OnContactBegin(visitor);
        }
        // The Bullet row is the counter-case: the brick goes and defeat is set. Steel stays even
        // then, since an ordinary shell does not break it.
        var shellTag = tag == Tags.Bullet;
        Assert.Equal(shellTag, pieces[0].IsDestroyed);
        Assert.False(pieces[1].IsDestroyed);
        Assert.Equal(shellTag, pm.isDefeat);
    }
}
