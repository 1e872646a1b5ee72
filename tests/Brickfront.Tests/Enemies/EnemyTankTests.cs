/*
 * Drives enemy tanks through a small test field in physics steps and checks how they pick
 * directions, move, fire, freeze, lose their shield and die. A test builds an EnemyField, sets the
 * shared SV switches, clones a tank from a template, then runs Steps and reads the Enemy fields,
 * the tank's position and the shells. SV is static, so the field comes first and the switches
 * after it; expected totals such as 9 tanks after one kill count from the new field's values.
 * Tests that steer a tank by hand let its first step pass beforehand, because that step draws the
 * direction and timers at random.
 */
using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Enemies;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Enemies;

public sealed class EnemyTankTests : IDisposable
{
    // Leave no lives manager of these bare fields behind for later tests.
    public void Dispose() => PlayerManager.Instance = null;

    private const float Step = 3.0f * GameTime.FixedStep; // an ordinary tank's move in one physics step

    /// <summary>
    /// Shell angles count counter-clockwise from up, so left is 90 and right is -90. The lock holds
    /// the axis across the movement: a tank driving right (row 1) has Y locked and can only slide
    /// along X.
    /// </summary>
    public static TheoryData<int, string, float, float, float, float, float, AxisLock> MoveTable => new()
    {
        // where, sprite, shell angle, shell offset x/y, movement x/y, lock
        { 1, "tank_enemy_right", -90, 0.55f, 0, Step, 0, AxisLock.Rotation | AxisLock.Y },
        { 2, "tank_enemy_up", 0, 0, 0.55f, 0, Step, AxisLock.Rotation | AxisLock.X },
        { 3, "tank_enemy_left", 90, -0.55f, 0, -Step, 0, AxisLock.Rotation | AxisLock.Y },
        { 4, "tank_enemy_down", 180, 0, -0.55f, 0, -Step, AxisLock.Rotation | AxisLock.X },
    };

    /// <summary>
    /// Calls Move directly on a frozen tank. Move itself does not look at SV.canMove, so one call
    /// gives exactly one Step of movement, while the tank's own step adds nothing to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(MoveTable))]
    public void Move_sets_sprite_aim_movement_and_lock(int where, string sprite, float angle, float ox, float oy, float dx, float dy, AxisLock locks)
    {
        var f = new EnemyField();
        SV.canMove = false; // hold the tank's own step so that only the calls below move it
        var tank = f.Clone(f.Templates.EnemyTank, 1, 2);
        f.Steps(1);
        var enemy = tank.Get<Enemy>()!;

        enemy.Move(where);

        Assert.Equal(sprite, tank.Get<SpriteRenderer>()!.sprite);
        Assert.Equal(1 + dx, tank.Position.X, 5);
        Assert.Equal(2 + dy, tank.Position.Y, 5);
        Assert.Equal(locks, tank.Get<Body>()!.Constraints);
        Assert.Equal(Vector3.Zero, tank.EulerAngles); // tanks are never turned

        // Attack does nothing while canMove is false, so the freeze must end first. No step runs
        // afterwards, so the shell is still at its starting offset: for row 1 that is x = 1 + Step
        // + 0.55.
        SV.canMove = true;
        enemy.Attack();
        var shell = Assert.Single(f.Shells());
        Assert.Equal(tank.Position.X + ox, shell.Position.X, 5);
        Assert.Equal(tank.Position.Y + oy, shell.Position.Y, 5);
        Assert.Equal(angle, shell.EulerAngles.Z);
        Assert.Same(f.Bullets, shell.Parent);
    }

    /// <summary>
    /// Covers the standing direction 0 and values outside the list on either side, which must act
    /// like 0 instead of failing. The tank is first moved left, so that a kept look and aim can be
    /// told from the template's own.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Any_other_direction_stands_locked_and_keeps_the_last_look_and_aim(int where)
    {
        var f = new EnemyField();
        SV.canMove = false;
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        f.Steps(1);
        var enemy = tank.Get<Enemy>()!;
        enemy.Move(3);
        var before = tank.Position;

        enemy.Move(where);

        Assert.Equal(before, tank.Position);
        Assert.Equal("tank_enemy_left", tank.Get<SpriteRenderer>()!.sprite);
        Assert.Equal(AxisLock.All, tank.Get<Body>()!.Constraints);
        SV.canMove = true;
        enemy.Attack();
        var shell = Assert.Single(f.Shells());
        Assert.Equal(before.X - 0.55f, shell.Position.X, 5);
        Assert.Equal(90, shell.EulerAngles.Z);
    }

