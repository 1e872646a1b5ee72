using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

/// <summary>Runs alone: it compares the system's temporary folder before and after a run, which any headless run
/// of another test going on at the same moment would disturb.</summary>
[CollectionDefinition(nameof(TempFolderGroup), DisableParallelization = true)]
public sealed class TempFolderGroup;

[Collection(nameof(TempFolderGroup))]
public class DataFolderTests
{
    [Fact]
    public void Settings_live_in_the_given_data_folder_and_a_run_without_one_leaves_nothing_behind()
    {
        using var dir = new TempFolder("brickfront-test-");
        Assert.Equal(0, HeadlessRun.Script("pref HighScore 1200\npref Stage2 1\nframes 1\n", dataDir: dir.Path).Exit);
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json")));
        var again = HeadlessRun.Script("expect prefs.HighScore == 1200\npref * delete\nexpect prefs.Stage2 == null\n", dataDir: dir.Path);
        Assert.Equal("2 passed, 0 failed", Assert.Single(again.OutLines));

        var before = TempRunFolders();
        Assert.Equal(0, HeadlessRun.Script("pref HighScore 5\nframes 1\nexpect prefs.HighScore == 5\n").Exit);
        Assert.Equal(before, TempRunFolders());
        // A fresh folder each time: the last run's setting is not there.
        Assert.Equal(0, HeadlessRun.Script("expect prefs != null\nexpect prefs.HighScore == null\n").Exit);
    }

    private static string[] TempRunFolders() =>
        Directory.GetDirectories(Path.GetTempPath(), "brickfront-headless-*").OrderBy(d => d, StringComparer.Ordinal).ToArray();
}
