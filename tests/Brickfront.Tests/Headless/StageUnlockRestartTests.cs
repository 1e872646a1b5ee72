/*
 * Runs the game headless twice on one temporary data folder to show that clearing stage 1 leaves
 * stage 2 open in the next run. The first script goes to the stage pages and clears the stage; the
 * second opens the pages again and looks at the stored keys and the locks. A third run without the
 * folder shows that the unlock came from there.
 */
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

/// <summary>A stage cleared in one run of the game is still open in the next run with the same data folder.</summary>
public class StageUnlockRestartTests
{
    /// <summary>
    /// The empty line at the end closes the text with a line break, so a command added after it
    /// starts on a line of its own.
    /// </summary>
    private const string ToStagePages = """
        frames 1
        key Enter down
        key Enter up
        frames 1
        click OpenSecimEkranı
        frames 1
        click StartStageMode
        frames 2

        """;

    /// <summary>
    /// Setting enemyNum to 15 takes the place of playing the battle. Two frames later scene 6 is
    /// on, and 4.1 seconds outlast it, so scene 4 is back with level 2.
    /// </summary>
    private const string ClearStage1 = ToStagePages + """
        expect visible has "Lock2"
        click Stage1
        frames 2
        expect scene == 4
        expect prefs.Stage1 == 1
        set enemyNum 15
        frames 2
        expect scene == 6
        expect labels.levelText == "Stage 2"
        wait 4.1
        expect scene == 4
        expect labels.level == "2"
        """;

    private const string Check = ToStagePages + """
        expect prefs.Stage2 == 1
        expect prefs.Stage3 == null
        expect visible lacks "Lock2"
        expect visible has "Lock3"
        """;

    [Fact]
    public void The_unlock_of_stage_2_survives_a_restart_with_the_same_data_folder()
    {
        using var folder = new TempFolder("brickfront-stage-unlock-");
        var first = HeadlessRun.Script(ClearStage1, dataDir: folder);
        Assert.True(first.Exit == 0, first.Out + first.Err);
        var second = HeadlessRun.Script(Check, dataDir: folder);
        Assert.True(second.Exit == 0, second.Out + second.Err);
        Assert.Equal("4 passed, 0 failed", second.OutLines[^1]);

        var elsewhere = HeadlessRun.Script("expect prefs.Stage2 == null\n");
        Assert.True(elsewhere.Exit == 0, elsewhere.Out + elsewhere.Err);
    }
}
