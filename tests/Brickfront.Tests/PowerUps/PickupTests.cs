/*
 * Checks what a pickup does by itself: which flag or score a touching tank gets, what it ignores,
 * and when it disappears. The tests clone templates into a bare battle that has no effect
 * controller, so a flag once set stays set and nothing but the pickup's own code and lifetime
 * removes it. Contact comes from driving the tank with the joystick or, for the tag rule, from
 * calling the pickup's contact method directly. Flags and score are read from the shared SV state.
 */
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.PowerUps;

public class PickupTests
{
    /// <summary>Whether the effect of a flag pickup is on in the shared state.</summary>
    internal static bool FlagOn(string template) => template switch
    {
        "TimeBuff" => !SV.canMove,
        "DemoBuff" => SV.bomba,
        "ShieldBuff" => SV.shield,
        "BarrierBuff" => SV.barrier,
        "UpgradeBuff" => SV.upgraded,
        _ => throw new ArgumentOutOfRangeException(nameof(template)),
    };

    /// <summary>
    /// True when any effect is on; SV.canMove is negated because the freeze effect is the one that
    /// sets its flag to false.
    /// </summary>
    private static bool AnyFlagOn() => !SV.canMove || SV.bomba || SV.shield || SV.barrier || SV.upgraded;

    [Theory]
    [InlineData("TimeBuff", Tags.timeBuff, "pickup_time")]
    [InlineData("DemoBuff", Tags.Bomba, "pickup_demo")]
    [InlineData("ShieldBuff", Tags.Shield, "pickup_shield")]
    [InlineData("BarrierBuff", Tags.BarrierBuff, "pickup_barrier")]
    [InlineData("UpgradeBuff", Tags.Upgrade, "pickup_upgrade")]
    public void The_players_tank_driving_onto_a_flag_pickup_sets_its_flag_and_the_pickup_stays_without_a_controller(string template, string tag, string sprite)
    {
        var g = Battle.Battle.Bare();
        // Two units above the tank, so they do not touch at first; the frame below proves that
        // merely lying there sets no flag.
        var pickup = g.Clone(Battle.Battle.T.ByName[template], 0, 2);
        var tank = g.Clone(Battle.Battle.T.PlayerTank, 0, 0);
        Assert.Equal(tag, pickup.Tag);
        Assert.Equal(sprite, pickup.Get<SpriteRenderer>()!.sprite);
        g.Frames(1);
        Assert.False(AnyFlagOn());

        g.Joystick.SetAxis("V", 1);
        Assert.True(g.RunUntil(() => FlagOn(template), 2));
        // Exactly one sound and no points: a flag pickup is taken once, even though the tank
        // remains on it.
        Assert.Equal(["pickup"], g.Played());
        Assert.Equal(0, SV.score);
        // Nothing in this scene removes it: it lies there, flag set, until its ten seconds are up.
        g.Joystick.SetAxis("V", 0);
        // The pickup is now between five and seven seconds old, since the drive took at most two.
        // The demolition's 2 s have passed as well, and its flag is still on because no controller
        // ends it.
        g.Seconds(5);
        Assert.False(pickup.IsDestroyed);
        Assert.True(FlagOn(template));
        g.Seconds(5);
        Assert.True(pickup.IsDestroyed);
        Assert.False(tank.IsDestroyed);
    }

    [Fact]
    public void The_score_bonus_adds_2000_once_and_is_gone_at_once()
    {
        var g = Battle.Battle.Bare();
        var pickup = g.Clone(Battle.Battle.T.ScoreBuff, 0, 2);
        g.Clone(Battle.Battle.T.PlayerTank, 0, 0);
        // A start other than zero tells adding from assigning: 300 + 2000 = 2300.
        SV.score = 300;
        g.Joystick.SetAxis("V", 1);
        Assert.True(g.RunUntil(() => pickup.IsDestroyed, 2));
        Assert.Equal(2300, SV.score);
        Assert.Equal(Tags.ScoreBuff, pickup.Tag);
        // The stick is still held, so the tank drives on over the spot; a second award would show
        // as 4300.
        g.Seconds(1);
        Assert.Equal(2300, SV.score);
        Assert.False(AnyFlagOn());
    }

