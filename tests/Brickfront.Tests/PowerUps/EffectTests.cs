/*
 * Checks how long each power-up effect lasts, when its pickup goes and how the fortification's
 * blocks come and go. Most tests build an EffectRig, whose Take switches a shared SV flag on
 * between two frames; frames are then run, and the controller's pass sees the flag, removes one
 * pickup of that kind and sees to the end of the effect. Every frame with a flag on acts like a
 * countdown of its own, so the earliest ends the effect and the rest, the leftovers, still come
 * due for one more length. The last two tests use battle scenes without the rig, because they
 * depend on a scene change and on tank contacts.
 */
using System.Numerics;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Battle;

namespace Brickfront.Tests.PowerUps;

public class EffectTests
{
    /// <summary>
    /// One step of game time as the tests run it, and so the tolerance for anything that can only
    /// change on a frame boundary.
    /// </summary>
    private const double Frame = 1.0 / 60;

    public static TheoryData<string, string, float> Effects()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var (t, tag, s) in EffectRig.Effects) data.Add(t, tag, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_removes_its_pickup_in_the_next_pass_and_ends_its_length_after_the_first_frame_that_saw_it(string template, string tag, float seconds)
    {
        var r = new EffectRig();
        var pickup = r.Take(template);
        Assert.True(EffectRig.On(template));
        Assert.False(pickup.IsDestroyed);
        r.G.Frames(1);
        Assert.True(pickup.IsDestroyed);
        Assert.Equal(0, r.G.Count(tag));
        // The length counts from the frame whose pass first saw the flag, not from the moment of
        // taking, so the clock is read after that frame.
        var sawIt = r.G.Engine.Time.Now;

        // A second pickup of the same kind halfway through does not lengthen the effect.
        r.G.Seconds(seconds / 2);
        var second = r.Take(template);
        r.G.Frames(1);
        Assert.True(second.IsDestroyed);
        // Half the length has already gone, so a limit of one further length is ample; the range
        // below would fail if the second pickup had restarted the clock.
        Assert.True(r.G.RunUntil(() => !EffectRig.On(template), seconds));
        Assert.InRange(r.G.Engine.Time.Now - sawIt, seconds - 1e-6, seconds + Frame + 1e-6);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_pickup_taken_within_one_length_after_the_effect_ended_is_cancelled_by_a_leftover_and_a_later_one_lasts(string template, string tag, float seconds)
    {
        var r = new EffectRig();
        // Taken between two frames: the first pass is the next frame, and the effect ends its length after that.
        r.Take(template);
        // Measured from the taking, which comes one frame before the first pass: a 5 s effect
        // reads 5 s plus 1/60 s.
        Assert.InRange(r.SecondsUntilOff(template), seconds + Frame - 1e-5, seconds + Frame + 1e-5);

        // Halfway through the leftover period: off again almost at once, and the pickup is removed all the same.
        r.G.Seconds(seconds / 2);
        var cancelled = r.Take(template);
        Assert.InRange(r.SecondsUntilOff(template), 0, 2 * Frame);
        Assert.True(cancelled.IsDestroyed);
        Assert.Equal(0, r.G.Count(tag));

        // Once every leftover of both has come due, a new pickup lasts its full length again.
        r.G.Seconds(2 * seconds + 0.1);
        r.Take(template);
        Assert.InRange(r.SecondsUntilOff(template), seconds + Frame - 1e-5, seconds + Frame + 1e-5);
    }

    [Fact]
    public void While_an_effect_is_on_every_frame_removes_one_more_pickup_of_its_kind()
    {
        var r = new EffectRig();
        // These four are only laid down at x from -2 to 1, not taken. With the one from Take there
        // are five, which five passes bring down to 4, 3, 2, 1 and 0. The upgrade pickup stays
        // because its own flag is off.
        for (var i = 0; i < 4; i++) r.Put("ShieldBuff", i - 2, 0);
        r.Put("UpgradeBuff", 4, 4);
        r.Take("ShieldBuff");
        Assert.Equal(5, r.G.Count(Tags.Shield));
        for (var left = 4; left >= 0; left--)
        {
            r.G.Frames(1);
            Assert.Equal(left, r.G.Count(Tags.Shield));
        }
        Assert.Equal(1, r.G.Count(Tags.Upgrade));
    }

    [Fact]
    public void The_fortification_places_five_blocks_once_in_order_and_removes_them_one_per_frame_after_it_ends()
    {
        var r = new EffectRig();
        var control = (EffectController)r.Controller;
        r.Take("BarrierBuff");
        r.G.Frames(1);
        var blocks = r.G.Engine.Entities.Where(e => e.Tag == Tags.BarrierBuff2).ToList();
        Assert.Equal(EffectController.FortificationCells, blocks.Select(b => b.Position));
        Assert.All(blocks, b => Assert.Null(b.Parent));
        Assert.Equal(1, control.a);

        // An upgraded shell breaks one; a second fortification pickup while it is on does not replace it.
        r.G.Engine.Clone(Battle.Battle.T.PlayerShell2, new Vector3(0, -3, 0), new Vector3(0, 0, 180));
        Assert.True(r.G.RunUntil(() => r.Blocks == 4, 1));
        r.Take("BarrierBuff");
        r.G.Seconds(1);
        Assert.Equal(4, r.Blocks);
        Assert.Equal(1, control.a);

        Assert.True(r.G.RunUntil(() => !SV.barrier, 10));
        Assert.Equal(0, control.a);
        // The frame that clears the flag removes no block yet, as its pass still saw the
        // fortification on. Removal starts one frame later, hence 3, 2, 1, 0 below.
        Assert.Equal(4, r.Blocks);
        for (var left = 3; left >= 0; left--)
        {
            r.G.Frames(1);
            Assert.Equal(left, r.Blocks);
        }
    }

    [Fact]
    public void A_fortification_taken_soon_after_one_ended_places_five_blocks_again_that_go_within_a_few_frames()
    {
        var r = new EffectRig();
        r.Take("BarrierBuff");
        Assert.True(r.G.RunUntil(() => !SV.barrier, 11));
        // Three seconds are enough for all five blocks to go, yet well inside the ten seconds of
        // leftovers, so the next fortification is cut short after its first pass has placed the
        // blocks.
        r.G.Seconds(3);
        Assert.Equal(0, r.Blocks);
        r.Take("BarrierBuff");
        r.G.Frames(1);
        Assert.Equal(5, r.Blocks);
        // Ten frames: five blocks leave one per frame, with a few frames to spare for the leftover
        // to clear the flag.
        Assert.True(r.G.RunUntil(() => r.Blocks == 0, 10 * 1.0 / 60));
        Assert.False(SV.barrier);
    }

    [Fact]
    public void A_fortification_block_made_while_none_is_on_goes_in_the_next_frame_and_a_quiet_pass_changes_nothing()
    {
        var r = new EffectRig();
        var stray = r.G.Engine.Clone(Battle.Battle.T.FortificationBlock, new Vector3(4, 4, 0));
        var brick = r.G.Engine.Clone(Battle.Battle.T.Brick, new Vector3(-1, -6, 0));
        r.G.Frames(1);
        Assert.True(stray.IsDestroyed);
        Assert.False(brick.IsDestroyed);
        r.G.Seconds(1);
        // SV.canMove is the inverted flag: true is its resting state, while the other four rest at
        // false.
        Assert.True(SV.canMove);
        Assert.False(SV.bomba || SV.shield || SV.barrier || SV.upgraded);
    }

    [Fact]
    public void A_fortification_leaves_the_brick_walls_round_the_base_in_place()
    {
        var r = new EffectRig();
        // The bricks stand on the very cells where the blocks will be placed, so a placement that
        // cleared its cell first would fail here.
        var walls = EffectController.FortificationCells.Select(c => r.G.Engine.Clone(Battle.Battle.T.Brick, c)).ToList();
        r.Take("BarrierBuff");
        r.G.Frames(1);
        Assert.Equal(5, r.Blocks);
        Assert.All(walls, w => Assert.False(w.IsDestroyed));
    }

    [Fact]
    public void Pickups_of_every_kind_taken_in_the_same_frame_run_independently()
    {
        var r = new EffectRig();
        foreach (var (t, _, _) in EffectRig.Effects) r.Take(t);
        r.G.Frames(1);
        // All five flags have been seen by the same pass, so a single start time serves every
        // effect.
        var start = r.G.Engine.Time.Now;
        var ended = new Dictionary<string, double>();
        // The 12 s cap lies beyond the longest effect, 10 s. An effect that never ended would be
        // missing from the dictionary and make the lookup below throw.
        while (ended.Count < 5 && r.G.Engine.Time.Now - start < 12)
        {
            r.G.Frames(1);
            foreach (var (t, _, _) in EffectRig.Effects)
                if (!EffectRig.On(t) && !ended.ContainsKey(t)) ended[t] = r.G.Engine.Time.Now - start;
        }
        foreach (var (t, _, s) in EffectRig.Effects) Assert.InRange(ended[t], s - Frame, s + Frame);
    }

    [Fact]
    public void Effects_stand_still_while_the_game_is_paused()
    {
        var r = new EffectRig();
        r.Take("TimeBuff");
        r.G.Seconds(2);
        r.G.Engine.Time.TimeScale = 0;
        r.G.Seconds(20);
        Assert.False(SV.canMove);
        r.G.Engine.Time.TimeScale = 1;
        // Two of the five seconds ran before the pause and the 20 paused seconds count for
        // nothing, which leaves three.
        Assert.InRange(r.SecondsUntilOff("TimeBuff"), 3 - 2 * Frame, 3 + 2 * Frame);
    }

    [Fact]
    public void An_effect_still_on_when_the_battle_is_left_runs_again_for_its_full_length_in_the_next_battle()
    {
        var g = Battle.Battle.Unlimited();
        g.Frames(2);
        SV.barrier = true;
        SV.shield = true;
        // One second short of the shield's seven. If the old countdown survived the scene change,
        // the shield would end about 1 s into the new battle instead of after 7 s.
        g.Seconds(6);
        Assert.True(SV.barrier && SV.shield);
        g.Engine.LoadSceneNow(State.SceneIndex.UnlimitedBattle);
        g.Frames(1);
        var start = g.Engine.Time.Now;
        Assert.Equal(5, g.Count(Tags.BarrierBuff2));
        Assert.True(g.RunUntil(() => !SV.shield, 8));
        Assert.InRange(g.Engine.Time.Now - start, 7 - Frame, 7 + Frame);
        // The barrier lasts 10 s and about 7 have passed, so 4 s covers the remaining three.
        Assert.True(g.RunUntil(() => !SV.barrier, 4));
        Assert.InRange(g.Engine.Time.Now - start, 10 - Frame, 10 + Frame);
    }

    [Fact]
    public void During_the_demolition_an_enemy_under_a_bush_or_on_a_marker_lives_but_one_touching_a_wall_dies()
    {
        var g = Battle.Battle.Bare();
        SV.canMove = false; // the tanks stay where they are put
        var underBush = g.Clone(Battle.Battle.T.Enemies.EnemyTank, 0, 0);
        var onMarker = g.Clone(Battle.Battle.T.Enemies.EnemyTank, 3, 0);
        var atWall = g.Clone(Battle.Battle.T.Enemies.EnemyTank, -3, 0);
        g.Seconds(1.1); // their spawn shields are over
        // The flag goes on before the bush, marker and brick are created, so that the contacts
        // with them begin during the demolition.
        SV.bomba = true;
        g.Clone(Battle.Battle.T.Bush, 0, 0);
        g.Clone(Battle.Battle.T.SpawnMarker, 3, 0);
        g.Clone(Battle.Battle.T.Brick, -3, 0.9f);
        g.Seconds(0.3); // less than the marker's 0.8 s, so no new tank comes out under the one on it
        Assert.False(underBush.IsDestroyed);
        Assert.False(onMarker.IsDestroyed);
        Assert.True(atWall.IsDestroyed);
    }
}
