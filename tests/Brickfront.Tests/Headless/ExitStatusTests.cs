/*
 * Checks the exit status and printed text of an in-process headless run: 0 when no expectation
 * failed, 1 when one did, 2 when the script or a folder cannot be used, 3 when the game throws.
 * The tests hand a script or launch options to HeadlessRun and compare the returned Exit, Out and
 * Err. Messages about a script line begin with stdin and the line's number, counted from 1.
 */
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

public class ExitStatusTests
{
    [Fact]
    public void All_expectations_held_is_0_one_failed_is_1()
    {
        var good = HeadlessRun.Script("frames 1\nexpect scene == 0\n");
        Assert.Equal((0, "1 passed, 0 failed\n"), (good.Exit, good.Out));
        // With only a comment in the script there is no expectation to fail, so the run ends with
        // 0.
        Assert.Equal(0, HeadlessRun.Script("# nothing to do\n").Exit);
        // The failing line comes first, so the one that passes after it must not bring the status
        // back to 0.
        Assert.Equal(1, HeadlessRun.Script("expect scene == 1\nexpect scene == 0\n").Exit);
    }

    [Fact]
    public void A_bad_script_stops_before_any_command_runs_with_status_2()
    {
        // The first two lines would print a dump; nothing may be printed when a later line is bad.
        var run = HeadlessRun.Script("dump\nframes 1\nfrmes 2\nclone Nothing 0 0\n");
        Assert.Equal(2, run.Exit);
        Assert.Equal("", run.Out);
        // Both bad lines are named, so parsing goes on past the first error and a player sees the
        // mistakes together.
        Assert.Equal("stdin:3: unknown command 'frmes'\nstdin:4: unknown template 'Nothing'\n", run.Err);
    }

    [Theory]
    [InlineData("clone EnemyTank 1e300 1e300 0")]
    [InlineData("clone EnemyTank 3e38 -3e38 0")]
    [InlineData("clone EnemyTank 0 0 -1e9")]
    public void A_clone_far_off_the_battlefield_is_a_bad_script_not_a_hang_or_a_failure(string clone)
    {
        // 3e38 still fits a float, whose limit is about 3.4e38, so a check for infinity alone
        // would let that case through.
        var run = HeadlessRun.Script($"load 1\nframes 2\n{clone}\nframes 30\n");
        Assert.Equal(2, run.Exit);
        // The prefix ends at "a" so that it fits a refusal of the place as well as one that begins
        // "clone takes an angle".
        Assert.StartsWith("stdin:3: clone takes a", run.Err, StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void A_script_or_data_folder_that_cannot_be_used_is_one_line_in_the_players_terms_with_status_2()
    {
        using var dir = new TempFolder("brickfront-test-");
        var missing = Path.Combine(dir.Path, "nope.txt");
        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ScriptPath = missing });
        Assert.Equal((2, $"script not found: {missing}\n"), (run.Exit, run.Err));

        var folder = HeadlessRun.Options(new LaunchOptions { Headless = true, ScriptPath = dir.Path });
        Assert.Equal((2, $"the script {dir.Path} is a folder, not a file\n"), (folder.Exit, folder.Err));

        // A file where the folder should be cannot hold the settings; nor can a folder under that file.
        var file = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(file, "");
        var blocked = HeadlessRun.Script("dump\n", dataDir: file);
        Assert.Equal((2, "", $"cannot use the data folder {file}: it is a file, not a folder\n"), (blocked.Exit, blocked.Out, blocked.Err));
        var under = Path.Combine(file, "inside");
        var beneath = HeadlessRun.Script("dump\n", dataDir: under);
        // The message names the folder that was asked for and also the file higher up the path
        // that blocks it.
        Assert.Equal((2, $"cannot create the data folder {under}: {file} is a file, not a folder\n"), (beneath.Exit, beneath.Err));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_found_at_start_and_the_run_goes_on_in_memory()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "uses a folder of /proc, which nobody can write, not even root");
        var folder = "/proc/self/fdinfo";
        // The setting is read back within the same run, which proves that it is kept although the
        // folder takes no writes.
        var run = HeadlessRun.Script("pref HighScore 700\nframes 2\nexpect prefs.HighScore == 700\n", dataDir: folder);
        Assert.Equal((0, "1 passed, 0 failed\n"), (run.Exit, run.Out));
        Assert.Equal(Brickfront.Host.Platform.DataFolder.NotWritableWarning(folder) + "\n", run.Err);
    }

    [Fact]
    public void A_pointer_command_naming_nothing_in_the_scene_warns_with_the_line_and_keeps_the_status()
    {
        var run = HeadlessRun.Script("frames 1\nclick Atack\npress Pause\nexpect scene == 0\n");
        Assert.Equal((0, "1 passed, 0 failed\n"), (run.Exit, run.Out));
        Assert.Equal("stdin:2: warning: nothing named 'Atack' in scene 0\nstdin:3: warning: nothing named 'Pause' in scene 0\n", run.Err);
    }

    [Fact]
    public void The_game_throwing_is_status_3_with_the_line_that_was_running()
    {
        var broken = new TemplateCatalog([new("Broken", new Template("Broken", _ => throw new InvalidOperationException("boom")))]);
        var run = HeadlessRun.Script("frames 1\nclone Broken 0 0\nexpect scene == 0\n", templates: broken);
        Assert.Equal(3, run.Exit);
        Assert.StartsWith("stdin:2: the game failed: System.InvalidOperationException: boom", run.Err);
        Assert.Equal("", run.Out);
    }
}