    /// <summary>
    /// Rebuilds the tank's random draws from a second source with the same seed. This holds only
    /// while the tank is the first to draw and keeps this order, so an extra or swapped draw in the
    /// enemy code breaks it.
    /// </summary>
    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(42UL)]
    public void First_step_draws_direction_and_time_without_moving(ulong seed)
    {
        var f = new EnemyField(seed);
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        var enemy = tank.Get<Enemy>()!;

        // The same draws, in the same order, from a copy of the engine's random source.
        var copy = new GameRandom(seed);
        // A draw of 75 becomes a wait of 0.75 s; the upper bound of 151 gives the 1.51 s limit
        // checked below.
        var firstWait = copy.Range(0f, 151f) * 0.01f;                 // creation step
        var direction = enemy.moveWhereList[copy.Range(0, 13)];      // first physics step: direction,
        var time = copy.Range(0f, 151f) * 0.01f;                     // then its time

        f.Steps(1);

        // The step that picks a direction does not move the tank yet, and leaves the new time
        // uncut.
        Assert.Equal(Vector3.Zero, tank.Position);
        Assert.Equal(direction, enemy.moveWhere);
        Assert.Equal(time, enemy.moveTime);
        Assert.InRange(enemy.moveTime, 0f, 1.51f);
        // The first wait is already counted down in the step that draws it. A wait of exactly zero
        // fires at once and is replaced by a new draw, so there is nothing to compare then.
        if (firstWait > 0) Assert.Equal(firstWait - GameTime.FixedStep, enemy.attackTime, 6);
        Assert.True(firstWait <= 1.51f);

        // With no time left the second step would pick again instead of moving, so the movement
        // checks below would not apply.
        if (time <= 0) return;
        f.Steps(1);
        var expected = direction switch
        {
            1 => new Vector3(Step, 0, 0),
            2 => new Vector3(0, Step, 0),
            3 => new Vector3(-Step, 0, 0),
            4 => new Vector3(0, -Step, 0),
            _ => Vector3.Zero,
        };
        Assert.Equal(expected.X, tank.Position.X, 5);
        Assert.Equal(expected.Y, tank.Position.Y, 5);
        Assert.Equal(time - GameTime.FixedStep, enemy.moveTime, 6);
    }

    /// <summary>
    /// Picking and moving exclude each other within a step, so a tank whose time is always zero
    /// never leaves its place. The rarest direction has a chance of 1 in 13 per draw, so missing it
    /// in 200 draws has odds of about one in ten million.
    /// </summary>
    [Fact]
    public void A_direction_time_of_zero_means_a_new_pick_every_step()
    {
        var f = new EnemyField();
        // This is the upper bound of the direction time in hundredths of a second. It is set
        // before the clone so that the very first draw already yields zero.
        SV.enemyMoveTime = 0f;
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        var enemy = tank.Get<Enemy>()!;
        enemy.BulletPrefab = null;
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            f.Steps(1);
            seen.Add(enemy.moveWhere);
            Assert.Equal(0f, enemy.moveTime);
        }
        Assert.Equal(Vector3.Zero, tank.Position);
        Assert.Equal([0, 1, 2, 3, 4], seen.Order());
    }

    /// <summary>
    /// Checks that direction 0 changes only the lock: sprite and aim stay those of the last real
    /// move, here down.
    /// </summary>
    [Fact]
    public void Standing_tank_is_locked_and_fires_the_way_it_last_moved()
    {
        var f = new EnemyField();
        var tank = f.Clone(f.Templates.EnemyTank, 2, 3);
        f.Steps(1);
        var enemy = tank.Get<Enemy>()!;
        enemy.moveWhere = 4;
        enemy.moveTime = 0.05f;
        // A long wait keeps the tank from firing while it drives, so the one shell found later
        // must come from the standing step.
        enemy.attackTime = 10f;
        f.Steps(3); // moves down for three steps
        var stoppedAt = tank.Position;

        enemy.moveWhere = 0;
        enemy.moveTime = 1f;
        enemy.attackTime = 0f;
        f.Steps(1);

        Assert.Equal(stoppedAt, tank.Position);
        Assert.Equal(AxisLock.All, tank.Get<Body>()!.Constraints);
        Assert.Equal("tank_enemy_down", tank.Get<SpriteRenderer>()!.sprite);
        var shell = Assert.Single(f.Shells());
        // A new shell does not fly in the step that fires it, so it is still exactly 0.55 below
        // the tank.
        Assert.Equal(stoppedAt.Y - 0.55f, shell.Position.Y, 5);
        Assert.Equal(180, shell.EulerAngles.Z);
        // The wait after a shot starts at 0.1 s, unlike the first wait after creation, which may
        // be zero.
        Assert.InRange(enemy.attackTime, 0.1f, 1.51f);
    }

    /// <summary>
    /// The bound is given in hundredths of a second: 74 means waits from 0.1 to 0.74 s. The new
    /// wait is not counted down in the step of the shot, which is why it can be read at its full
    /// length right after it.
    /// </summary>
    [Fact]
    public void The_wait_after_a_shot_is_drawn_from_ten_hundredths_up_to_the_bound()
    {
        var f = new EnemyField();
        SV.enemyAttackTime = 10f; // both ends of the range meet: every wait is exactly 0.1 s
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        var enemy = tank.Get<Enemy>()!;
        f.Steps(1);
        enemy.attackTime = 0f;
        f.Steps(1);
        Assert.Single(f.Shells());
        Assert.Equal(0.1f, enemy.attackTime, 6);

        SV.enemyAttackTime = 74f;
        var waits = new List<float>();
        for (var i = 0; i < 3000; i++)
        {
            var before = f.Shells().Count;
            f.Steps(1);
            // A step that fires while another shell disappears leaves the count level and is
            // passed over. That only loses a sample, hence the loose minimum of 50 waits.
            if (f.Shells().Count > before) waits.Add(enemy.attackTime);
        }
        Assert.True(waits.Count > 50);
        Assert.All(waits, w => Assert.InRange(w, 0.1f, 0.74f));
    }

    /// <summary>
    /// The Bullets entity only groups the shells in the tree; a field without one must not stop the
    /// tank from firing.
    /// </summary>
    [Fact]
    public void Without_a_Bullets_entity_the_shell_is_fired_without_a_parent()
    {
        var f = new EnemyField(bullets: false);
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        f.Steps(1);
        tank.Get<Enemy>()!.attackTime = 0f;
        f.Steps(1);
        var shell = Assert.Single(f.Shells());
        Assert.Null(shell.Parent);
        f.Steps(10);
        Assert.False(shell.IsDestroyed); // and it flies
        Assert.NotEqual(Vector3.Zero, shell.Position);
    }

    /// <summary>
    /// The tank is stopped in the middle of a move with both timers running. The 200 frozen steps
    /// last far longer than either timer had left, so a timer that kept running would show up as a
    /// new direction or a shell.
    /// </summary>
    [Fact]
    public void Freeze_stops_movement_turning_firing_and_both_timers()
    {
        var f = new EnemyField();
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        f.Steps(1);
        var enemy = tank.Get<Enemy>()!;
        var sr = tank.Get<SpriteRenderer>()!;
        enemy.moveWhere = 1;
        enemy.moveTime = 0.5f;
        enemy.attackTime = 0.3f;
        f.Steps(2);
        var at = tank.Position;
        var state = (enemy.moveWhere, enemy.moveTime, enemy.attackTime, sr.sprite);

        SV.canMove = false;
        f.Steps(200);
        enemy.Attack(); // a shot asked for during the freeze does nothing either
        Assert.Equal(at, tank.Position);
        Assert.Equal(state, (enemy.moveWhere, enemy.moveTime, enemy.attackTime, sr.sprite));
        Assert.Empty(f.Shells());

        // Even a spent direction time is not renewed while frozen.
        enemy.moveTime = 0f;
        f.Steps(50);
        Assert.Equal((1, 0f), (enemy.moveWhere, enemy.moveTime));

        SV.canMove = true;
        // The time was set to zero above, and a zero would make the first free step pick a
        // direction instead of moving. The attack timer was left alone and must go on from where
        // the freeze caught it.
        enemy.moveTime = 0.5f;
        f.Steps(1);
        Assert.Equal(at.X + Step, tank.Position.X, 5);
        Assert.Equal(state.attackTime - GameTime.FixedStep, enemy.attackTime, 6);
    }

    /// <summary>
    /// Builds a bare tank whose sprite names tell where its skin came from: "t" names were set by
    /// the template, "look" names were taken from tankSprite by the tank itself. The fields are
    /// filled before the Enemy is added to the entity.
    /// </summary>
    private static Template Marked(bool armoured) => new("Marked", e =>
    {
        e.Tag = Tags.Enemy;
        e.Add(new Body());
        var sr = e.Add(new SpriteRenderer { sprite = "start" });
        Enemy enemy = armoured ? new EnemyBig() : new Enemy();
        enemy.sr = sr;
        enemy.tankSprite = Enumerable.Range(0, 16).Select(i => "look" + i).ToArray();
        enemy.TankSkin = ["t0", "t1", "t2", "t3"];
        enemy.BulletPrefab = new Template("EnemyBullet", s => s.Add(new EnemyBullet()));
        e.Add(enemy);
    });

    /// <summary>
    /// A tank born free takes its skin from the first four looks and draws a first wait. One born
    /// in the freeze skips both, so its attackTime stays 0 and it shoots as soon as the freeze
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "look0", "look1", "look2", "look3" })]
    [InlineData(false, new[] { "t0", "t1", "t2", "t3" })]
    public void A_tank_born_during_the_freeze_keeps_its_template_look_and_fires_on_its_first_free_step(bool canMove, string[] skin)
    {
        var f = new EnemyField();
        SV.canMove = canMove;
        var tank = f.Clone(Marked(armoured: false), 0, 0);
        var enemy = tank.Get<Enemy>()!;
        f.Steps(1);
        Assert.Equal(skin, enemy.TankSkin);
        if (canMove)
        {
            // A first wait of zero is a valid draw and fires in this very step, so a single shell
            // is accepted in place of a running wait.
            Assert.True(enemy.attackTime > 0 || f.Shells().Count == 1);
            return;
        }

        Assert.Equal(0f, enemy.attackTime);
        f.Steps(100);
        Assert.Empty(f.Shells());
        SV.canMove = true;
        f.Steps(1);
        Assert.Single(f.Shells());
        Assert.Equal(Vector3.Zero, tank.Position); // that step picked a direction
    }

    /// <summary>
    /// The shield is timed from creation and ignores the freeze. A hit before its end changes
    /// neither the tank nor SV.tankNum; the same hit after it kills.
    /// </summary>
    [Fact]
    public void Spawn_shield_lasts_one_second_then_one_hit_kills()
    {
        var f = new EnemyField();
        SV.canMove = false; // keep it in place; the shield runs on during the freeze
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        var enemy = tank.Get<Enemy>()!;
        var shield = tank.FindChild("Shield")!;
        f.Steps(1);
        Assert.True(shield.ActiveSelf);

        f.Steps(40);
        f.Touch(tank, Tags.Player1Bullet); // at about 0.85 s
        Assert.False(tank.IsDestroyed);
        Assert.True(enemy.isDefended);
        Assert.True(shield.ActiveSelf);
        Assert.Equal(10, SV.tankNum);

        f.Steps(15); // past 1 s
        Assert.False(enemy.isDefended);
        Assert.False(shield.ActiveSelf);
        f.Touch(tank, Tags.Player1Bullet);
        Assert.True(tank.IsDestroyed);
    }

    /// <summary>
    /// The shield is stronger than SV.bomba, which otherwise makes a touch by a wall deadly.
    /// </summary>
    [Fact]
    public void A_shielded_tank_survives_even_the_demolition()
    {
        var f = new EnemyField();
        SV.canMove = false;
        SV.bomba = true;
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        f.Steps(5);
        f.Touch(tank, Tags.Wall);
        f.Touch(tank, Tags.Player1Bullet2);
        Assert.False(tank.IsDestroyed);
    }

    /// <summary>
    /// The columns are the tag that touches the tank, whether SV.bomba is on, and whether the tank
    /// dies. Without bomba only the two player shell tags kill; with it the harmless tags above,
    /// and even an untagged entity, do too.
    /// </summary>
    [Theory]
    [InlineData(Tags.Player1Bullet, false, true)]
    [InlineData(Tags.Player1Bullet2, false, true)]
    [InlineData(Tags.Bullet, false, false)]
    [InlineData(Tags.Wall, false, false)]
    [InlineData(Tags.Barriar, false, false)]
    [InlineData(Tags.Enemy, false, false)]
    [InlineData(Tags.Tank, false, false)]
    [InlineData(Tags.Player1Bullet, true, true)]
    [InlineData(Tags.Wall, true, true)]
    [InlineData(Tags.Enemy, true, true)]
    [InlineData(Tags.Bullet, true, true)]
    [InlineData(Tags.Untagged, true, true)]
    public void What_kills_an_unshielded_tank(string tag, bool demolition, bool killed)
    {
        var f = new EnemyField();
        var tank = f.Unshielded(f.Templates.EnemyTank, 0, 0);
        SV.canMove = false;
        SV.bomba = demolition;
        f.Touch(tank, tag);
        Assert.Equal(killed, tank.IsDestroyed);
        Assert.Equal(killed ? 1 : 0, f.Lives.playerScore);
    }

    /// <summary>
    /// Starts from uneven numbers so that a reset or a double count shows: 7 tanks become 6, 3
    /// kills become 4, 1200 points become 1700 and the player's own count goes from 4 to 5.
    /// </summary>
    [Fact]
    public void One_kill_changes_the_shared_state_by_exactly_one_tank_and_500_points()
    {
        var f = new EnemyField();
        SV.tankNum = 7;
        SV.enemyNum = 3;
        SV.score = 1200;
        f.Lives.playerScore = 4;
        var tank = f.Unshielded(f.Templates.FastEnemyTank, 2, -1);
        SV.canMove = false;
        // Drops the sounds of the setup, so that the list compared below holds the explosion
        // alone.
        f.Played.Clear();

        // Two player shells arrive in the same step: still one tank, one kill.
        f.Probe(Tags.Player1Bullet, tank.Position);
        f.Probe(Tags.Player1Bullet2, tank.Position);
        f.Steps(2);

        Assert.True(tank.IsDestroyed);
        Assert.Equal((6, 4, 1700, 5), (SV.tankNum, SV.enemyNum, SV.score, f.Lives.playerScore));
        var boom = Assert.Single(f.Named("TankBoom"));
        Assert.Equal(new Vector3(2, -1, 0), boom.Position);
        Assert.Equal(["tank_explode"], f.Played);
        Assert.Equal(0, f.Engine.CountWithTag(Tags.Enemy));
    }

    /// <summary>
    /// Only playerScore lives on the lives manager. The SV totals must change without it: 10 tanks
    /// to 9, 0 kills to 1 and 0 points to 500.
    /// </summary>
    [Fact]
    public void A_kill_without_a_lives_manager_still_counts_in_the_shared_state()
    {
        var f = new EnemyField();
        f.Engine.Destroy(f.Lives.Entity);
        var tank = f.Unshielded(f.Templates.EnemyTank, 0, 0);
        SV.canMove = false;
        f.Touch(tank, Tags.Player1Bullet);
        Assert.True(tank.IsDestroyed);
        Assert.Equal((9, 1, 500), (SV.tankNum, SV.enemyNum, SV.score));
    }

    /// <summary>
    /// Each tank handles the contact for itself, so one meeting counts as two kills and 1000
    /// points. They start 5 apart to keep them from touching before the switch is on.
    /// </summary>
    [Fact]
    public void During_the_demolition_two_tanks_that_meet_both_die()
    {
        var f = new EnemyField();
        var a = f.Unshielded(f.Templates.EnemyTank, 0, 0);
        var b = f.Unshielded(f.Templates.EnemyTank, 5, 0);
        SV.bomba = true;
        SV.canMove = false;
        // Blocking boxes have sides of 0.84, so at a distance of 0.86 there is a gap of 0.02
        // between them.
        b.Position = new Vector3(0.86f, 0, 0); // blocking boxes apart, contact boxes overlapping
        f.Steps(2);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Equal((8, 2, 1000), (SV.tankNum, SV.enemyNum, SV.score));
    }

    [Fact]
    public void During_the_demolition_driving_into_a_wall_kills()
    {
        var f = new EnemyField();
        var tank = f.Unshielded(f.Templates.EnemyTank, 0, 0);
        f.Probe(Tags.Wall, new Vector3(3, 0, 0), size: 1f, solid: true);
        var enemy = tank.Get<Enemy>()!;
        SV.bomba = true;
        // Without shells the tank's own contact with the wall is what the test sees, and the long
        // moveTime below keeps it from turning away before it arrives.
        enemy.BulletPrefab = null;
        enemy.moveWhere = 1;
        enemy.moveTime = 5f;
        f.Steps(60);
        Assert.True(tank.IsDestroyed);
        Assert.Equal(1, f.Lives.playerScore);
    }

    /// <summary>
    /// The wall is centred 2 away and 1 wide, so its near face is at 1.5. The tank's blocking box
    /// reaches 0.42 from its centre, which puts the stop at 1.5 - 0.42 = 1.08.
    /// </summary>
    [Theory]
    [InlineData(1, 1.08f, 0f)]
    [InlineData(2, 0f, 1.08f)]
    [InlineData(3, -1.08f, 0f)]
    [InlineData(4, 0f, -1.08f)]
    public void A_tank_stops_at_a_wall_in_contact_with_it(int where, float x, float y)
    {
        var f = new EnemyField();
        // Puts the wall on the side the expected stop lies on: x = -1.08 gives a wall at -2, and
        // an axis of 0 stays 0.
        var wallAt = new Vector3(x == 0 ? 0 : MathF.Sign(x) * 2, y == 0 ? 0 : MathF.Sign(y) * 2, 0);
        var wall = f.Probe(Tags.Wall, wallAt, size: 1f, solid: true);
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        var enemy = tank.Get<Enemy>()!;
        f.Steps(1);
        enemy.BulletPrefab = null;
        enemy.moveWhere = where;
        enemy.moveTime = 5f;
        f.Steps(60);
        Assert.Equal(x, tank.Position.X, 4);
        Assert.Equal(y, tank.Position.Y, 4);
        Assert.False(wall.IsDestroyed);
    }

    /// <summary>
    /// Shells start 0.55 from the centre, outside the blocking box's 0.42. The fast tank then
    /// drives after them while firing, so a shell slower than the tank would be caught and show up
    /// here.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_tank_never_meets_its_own_shell(int where)
    {
        var f = new EnemyField();
        SV.enemyAttackTime = 10f; // a shot every 0.1 s
        var tank = f.Clone(f.Templates.FastEnemyTank, 0, 0);
        var enemy = tank.Get<Enemy>()!;
        f.Steps(1);
        enemy.moveWhere = where;
        enemy.moveTime = 5f;
        enemy.attackTime = 0f;
        f.Steps(40); // moving at full speed after its own shells, firing all the time
        var shells = f.Shells();
        Assert.True(shells.Count >= 4);
        Assert.False(tank.IsDestroyed);
        var wantAngle = where switch { 1 => -90f, 2 => 0f, 3 => 90f, _ => 180f };
        Assert.All(shells, s => Assert.Equal(wantAngle, s.EulerAngles.Z));
    }

    /// <summary>
    /// One step makes one draw, so 13,000 steps give about 1000 per unit of weight. Right, with
    /// weight 3, must land between 2700 and 3300; the fixed seed keeps the outcome repeatable.
    /// </summary>
    [Fact]
    public void Directions_are_drawn_with_the_weights_of_the_list()
    {
        var f = new EnemyField(seed: 2024);
        SV.enemyMoveTime = 0f; // a new draw every step
        var tank = f.Clone(f.Templates.EnemyTank, 0, 0);
        var enemy = tank.Get<Enemy>()!;
        enemy.BulletPrefab = null;
        const int draws = 13_000;
        var counts = new int[5];
        for (var i = 0; i < draws; i++)
        {
            f.Steps(1);
            counts[enemy.moveWhere]++;
        }
        // The index is the direction number in moveWhere, and the weights add up to the 13 entries
        // of the list.
        int[] weights = [1, 3, 2, 3, 4]; // stand, right, up, left, down, in thirteenths
        for (var d = 0; d < 5; d++)
            Assert.InRange(counts[d], weights[d] * 1000 * 0.9, weights[d] * 1000 * 1.1);
    }
}
