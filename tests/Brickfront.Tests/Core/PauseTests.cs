using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

/// <summary>A scene change that waits for game time (after a lost battle, after an intro) stands still while the game is paused.</summary>
public class PauseTests
{
    /// <summary>
    /// A timed change: the run up to the moment of pausing, the scene it waits in, how long after resuming it still
    /// waits (0: not looked at), how much later it has moved on, and to which scene; a check made while paused.
    /// </summary>
    private sealed record TimedChange(Func<TestGame> Start, int Waits, double StillAfter, double MovedAfter, int Next, Action? WhilePaused = null);

    private static TimedChange Change(string name) => name switch
    {
        // 5 s after the base falls, 2 s of them before the pause.
        "endless game over" => new(() =>
        {
            var g = Brickfront.Tests.Battle.Battle.QuietUnlimited(6);
            SV.unlimited = true;
            g.BreakBase();
            g.Seconds(2);
            return g;
        }, SceneIndex.UnlimitedBattle, 2.9, 0.2, SceneIndex.UnlimitedGameOver),
        // The endless intro's 4 s count game time.
        "endless intro" => new(() =>
        {
            var g = new TestGame(SceneIndex.UnlimitedIntro);
            g.Frames(1);
            return g;
        }, SceneIndex.UnlimitedIntro, 3.9, 0.2, SceneIndex.UnlimitedBattle),
        // A cleared stage's intro, which has already moved the stage on.
        "next-stage intro" => new(() =>
        {
            var g = Stages.StageFlowTests.Battle(3);
            SV.enemyNum = 15;
            g.Frames(2);
            return g;
        }, SceneIndex.NextStageIntro, 0, 4.1, SceneIndex.StageBattle, () => Assert.Equal(4, SV.selectedLevel)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    [Theory]
    [InlineData("endless game over")]
    [InlineData("endless intro")]
    [InlineData("next-stage intro")]
    public void Pausing_holds_a_timed_scene_change(string name)
    {
        var change = Change(name);
        var g = change.Start();
        g.Engine.Time.TimeScale = 0;
        g.Seconds(10);
        Assert.Equal(change.Waits, g.Engine.ActiveScene);
        change.WhilePaused?.Invoke();
        g.Engine.Time.TimeScale = 1;
        if (change.StillAfter > 0)
        {
            g.Seconds(change.StillAfter);
            Assert.Equal(change.Waits, g.Engine.ActiveScene);
        }
        g.Seconds(change.MovedAfter);
        Assert.Equal(change.Next, g.Engine.ActiveScene);
    }
}
