/*
 * Checks the enemy shell: what it does on meeting each tag, how it flies, and that it neither
 * harms other enemy tanks nor stops at other enemy shells. Each test clones the shell into an
 * empty EnemyField, runs a set number of physics steps and compares position, explosions and
 * sounds. Distances follow from nine units a second and the fixed step, so 20 steps carry a shell
 * 3.6 units.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Enemies;

public sealed class EnemyBulletTests : IDisposable
{
    // Leave no lives manager of these bare fields behind for later tests.
    public void Dispose() => PlayerManager.Instance = null;

    private const float Speed = 9f;

    /// <summary>
    /// There are three outcomes: removed in silence, removed with an explosion and a sound, or
    /// flying on untouched.
    /// </summary>
    [Theory]
    [InlineData(Tags.Tank, true, false, null)]
    [InlineData(Tags.Heart, true, false, null)]
    [InlineData(Tags.Enemy, true, false, null)]
    [InlineData(Tags.Player1Bullet, true, false, null)]
    [InlineData(Tags.Wall, true, true, "shell_brick")]
    [InlineData(Tags.Barriar, true, true, "shell_steel")]
    [InlineData(Tags.BarrierBuff2, true, true, "shell_steel")]
    [InlineData(Tags.Player1Bullet2, false, false, null)]
    [InlineData(Tags.Bullet, false, false, null)]
    [InlineData(Tags.Born, false, false, null)]
    [InlineData(Tags.Water, false, false, null)]
    [InlineData(Tags.Grass, false, false, null)]
    [InlineData(Tags.timeBuff, false, false, null)]
    [InlineData(Tags.Untagged, false, false, null)]
    public void What_the_shell_does_on_meeting_each_tag(string tag, bool removed, bool explodes, string? sound)
    {
        var f = new EnemyField();
        var shell = f.Clone(f.Templates.EnemyShell, 0, 0, angle: 90); // flying left
        // The box reaches from x = -2.5 to -1.5, so the shell meets its near face at -1.5 and
        // would be well past it at -3.6.
        f.Probe(tag, new Vector3(-2, 0, 0), size: 1f);
        f.Steps(20); // 3.6 units: past the box

        Assert.Equal(removed, shell.IsDestroyed);
        if (!removed) Assert.Equal(-20 * Speed * GameTime.FixedStep, shell.Position.X, 4);
        var booms = f.Named("SmallBoom").ToList();
        Assert.Equal(explodes ? 1 : 0, booms.Count);
        if (explodes)
        {
            Assert.InRange(booms[0].Position.X, -1.6f, -1.4f); // where the shell met the box's face
            // The explosion takes over the shell's own angle.
            Assert.Equal(90f, booms[0].EulerAngles.Z);
        }
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, f.Played);
    }

    [Fact]
    public void A_shell_meeting_two_walls_at_once_bursts_once()
    {
        var f = new EnemyField();
        var shell = f.Clone(f.Templates.EnemyShell, 0, 0);
        // The two boxes touch at x = 0, right on the shell's path, so it meets both in the same
        // step. Without a guard against the second contact there would be two explosions and two
        // sounds.
        f.Probe(Tags.Wall, new Vector3(-0.5f, 2, 0), size: 1f);
        f.Probe(Tags.Wall, new Vector3(0.5f, 2, 0), size: 1f);
        f.Steps(15);
        Assert.True(shell.IsDestroyed);
        Assert.Single(f.Named("SmallBoom"));
        Assert.Equal(["shell_brick"], f.Played);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, 1f, 0f)]
    public void Flies_nine_units_a_second_along_its_own_up(float angle, float dx, float dy)
    {
        var f = new EnemyField();
        var shell = f.Clone(f.Templates.EnemyShell, 1, 1, angle);
        f.Steps(1); // creation
        // The start is measured after the creation step; the 50 steps that follow make one second,
        // hence exactly Speed units.
        var from = shell.Position;
        f.Steps(50);
        Assert.Equal(from.X + dx * Speed, shell.Position.X, 3);
        Assert.Equal(from.Y + dy * Speed, shell.Position.Y, 3);
    }

    [Fact]
    public void Stands_still_while_paused_and_flies_on_during_the_freeze()
    {
        var f = new EnemyField();
        var shell = f.Clone(f.Templates.EnemyShell, 0, 0);
        f.Steps(1);
        var at = shell.Position;
        f.Engine.Time.TimeScale = 0f;
        // Frames are run here because with a time scale of 0 no physics step moves the shell,
        // however many pass.
        f.Game.Frames(120);
        Assert.Equal(at, shell.Position);

        f.Engine.Time.TimeScale = 1f;
        // The freeze holds tanks but not shells, so ten steps still carry it 1.8 units.
        SV.canMove = false;
        f.Steps(10);
        Assert.Equal(at.Y + 10 * Speed * GameTime.FixedStep, shell.Position.Y, 4);
    }

    [Fact]
    public void Two_enemy_shells_pass_through_each_other()
    {
        var f = new EnemyField();
        var up = f.Clone(f.Templates.EnemyShell, 0, -2);
        var down = f.Clone(f.Templates.EnemyShell, 0, 2, 180);
        // Thirty steps are 5.4 units, taking the shells from -2 to 3.4 and from 2 to -3.4, so they
        // must have crossed.
        f.Steps(30);
        Assert.False(up.IsDestroyed);
        Assert.False(down.IsDestroyed);
        Assert.True(up.Position.Y > 2 && down.Position.Y < -2);
    }

    [Fact]
    public void A_shell_fired_at_another_enemy_tank_is_removed_and_does_no_harm()
    {
        var f = new EnemyField();
        // Both tanks have lost their shields, so a shield cannot be what keeps them whole.
        var target = f.Unshielded(f.Templates.EnemyTank, 0, 3);
        var shooter = f.Unshielded(f.Templates.EnemyTank, 0, 0);
        SV.canMove = false;
        // The shell starts just above the shooter and would reach y = 4.15, beyond the target at
        // 3, if nothing stopped it.
        var shell = f.Clone(f.Templates.EnemyShell, 0, 0.55f);
        f.Steps(20);
        Assert.True(shell.IsDestroyed);
        Assert.False(target.IsDestroyed);
        Assert.False(shooter.IsDestroyed);
        Assert.Equal((10, 0, 0), (SV.tankNum, SV.enemyNum, SV.score));
        Assert.Empty(f.Played);
    }
}
