using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

/// <summary>Runs alone: it points the process's temporary folder at one of its own for a run, which a headless run of
/// another test going on at the same moment would follow.</summary>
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

        // The runs without a data folder use a temporary folder of their own: here, under a temporary folder of this
        // test's alone, which other test processes on the machine (theirs come and go in the system's) do not touch.
        using var temp = new TempFolder("brickfront-test-temp-");
        var variable = OperatingSystem.IsWindows() ? "TMP" : "TMPDIR";
        var system = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, temp.Path);
        try
        {
            Assert.Equal(0, HeadlessRun.Script("pref HighScore 5\nframes 1\nexpect prefs.HighScore == 5\n").Exit);
            Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
            // A fresh folder each time: the last run's setting is not there.
            Assert.Equal(0, HeadlessRun.Script("expect prefs != null\nexpect prefs.HighScore == null\n").Exit);
            Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, system);
        }
    }
}
