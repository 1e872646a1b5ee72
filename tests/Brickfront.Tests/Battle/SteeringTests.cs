/*
 * Checks how held buttons and the joystick move the player's tank and set its sprite and firing
 * aim. A test builds a Rig, presses buttons on its ButtonControl or sets the joystick axes,
 * advances a number of physics steps, then reads the tank's position, the sprite and the control's
 * bullet angles and offset. The upgrade and the joystick scheme are static SV settings, so a test
 * that needs them sets them after building its Rig and before stepping.
 */
using System.Numerics;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Battle;

public class SteeringTests
{
    // 25 physics steps at 3 units per second: 1.5 units along each axis that moves.
    private const int Steps = 25;
    private const float Travel = 1.5f;

    /// <summary>
    /// Press order does not matter: Up then Right still faces up. The facing is settled in a fixed
    /// order in which Right overrides Left, Up overrides both, and Down overrides Up. Movement adds
    /// up per axis instead: Left with Right cancels to 0, and Up with Right travels the full 1.5 on
    /// both axes, so a diagonal is not slowed.
    /// </summary>
    [Theory]
    // held                dx  dy  sprite index  aim z  offset x  offset y
    [InlineData("Left", -1, 0, 1, 90f, -0.55f, 0f)]
    [InlineData("Right", 1, 0, 3, -90f, 0.55f, 0f)]
    [InlineData("Up", 0, 1, 0, 0f, 0f, 0.55f)]
    [InlineData("Down", 0, -1, 2, 180f, 0f, -0.55f)]
    [InlineData("Up,Right", 1, 1, 0, 0f, 0f, 0.55f)]
    [InlineData("Left,Right", 0, 0, 3, -90f, 0.55f, 0f)]
    [InlineData("Up,Down", 0, 0, 2, 180f, 0f, -0.55f)]
    [InlineData("Left,Down", -1, -1, 2, 180f, 0f, -0.55f)]
    [InlineData("Left,Right,Up", 0, 1, 0, 0f, 0f, 0.55f)]
    public void Held_direction_buttons_all_act_and_the_last_in_order_sets_sprite_and_aim(
        string held, int dx, int dy, int sprite, float aimZ, float offX, float offY)
    {
        var rig = new Rig();
        // Names are looked up by reflection, so each must match a parameterless ButtonControl
        // method exactly. Nothing is released, so all of them stay held during the steps.
        foreach (var b in held.Split(','))
            typeof(ButtonControl).GetMethod(b)!.Invoke(rig.Control, null);
        rig.Steps(Steps);
        Assert.Equal(dx * Travel, rig.Tank.Position.X, 0.001f);
        Assert.Equal(dy * Travel, rig.Tank.Position.Y, 0.001f);
        Assert.Equal(BattleTemplatesSprites[sprite], rig.Sprite);
        Assert.Equal(Rig.Aim(aimZ), rig.Control.BulletEulerAngles);
        Assert.Equal(new Vector3(offX, offY, 0), rig.Control.BulletEulerPosition);
    }

    private static readonly string[] BattleTemplatesSprites = Scenes.BattleTemplates.PlayerTankSprites;

    [Fact]
    public void Releasing_up_while_holding_right_leaves_the_tank_moving_and_facing_right()
    {
        var rig = new Rig();
        rig.Control.Up();
        rig.Control.Right();
        rig.Steps(10);
        Assert.Equal("tank_player_up", rig.Sprite);
        // Ten steps with both held bring the tank to about (0.6, 0.6). Releasing Up must freeze Y
        // exactly there while Right adds another 0.6, hence 1.2 on X.
        rig.Control.UpExit();
        var y = rig.Tank.Position.Y;
        rig.Steps(10);
        Assert.Equal(y, rig.Tank.Position.Y);
        Assert.Equal(1.2f, rig.Tank.Position.X, 0.001f);
        Assert.Equal("tank_player_right", rig.Sprite);
        Assert.Equal(Rig.Aim(-90), rig.Control.BulletEulerAngles);
        rig.Control.RightExit();
        rig.Steps(5);
        Assert.Equal(1.2f, rig.Tank.Position.X, 0.001f);
    }

    [Fact]
    public void Button_steering_follows_the_tank_across_a_respawn_and_does_nothing_without_one()
    {
        var rig = new Rig();
        rig.Control.Up();
        rig.Steps(5);
        rig.G.Engine.Destroy(rig.Tank);
        rig.Steps(5); // no tank: nothing to move, nothing throws
        // The press is kept by the control, not by the tank, so the new tank climbs without a
        // second call to Up. Five steps already give 0.30, past the 0.25 checked below.
        var second = rig.NewTank(3, 0);
        rig.Steps(6); // the first step after the clone moves it
        Assert.Equal(3, second.Position.X);
        Assert.True(second.Position.Y > 0.25f);
    }

