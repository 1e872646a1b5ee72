/*
 * Checks the armoured enemy tank: how many hits it takes, what they score, how its sprites follow
 * the hits left, and when it fires and moves. Each test builds an EnemyField and steps it by whole
 * physics steps, laying tagged boxes on the tank to stand for hits. The SV values are shared
 * static state, so tests set the freeze themselves, and usually hold the tank still so that
 * movement cannot change the sprite under test.
 */
using Brickfront.Battlefield;
using Brickfront.Enemies;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Enemies;

public sealed class EnemyBigTests : IDisposable
{
    // Leave no lives manager of these bare fields behind for later tests.
    public void Dispose() => PlayerManager.Instance = null;

    /// <summary>
    /// Both player shell tags count as hits with demolition off; the wall tag is tried with
    /// SV.bomba on.
    /// </summary>
    [Theory]
    [InlineData(Tags.Player1Bullet, false)]
    [InlineData(Tags.Player1Bullet2, false)]
    [InlineData(Tags.Wall, true)]
    public void Four_hits_destroy_it_for_200_200_200_and_400_points(string tag, bool demolition)
    {
        var f = new EnemyField();
        var tank = f.Unshielded(f.Templates.ArmouredEnemyTank, 1, 1);
        var big = tank.Get<EnemyBig>()!;
        var sr = tank.Get<SpriteRenderer>()!;
        // This must follow Unshielded, which restores the earlier freeze value. A frozen tank
        // keeps facing down and does not fire, so the sprite and sound checks see only the hits.
        SV.canMove = false;
        SV.bomba = demolition;
        Assert.Equal("tank_armour4_down", sr.sprite);
        f.Played.Clear();

        string[] looks = ["tank_armour3", "tank_armour2", "tank_armour1"];
        // After the first pass 3 hits are left with 200 points and the armour3 look; after the
        // third, 1 hit, 600 points and armour1. Touch lays a fresh box each time, so each pass
        // begins a new contact.
        for (var hit = 0; hit < 3; hit++)
        {
            f.Touch(tank, tag);
            Assert.False(tank.IsDestroyed);
            Assert.Equal(3 - hit, big.TankHP);
            Assert.Equal(200 * (hit + 1), SV.score);
            Assert.Equal(looks[hit] + "_down", sr.sprite);
            Assert.Equal(looks[hit] + "_left", big.TankSkin[1]);
        }
        // Hits that do not destroy the tank leave the tank and kill counts alone and make no
        // sound.
        Assert.Equal((10, 0, 0), (SV.tankNum, SV.enemyNum, f.Lives.playerScore));
        Assert.Empty(f.Played);

        f.Touch(tank, tag);
        Assert.True(tank.IsDestroyed);
        // The fourth hit adds 400 to the 600 so far, giving 1000, and only now do the counts move
        // by one.
        Assert.Equal((9, 1, 1000, 1), (SV.tankNum, SV.enemyNum, SV.score, f.Lives.playerScore));
        Assert.Single(f.Named("TankBoom"));
        Assert.Equal(["tank_explode"], f.Played);
    }

    [Fact]
    public void Hits_under_the_spawn_shield_change_nothing()
    {
        var f = new EnemyField();
        SV.canMove = false;
        var tank = f.Clone(f.Templates.ArmouredEnemyTank, 0, 0);
        f.Steps(1);
        // Five hits are one more than would destroy an unshielded tank. They take ten steps, well
        // inside the 60 that Unshielded waits for the shield to end.
        for (var i = 0; i < 5; i++) f.Touch(tank, Tags.Player1Bullet2);
        var big = tank.Get<EnemyBig>()!;
        Assert.Equal(4, big.TankHP);
        Assert.Equal(0, SV.score);
        Assert.Equal("tank_armour4_down", tank.Get<SpriteRenderer>()!.sprite);
    }

