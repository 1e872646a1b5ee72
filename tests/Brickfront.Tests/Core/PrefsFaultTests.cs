/*
 * Checks that settings survive crashes, failing disks, a rival copy and damaged files by running
 * FilePrefs, DataFolder and AtomicFile on real folders under a temporary root. A test usually
 * prepares the data folder with Store or Break, opens a store, changes and flushes it, then reads
 * the file back with ReadValues, which shows what is on disk and not what the store holds in
 * memory. Failures come from the Fault hook, which is told the SavePoint a save has reached, and
 * time comes from a replaced Clock. An open store holds the folder's lock, so it must be disposed
 * or abandoned before another one can save there.
 */
using System.Text;
using Brickfront.Host.Platform;
using Brickfront.Runtime;

namespace Brickfront.Tests.Core;

/// <summary>The settings file under crashes, failing disks, a second copy of the game and broken contents.</summary>
public sealed class PrefsFaultTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickfront-faults-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the messages of all stores a test opens, Store's included, so an Assert.Single on
    /// it also shows that the setup logged nothing.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly List<FilePrefs> _open = new();

    public PrefsFaultTests()
    {
        Directory.CreateDirectory(Dir);
        Directory.CreateDirectory(Outside);
    }

    /// <summary>The data folder.</summary>
    private string Dir => Path.Combine(_root, "data");

    /// <summary>A folder beside the data folder that nothing the game does may touch.</summary>
    private string Outside => Path.Combine(_root, "outside");

    private string PrefsPath => Path.Combine(Dir, FilePrefs.FileName);

    /// <summary>
    /// Abandons before deleting, so that no lock file is still held open. Tests may already have
    /// abandoned or disposed a store, so Abandon has to accept a repeated call.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _open) p.Abandon();
        Directory.Delete(_root, recursive: true);
    }

    private FilePrefs Open()
    {
        var p = FilePrefs.Open(Dir, _log.Add);
        _open.Add(p);
        return p;
    }

    /// <summary>
    /// Neither an IOException nor an UnauthorizedAccessException, so Flush lets it through to the
    /// test, whereas those two are absorbed and turned into a notice.
    /// </summary>
    private sealed class Crash : Exception;

    /// <summary>
    /// Writes starting values through a store of its own. Disposing it releases the lock; otherwise
    /// the store under test would open as a second copy and refuse to save.
    /// </summary>
    private void Store(params (string Key, int Value)[] values)
    {
        using var p = FilePrefs.Open(Dir, _log.Add);
        foreach (var (k, v) in values) p.SetInt(k, v);
        p.Flush();
    }

    /// <summary>
    /// The rename is the turning point: a crash before it must leave the old values, a crash from
    /// Renamed onwards the new ones.
    /// </summary>
    [Theory]
    [InlineData(SavePoint.Start, false)]
    [InlineData(SavePoint.TempHalfWritten, false)]
    [InlineData(SavePoint.TempWritten, false)]
    [InlineData(SavePoint.Renamed, true)]
    [InlineData(SavePoint.Done, true)]
    public void A_crash_at_any_point_of_a_save_leaves_the_old_or_the_new_values(SavePoint point, bool newValues)
    {
        // Runs each crash point once with no settings file and once over a saved score of 500.
        foreach (var firstSave in new[] { true, false })
        {
            // Also removes the lock file. This works on the second pass because both stores of the
            // first were abandoned.
            foreach (var f in Directory.GetFileSystemEntries(Dir)) File.Delete(f);
            if (!firstSave) Store(("HighScore", 500));

            var p = Open();
            // Two keys change together, so a partly applied save would show up as a mix of old and
            // new values.
            p.SetInt("HighScore", 900);
            p.SetInt("Stage2", 1);
            p.Fault = at => { if (at == point) throw new Crash(); };
            Assert.Throws<Crash>(p.Flush);
            p.Abandon(); // the process is gone: no exit save, the lock dies with it

            var again = Open();
            // For example, TempWritten over an existing file expects only HighScore 500, Start on
            // a first save expects nothing, and Renamed expects 900 and Stage2 in both passes.
            var expected = newValues
                ? new Dictionary<string, int> { ["HighScore"] = 900, ["Stage2"] = 1 }
                : firstSave ? new Dictionary<string, int>() : new Dictionary<string, int> { ["HighScore"] = 500 };
            Assert.Equal(expected, again.Snapshot().ToDictionary());
            // A half-written temporary file left by the crash must not be mistaken for a damaged
            // settings file.
            Assert.DoesNotContain(_log, l => l.Contains("could not be read", StringComparison.Ordinal));

            // The next launch saves over whatever the crash left behind.
            again.SetInt("HighScore", 1000);
            again.Flush();
            again.Abandon();
            Assert.Equal(1000, FilePrefs.ReadValues(Dir)["HighScore"]);
            Assert.False(File.Exists(Path.Combine(Dir, FilePrefs.TempName)));
        }
    }

    /// <summary>
    /// The names choose between IOException and UnauthorizedAccessException. Neither type derives
    /// from the other, so handling only one of them would fail one case.
    /// </summary>
    public static TheoryData<string> DiskFaults => new() { "full", "read-only" };

    [Theory]
    [MemberData(nameof(DiskFaults))]
    public void A_disk_that_refuses_writes_keeps_progress_in_memory_with_a_notice_and_retries_later(string fault)
    {
        Store(("HighScore", 500));
        var p = Open();
        // Moved by hand and captured by the Clock lambda, so the store sees each change and the
        // test never has to wait.
        long now = 1000;
        var attempts = 0;
        p.Clock = () => now;
        p.Fault = at =>
        {
            // Counts only at Start, which makes attempts the number of saves really begun, not the
            // number of Flush calls.
            if (at != SavePoint.Start) return;
            attempts++;
            if (fault == "full") throw new IOException("No space left on device");
            throw new UnauthorizedAccessException("Read-only file system");
        };

        p.SetInt("HighScore", 900);
        p.Flush();
        Assert.Equal(900, p.GetInt("HighScore"));
        Assert.Equal(FilePrefs.NoticeCannotSave, p.Notice);
        // The file still has the old score while GetInt already returns 900.
        Assert.Equal(500, FilePrefs.ReadValues(Dir)["HighScore"]);

        // Every frame flushes; the disk is not hammered: nothing is tried until the retry is due.
        for (var i = 0; i < 100; i++) p.Flush();
        // The clock has stood at 1000 for all 101 calls, so only the first one reached the disk.
        Assert.Equal(1, attempts);
        p.SetInt("Stage2", 1);
        now += FilePrefs.RetryMilliseconds;
        p.Flush();
        Assert.Equal(2, attempts);
        // Two attempts have failed by now, but the failure is logged once and not per retry.
        Assert.Single(_log, l => l.Contains("could not save", StringComparison.Ordinal));

        // The disk comes back: the next retry writes everything kept meanwhile and the notice goes.
        p.Fault = null;
        // The second failure started a new wait, so the third attempt needs the clock moved on by
        // another full interval.
        now += FilePrefs.RetryMilliseconds;
        p.Flush();
        Assert.Null(p.Notice);
        Assert.Equal(new Dictionary<string, int> { ["HighScore"] = 900, ["Stage2"] = 1 }, FilePrefs.ReadValues(Dir));
        Assert.Contains("settings saved again", _log);
    }

    [Fact]
    public void A_real_write_failure_is_survived_too()
    {
        // A folder squatting on the settings file's name once the game has started makes every save fail for real.
        var p = Open();
        // Must come after Open, because opening would move the folder aside and free the name. The
        // save then cannot put its file there.
        Directory.CreateDirectory(PrefsPath);
        p.SetInt("HighScore", 700);
        p.Flush();
        Assert.Equal(FilePrefs.NoticeCannotSave, p.Notice);
        Assert.Equal(700, p.GetInt("HighScore"));
        // File.Exists is false for a folder, so this shows that the save did not replace the
        // folder with a file.
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_disk_found_full_at_start_is_tried_again_from_the_first_second_and_the_progress_saved_once_it_has_room()
    {
        Store(("HighScore", 500));
        var warnings = new List<string>();
        // The third argument stands in for the write check and throws the disk-full error, so the
        // fault is met while opening, before any save.
        var data = DataFolder.Open(Dir, warnings.Add, probe => throw new IOException("No space left on device", 28));
        var p = data.Prefs;
        // DataFolder opened this store, not the Open helper, so it has to be registered by hand
        // for Dispose to release its lock.
        _open.Add(p);
        long now = 1000;
        var full = true;
        p.Clock = () => now;
        p.Fault = at =>
        {
            if (at == SavePoint.Start && full) throw new IOException("No space left on device", 28);
        };

        // A full disk is treated as passing: the folder still counts as writable and the store
        // still saves, but the notice is up before the first save is tried.
        Assert.True(data.Writable);
        Assert.True(p.Saves);
        Assert.Equal(FilePrefs.NoticeCannotSave, p.Notice);
        Assert.Equal([DataFolder.DiskFullWarning(data.Path)], warnings);
        p.SetInt("HighScore", 900);
        p.Flush();
        Assert.Equal(500, FilePrefs.ReadValues(Dir)["HighScore"]);

        // Room again two seconds later: the next retry, a few seconds on, saves the score reached meanwhile.
        now += 2000;
        full = false;
        // Nothing is asserted after this call, so the store may save here or wait. The flush one
        // full interval later must have saved.
        p.Flush();
        now += FilePrefs.RetryMilliseconds;
        p.Flush();
        Assert.True(p.Notice == null, string.Join("\n", warnings));
        Assert.Equal(900, FilePrefs.ReadValues(Dir)["HighScore"]);
    }

    [Theory]
    [InlineData("a link to a file outside")]
    [InlineData("a folder")]
    public void The_check_that_the_folder_can_be_written_never_writes_through_a_link_nor_is_stopped_by_a_folder(string what)
    {
        // Has to match the name DataFolder uses for its write check. The link case relies on that,
        // since it expects the planted link to be gone afterwards.
        var probe = Path.Combine(Dir, $".write-check-{Environment.ProcessId}");
        var victim = Path.Combine(Outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        if (what == "a folder") Directory.CreateDirectory(probe);
        else File.CreateSymbolicLink(probe, victim);

        var data = DataFolder.Open(Dir, _log.Add);
        _open.Add(data.Prefs);

        Assert.True(data.Writable);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // A folder at the name is left where it was, while a link is removed without touching its
        // target.
        Assert.Equal(what == "a folder" ? EntryKind.Folder : EntryKind.None, FileEntry.KindOf(probe));
    }

    /// <summary>Things that can stand where the settings' temporary file or the lock file belongs.</summary>
    public static TheoryData<string> InTheWay => new()
    {
        "a folder at the temporary name", "a folder at the lock", "a link at the lock to a file outside", "a dangling link at the lock",
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Something_in_the_way_of_the_temporary_file_or_the_lock_is_moved_aside_with_a_warning_and_both_keep_working(string how)
    {
        Store(("HighScore", 500));
        var victim = Path.Combine(Outside, "victim.txt");
        var lockPath = Path.Combine(Dir, FilePrefs.LockName);
        // Store has just created a real lock file here; it must go before a folder or link can
        // take its name.
        File.Delete(lockPath);
        switch (how)
        {
            case "a folder at the temporary name":
                // The inner folder makes the obstacle non-empty, and finding it again later proves
                // that the contents were moved and not deleted.
                Directory.CreateDirectory(Path.Combine(Dir, FilePrefs.TempName, "inside"));
                break;
            case "a folder at the lock":
                Directory.CreateDirectory(Path.Combine(lockPath, "inside"));
                break;
            case "a link at the lock to a file outside":
                File.WriteAllText(victim, "keep me");
                File.CreateSymbolicLink(lockPath, victim);
                break;
            case "a dangling link at the lock":
                // The target does not exist, so opening the lock through the link would create a
                // file outside, which the later comparison would reveal.
                File.CreateSymbolicLink(lockPath, victim);
                break;
        }
        // Taken after the obstacle is set up, so any later difference was caused by the store.
        var outside = OutsideBefore();

        var first = Open();
        var warning = Assert.Single(_log);
        Assert.StartsWith("warning: ", warning);
        Assert.True(first.Saves);
        Assert.Null(first.Notice);
        first.SetInt("HighScore", 800);
        first.Flush();
        Assert.Null(first.Notice);
        Assert.Equal(800, FilePrefs.ReadValues(Dir)["HighScore"]);

        // What stood in the way is kept (a folder moved aside with what it held) or, for a link, only the link went.
        if (how.Contains("folder", StringComparison.Ordinal))
        {
            var aside = Assert.Single(Directory.GetDirectories(Dir, "*.corrupt-*"));
            Assert.Contains(aside, warning);
            Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        }
        Assert.Equal(outside, OutsideBefore());
        // A real file now stands at the lock's name, not the folder or link that was there.
        Assert.Equal(EntryKind.File, FileEntry.KindOf(lockPath));

        // The lock protects the folder from a second copy.
        var second = Open();
        // The first store is still open, so this one has to be turned away by the new lock.
        Assert.False(second.Saves);
        Assert.Equal(FilePrefs.NoticeSecondCopy, second.Notice);
    }

    [Fact]
    public void A_second_copy_reads_the_progress_but_never_writes_over_the_first()
    {
        Store(("HighScore", 500));
        // The order decides the roles: whichever store opens first takes the lock and may save.
        var first = Open();
        var second = Open();
        Assert.True(first.Saves);
        Assert.Null(first.Notice);
        Assert.False(second.Saves);
        Assert.Equal(FilePrefs.NoticeSecondCopy, second.Notice);
        Assert.Equal(500, second.GetInt("HighScore"));
        Assert.Contains(_log, l => l.Contains("another copy", StringComparison.Ordinal));

        first.SetInt("HighScore", 800);
        first.Flush();
        // If any of this reached the file, HighScore would be 999 or missing, or Stage9 would
        // appear. Both Flush and Dispose are given the chance to write it.
        second.SetInt("HighScore", 999);
        second.DeleteKey("HighScore");
        second.SetInt("Stage9", 1);
        second.Flush();
        second.Dispose();
        Assert.Equal(new Dictionary<string, int> { ["HighScore"] = 800 }, FilePrefs.ReadValues(Dir));

        // Once the first copy has quit, the next one owns the file.
        first.Dispose();
        var third = Open();
        Assert.True(third.Saves);
        Assert.Equal(800, third.GetInt("HighScore"));
    }

    [Fact]
    public void A_second_copy_leaves_a_broken_file_for_the_first_to_deal_with()
    {
        // The first store owns the folder, so opening it clears this text away, and abandoning it
        // frees the lock for the next owner.
        File.WriteAllText(PrefsPath, "{oops");
        var first = Open();
        first.Abandon();
        // The first copy moved it aside; break it again while a copy holds the folder.
        var owner = Open();
        File.WriteAllText(PrefsPath, "{oops");
        // Starts empty because the text cannot be read, but without the lock it must not move the
        // file, so the contents stay byte for byte.
        var second = Open();
        Assert.Empty(second.Snapshot());
        Assert.Equal("{oops", File.ReadAllText(PrefsPath));
        owner.Abandon();
    }

    /// <summary>Ways to break the settings file; each writes its damage into the data folder.</summary>
    public static TheoryData<string> Broken => new()
    {
        "empty", "truncated", "random bytes", "not UTF-8", "a string value", "a list value", "a true value", "a null value",
        "an object value", "a list at the top", "beyond 32 bits", "below 32 bits", "an exponent", "a fraction",
        "duplicate keys", "a control character in a key", "10 MB", "a folder", "a link to a file outside",
        "a link to a folder outside", "a dangling link",
    };

    /// <summary>
    /// Must run before the store is opened, since damage is detected and moved aside while opening.
    /// </summary>
    private void Break(string how)
    {
        var path = PrefsPath;
        // Writes without a byte order mark, so the named damage is the only unusual thing in the
        // file.
        void Text(string s) => File.WriteAllText(path, s, new UTF8Encoding(false));
        switch (how)
        {
            case "empty": Text(""); break;
            case "truncated": Text("{\n  \"HighScore\": 12"); break;
            case "random bytes":
                var bytes = new byte[300];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(14).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            // The bytes 0xFF and 0xFE never occur in valid UTF-8. They sit inside a key, so the
            // surrounding JSON is otherwise well formed.
            case "not UTF-8": File.WriteAllBytes(path, [.. "{\"High"u8, 0xFF, 0xFE, .. "\": 1}"u8]); break;
            case "a string value": Text("{\"HighScore\": \"lots\"}"); break;
            case "a list value": Text("{\"HighScore\": [1]}"); break;
            case "a true value": Text("{\"adNo\": true}"); break;
            case "a null value": Text("{\"adNo\": null}"); break;
            case "an object value": Text("{\"adNo\": {\"a\": 1}}"); break;
            case "a list at the top": Text("[1, 2]"); break;
            // One more than int.MaxValue; the next case is one less than int.MinValue.
            case "beyond 32 bits": Text("{\"HighScore\": 2147483648}"); break;
            case "below 32 bits": Text("{\"HighScore\": -2147483649}"); break;
            case "an exponent": Text("{\"HighScore\": 1e10}"); break;
            case "a fraction": Text("{\"HighScore\": 1.5}"); break;
            // Neither 1 nor 2 may win: a repeated key makes the whole file count as broken.
            case "duplicate keys": Text("{\"HighScore\": 1, \"HighScore\": 2}"); break;
            // The doubled backslash puts a JSON escape in the file, so the text holds no raw
            // control character and the bad key appears only once decoded.
            case "a control character in a key": Text("{\"High\\u0000Score\": 1}"); break;
            case "10 MB":
                using (var f = File.Create(path))
                {
                    f.Write("{\"HighScore\": 1"u8);
                    var spaces = new byte[1 << 20];
                    Array.Fill(spaces, (byte)' ');
                    // Ten blocks of 1,048,576 spaces before the closing brace give valid JSON of
                    // over 10 MB, so size alone must cause the refusal.
                    for (var i = 0; i < 10; i++) f.Write(spaces);
                    f.Write("}"u8);
                }
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "x");
                break;
            case "a link to a file outside":
                File.WriteAllText(Path.Combine(Outside, "victim.json"), "{\"HighScore\": 1, \"bad\": \"x\"}");
                File.CreateSymbolicLink(path, Path.Combine(Outside, "victim.json"));
                break;
            case "a link to a folder outside":
                Directory.CreateSymbolicLink(path, Outside);
                break;
            case "a dangling link":
                File.CreateSymbolicLink(path, Path.Combine(Outside, "nothing-here"));
                break;
            // A name without a case of its own fails here instead of testing an undamaged folder.
            default: throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// Lists the outside folder as path=contents, and is called both before and after the action.
    /// Sorting is needed because enumeration order is not guaranteed; a folder or dangling link
    /// gets empty contents.
    /// </summary>
    private string[] OutsideBefore() =>
        Directory.GetFileSystemEntries(Outside).Order(StringComparer.Ordinal).Select(f => f + "=" + (File.Exists(f) ? File.ReadAllText(f) : "")).ToArray();

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_settings_file_gives_a_clean_start_and_is_moved_aside_with_a_warning(string how)
    {
        Break(how);
        var outside = OutsideBefore();

        var p = Open();
        Assert.Empty(p.Snapshot());
        Assert.True(p.Saves);
        Assert.Null(p.Notice);
        // Looks at all entries and not only files, because the damaged item may be a folder or a
        // link.
        var aside = Assert.Single(Directory.GetFileSystemEntries(Dir, FilePrefs.AsidePrefix + "*"));
        var warning = Assert.Single(_log);
        Assert.StartsWith("warning: the settings file could not be read", warning);
        Assert.Contains(aside, warning);
        // A link target on the moved item shows that the link itself was renamed, not followed or
        // copied.
        if (how.Contains("link", StringComparison.Ordinal)) Assert.NotNull(new FileInfo(aside).LinkTarget);

        // The game saves a fresh file in the data folder, and nothing outside it changed.
        p.SetInt("Stage2", 1);
        p.Flush();
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(new Dictionary<string, int> { ["Stage2"] = 1 }, FilePrefs.ReadValues(Dir));
        Assert.Equal(outside, OutsideBefore());
    }

    [Fact]
    public void Only_the_newest_few_moved_aside_files_are_kept()
    {
        for (var i = 0; i < FilePrefs.KeptAside + 3; i++)
        {
            // Places a folder second and a link third, so pruning has to remove each kind. With
            // KeptAside + 3 rounds, the three oldest, numbers 0 to 2, are the ones dropped.
            if (i == 1) Directory.CreateDirectory(PrefsPath);
            else if (i == 2) File.CreateSymbolicLink(PrefsPath, Outside);
            else File.WriteAllText(PrefsPath, "broken " + i);
            // Opening moves the broken item aside and frees the name, and disposal at the end of
            // each round releases the lock for the next.
            using var p = FilePrefs.Open(Dir, _log.Add);
        }
        var kept = Directory.GetFileSystemEntries(Dir, FilePrefs.AsidePrefix + "*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(FilePrefs.KeptAside, kept.Length);
        // The last round is number KeptAside + 2; if KeptAside were 5, rounds 0 to 7 would run and
        // this would be "broken 7". It relies on the names sorting by age.
        Assert.Equal("broken " + (FilePrefs.KeptAside + 2), File.ReadAllText(kept[^1]));
        Assert.True(Directory.Exists(Outside)); // a pruned link went, not what it pointed at
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_never_written_through()
    {
        var victim = Path.Combine(Outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(Path.Combine(Dir, FilePrefs.TempName), victim);
        // The link is there before opening, so the test holds whether opening or saving removes
        // it.
        var p = Open();
        p.SetInt("HighScore", 5);
        p.Flush();
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(5, FilePrefs.ReadValues(Dir)["HighScore"]);
    }

    public static TheoryData<string> FlushPlaces => new() { "the data folder", "a folder that is not there", "a file" };

    [Theory]
    [MemberData(nameof(FlushPlaces))]
    public void Flushing_a_folder_raises_nothing_where_there_is_nothing_to_flush_and_leaves_the_place_as_it_was(string place)
    {
        var path = place switch
        {
            "the data folder" => Dir,
            "a folder that is not there" => Path.Combine(Dir, "gone"),
            _ => Path.Combine(Dir, "plain.txt"),
        };
        if (place == "a file") File.WriteAllText(path, "x");
        AtomicFile.FlushFolder(path);
        // Path.Exists accepts files and folders alike. The missing folder must still be missing,
        // so flushing may not create it.
        Assert.Equal(place != "a folder that is not there", Path.Exists(path));
    }
}
