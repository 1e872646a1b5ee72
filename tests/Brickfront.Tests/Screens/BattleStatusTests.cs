/*
 * Checks the figures the battle panel shows: kills still needed, and running power-ups with their
 * time left. Each test loads a real battle scene, changes the shared SV state as the game would,
 * runs frames and calls BattleStatus.Update, which reads the engine and SV afresh. The status
 * changes only in Update, so a test must call it after running frames and before asserting.
 */
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

/// <summary>
/// The right panel's kills still needed and running power-ups, read from real battles after each frame, as the
/// window's renderer reads them.
/// </summary>
public class BattleStatusTests
{
    /// <summary>
    /// Sets the mode flags before loading the scene, so that the battle starts in the wanted mode,
    /// then runs one frame and one update so the status is already filled in.
    /// </summary>
    private static (TestGame g, BattleStatus status) Battle(int scene)
    {
        var g = new TestGame();
        if (scene == SceneIndex.UnlimitedBattle) SV.unlimited = true;
        else
        {
            SV.stage = true;
            SV.selectedLevel = 1;
        }
        g.Engine.LoadSceneNow(scene);
        var status = new BattleStatus();
        g.Frames(1);
        status.Update(g.Engine);
        return (g, status);
    }

    /// <summary>
    /// Updates after every frame, as a renderer would; running g.Seconds and then updating once
    /// checks that the status also copes with skipped frames.
    /// </summary>
    private static void Frames(TestGame g, BattleStatus status, int n)
    {
        for (var i = 0; i < n; i++)
        {
            g.Frames(1);
            status.Update(g.Engine);
        }
    }

    [Theory]
    [InlineData(SceneIndex.UnlimitedBattle)]
    [InlineData(SceneIndex.StageBattle)]
    public void The_kills_still_needed_follow_the_level_or_the_stage(int scene)
    {
        var (g, status) = Battle(scene);
        Assert.True(status.InBattle);
        var unlimited = scene == SceneIndex.UnlimitedBattle;
        // The two modes count in opposite directions: SV.tankNum falls towards zero, while
        // SV.enemyNum rises towards KillsToClear.
        Assert.Equal(unlimited ? SV.tankNum : StageClearRule.KillsToClear, status.KillsToGoCount);
        Assert.Equal(status.KillsToGoCount.ToString(System.Globalization.CultureInfo.InvariantCulture), status.KillsToGo);

        // Three kills later (as the enemy tanks count them).
        if (unlimited) SV.tankNum -= 3;
        else SV.enemyNum += 3;
        Frames(g, status, 1);
        // Unlimited goes from 10 to 7 as tankNum drops by 3; the stage goes from 15 to 12 as
        // enemyNum rises by 3.
        Assert.Equal(unlimited ? 7 : 12, status.KillsToGoCount);
        Assert.Equal(unlimited ? "7" : "12", status.KillsToGo);
    }

    [Fact]
    public void A_running_power_up_is_named_with_its_seconds_left_until_it_ends()
    {
        var (g, status) = Battle(SceneIndex.UnlimitedBattle);
        Assert.Equal(0, status.RunningCount);
        SV.bomba = true;
        Frames(g, status, 1);
        var running = Assert.Single(status.RunningNow.ToArray());
        Assert.Equal("DEMOLITION", BattleStatus.Kinds[running.Kind].Name);
        Assert.Equal("2", running.SecondsText);
        // Left is the fraction of the whole length, not seconds: one frame into 2 s it is still
        // about 0.99.
        Assert.True(running.Left > 0.95f);

        g.Seconds(1.2);
        status.Update(g.Engine);
        running = Assert.Single(status.RunningNow.ToArray());
        Assert.Equal("1", running.SecondsText);
        // About 0.8 s of the 2 s remain, a fraction of 0.4, and the text reads "1", not "0".
        Assert.InRange(running.Left, 0.3f, 0.45f);

        // The effect's own end takes it off the panel.
        Frames(g, status, 60);
        Assert.False(SV.bomba);
        Assert.Equal(0, status.RunningCount);

        // Several at once are listed in one order; pausing stops their clocks.
        SV.canMove = false;
        SV.upgraded = true;
        Frames(g, status, 1);
        Assert.Equal(["FREEZE", "SUPER SHELLS"], status.RunningNow.ToArray().Select(r => BattleStatus.Kinds[r.Kind].Name));
        Assert.True(g.Click("Pause"));
        var before = status.RunningNow[0].Left;
        // Two seconds' worth of frames with updates, so an unchanged fraction shows that the time
        // left follows the game clock and not the number of updates.
        Frames(g, status, 120);
        Assert.Equal(before, status.RunningNow[0].Left);
    }

    [Fact]
    public void A_power_up_carried_into_the_next_level_shows_its_whole_time_again()
    {
        var (g, status) = Battle(SceneIndex.UnlimitedBattle);
        SV.shield = true;
        Frames(g, status, 1);
        g.Seconds(3);
        status.Update(g.Engine);
        Assert.Equal("4", status.RunningNow[0].SecondsText);
        // The flag outlives the scene but its countdown does not, so the panel must go back from 4
        // to the shield's full 7 seconds.
        g.Engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
        Frames(g, status, 1);
        Assert.True(SV.shield);
        Assert.Equal("7", status.RunningNow[0].SecondsText);
    }

    [Fact]
    public void Outside_a_battle_there_is_nothing_to_tell_and_following_a_battle_allocates_nothing()
    {
        var g = new TestGame();
        var status = new BattleStatus();
        status.Update(g.Engine);
        Assert.False(status.InBattle);
        Assert.Equal(0, status.RunningCount);

        var (b, s) = Battle(SceneIndex.UnlimitedBattle);
        SV.bomba = true;
        SV.shield = true;
        // About 3.3 s: the demolition has ended and the shield is still running, so the measured
        // updates have a power-up to follow, and first-time allocations are over.
        Frames(b, s, 200);
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) s.Update(b.Engine);
        Assert.Equal(start, GC.GetAllocatedBytesForCurrentThread());
    }
}
