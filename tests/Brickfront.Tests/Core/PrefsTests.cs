/*
 * Covers the everyday behaviour of the settings stores: MemoryPrefs for reading, deleting and key
 * checks, FilePrefs for loading and saving, and DataPaths for choosing the folder. File tests open
 * a store on a temporary folder unique to the test, flush changes, then reopen it or call
 * ReadValues to see what reached the disk. A store must be disposed before another opened on the
 * same folder can save.
 */
using System.Text;
using Brickfront.Host.Platform;
using Brickfront.Runtime;

namespace Brickfront.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Only named here, not created. FilePrefs.Open makes the folder when needed, and tests that
    /// never open a file store leave none, hence the check in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickfront-prefs-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private FilePrefs Open() => FilePrefs.Open(_dir, _log.Add);

    [Fact]
    public void Memory_store_reads_defaults_and_deletes()
    {
        var p = new MemoryPrefs();
        Assert.Equal(0, p.GetInt("HighScore"));
        // Also shows that the read before it did not store its default of 0.
        Assert.Equal(7, p.GetInt("HighScore", 7));
        p.SetInt("HighScore", 12000);
        p.SetInt("Stage2", 1);
        Assert.Equal(12000, p.GetInt("HighScore"));
        p.DeleteKey("HighScore");
        Assert.False(p.HasKey("HighScore"));
        p.DeleteAll();
        Assert.Empty(p.Snapshot());
    }

    [Theory]
    [InlineData("")]
    [InlineData("Stage\n2")]
    [InlineData("\u0000")]
    [InlineData("tab\there")]
    public void Keys_that_cannot_be_stored_safely_are_refused_naming_the_key(string key)
    {
        var p = new MemoryPrefs();
        var e = Assert.Throws<ArgumentException>(() => p.SetInt(key, 1));
        if (key.Length > 0) Assert.Contains(key.Replace("\t", "\\u0009").Replace("\n", "\\u000a").Replace("\u0000", "\\u0000"), e.Message);
        Assert.Throws<ArgumentException>(() => p.GetInt(key));
    }

    [Fact]
    public void Settings_round_trip_through_the_file_across_launches()
    {
        var p = Open();
        p.SetInt("HighScore", int.MaxValue);
        p.SetInt("adNo", 1);
        p.SetInt("Negative", -5);
        p.SetInt("Stage17", 1);
        p.Flush();
        // Releases the lock so that the next store can save its deletion. The snapshot of the
        // disposed store is still readable below.
        p.Dispose();
        var again = Open();
        Assert.Equal(int.MaxValue, again.GetInt("HighScore"));
        Assert.Equal(-5, again.GetInt("Negative"));
        Assert.Equal(p.Snapshot(), again.Snapshot());
        again.DeleteKey("adNo");
        again.Flush();
        again.Dispose();
        Assert.False(Open().HasKey("adNo"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_written_by_hand_is_read_with_or_without_a_byte_order_mark(bool bom)
    {
        Directory.CreateDirectory(_dir);
        var json = Encoding.UTF8.GetBytes("{ \"HighScore\": 4200, \"Stage2\": 1 }\n");
        // The three leading bytes are the UTF-8 byte order mark. With or without them the file
        // must load and not be moved aside as corrupt.
        File.WriteAllBytes(Path.Combine(_dir, FilePrefs.FileName), bom ? [0xEF, 0xBB, 0xBF, .. json] : json);
        using var p = Open();
        Assert.Equal((4200, 1), (p.GetInt("HighScore"), p.GetInt("Stage2")));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(4200, FilePrefs.ReadValues(_dir)["HighScore"]);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_file_intact()
    {
        var p = Open();
        p.SetInt("HighScore", 500);
        p.Flush();
        var before = File.ReadAllBytes(p.FilePath);

        p.SetInt("HighScore", 900);
        // Replaces the clock before the failing save, so the wait for the retry is measured from 0
        // and ends at RetryMilliseconds.
        long now = 0;
        p.Clock = () => now;
        // Fails with the temporary file complete but not yet renamed. As an IOException it is
        // absorbed by Flush, so the test carries on with the same store.
        p.Fault = point => { if (point == SavePoint.TempWritten) throw new IOException("power cut"); };
        p.Flush(); // fails quietly, logs, keeps the change pending
        Assert.Equal(before, File.ReadAllBytes(p.FilePath));
        Assert.Equal(500, FilePrefs.ReadValues(_dir)["HighScore"]);
        Assert.Single(_log);

        p.Fault = null;
        now += FilePrefs.RetryMilliseconds;
        p.Flush(); // the retry succeeds
        Assert.Equal(900, FilePrefs.ReadValues(_dir)["HighScore"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"HighScore\": 12")]
    [InlineData("[1,2]")]
    [InlineData("{\"HighScore\": \"lots\"}")]
    [InlineData("{\"HighScore\": 99999999999}")]
    [InlineData("{\"HighScore\": 1.5}")]
    public void A_corrupt_file_is_moved_aside_and_the_game_starts_from_defaults(string contents)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FilePrefs.FileName);
        // Encoding.UTF8 adds a byte order mark and ReadAllText drops it again, so the moved file
        // can be compared with the plain text.
        File.WriteAllText(path, contents, Encoding.UTF8);
        var p = Open();
        Assert.Empty(p.Snapshot());
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(_log, l => l.Contains("moved", StringComparison.Ordinal));
        p.SetInt("Stage2", 1);
        p.Flush();
        Assert.Equal(1, FilePrefs.ReadValues(_dir)["Stage2"]);
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        var p = Open();
        p.Flush();
        Assert.False(File.Exists(p.FilePath));
        p.SetInt("HighScore", 3);
        p.Flush();
        var stamp = File.GetLastWriteTimeUtc(p.FilePath);
        // Backdating by an hour makes any rewrite visible, even where the file system keeps coarse
        // times.
        File.SetLastWriteTimeUtc(p.FilePath, stamp.AddHours(-1));
        p.SetInt("HighScore", 3); // same value: not a change
        p.Flush();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(p.FilePath));
    }

    [Fact]
    public void Data_folder_comes_from_the_option_then_the_environment()
    {
        // The variable belongs to the whole process, so its earlier value is kept and put back in
        // the finally block even if an assertion fails.
        var before = Environment.GetEnvironmentVariable(DataPaths.EnvironmentOverride);
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentOverride, _dir);
            Assert.Equal(Path.GetFullPath(_dir), DataPaths.Resolve(null));
            // The option wins although the variable is still set, and a relative path is resolved
            // against the current directory.
            Assert.Equal(Path.GetFullPath("elsewhere"), DataPaths.Resolve("elsewhere"));
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentOverride, null);
            // With neither option nor variable the platform default applies; its last part is
            // lower case except on Windows and macOS.
            Assert.EndsWith(OperatingSystem.IsWindows() ? "Brickfront" : OperatingSystem.IsMacOS() ? "Brickfront" : "brickfront", DataPaths.Resolve(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentOverride, before);
        }
    }
}
