/*
 * Runs a soak, a monkey and a replay on a data folder like a player's and checks that the folder
 * is the same afterwards. PlayersFolder writes settings and two stages, and Contents turns the
 * folder tree into sorted lines that can be compared before and after. The replay test first
 * records a game that deletes a stage and erases the settings in one folder, then plays it on a
 * second, so that there is something to lose. The last test gives a file where the folder should
 * be.
 */
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Platform;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

/// <summary>Runs that are not the player's own (soak, monkey, a replay played back) leave the player's data folder as it was.</summary>
public sealed class PlayersFolderTests : IDisposable
{
    private readonly TempFolder _root = new("brickfront-players-");

    public void Dispose() => _root.Dispose();

    /// <summary>A data folder with progress (a high score, unlocks, a key binding, the ad choice) and custom stages, one of them broken.</summary>
    private string PlayersFolder(string name)
    {
        var dir = Path.Combine(_root.Path, name);
        Directory.CreateDirectory(Path.Combine(dir, "stages"));
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            "{\n  \"HighScore\": 41000,\n  \"Stage1\": 1,\n  \"Stage2\": 1,\n  \"Stage3\": 1,\n  \"KeyFire\": 5,\n  \"adNo\": 1\n}\n");
        File.WriteAllText(Path.Combine(dir, "stages", "keep-me.txt"), Content.StageLibrary.Text(Content.StageLibrary.FileName(2))!);
        File.WriteAllText(Path.Combine(dir, "stages", "half-done.txt"), "name: Half done\n@@@\n");
        // A fixed time in the past lets Contents notice a file that was rewritten with the very
        // same bytes, as the new write time would differ.
        File.SetLastWriteTimeUtc(Path.Combine(dir, "stages", "keep-me.txt"), new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        return dir;
    }

    /// <summary>Every entry under the folder: its path and its bytes (a folder as "folder").</summary>
    private static string[] Contents(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(dir, p) + " = " + (Directory.Exists(p) ? "folder" : Convert.ToHexString(File.ReadAllBytes(p)) + " " + File.GetLastWriteTimeUtc(p).Ticks))
            .ToArray();

    [Theory]
    [InlineData(false, 1UL)]
    [InlineData(true, 7UL)]
    public void An_hour_of_soak_or_monkey_on_a_players_folder_leaves_it_byte_for_byte_as_it_was(bool monkey, ulong seed)
    {
        var dir = PlayersFolder("player");
        // The snapshot must come after the folder is filled and before the run, or the comparison
        // would prove nothing.
        var before = Contents(dir);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = new LaunchOptions { Headless = true, SoakHours = 1, Monkey = monkey, Seed = seed, SeedGiven = true, DataDir = dir };

        var exit = SoakRunner.Run(options, stdout, stderr);

        // On failure both outputs are shown, since the status alone would not tell what stopped an
        // hour's run.
        Assert.True(exit == 0, stdout + "\n" + stderr);
        // Entries are compared in order, so a file added, removed, renamed, rewritten or merely
        // touched fails the test. A folder counts by its path only, not by its write time.
        Assert.Equal(before, Contents(dir));
    }

    [Fact]
    public void A_replay_played_back_on_a_players_folder_sees_its_stages_and_changes_nothing_in_it()
    {
        // Recorded as a player would, on a folder like the player's: the custom page's DELETE, then every setting erased.
        var recordedOn = PlayersFolder("recorded");
        var replay = Path.Combine(_root.Path, "delete.replay");
        // The list in the dump counts from 0 and the buttons from 1: keep-me.txt is
        // editor.custom.1, and DeleteCustom2 removes it. With one stage left, editor.custom.1 then
        // reads as null.
        var recorded = HeadlessRun.Options(
            new LaunchOptions { Headless = true, ScriptPath = "-", StartScene = 7, DataDir = recordedOn, RecordPath = replay },
            "frames 3\nclick BackMenu\nframes 3\nexpect editor.custom.1.file == \"keep-me.txt\"\nclick DeleteCustom2\nclick ConfirmDelete\n" +
            "frames 3\nexpect editor.custom.1 == null\npref * delete\nframes 1\n");
        Assert.True(recorded.Exit == 0, recorded.Out + recorded.Err);
        // Makes sure the recorded game really deleted the file; otherwise the playback could leave
        // the folder alone simply by having nothing to do.
        Assert.False(File.Exists(Path.Combine(recordedOn, "stages", "keep-me.txt")));

        // The first folder has lost its stage by now, so the playback gets a fresh one with the
        // same stages the clicks were recorded on.
        var dir = PlayersFolder("player");
        var before = Contents(dir);
        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ReplayPath = replay, DataDir = dir });

        // Status 0 means the playback also reached the recorded state, so it did see the deletion
        // happen, only not in this folder.
        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal(before, Contents(dir));
    }

    [Fact]
    public void A_file_given_as_the_folder_of_a_soak_or_a_replay_is_refused_with_one_line_and_status_2()
    {
        var file = Path.Combine(_root.Path, "a-file");
        File.WriteAllText(file, "not a folder");
        // One text serves both runs, as a soak and a replay must refuse the folder in the same
        // words.
        var expected = $"cannot use the data folder {file}: it is a file, not a folder\n";

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var soak = SoakRunner.Run(new LaunchOptions { Headless = true, SoakHours = 0.01, DataDir = file }, stdout, stderr);
        Assert.Equal((2, "", expected), (soak, stdout.ToString(), stderr.ToString()));

        var replay = Path.Combine(_root.Path, "run.replay");
        // Recorded without the bad folder, so the replay itself is good and the refusal below can
        // only come from the data folder.
        var recorded = HeadlessRun.Options(new LaunchOptions { Headless = true, ScriptPath = "-", RecordPath = replay }, "frames 2\n");
        Assert.Equal(0, recorded.Exit);
        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ReplayPath = replay, DataDir = file });
        Assert.Equal((2, "", expected), (run.Exit, run.Out, run.Err));
        // The file must be neither replaced by a folder nor written to.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