    /// <summary>
    /// With 3 hits left, "tank_armour4_up" is the previous look and becomes "tank_armour3_up", but
    /// "tank_armour2_left" is not and stays. With 0 left the skin goes back to armour4 and the
    /// shown sprite is kept.
    /// </summary>
    [Theory]
    [InlineData(4, "tank_armour3_down", "tank_armour3_down", "tank_armour4")]
    [InlineData(3, "tank_armour4_up", "tank_armour3_up", "tank_armour3")]
    [InlineData(3, "tank_armour4_left", "tank_armour3_left", "tank_armour3")]
    [InlineData(3, "tank_armour2_left", "tank_armour2_left", "tank_armour3")]
    [InlineData(2, "tank_armour3_right", "tank_armour2_right", "tank_armour2")]
    [InlineData(2, "tank_armour4_right", "tank_armour4_right", "tank_armour2")]
    [InlineData(1, "tank_armour2_down", "tank_armour1_down", "tank_armour1")]
    [InlineData(1, "other", "other", "tank_armour1")]
    [InlineData(0, "tank_armour2_down", "tank_armour2_down", "tank_armour4")]
    public void Change_takes_the_look_of_the_hits_left_and_swaps_only_the_previous_look(int hp, string shown, string after, string skin)
    {
        var f = new EnemyField();
        SV.canMove = false;
        var tank = f.Clone(f.Templates.ArmouredEnemyTank, 0, 0);
        f.Steps(1); // creation step: four hits left, full-armour look
        var big = tank.Get<EnemyBig>()!;
        var sr = tank.Get<SpriteRenderer>()!;
        sr.sprite = shown;
        big.TankHP = hp;

        big.Change();

        Assert.Equal(after, sr.sprite);
        // The four skin entries, in the order up, left, down, right, change even when the shown
        // sprite does not.
        Assert.Equal(new[] { skin + "_up", skin + "_left", skin + "_down", skin + "_right" }, big.TankSkin);
    }

    [Fact]
    public void ChangeNow_maps_each_of_four_entries_to_its_partner()
    {
        var f = new EnemyField();
        SV.canMove = false;
        var tank = f.Clone(f.Templates.ArmouredEnemyTank, 0, 0);
        f.Steps(1);
        var big = tank.Get<EnemyBig>()!;
        var sr = tank.Get<SpriteRenderer>()!;
        var results = new List<string?>();
        foreach (var from in new[] { 0, 5, 10, 15, 7 })
        {
            sr.sprite = big.tankSprite[from];
            // The first four arguments are the indexes to look for and the last four their
            // replacements: 0 to 3, 5 to 4, 10 to 8 and 15 to 1. Index 7 is not listed and keeps
            // its sprite. Each look fills four entries, so index 4 is "tank_armour2_up".
            big.ChangeNow(0, 5, 10, 15, 3, 4, 8, 1);
            results.Add(sr.sprite);
        }
        Assert.Equal(["tank_armour1_right", "tank_armour2_up", "tank_armour3_up", "tank_armour1_left", "tank_armour2_right"], results);
    }

    [Fact]
    public void A_hit_before_the_first_move_shows_the_new_look_at_the_next_move()
    {
        var f = new EnemyField();
        var tank = f.Unshielded(f.Templates.ArmouredEnemyTank, 0, 0);
        var big = tank.Get<EnemyBig>()!;
        var sr = tank.Get<SpriteRenderer>()!;
        SV.canMove = false;
        sr.sprite = "tank_armour2_up"; // not one of the full-armour sprites
        // The hit swaps only a full-armour sprite, so this one stays on show while the skin
        // entries already hold the armour3 look.
        f.Touch(tank, Tags.Player1Bullet);
        Assert.Equal("tank_armour2_up", sr.sprite);

        // Move picks its sprite from the skin entries, and direction 3 is left, so the new look
        // appears here.
        big.Move(3);
        Assert.Equal("tank_armour3_left", sr.sprite);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void It_fires_on_its_first_step_outside_the_freeze(bool bornFrozen)
    {
        var f = new EnemyField();
        SV.canMove = !bornFrozen;
        var tank = f.Clone(f.Templates.ArmouredEnemyTank, 0, 0);
        f.Steps(1);
        if (bornFrozen)
        {
            Assert.Empty(f.Shells());
            Assert.Equal(0f, tank.Get<EnemyBig>()!.attackTime);
            // The first shot waits out the freeze however long it lasts, then comes on the first
            // free step.
            f.Steps(30);
            Assert.Empty(f.Shells());
            SV.canMove = true;
            f.Steps(1);
        }
        var shell = Assert.Single(f.Shells());
        Assert.Equal(0.55f, shell.Position.Y, 5); // a tank that has not moved yet aims up
        Assert.Equal(0f, shell.EulerAngles.Z);
    }

    [Fact]
    public void It_roams_like_an_ordinary_tank()
    {
        var f = new EnemyField(seed: 5);
        var tank = f.Clone(f.Templates.ArmouredEnemyTank, 0, 0);
        var big = tank.Get<EnemyBig>()!;
        f.Steps(1);
        // Direction 2 is up. Setting it by hand keeps the result from depending on a random
        // choice.
        big.moveWhere = 2;
        big.moveTime = 0.1f;
        f.Steps(2);
        Assert.Equal(2 * 3.0f * GameTime.FixedStep, tank.Position.Y, 5);
        Assert.Equal("tank_armour4_up", tank.Get<SpriteRenderer>()!.sprite);
        // While the tank drives up its X is locked, so it cannot slide sideways out of its column.
        Assert.Equal(AxisLock.Rotation | AxisLock.X, tank.Get<Body>()!.Constraints);
    }
}
