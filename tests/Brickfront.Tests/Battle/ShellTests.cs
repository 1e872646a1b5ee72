/*
 * Checks how shells fly and what becomes of them, and of the things they hit, on contact. The
 * player's two shells come from the battle templates, while the older bullet component is put
 * together here by OlderShell; ShellNamed maps the names in the test tables to either. The contact
 * tests place something in the shell's path, run 0.3 s of game time and then look at both sides,
 * the explosions and the sounds.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

public class ShellTests
{
    /// <summary>Something the shell meets: a fixed contact box with a tag, which counts the "Die" messages it receives.</summary>
    private sealed class Target : Component
    {
        public int Dies;
        /// <summary>
        /// Reached through the message name, so renaming it would leave Dies at 0 and fail the rows
        /// that expect 1.
        /// </summary>
        public void Die() => Dies++;
    }

    /// <summary>
    /// Carries a name of its own; the contact table counts it together with the "SmallExplosion" of
    /// the battle templates.
    /// </summary>
    private static readonly Template Explosion = new("Boom", e => e.Add(new Explosion1()));

    /// <summary>
    /// The two flags say whose shell it is, and with both false it acts as an enemy's. The tag
    /// matters as well: with Tags.Bullet it passes enemy shells, as a later test checks.
    /// </summary>
    private static Template OlderShell(bool isPlayer, bool isPlayer2, string tag = "OldShell") => new("OldShell", e =>
    {
        e.Tag = tag;
        e.Add(new Collider { Size = new Vector2(0.2f, 0.2f) });
        e.Add(new Body());
        e.Add(new bullet
        {
            isPlayerBullect = isPlayer,
            isPlayer2Bullect = isPlayer2,
            Explode1 = Explosion,
            DestroyAudio = "shell_steel",
            DestroyWallAudio = "shell_brick",
        });
    });

    /// <summary>
    /// An unknown name throws, so a typing error in a table row fails loudly instead of testing the
    /// wrong shell.
    /// </summary>
    private static Template ShellNamed(string kind) => kind switch
    {
        "PlayerBullet" => Battle.T.PlayerShell,
        "PlayerBullet2" => Battle.T.PlayerShell2,
        "bullet" => OlderShell(true, false),
        "bullet p2" => OlderShell(false, true),
        "bullet enemy" => OlderShell(false, false),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("PlayerBullet", 9f)]
    [InlineData("PlayerBullet2", 15f)]
    [InlineData("bullet", 9f)]
    public void Shells_fly_straight_along_their_own_up_direction(string kind, float speed)
    {
        var g = Battle.Bare();
        // All four start on the same spot, which works because shells of one kind pass through
        // each other. A turn of 90 degrees is anticlockwise and points the shell to -x.
        var up = g.Clone(ShellNamed(kind), 0, 0, 0);
        var left = g.Clone(ShellNamed(kind), 0, 0, 90);
        var down = g.Clone(ShellNamed(kind), 0, 0, 180);
        var right = g.Clone(ShellNamed(kind), 0, 0, -90);
        // A tick of zero length lets the new shells start without moving. The 50 steps of 0.02 s
        // that follow make exactly one second, so the distance flown equals the speed.
        g.Engine.Tick(0f); // creation steps
        for (var i = 0; i < 50; i++) g.Engine.Tick(GameTime.FixedStep);
        // One second of game time.
        AssertAt(new Vector3(0, speed, 0), up);
        AssertAt(new Vector3(-speed, 0, 0), left);
        AssertAt(new Vector3(0, -speed, 0), down);
        AssertAt(new Vector3(speed, 0, 0), right);
    }

    private static void AssertAt(Vector3 expected, Entity e)
    {
        // The tolerance absorbs the rounding of 50 added steps.
        Assert.Equal(expected.X, e.Position.X, 0.001f);
        Assert.Equal(expected.Y, e.Position.Y, 0.001f);
    }

    /// <summary>
    /// The player's two shells only end themselves: they destroy nothing and send no "Die",
    /// whatever they meet. The older shell acts on the other side, destroying walls and sending
    /// "Die" to tanks, enemies and the base, depending on whose it is. An enemy's older shell
    /// breaks a wall with an explosion but no sound.
    /// </summary>
    [Theory]
    // shell            other's tag       shell ends  booms  sound          other destroyed  "Die" sent
    [InlineData("PlayerBullet", Tags.Tank, true, 0, null, false, 0)]
    [InlineData("PlayerBullet", Tags.Heart, true, 0, null, false, 0)]
    [InlineData("PlayerBullet", Tags.Enemy, true, 0, null, false, 0)]
    [InlineData("PlayerBullet", Tags.Bullet, true, 0, null, false, 0)]
    [InlineData("PlayerBullet", Tags.Wall, true, 1, "shell_brick", false, 0)]
    [InlineData("PlayerBullet", Tags.Barriar, true, 1, "shell_steel", false, 0)]
    [InlineData("PlayerBullet", Tags.BarrierBuff2, true, 1, "shell_steel", false, 0)]
    [InlineData("PlayerBullet", Tags.Water, false, 0, null, false, 0)]
    [InlineData("PlayerBullet", Tags.Upgrade, false, 0, null, false, 0)]
    [InlineData("PlayerBullet", Tags.Player1Bullet, false, 0, null, false, 0)]
    [InlineData("PlayerBullet", Tags.Born, false, 0, null, false, 0)]
    [InlineData("PlayerBullet2", Tags.Tank, true, 0, null, false, 0)]
    [InlineData("PlayerBullet2", Tags.Heart, true, 0, null, false, 0)]
    [InlineData("PlayerBullet2", Tags.Enemy, true, 0, null, false, 0)]
    [InlineData("PlayerBullet2", Tags.Bullet, true, 0, null, false, 0)]
    [InlineData("PlayerBullet2", Tags.Wall, true, 1, "shell_brick", false, 0)]
    [InlineData("PlayerBullet2", Tags.Barriar, true, 1, "shell_steel", false, 0)]
    [InlineData("PlayerBullet2", Tags.BarrierBuff2, true, 1, "shell_steel", false, 0)]
    [InlineData("PlayerBullet2", Tags.Grass, false, 0, null, false, 0)]
    [InlineData("PlayerBullet2", Tags.Player1Bullet2, false, 0, null, false, 0)]
    [InlineData("bullet", Tags.Tank, false, 0, null, false, 0)]
    [InlineData("bullet", Tags.Heart, true, 0, null, false, 1)]
    [InlineData("bullet", Tags.Enemy, true, 0, null, false, 1)]
    [InlineData("bullet", Tags.Bullet, true, 0, null, true, 0)]
    [InlineData("bullet", Tags.Wall, true, 1, "shell_brick", true, 0)]
    [InlineData("bullet", Tags.Barriar, true, 1, "shell_steel", false, 0)]
    [InlineData("bullet", Tags.BarrierBuff2, false, 0, null, false, 0)]
    [InlineData("bullet", Tags.Water, false, 0, null, false, 0)]
    [InlineData("bullet p2", Tags.Tank, true, 0, null, false, 1)]
    [InlineData("bullet p2", Tags.Enemy, true, 0, null, false, 1)]
    [InlineData("bullet p2", Tags.Wall, true, 1, "shell_brick", true, 0)]
    [InlineData("bullet enemy", Tags.Tank, true, 0, null, false, 1)]
    [InlineData("bullet enemy", Tags.Enemy, false, 0, null, false, 0)]
    [InlineData("bullet enemy", Tags.Heart, true, 0, null, false, 1)]
    [InlineData("bullet enemy", Tags.Wall, true, 1, null, true, 0)]
    [InlineData("bullet enemy", Tags.Barriar, true, 1, null, false, 0)]
    public void A_shell_decides_its_own_fate_by_the_tag_it_meets(
        string kind, string tag, bool ends, int booms, string? sound, bool otherDestroyed, int dies)
    {
        var g = Battle.Bare();
        var other = g.Engine.CreateEntity("Other", tag);
        // The box reaches from y = 1 to y = 2, straight ahead of a shell that starts at the
        // origin.
        other.Position = new Vector3(0, 1.5f, 0);
        other.Add(new Collider { Size = new Vector2(1, 1) });
        var target = other.Add(new Target());
        var shell = g.Clone(ShellNamed(kind), 0, 0);
        // At 9 units per second a free shell covers 2.7 units and is clear of the box. A stopped
        // one hits it after roughly 0.1 s or less, and its 0.25 s explosion is still there to be
        // counted.
        g.Seconds(0.3);

        Assert.Equal(ends, shell.IsDestroyed);
        Assert.Equal(booms, g.Count(e => e.Name is "Boom" or "SmallExplosion"));
        // A null sound means that nothing at all may be played.
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, g.Played());
        Assert.Equal(otherDestroyed, other.IsDestroyed);
        Assert.Equal(dies, target.Dies);
        if (!ends) Assert.True(shell.Position.Y > 2);
    }

    [Fact]
    public void The_older_shell_is_used_up_by_its_first_wall_even_when_two_are_met_in_one_step()
    {
        var g = Battle.Bare();
        // The walls leave a gap of 0.1 between them, from -0.05 to 0.05, and the shell is 0.2
        // wide, so it touches both in the same step.
        var walls = new[] { -0.3f, 0.3f }.Select(x =>
        {
            var w = g.Engine.CreateEntity("Wall", Tags.Wall);
            w.Position = new Vector3(x, 1.5f, 0);
            w.Add(new Collider { Size = new Vector2(0.5f, 1) });
            return w;
        }).ToArray();
        g.Clone(ShellNamed("bullet"), 0, 0);
        g.Seconds(0.3);
        // Either wall may be the one that goes; the test does not depend on the order of contacts.
        Assert.Equal(1, walls.Count(w => w.IsDestroyed));
        Assert.Equal(1, g.CountNamed("Boom"));
        Assert.Equal(["shell_brick"], g.Played());
    }

    [Fact]
    public void An_older_shell_tagged_as_an_enemy_shell_passes_other_enemy_shells()
    {
        var g = Battle.Bare();
        // Faces down towards the shell below, so the two meet head-on and must cross unharmed.
        var other = g.Clone(Battle.T.Enemies.EnemyShell, 0, 1.5f, 180);
        var shell = g.Clone(OlderShell(false, false, Tags.Bullet), 0, 0);
        g.Seconds(0.3);
        Assert.False(shell.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    /// <summary>
    /// The player's shell ends in both rows; only the enemy's fate differs. The table above shows
    /// that a player shell does not destroy what it meets, so an enemy shell that ends does so by
    /// its own reaction to the ordinary shell, and it flies on past the upgraded one.
    /// </summary>
    [Theory]
    [InlineData("PlayerShell", true)]
    [InlineData("PlayerShell2", false)]
    public void A_player_shell_meeting_an_enemy_shell(string template, bool enemyShellEnds)
    {
        var g = Battle.Bare();
        var enemy = g.Clone(Battle.T.Enemies.EnemyShell, 0, 2f, 180);
        var mine = g.Clone(Battle.T.ByName[template], 0, 0);
        g.Seconds(0.3);
        Assert.True(mine.IsDestroyed);
        Assert.Equal(enemyShellEnds, enemy.IsDestroyed);
        Assert.Empty(g.Played());
    }
}