    /// <summary>
    /// Covers shells, enemies, walls and untagged entities; the lower-case "tank" pins down that
    /// the tag comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(Tags.Enemy)]
    [InlineData(Tags.Bullet)]
    [InlineData(Tags.Player1Bullet)]
    [InlineData(Tags.Player1Bullet2)]
    [InlineData(Tags.Wall)]
    [InlineData(Tags.BarrierBuff2)]
    [InlineData(Tags.Untagged)]
    [InlineData("tank")]
    public void Pickups_ignore_everything_not_tagged_Tank(string tag)
    {
        var g = Battle.Battle.Bare();
        var pickups = Battle.Battle.T.Pickups.Select(t => g.Clone(t, 0, 0)).ToList();
        g.Frames(1);
        var visitor = g.Engine.CreateEntity("Visitor", tag);
        // Calls the contact method directly with a plain entity, so the tag alone decides and
        // neither shape nor movement plays a part.
        foreach (var p in pickups) p.Get<Pickup>()!.OnContactBegin(visitor);
        g.Frames(1);
        Assert.False(AnyFlagOn());
        Assert.Equal(0, SV.score);
        Assert.All(pickups, p => Assert.False(p.IsDestroyed));
    }

    [Fact]
    public void Shells_crossing_pickups_leave_them_be_and_fly_on()
    {
        var g = Battle.Battle.Bare();
        var pickup = g.Clone(Battle.Battle.T.UpgradeBuff, 0, 2);
        var other = g.Clone(Battle.Battle.T.UpgradeBuff, 2, 2);
        var shell = g.Clone(Battle.Battle.T.PlayerShell, 0, 0);
        // Turned by 180 degrees, it flies down from y = 4 past the second pickup, while the
        // player's shell flies up past the first.
        var enemyShell = g.Clone(Battle.Battle.T.Enemies.EnemyShell, 2, 4, 180);
        g.Seconds(0.5);
        Assert.False(pickup.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.False(shell.IsDestroyed);
        Assert.False(enemyShell.IsDestroyed);
        // Without this check the test would also pass if the shells had stopped short and never
        // reached a pickup.
        Assert.True(shell.Position.Y > 4f && enemyShell.Position.Y < 0f, "both shells flew past the pickups");
        Assert.False(SV.upgraded);
    }

    [Fact]
    public void An_untouched_pickup_goes_after_ten_seconds_of_game_time_and_not_while_paused()
    {
        var g = Battle.Battle.Bare();
        var pickup = g.Clone(Battle.Battle.T.ShieldBuff, 3, 3);
        g.Seconds(5);
        g.Engine.Time.TimeScale = 0;
        g.Seconds(30);
        Assert.False(pickup.IsDestroyed);
        g.Engine.Time.TimeScale = 1;
        // 5 + 4.9 = 9.9 s of game time, just under the limit; the 0.15 s below takes it to 10.05
        // s. The 30 paused seconds are not counted.
        g.Seconds(4.9);
        Assert.False(pickup.IsDestroyed);
        g.Seconds(0.15);
        Assert.True(pickup.IsDestroyed);
    }

    [Fact]
    public void Every_pickup_blinks()
    {
        var g = Battle.Battle.Bare();
        foreach (var t in Battle.Battle.T.Pickups)
        {
            var p = g.Clone(t, 0, 0);
            // Only the presence of the component is checked here, not its rhythm.
            Assert.NotNull(p.Get<BlinkImage>());
        }
    }

    [Fact]
    public void The_catalogue_offers_the_pickups_and_the_fortification_block()
    {
        // Templates are looked up by these names, so renaming one breaks its users at run time and
        // not at compile time.
        var names = TemplateCatalog.Game.Names;
        foreach (var n in new[] { "TimeBuff", "DemoBuff", "ShieldBuff", "BarrierBuff", "UpgradeBuff", "ScoreBuff", "FortificationBlock" })
            Assert.Contains(n, names);
    }
}
