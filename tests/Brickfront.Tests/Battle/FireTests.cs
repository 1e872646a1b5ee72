/*
 * Checks when a press of fire lets off a shell and which shell it is. Each test builds a Rig,
 * presses fire by calling Control.Attack directly and moves game time on with G.Seconds, so the
 * gap between presses is exactly what the test sets. FiredShells lists only shells that still
 * exist, so counts are read soon after a press, before a shell could have ended.
 */
using System.Numerics;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Battle;

public class FireTests
{
    /// <summary>
    /// Time moves in frames of 1/60 s and 0.3 s is 18 of them; 0.28 and 0.32 fall about a frame on
    /// either side, so rounding cannot flip a row.
    /// </summary>
    [Theory]
    [InlineData(0.2, 1)]
    [InlineData(0.28, 1)]
    [InlineData(0.32, 2)]
    [InlineData(0.35, 2)]
    public void A_second_press_fires_only_once_0_3_s_of_game_time_have_passed(double gap, int shells)
    {
        var rig = new Rig();
        rig.Control.Attack();
        rig.G.Seconds(gap);
        rig.Control.Attack();
        Assert.Equal(shells, rig.FiredShells().Count);
        // A refused press must also be silent: the sound goes with the shell, not with the press.
        Assert.Equal(shells, rig.G.Played().Count(c => c == "fire"));
    }

    [Fact]
    public void The_cooldown_stands_still_while_the_game_is_paused()
    {
        var rig = new Rig();
        rig.Control.Attack();
        rig.G.Engine.Time.TimeScale = 0;
        // Far longer than the cooldown, yet it must add nothing to it at time scale 0.
        rig.G.Seconds(1);
        rig.Control.Attack();
        Assert.Single(rig.FiredShells());
        rig.G.Engine.Time.TimeScale = 1;
        rig.G.Seconds(0.31);
        rig.Control.Attack();
        Assert.Equal(2, rig.FiredShells().Count);
    }

    [Fact]
    public void The_first_shell_of_a_battle_leaves_0_55_above_the_tank_pointing_up_under_its_group()
    {
        var rig = new Rig();
        rig.Tank.Position = new Vector3(2, -3, 0);
        rig.Control.Attack();
        var shell = Assert.Single(rig.FiredShells());
        Assert.Equal("PlayerShell", shell.Name);
        Assert.Equal(Tags.Player1Bullet, shell.Tag);
        Assert.Same(rig.Shells, shell.Parent);
        // -3 + 0.55 = -2.45. A player shell ends when it meets a tank, so starting any lower could
        // cost it its life at once.
        Assert.Equal(new Vector3(2, -2.45f, 0), shell.Position);
        Assert.Equal(Vector3.Zero, shell.EulerAngles);
        Assert.False(rig.Tank.IsDestroyed);
        rig.G.Seconds(0.5);
        Assert.False(shell.IsDestroyed); // it starts clear of its own tank
        Assert.False(rig.Tank.IsDestroyed);
    }

    [Fact]
    public void Upgraded_shells_go_under_their_own_group_until_the_upgrade_ends()
    {
        var rig = new Rig();
        SV.upgraded = true;
        rig.Control.Attack();
        var upgraded = Assert.Single(rig.FiredShells());
        Assert.Equal("PlayerShell2", upgraded.Name);
        Assert.Equal(Tags.Player1Bullet2, upgraded.Tag);
        Assert.NotNull(upgraded.Get<PlayerBullet2>());
        Assert.Same(rig.Shells2, upgraded.Parent);

        SV.upgraded = false;
        rig.G.Seconds(0.35);
        rig.Control.Attack();
        // The first shell is excluded by reference, so it does not matter whether it is still
        // flying.
        var ordinary = rig.FiredShells().Single(s => s != upgraded);
        Assert.Equal("PlayerShell", ordinary.Name);
        Assert.Same(rig.Shells, ordinary.Parent);
    }

    [Fact]
    public void Fire_without_a_tank_does_nothing_and_the_next_press_with_a_tank_fires_at_once()
    {
        var rig = new Rig(withTank: false);
        rig.Control.Attack();
        Assert.Empty(rig.FiredShells());
        Assert.Empty(rig.G.Played());
        rig.NewTank();
        // No time passes between the two presses, so this fails if the press without a tank had
        // started the cooldown.
        rig.Control.Attack();
        Assert.Single(rig.FiredShells());
    }

    [Fact]
    public void Fire_right_after_the_tank_is_lost_fires_nothing()
    {
        var rig = new Rig();
        rig.G.Engine.Destroy(rig.Tank); // the last tank found is gone before the next physics step looks again
        rig.Control.Attack();
        Assert.Empty(rig.FiredShells());
    }

    [Fact]
    public void Without_the_shell_groups_a_shell_is_fired_all_the_same_and_has_no_parent()
    {
        var rig = new Rig(withGroups: false);
        rig.Control.Attack();
        var shell = Assert.Single(rig.FiredShells());
        Assert.Null(shell.Parent);
    }
}
