/*
 * Checks the physics step: who is told of a contact and how often, and where moving bodies come to
 * rest. Box and Tank place entities with a collider, a contact log and, for those that move, a
 * body and a mover that shifts them by a constant velocity in each fixed step. After a stretch of
 * game time the tests compare the logged names and the positions. Expected numbers follow from the
 * sizes: boxes are one unit wide unless told otherwise, and tanks have a contact square of 0.88
 * around a solid one of 0.84. Steps last 0.02 s, so a speed of 3 covers 0.06 a step.
 */
using System.Numerics;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

public class PhysicsTests
{
    /// <summary>
    /// Moves the entity without looking at obstacles and goes on pushing while it is blocked, so
    /// stopping it is left to the physics.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector2 Velocity;
        protected internal override void FixedUpdate() =>
            Entity.Translate(Velocity.X * Time.FixedDeltaTime, Velocity.Y * Time.FixedDeltaTime);
    }

    private sealed class ContactLog : Component
    {
        /// <summary>
        /// Names in order of arrival, one entry for each contact that begins; a lasting touch must
        /// not add more.
        /// </summary>
        public readonly List<string> Seen = new();
        public bool DestroySelf;

        protected internal override void OnContactBegin(Entity other)
        {
            Seen.Add(other.Name);
            // Destroys the entity while the step is still handing out contacts, the case the first
            // two tests are about.
            if (DestroySelf) Destroy(Entity);
        }
    }

    /// <summary>
    /// Contact size and solid size are equal when solid; otherwise the solid size is zero and the
    /// box reports contacts without blocking. The velocity has an effect only with body set, since
    /// only then is a Mover added.
    /// </summary>
    private static Entity Box(TestGame g, string name, float x, float y, float size = 1f, bool solid = true, bool body = false, Vector2 velocity = default)
    {
        var e = g.Spawn(name, x: x, y: y);
        e.Add(new Collider { Size = new Vector2(size, size), SolidSize = solid ? new Vector2(size, size) : default });
        if (body)
        {
            e.Add(new Body());
            e.Add(new Mover { Velocity = velocity });
        }
        e.Add(new ContactLog());
        return e;
    }

    /// <summary>
    /// The contact square sticks out 0.02 beyond the solid one on each side. A tank stopped flush
    /// against something therefore still overlaps it for contacts, which is why blocked tanks are
    /// logged as touching.
    /// </summary>
    private static Entity Tank(TestGame g, string name, float x, float y, Vector2 velocity = default, AxisLock locks = AxisLock.None)
    {
        var e = g.Spawn(name, x: x, y: y);
        e.Add(new Collider { Size = new Vector2(0.88f, 0.88f), SolidSize = new Vector2(0.84f, 0.84f) });
        e.Add(new Body { Constraints = locks });
        e.Add(new Mover { Velocity = velocity });
        e.Add(new ContactLog());
        return e;
    }

    [Fact]
    public void Both_sides_get_a_contact_once_even_when_the_first_destroys_itself()
    {
        var g = TestGame.Bare();
        var wall = Box(g, "wall", 0, 3);
        // The gap from the shell's front at 0.1 to the wall's face at 2.5 takes about 0.27 s at
        // speed 9, so the hit falls well inside the second that is run.
        var shell = Box(g, "shell", 0, 0, 0.2f, solid: false, body: true, velocity: new Vector2(0, 9));
        shell.Get<ContactLog>()!.DestroySelf = true;
        g.Seconds(1);
        Assert.Equal(["shell"], wall.Get<ContactLog>()!.Seen);
        Assert.Equal(["wall"], shell.Get<ContactLog>()!.Seen);
        Assert.True(shell.IsDestroyed);
    }

    [Fact]
    public void An_entity_destroyed_in_a_contact_hears_of_no_later_contact_in_the_same_step()
    {
        var g = TestGame.Bare();
        // A shell arriving exactly at the seam of two walls touches both in one step.
        var left = Box(g, "left", -0.5f, 2);
        // The walls cover x from -1 to 0 and from 0 to 1, and the shell covers -0.1 to 0.1, so it
        // reaches both at the same height.
        var right = Box(g, "right", 0.5f, 2);
        var shell = Box(g, "shell", 0, 0, 0.2f, solid: false, body: true, velocity: new Vector2(0, 9));
        shell.Get<ContactLog>()!.DestroySelf = true;
        g.Seconds(1);
        Assert.Single(shell.Get<ContactLog>()!.Seen);
        // Both walls still hear of the shell, as both sides of a contact always do.
        Assert.Equal(["shell"], left.Get<ContactLog>()!.Seen);
        Assert.Equal(["shell"], right.Get<ContactLog>()!.Seen);
    }

    [Fact]
    public void A_lasting_overlap_begins_once_and_again_only_after_it_ended()
    {
        var g = TestGame.Bare();
        // Not solid, so the tank can drive over it. They overlap while their centres are less than
        // 0.5 + 0.44 = 0.94 apart.
        var pad = Box(g, "pad", 0, 0, solid: false);
        var tank = Tank(g, "tank", -2, 0, new Vector2(3, 0));
        // From -2 at speed 3 the tank gets to 0.4, still within 0.94 of the pad; one second later
        // it is at 3.4, well clear. Driving back for 1.2 s brings it to -0.2, over the pad again.
        g.Seconds(0.8); // drives onto the pad and stays over it for a while
        Assert.Single(pad.Get<ContactLog>()!.Seen);
        g.Seconds(1); // leaves it
        Assert.Single(pad.Get<ContactLog>()!.Seen);
        tank.Get<Mover>()!.Velocity = new Vector2(-3, 0);
        g.Seconds(1.2); // comes back over it
        Assert.Equal(2, pad.Get<ContactLog>()!.Seen.Count);
    }

    /// <summary>
    /// In the last row the shell covers 2 units a step, while it overlaps the obstacle over only
    /// 0.25 of its way. Looking at the positions after each step would miss it, so the path in
    /// between has to count.
    /// </summary>
    public static TheoryData<float, float, float> TunnellingCases => new()
    {
        // shell size, shell speed, obstacle size
        { 0.2f, 15f, 1f },
        { 0.2f, 9f, 1f },
        { 0.2f, 15f, 0.88f },
        { 0.2f, 60f, 1f },
        { 0.05f, 100f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(TunnellingCases))]
    public void Fast_shells_never_pass_through_thin_things(float shellSize, float speed, float obstacle)
    {
        // The step length is fixed but the frame length is not: at 1/30 s a frame can hold two
        // steps, at 1/144 s many hold none. The outcome must be the same.
        foreach (var frame in new[] { 1 / 30f, 1 / 60f, 1 / 144f })
        {
            var g = TestGame.Bare();
            var wall = Box(g, "wall", 0, 4, obstacle, solid: false);
            Box(g, "shell", 0, 0, shellSize, solid: false, body: true, velocity: new Vector2(0, speed));
            // About two seconds of game time, whatever the frame length.
            for (var i = 0; i < (int)(2 / frame); i++) g.Engine.Tick(frame);
            Assert.Equal(["shell"], wall.Get<ContactLog>()!.Seen);
        }
    }

    [Fact]
    public void Oncoming_shells_meet_even_when_they_would_cross_between_two_steps()
    {
        var g = TestGame.Bare();
        // The two close in at 24 units a second, 0.48 a step, but overlap over only 0.4 of that
        // way. Each shell's motion has to be judged relative to the other's.
        var a = Box(g, "a", 0, -3, 0.2f, solid: false, body: true, velocity: new Vector2(0, 15));
        var b = Box(g, "b", 0, 3.1f, 0.2f, solid: false, body: true, velocity: new Vector2(0, -9));
        g.Seconds(1);
        Assert.Equal(["b"], a.Get<ContactLog>()!.Seen);
        Assert.Equal(["a"], b.Get<ContactLog>()!.Seen);
    }

    [Fact]
    public void Shells_side_by_side_in_the_same_direction_do_not_touch()
    {
        var g = TestGame.Bare();
        // One shell flies 0.5 behind the other in the same column. At equal speed the gap between
        // their edges stays at 0.5 - 0.1 - 0.1 = 0.3, although each passes through places where
        // the other has been.
        var a = Box(g, "a", 0, 0, 0.2f, solid: false, body: true, velocity: new Vector2(0, 9));
        Box(g, "b", 0, 0.5f, 0.2f, solid: false, body: true, velocity: new Vector2(0, 9));
        g.Seconds(1);
        Assert.Empty(a.Get<ContactLog>()!.Seen);
    }

    [Fact]
    public void Tank_stops_flush_at_a_wall_and_is_in_contact_with_it()
    {
        var g = TestGame.Bare();
        var wall = Box(g, "wall", 0, 2);
        var tank = Tank(g, "tank", 0, 0, new Vector2(0, 3), AxisLock.X | AxisLock.Rotation);
        g.Seconds(2);
        // The wall's near face is at 1.5 and the tank's solid half is 0.42, so it rests at 1.08.
        // Unblocked it would have reached 6.
        Assert.Equal(2 - 0.5f - 0.42f, tank.Position.Y, 4);
        Assert.Equal(0f, tank.Position.X);
        Assert.Equal(["tank"], wall.Get<ContactLog>()!.Seen);
    }

    [Fact]
    public void Tanks_pressed_together_touch_and_do_not_overlap()
    {
        var g = TestGame.Bare();
        var a = Tank(g, "a", 0, 0, new Vector2(3, 0));
        var b = Tank(g, "b", 2, 0);
        g.Seconds(2);
        // Two solid halves of 0.42 keep the centres 0.84 apart, so the driver stops at 1.16.
        Assert.Equal(2 - 0.84f, a.Position.X, 4);
        Assert.Equal(2f, b.Position.X); // the one standing still is not shoved
        Assert.Equal(["b"], a.Get<ContactLog>()!.Seen);
    }

    [Theory]
    [InlineData(false, 3f, 4.5f)]
    [InlineData(true, 3f, 4.5f)]
    [InlineData(false, 4.5f, 3f)]
    [InlineData(true, 3f, 3f)]
    public void Oncoming_tanks_stop_at_each_other_whichever_is_pushed_out_first(bool rightFirst, float leftSpeed, float rightSpeed)
    {
        var g = TestGame.Bare();
        Entity a, b;
        // The order of creation is varied because the result must not depend on which of the two
        // is handled first.
        if (rightFirst)
        {
            b = Tank(g, "b", 3, 0, new Vector2(-rightSpeed, 0), AxisLock.Y | AxisLock.Rotation);
            a = Tank(g, "a", 0, 0, new Vector2(leftSpeed, 0), AxisLock.Y | AxisLock.Rotation);
        }
        else
        {
            a = Tank(g, "a", 0, 0, new Vector2(leftSpeed, 0), AxisLock.Y | AxisLock.Rotation);
            b = Tank(g, "b", 3, 0, new Vector2(-rightSpeed, 0), AxisLock.Y | AxisLock.Rotation);
        }
        for (var frame = 0; frame < 120; frame++)
        {
            g.Frames(1);
            // Looked at after every frame, so that an overlap which is put right a frame later
            // fails too. The 1e-3 only allows for rounding.
            Assert.True(b.Position.X - a.Position.X >= 0.84f - 1e-3f, $"overlap at frame {frame}: {a.Position} {b.Position}");
        }
        Assert.Equal(["b"], a.Get<ContactLog>()!.Seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_faster_tank_behind_stops_at_the_one_ahead_which_drives_on(bool chaserFirst)
    {
        var g = TestGame.Bare();
        Entity ahead, behind;
        if (chaserFirst)
        {
            behind = Tank(g, "behind", -2, 0, new Vector2(4.5f, 0), AxisLock.Y | AxisLock.Rotation);
            ahead = Tank(g, "ahead", 0, 0, new Vector2(3, 0), AxisLock.Y | AxisLock.Rotation);
        }
        else
        {
            ahead = Tank(g, "ahead", 0, 0, new Vector2(3, 0), AxisLock.Y | AxisLock.Rotation);
            behind = Tank(g, "behind", -2, 0, new Vector2(4.5f, 0), AxisLock.Y | AxisLock.Rotation);
        }
        // In these two seconds the chaser would cover 9 units and end at 7 if nothing stopped it,
        // past the leader's 6, so the two are sure to meet.
        for (var frame = 0; frame < 120; frame++)
        {
            g.Frames(1);
            Assert.True(ahead.Position.X - behind.Position.X >= 0.84f - 1e-3f, $"overlap at frame {frame}: {behind.Position} {ahead.Position}");
        }
        // 100 steps of 0.06 make 6 units.
        Assert.Equal(100 * 3 * GameTime.FixedStep, ahead.Position.X, 3); // 2 s: never held up by the chaser
    }

    [Fact]
    public void A_tank_driving_into_one_held_at_a_wall_stops_where_that_one_really_stands()
    {
        var g = TestGame.Bare();
        // The chaser is pushed out first, while the one ahead still stands where it tried to drive into the wall.
        var chaser = Tank(g, "chaser", 3, 0, new Vector2(-3, 0), AxisLock.Y | AxisLock.Rotation);
        var held = Tank(g, "held", 0, 0, new Vector2(-3, 0), AxisLock.Y | AxisLock.Rotation);
        Box(g, "wall", -1, 0);
        for (var frame = 0; frame < 120; frame++)
        {
            g.Frames(1);
            Assert.True(chaser.Position.X - held.Position.X >= 0.84f - 1e-3f, $"overlap at frame {frame}: {held.Position} {chaser.Position}");
        }
        // The wall's right face is at -0.5, so the held tank's centre rests at -0.08 and the
        // chaser's one tank width further on, at 0.76.
        Assert.Equal(-0.5f + 0.42f, held.Position.X, 4);
        Assert.Equal(-0.5f + 0.42f + 0.84f, chaser.Position.X, 4);
    }

    [Theory]
    [InlineData(3f, false)]  // towards the other: it may not drive deeper in
    [InlineData(-3f, true)]  // away from it: it drives out freely
    public void Tanks_placed_on_top_of_each_other_may_part_but_not_drive_deeper_in(float speed, bool parts)
    {
        var g = TestGame.Bare();
        var mover = Tank(g, "mover", 0, 0, new Vector2(speed, 0), AxisLock.Y | AxisLock.Rotation);
        // The centres are 0.4 and 0.2 apart, less than the 0.84 at which the solid squares would
        // just touch, so the two overlap from the start.
        var other = Tank(g, "other", 0.4f, 0.2f);
        g.Seconds(1);
        if (parts)
        {
            // 50 steps of 0.06 give -3: leaving the overlap costs no distance at all.
            Assert.Equal(-50 * 3 * GameTime.FixedStep, mover.Position.X, 3);
        }
        else
        {
            // Exactly zero: the tank is neither let further in nor pushed back out of the overlap
            // it started with.
            Assert.Equal(0f, mover.Position.X);
            Assert.Equal(new Vector3(0.4f, 0.2f, 0), other.Position);
        }
    }

    [Fact]
    public void Push_out_never_moves_a_locked_axis()
    {
        var g = TestGame.Bare();
        // Wall corner overlapping the tank's path by 0.1 sideways: an unlocked tank would slide, a locked one stops.
        Box(g, "wall", 0.82f, 2);
        // The wall begins at x 0.32 and the tank reaches to 0.42. With X locked, the short way out
        // to the side is closed and it has to stop below the wall, at 1.08.
        var tank = Tank(g, "tank", 0, 0, new Vector2(0, 3), AxisLock.X | AxisLock.Rotation);
        g.Seconds(2);
        Assert.Equal(0f, tank.Position.X);
        Assert.True(tank.Position.Y < 1.1f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.2f)]
    [InlineData(0.25f)]
    public void Tank_slides_into_a_one_cell_gap_it_is_roughly_aligned_with(float offset)
    {
        var g = TestGame.Bare();
        // A row of walls at y = 3 with a gap at x = 0.
        foreach (var x in new[] { -3, -2, -1, 1, 2, 3 }) Box(g, $"w{x}", x, 3);
        // No axis is locked, so the push-out may shift the tank sideways. At offset 0.25 it
        // overlaps the wall by 0.25 + 0.42 - 0.5 = 0.17.
        var tank = Tank(g, "tank", offset, 0, new Vector2(0, 3));
        g.Seconds(3);
        // 3.5 is the far face of the row, so the tank's centre has passed right through.
        Assert.True(tank.Position.Y > 3.5f, $"stuck at {tank.Position}");
        // Inside the gap the centre can be at most 0.5 - 0.42 = 0.08 off the middle; the rest is
        // tolerance.
        Assert.InRange(tank.Position.X, -0.09f, 0.09f);
    }

    [Fact]
    public void Tank_far_off_a_gap_is_stopped_by_the_wall()
    {
        var g = TestGame.Bare();
        foreach (var x in new[] { -3, -2, -1, 1, 2, 3 }) Box(g, $"w{x}", x, 3);
        // Overlaps the wall at x = 1 by 0.52, too much to be slid aside, so it rests at 2.08 as in
        // front of a plain wall.
        var tank = Tank(g, "tank", 0.6f, 0, new Vector2(0, 3));
        g.Seconds(3);
        Assert.Equal(3 - 0.5f - 0.42f, tank.Position.Y, 4);
    }

    [Fact]
    public void Hidden_colliders_take_part_in_no_contact()
    {
        var g = TestGame.Bare();
        var wall = Box(g, "wall", 0, 3, solid: false);
        // Hidden before the first step. The shell's path leads straight through it and would
        // otherwise touch it after about 0.27 s.
        wall.SetActive(false);
        Box(g, "shell", 0, 0, 0.2f, solid: false, body: true, velocity: new Vector2(0, 9));
        g.Seconds(1);
        Assert.Empty(wall.Get<ContactLog>()!.Seen);
    }

    [Fact]
    public void Among_hundreds_of_fixed_colliders_a_shell_meets_exactly_those_on_its_way_once_each_in_order()
    {
        var g = TestGame.Bare();
        var placed = 0;
        for (var x = -10; x <= 10; x++)
            for (var y = -10; y <= 10; y++)
                if ((x + y) % 3 == 0)
                {
                    Box(g, $"w {x},{y}", x, y);
                    placed++;
                }
        Assert.True(placed > 100);
        // From x 0.5 to 5 in 30 frames, 0.4 to 0.6 high: the blocks of rows 0 and 1 whose cells it crosses.
        var shell = Box(g, "shell", 0.5f, 0.5f, 0.2f, solid: false, body: true, velocity: new Vector2(9, 0));
        g.Seconds(0.5);
        // The first block overlaps the shell where it starts. The next one in its rows, at 6,0,
        // begins at x 5.5, beyond the shell's front at 5.1. Order matters in this comparison.
        Assert.Equal(["w 0,0", "w 2,1", "w 3,0", "w 5,1"], shell.Get<ContactLog>()!.Seen);
    }

    /// <summary>
    /// The values are finite, but sums and differences of the largest overflow a float: 3e38 less
    /// -3e38 is infinity. Even 2.5e9 is already beyond the range of an int.
    /// </summary>
    [Theory]
    [InlineData(3e38f, -3e38f)]
    [InlineData(1e30f, 1e30f)]
    [InlineData(float.MaxValue, -float.MaxValue)]
    [InlineData(-1e20f, 5f)]
    [InlineData(5f, 2.5e9f)]
    public async Task Bodies_and_walls_at_huge_finite_places_neither_hang_nor_throw_the_physics(float x, float y)
    {
        var g = TestGame.Bare();
        var nearWall = Box(g, "near wall", 0, 3);
        var tank = Tank(g, "tank", 0, 0, new Vector2(0, 3));
        Box(g, "far wall", x, y);
        // Stands on the same spot as the far wall, so the push-out also has to cope with an
        // overlap out there. At such distances a step of 0.06 is lost to float rounding.
        Tank(g, "far tank", x, y, new Vector2(3, 3));
        Tank(g, "far corner", -x, y, new Vector2(-3, 0));
        Box(g, "far shell", x, -y, 0.2f, solid: false, body: true, velocity: new Vector2(0, 9));
        // A fault here loops for ever: the watchdog turns that into a failure (TimeoutException).
        var token = TestContext.Current.CancellationToken;
        // Runs on another thread, since a loop on this one would keep the timeout from being
        // noticed. The timeout ends the waiting, not the work itself.
        await Task.Run(() => g.Seconds(2), token).WaitAsync(TimeSpan.FromMinutes(1), token);
        // Near the centre the game goes on as ever: the tank stops at its wall and touches it.
        Assert.Contains("near wall", tank.Get<ContactLog>()!.Seen);
        // Nothing placed far away may be taken for a neighbour of the wall near the centre.
        Assert.DoesNotContain(nearWall.Get<ContactLog>()!.Seen, n => n.StartsWith("far", StringComparison.Ordinal));
    }
}
