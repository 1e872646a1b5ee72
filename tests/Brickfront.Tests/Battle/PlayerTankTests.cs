/*
 * Checks what protects the player's tank, what its loss sets off, and the sound of a pickup. Two
 * shields work side by side: isDefended2 is the spawn shield, which runs out after 4 s, and
 * isDefended follows the static flag SV.shield frame by frame. Field supplies a manager and a tank
 * one frame old, ShootAt sends an enemy shell down at it, and the tests then read the tank, the
 * manager, the explosions and the sounds.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

public class PlayerTankTests
{
    /// <summary>
    /// The manager exists before the tank, so a loss has somewhere to be recorded. The one frame
    /// lets the new components start, and ages in the tests count from there.
    /// </summary>
    private static (TestGame g, PlayerManager pm, Entity tank, Player player) Field()
    {
        var g = Battle.Bare();
        var pm = TerrainTests.QuietManager(g);
        var tank = g.Clone(Battle.T.PlayerTank, 0, 0);
        g.Frames(1);
        return (g, pm, tank, tank.Get<Player>()!);
    }

    /// <summary>An enemy shell fired down at the tank from just above; it arrives within a few physics steps.</summary>
    private static Entity ShootAt(TestGame g, Entity tank, float dx = 0) =>
        g.Clone(Battle.T.Enemies.EnemyShell, tank.Position.X + dx, tank.Position.Y + 1.2f, 180);

    /// <summary>
    /// At 3.85 s the shell still arrives within the 4 s of the spawn shield; at 4.1 s that shield
    /// has gone. The row at 10 s has only the power-up shield, the one at 1 s has both.
    /// </summary>
    [Theory]
    [InlineData(3.85, false, true)]
    [InlineData(4.1, false, false)]
    [InlineData(10, true, true)]
    [InlineData(1, true, true)]
    public void An_enemy_shell_destroys_the_tank_only_when_neither_shield_is_on(double age, bool powerUpShield, bool survives)
    {
        var (g, pm, tank, _) = Field();
        SV.shield = powerUpShield;
        g.Seconds(age);
        var at = tank.Position;
        // Read and dropped, so that the check below is about the sounds of the hit.
        g.Played();
        var shell = ShootAt(g, tank);
        g.Seconds(0.15);

        // The shell is used up whether or not a shield holds.
        Assert.True(shell.IsDestroyed);
        Assert.Equal(survives, !tank.IsDestroyed);
        Assert.Equal(!survives, pm.isDead);
        Assert.Equal(survives ? 0 : 1, g.CountNamed("LargeExplosion"));
        Assert.Equal(survives ? Array.Empty<string>() : ["player_explode"], g.Played());
        // The explosion must appear where the tank stood, not at the shell or the origin.
        if (!survives) Assert.Equal(at, g.Engine.Entities.Single(e => e.Name == "LargeExplosion").Position);
    }

    [Fact]
    public void A_tank_born_under_the_power_up_shield_stays_protected_after_its_spawn_shield()
    {
        var g = Battle.Bare();
        // Set before the tank exists, so the power-up shield must be picked up from the flag and
        // not from the moment it changes.
        SV.shield = true;
        var tank = g.Clone(Battle.T.PlayerTank, 0, 0);
        g.Seconds(5);
        var player = tank.Get<Player>()!;
        Assert.False(player.isDefended2);
        Assert.True(player.isDefended);
        ShootAt(g, tank);
        g.Seconds(0.2);
        Assert.False(tank.IsDestroyed);
    }

    [Fact]
    public void Two_enemy_shells_in_the_same_step_destroy_the_tank_once()
    {
        var (g, pm, tank, player) = Field();
        g.Seconds(4.1);
        g.Played();
        // The two start at the same height, 0.3 to either side, so both contacts fall in one step.
        // The second must find the loss already dealt with, or there would be two explosions and
        // two sounds.
        ShootAt(g, tank, -0.3f);
        ShootAt(g, tank, 0.3f);
        g.Seconds(0.2);
        Assert.True(tank.IsDestroyed);
        Assert.True(pm.isDead);
        Assert.Equal(1, g.CountNamed("LargeExplosion"));
        Assert.Equal(["player_explode"], g.Played());
    }

    [Fact]
    public void The_spawn_shield_shows_its_effect_for_4_s()
    {
        var (g, _, tank, player) = Field();
        var effect = player.DefendEffectPrefab!;
        Assert.Same(tank.FindChild("Shield"), effect);
        Assert.True(effect.ActiveSelf);
        g.Seconds(3.95);
        Assert.True(effect.ActiveSelf);
        Assert.True(player.isDefended2);
        Assert.False(player.isDefended); // follows SV.shield from the first frame on
        g.Seconds(0.1);
        Assert.False(effect.ActiveSelf);
        Assert.False(player.isDefended2);
    }

    [Fact]
    public void The_power_up_shield_effect_is_hidden_7_s_after_each_frame_that_saw_the_flag()
    {
        var (g, _, _, player) = Field();
        var effect = player.DefendEffectPrefab!;
        // Lets the spawn shield run out first; both shields use the same effect object, and its
        // hide at 4 s would disturb the frames recorded below.
        g.Seconds(5);
        Assert.False(effect.ActiveSelf);

        // The flag is on for 60 frames, off for 120, then on again for 600 frames.
        var shown = new List<bool>();
        var defended = new List<bool>();
        for (var f = 0; f < 900; f++)
        {
            SV.shield = f < 60 || (f >= 180 && f < 780);
            g.Frames(1);
            shown.Add(effect.ActiveSelf);
            defended.Add(player.isDefended);
        }
        for (var f = 0; f < 900; f++)
        {
            var flag = f < 60 || (f >= 180 && f < 780);
            // Each frame with the flag asks for a hide 420 frames (7 s) later; while the flag is on the next frame
            // shows the effect again, so a due hide only shows for the frame in which it falls.
            var hideDue = (f >= 420 && f < 480) || (f >= 600 && f < 1200);
            Assert.True(flag == defended[f], $"isDefended at frame {f}");
            // At frame 100 the flag is off but no hide has come due, so the effect shows. At 450
            // the flag is on, yet the hide asked for at frame 30 wins. At 500 it shows again,
            // because frame 80 had no flag and asked for nothing. From 780 on nothing shows it
            // again, so it stays hidden.
            var expected = f < 420 || (flag && !hideDue) || (!flag && f < 600 && !hideDue);
            Assert.True(expected == shown[f], $"effect at frame {f}: expected {expected}");
        }
    }

    [Theory]
    [InlineData(Tags.BarrierBuff, 1)]
    [InlineData(Tags.Bomba, 1)]
    [InlineData(Tags.ScoreBuff, 1)]
    [InlineData(Tags.Shield, 1)]
    [InlineData(Tags.timeBuff, 1)]
    [InlineData(Tags.Upgrade, 1)]
    [InlineData(Tags.BarrierBuff2, 0)]
    [InlineData(Tags.Wall, 0)]
    [InlineData(Tags.Enemy, 0)]
    public void Touching_a_pickup_plays_the_pickup_sound_once_even_while_shielded(string tag, int sounds)
    {
        var (g, _, tank, player) = Field();
        Assert.True(player.isDefended2);
        var thing = g.Engine.CreateEntity("Thing", tag);
        // The box covers x from 0.25 to 0.75 and so touches the tank, which does not have to move.
        thing.Position = new Vector3(0.5f, 0, 0);
        thing.Add(new Collider { Size = new Vector2(0.5f, 0.5f) });
        // About 25 physics steps of lasting contact; a count of 1 shows that the sound belongs to
        // the first touch and does not repeat.
        g.Seconds(0.5);
        Assert.Equal(sounds, g.Played().Count(c => c == "pickup"));
        Assert.False(tank.IsDestroyed);
    }
}