    /// <summary>
    /// 0.4 stays idle and 0.41 moves. Horizontal wins whenever it passes, even at 0.5 against 0.9;
    /// vertical counts when horizontal falls short, as with 0.3 and -0.9. The stick does not scale
    /// the speed: 0.41 covers the same 1.5 as 1.
    /// </summary>
    [Theory]
    // H      V      direction (-1 none)
    [InlineData(0.5f, 0.9f, 3)]
    [InlineData(-0.4f, 0f, -1)]
    [InlineData(0f, 0.4f, -1)]
    [InlineData(0.4f, -0.4f, -1)]
    [InlineData(0f, -0.41f, 2)]
    [InlineData(-0.41f, 0f, 1)]
    [InlineData(0.41f, 0f, 3)]
    [InlineData(0f, 0.41f, 0)]
    [InlineData(-1f, -1f, 1)]
    [InlineData(0.3f, -0.9f, 2)]
    public void The_joystick_steers_four_ways_past_a_strict_threshold_horizontal_first(float h, float v, int direction)
    {
        foreach (var upgraded in new[] { false, true })
        {
            var rig = new Rig();
            SV.upgraded = upgraded;
            // Taken before the stick moves. In the idle rows with the upgrade on, the sprite must
            // still equal this one.
            var before = (rig.Sprite, rig.Control.BulletEulerAngles, rig.Control.BulletEulerPosition);
            rig.G.Joystick.SetAxis("H", h);
            rig.G.Joystick.SetAxis("V", v);
            rig.Steps(Steps);
            var p = rig.Tank.Position;
            if (direction < 0)
            {
                Assert.Equal(Vector3.Zero, p);
                Assert.Equal(before, (rig.Sprite, rig.Control.BulletEulerAngles, rig.Control.BulletEulerPosition));
                continue;
            }
            var (ux, uy, aim) = direction switch
            {
                0 => (0, 1, 0f),
                1 => (-1, 0, 90f),
                2 => (0, -1, 180f),
                _ => (1, 0, -90f),
            };
            Assert.Equal(ux * Travel, p.X, 0.001f);
            Assert.Equal(uy * Travel, p.Y, 0.001f);
            // The list runs up, left, down, right, then the same four in upgraded form: left is 1,
            // or 5 when upgraded.
            Assert.Equal(BattleTemplatesSprites[direction + (upgraded ? 4 : 0)], rig.Sprite);
            Assert.Equal(Rig.Aim(aim), rig.Control.BulletEulerAngles);
            Assert.Equal(new Vector3(ux * 0.55f, uy * 0.55f, 0), rig.Control.BulletEulerPosition);
        }
    }

    [Fact]
    public void With_the_joystick_scheme_off_the_stick_changes_nothing()
    {
        var rig = new Rig();
        SV.JoystickON = false;
        rig.G.Joystick.SetAxis("H", 1);
        rig.Steps(Steps);
        Assert.Equal(Vector3.Zero, rig.Tank.Position);
        Assert.Equal("tank_player_up", rig.Sprite);
        Assert.Equal(new Vector3(0, 0.55f, 0), rig.Control.BulletEulerPosition);
    }

    [Fact]
    public void Letting_go_of_the_stick_stops_at_once_and_the_next_shell_still_flies_the_last_way()
    {
        var rig = new Rig();
        rig.G.Joystick.SetAxis("H", -1);
        rig.Steps(10);
        rig.G.Joystick.SetAxis("H", 0);
        var x = rig.Tank.Position.X;
        rig.Steps(10);
        Assert.Equal(x, rig.Tank.Position.X);
        Assert.Equal("tank_player_left", rig.Sprite);
        rig.Control.Attack();
        var shell = Assert.Single(rig.FiredShells());
        Assert.Equal(rig.Tank.Position + new Vector3(-0.55f, 0, 0), shell.Position);
        Assert.Equal(90f, shell.EulerAngles.Z);
        rig.Steps(10);
        // The shell starts at x - 0.55, so it must cover more than 0.95 in these 10 steps of 0.02
        // s.
        Assert.True(shell.Position.X < x - 1.5f);
    }

    [Fact]
    public void An_upgrade_shows_on_a_standing_tank_only_when_it_next_moves()
    {
        var rig = new Rig();
        SV.upgraded = true;
        rig.Steps(10);
        Assert.Equal("tank_player_up", rig.Sprite);
        rig.Control.Down();
        // Setting the flag does not redraw the tank; its sprite is chosen as it moves, so a single
        // step is enough.
        rig.Steps(1);
        Assert.Equal("tank_player_down_star", rig.Sprite);
    }
}
