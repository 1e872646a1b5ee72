/*
 * Checks how endless play gets harder from level to level. UnlimitedLevel.Ramp is tested alone on
 * hand-set SV values, then through the intro scene, which applies it once and goes back to the
 * battle after four seconds. SV is static and carries the counts and times across scene changes,
 * so the last test can follow fourteen levels in one game.
 */
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Modes;

public class UnlimitedLevelTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// A step takes 7 off both times when the attack time is above 75. So 76 lands on 69, below the
    /// limit, while 75 stays. The move time has no limit of its own: 120 stays beside 74, and 40
    /// falls to 33 beside 90.
    /// </summary>
    [Theory]
    // attack and move before, attack and move after
    [InlineData(151f, 151f, 144f, 144f)]
    [InlineData(88f, 88f, 81f, 81f)]
    [InlineData(81f, 81f, 74f, 74f)]
    [InlineData(76f, 76f, 69f, 69f)]
    [InlineData(75f, 75f, 75f, 75f)]
    [InlineData(74f, 74f, 74f, 74f)]
    [InlineData(74f, 120f, 74f, 120f)]
    [InlineData(90f, 40f, 83f, 33f)]
    public void One_ramp_step_shortens_both_intervals_only_while_the_attack_time_is_above_75(float attack, float move, float attackAfter, float moveAfter)
    {
        // SV is static, so values left by an earlier test are cleared before the case sets its
        // own.
        SV.InitialiseAll();
        SV.enemyAttackTime = attack;
        SV.enemyMoveTime = move;
        SV.tankNumCount = 30;
        UnlimitedLevel.Ramp();
        Assert.Equal(attackAfter, SV.enemyAttackTime);
        Assert.Equal(moveAfter, SV.enemyMoveTime);
        Assert.Equal(31, SV.tankNumCount);
        Assert.Equal(31, SV.tankNum);
    }

    [Fact]
    public void The_first_intro_of_a_new_game_shows_Stage_2_ramps_once_raises_the_ad_flag_and_returns_after_4_seconds()
    {
        var g = new TestGame(SceneIndex.UnlimitedIntro);
        Assert.Equal(10, SV.tankNumCount);
        g.Frames(1);
        var first = g.Engine.Time.Now;
        Assert.True(SV.intAd);
        Assert.Equal("Stage 2", g.Engine.Find("levelText")!.Get<Label>()!.text);
        g.Seconds(3.5);
        Assert.Equal(11, SV.tankNumCount);
        Assert.Equal(11, SV.tankNum);
        Assert.Equal(144f, SV.enemyAttackTime);
        Assert.Equal(144f, SV.enemyMoveTime);
        // The label must not move on to Stage 3 once the count has risen to 11.
        Assert.Equal("Stage 2", g.Engine.Find("levelText")!.Get<Label>()!.text);
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.UnlimitedBattle, 1));
        Assert.InRange(g.Engine.Time.Now - first, 4.0 - 1e-6, 4.0 + Frame + 1e-6);
        Assert.Equal(11, SV.tankNumCount);
    }

    [Fact]
    public void Level_after_level_the_labels_counts_and_times_follow_the_ramp_table()
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle);
        var rows = new List<(string label, int tanks, float before, float after, string readOut)>();
        for (var level = 1; level <= 14; level++)
        {
            // Read before the intro is loaded, because the ramp changes it there.
            var before = SV.enemyAttackTime;
            g.Engine.LoadSceneNow(SceneIndex.UnlimitedIntro);
            g.Frames(1);
            var label = g.Engine.Find("levelText")!.Get<Label>()!.text;
            Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.UnlimitedBattle, 4.1));
            g.Frames(1);
            rows.Add((label, SV.tankNum, before, SV.enemyAttackTime, g.Engine.Find("stageText")!.Get<Label>()!.text));
            Assert.Equal(SV.enemyAttackTime, SV.enemyMoveTime);
        }
        Assert.Equal(("Stage 2", 11, 151f, 144f, "2"), rows[0]);
        Assert.Equal(("Stage 3", 12, 144f, 137f, "3"), rows[1]);
        Assert.Equal(("Stage 11", 20, 88f, 81f, "11"), rows[9]);
        // Before the intro of level n the time is 151 - 7 × (n - 1), down to 81 at level 11. That
        // is still above 75, so it drops once more to 74 and then stays.
        Assert.Equal(("Stage 12", 21, 81f, 74f, "12"), rows[10]);
        Assert.Equal(("Stage 13", 22, 74f, 74f, "13"), rows[11]);
        Assert.Equal(("Stage 15", 24, 74f, 74f, "15"), rows[13]);
        // The label of the intro and the next battle's read-out always agree.
        Assert.All(rows, r => Assert.Equal(r.label, "Stage " + r.readOut));
    }
}
