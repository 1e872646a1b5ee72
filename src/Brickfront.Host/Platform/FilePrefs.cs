using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Brickfront.Runtime;

namespace Brickfront.Host.Platform;

/// <summary>
/// Stored settings kept as one JSON object of integers in <c>prefs.json</c> in the data folder.
/// <list type="bullet">
/// <item>A save never leaves a broken file behind: the new contents go to a temporary file in the same folder, which is
/// flushed to disk and then renamed over the old file, and the folder itself is flushed. Whatever point a crash stops
/// it at, the file holds either the old or the new values.</item>
/// <item>A save that fails (a read-only or full disk) keeps the changes in memory, shows <see cref="Notice"/> and is
/// tried again every <see cref="RetryMilliseconds"/>; the game plays on.</item>
/// <item>One copy of the game at a time owns the file, through a lock file beside it. A second copy reads the settings
/// but never writes them, and says so in <see cref="Notice"/>.</item>
/// <item>A file that cannot be read (not JSON, wrong types, too big, a folder or a symbolic link in its place) is
/// moved aside as <c>prefs.json.corrupt-&lt;timestamp&gt;</c>, a warning is logged and the game starts from
/// defaults. A link is moved, never followed. Only the newest <see cref="KeptAside"/> moved-aside entries are kept.</item>
/// </list>
/// </summary>
public sealed class FilePrefs : MemoryPrefs, IDisposable
{
    public const string FileName = "prefs.json";
    public const string TempName = FileName + ".tmp";
    public const string LockName = "prefs.lock";
    public const string AsidePrefix = FileName + ".corrupt-";

    /// <summary>What is moved aside when something other than a file stands at the lock's or the temporary file's name.</summary>
    public const string LockAsidePrefix = LockName + ".corrupt-", TempAsidePrefix = TempName + ".corrupt-";

    /// <summary>How many moved-aside broken files are kept; older ones are deleted.</summary>
    public const int KeptAside = 3;

    /// <summary>A settings file larger than this is broken: the real one is a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>How long a failed save waits before it is tried again.</summary>
    public const long RetryMilliseconds = 5000;

    public const string NoticeCannotSave = "Progress cannot be saved now";
    public const string NoticeSecondCopy = "Another copy is running: no saving";
    public const string NoticeNotWritable = "Progress will not be saved";

    private readonly Action<string> _log;
    private FileStream? _lock;

    /// <summary>True when this copy never writes the file (another copy owns it, or a broken file could not be moved aside).</summary>
    private bool _noSave;

    private bool _saveFailing;
    private long _nextTry;

    /// <summary>True while this copy should hold the lock but could not take it for a reason other than another copy (a full disk): saves wait for it.</summary>
    private bool _lockMissing;

    private FilePrefs(string folder, Action<string> log)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>A short text for the screen while progress is not being saved; null when all is well.</summary>
    public string? Notice { get; private set; }

    /// <summary>Whether this copy of the game writes the file (false for a second copy).</summary>
    public bool Saves => !_noSave;

    /// <summary>Test seam: called at every point of a save; throwing from it stops the save there.</summary>
    internal Action<SavePoint>? Fault;

    /// <summary>Test seam: the clock (milliseconds) that spaces out retries of a failed save.</summary>
    internal Func<long> Clock = () => Environment.TickCount64;

    /// <summary>
    /// Opens (creating the folder if needed) and loads the settings of a data folder. Settings of a folder that is not
    /// <paramref name="writable"/> are read but kept in memory only, and <see cref="Notice"/> says so.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be created or read.</exception>
    /// <param name="diskFull">The folder's disk was found full at start: the settings are saved once it has room again
    /// (tried every <see cref="RetryMilliseconds"/> from the start), and <see cref="Notice"/> says so meanwhile.</param>
    public static FilePrefs Open(string dataDir, Action<string> log, bool writable = true, bool diskFull = false)
    {
        Directory.CreateDirectory(dataDir);
        var prefs = new FilePrefs(Path.GetFullPath(dataDir), log);
        if (writable)
        {
            prefs.TakeLock();
        }
        else
        {
            prefs._noSave = true;
            prefs.Notice = NoticeNotWritable;
        }
        try
        {
            prefs.Load();
            if (!prefs._noSave) prefs.ClearTempName();
        }
        catch
        {
            prefs.Dispose();
            throw;
        }
        if (diskFull && !prefs._noSave)
        {
            // Saved as soon as the disk has room: what is in memory now is written by the first retry that works.
            prefs.Dirty = true;
            prefs._saveFailing = true;
            prefs._nextTry = long.MinValue;
            prefs.Notice = NoticeCannotSave;
        }
        return prefs;
    }

    /// <summary>
    /// Holds the lock file for as long as this store lives. An exclusive open: the system refuses it to a second copy
    /// (on Unix .NET takes an advisory lock for it, which other copies of the game respect), and drops it if we crash.
    /// The lock is a file of the data folder: a link at its name is removed (never followed, its target never made or
    /// touched), and a folder or anything else there is moved aside, so that the protection from a second copy holds.
    /// </summary>
    private void TakeLock()
    {
        var path = Path.Combine(Folder, LockName);
        _lockMissing = false;
        try
        {
            var kind = FileEntry.KindOf(path);
            if (kind == EntryKind.Link)
            {
                var target = new FileInfo(path).LinkTarget;
                File.Delete(path);
                _log($"warning: the lock file {path} was a symbolic link to {target}; the link was removed and a lock file made in its place");
                kind = EntryKind.None;
            }
            else if (kind is EntryKind.Folder or EntryKind.Pipe or EntryKind.Special)
            {
                var aside = MoveAside(path, LockAsidePrefix);
                _log($"warning: the lock file {path} was {FileEntry.Describe(kind)}; it was moved to {aside} and a lock file made in its place");
                kind = EntryKind.None;
            }
            // A new lock file is made afresh (never through a link planted meanwhile); an existing one is opened.
            _lock = new FileStream(path, kind == EntryKind.None ? FileMode.CreateNew : FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            _noSave = true;
            Notice = NoticeSecondCopy;
            _log($"warning: another copy of the game is using the data folder {Folder} ({e.Message}); this one will not save progress");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not another copy: the disk (full, read-only) or the way in. Saves wait for the lock and take it first.
            _lockMissing = true;
            LockProblem = e.Message;
        }
    }

    /// <summary>Why the lock could not be taken, while it is missing.</summary>
    private string LockProblem { get; set; } = "";

    /// <summary>Whether an exclusive open failed because another process holds the file.</summary>
    private static bool IsHeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows()) return e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021); // sharing, lock violation
        // .NET gives the system's error number: EWOULDBLOCK from the advisory lock (11 on Linux, 35 on macOS and the BSDs).
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    /// <summary>
    /// A folder (or anything else that is not a file) at the temporary file's name would make every save fail: it is
    /// moved aside with a warning; if it cannot be, this run keeps its settings in memory and says so.
    /// </summary>
    private void ClearTempName()
    {
        var temp = Path.Combine(Folder, TempName);
        var kind = FileEntry.KindOf(temp);
        if (kind is not (EntryKind.Folder or EntryKind.Pipe or EntryKind.Special)) return;
        try
        {
            var aside = MoveAside(temp, TempAsidePrefix);
            _log($"warning: {FileEntry.Describe(kind)} stood at {temp}, where the settings are written first; it was moved to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _noSave = true;
            Notice = NoticeCannotSave;
            _log($"warning: {FileEntry.Describe(kind)} stands at {temp}, where the settings are written first, and could not be moved aside ({e.Message}); settings will not be saved this run");
        }
    }

    private void Load()
    {
        var path = FilePath;
        var entry = new FileInfo(path);
        string? problem = null;
        if (entry.LinkTarget is { } target)
        {
            problem = $"it is a symbolic link to {target}";
        }
        else if (Directory.Exists(path))
        {
            problem = "it is a folder";
        }
        else if (!entry.Exists)
        {
            return;
        }
        else if (entry.Length > MaxFileBytes)
        {
            problem = $"it is {entry.Length} bytes long, more than {MaxFileBytes}";
        }
        else
        {
            byte[]? bytes = null;
            try
            {
                // Opened without waiting and only if it is a regular file: a named pipe or a device in its place is
                // broken like any other unreadable settings file.
                bytes = SafeFile.ReadAllBytes(path, MaxFileBytes, followLinks: false);
            }
            catch (RefusedFileException e)
            {
                problem = e.Reason;
            }
            catch (FileNotFoundException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"cannot read the settings file {path}: {e.Message}", e);
            }
            if (bytes != null)
            {
                if (TryParse(bytes, out var values, out var p))
                {
                    foreach (var (k, v) in values) Values[k] = v;
                    return;
                }
                problem = p;
            }
        }

        if (_noSave)
        {
            // The other copy owns the file: leave it where it is, and play from defaults.
            _log($"warning: the settings file could not be read ({problem}); starting from defaults");
            return;
        }
        try
        {
            var aside = MoveAside(path, AsidePrefix);
            _log($"warning: the settings file could not be read ({problem}); it was moved to {aside} and the game starts from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy set aside the broken file must not be overwritten: keep settings in memory only.
            _noSave = true;
            Notice = NoticeCannotSave;
            _log($"warning: the settings file could not be read ({problem}) nor moved aside ({e.Message}); settings will not be saved this run");
        }
    }

    /// <summary>Renames the entry at <paramref name="path"/> (file, folder or link itself) aside as <paramref name="prefix"/> and a timestamp, then prunes old ones.</summary>
    private string MoveAside(string path, string prefix)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Folder, prefix + stamp);
        for (var n = 2; Exists(aside); n++) aside = Path.Combine(Folder, prefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture));
        Rename(path, aside);
        PruneAside(prefix);
        return aside;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>A rename of the directory entry itself: for a link, the link moves and its target is never touched.</summary>
    private static void Rename(string from, string to)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(from) && new DirectoryInfo(from).LinkTarget == null) Directory.Move(from, to);
            else File.Move(from, to);
            return;
        }
        if (Posix.rename(from, to) != 0)
            throw new IOException($"cannot rename {from} to {to} (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Deletes the oldest moved-aside entries beyond <see cref="KeptAside"/>; a link is deleted, not what it points to.</summary>
    private void PruneAside(string prefix)
    {
        var names = new List<string>();
        foreach (var p in Directory.EnumerateFileSystemEntries(Folder, prefix + "*")) names.Add(p);
        names.Sort(StringComparer.Ordinal);
        for (var i = 0; i < names.Count - KeptAside; i++)
        {
            var p = names[i];
            try
            {
                var info = new DirectoryInfo(p);
                if (info.LinkTarget == null && info.Exists) info.Delete(recursive: true);
                else File.Delete(p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"warning: could not delete the old settings copy {p}: {e.Message}");
            }
        }
    }

    /// <summary>Parses the settings JSON: one object whose members are 32-bit integers under distinct, valid keys.</summary>
    internal static bool TryParse(byte[] bytes, out List<KeyValuePair<string, int>> values, out string problem)
    {
        values = new List<KeyValuePair<string, int>>();
        problem = "";
        try
        {
            // A byte-order mark (what some text editors write first) is not part of the settings.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    problem = $"\"{p.Name}\" appears twice";
                    return false;
                }
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    problem = $"the value of \"{p.Name}\" is not a 32-bit integer";
                    return false;
                }
                try
                {
                    CheckKey(p.Name);
                }
                catch (ArgumentException e)
                {
                    problem = e.Message;
                    return false;
                }
                values.Add(new(p.Name, v));
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Writes the settings if they changed since the last write (a failed write waits a while before it is tried again).</summary>
    public override void Flush()
    {
        if (!Dirty || _noSave) return;
        if (_saveFailing && Clock() < _nextTry) return;
        TrySave();
    }

    private void TrySave()
    {
        try
        {
            if (_lockMissing)
            {
                // Only the copy that holds the lock saves: take it first (it may find another copy, which then owns the file).
                TakeLock();
                if (_noSave) return;
                if (_lockMissing) throw new IOException($"the lock file cannot be made ({LockProblem})");
            }
            Save();
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes pending and play on; log once per failure streak.
            if (!_saveFailing) _log($"warning: could not save settings: {e.Message}; the game keeps them and tries again");
            _saveFailing = true;
            _nextTry = Clock() + RetryMilliseconds;
            Notice = NoticeCannotSave;
            return;
        }
        if (_saveFailing) _log("settings saved again");
        _saveFailing = false;
        Notice = null;
    }

    private void Save()
    {
        var json = Serialise(Values);
        var temp = Path.Combine(Folder, TempName);
        Fault?.Invoke(SavePoint.Start);
        // A folder that came to stand at the temporary name since the start is moved aside as at the start.
        if (FileEntry.KindOf(temp) is EntryKind.Folder)
        {
            ClearTempName();
            if (_noSave) throw new IOException($"a folder is in the way at {temp}");
        }
        // The one safe write, with the fault hook at each of its points: whatever else is at the temporary name goes, the
        // new file is created fresh (never through a link), flushed, renamed over the settings file, the folder flushed.
        AtomicFile.Write(FilePath, json, fault: Fault);
    }

    /// <summary>The values in a folder's settings file as they are on disk (empty when there is no readable file).</summary>
    internal static Dictionary<string, int> ReadValues(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes, followLinks: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return result;
        }
        if (TryParse(bytes, out var values, out _))
            foreach (var (k, v) in values) result[k] = v;
        return result;
    }

    internal static byte[] Serialise(IEnumerable<KeyValuePair<string, int>> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>A last save (not waiting for a retry), then the lock is let go.</summary>
    public void Dispose()
    {
        if (_lock == null && _noSave) return;
        if (Dirty && !_noSave) TrySave();
        _lock?.Dispose();
        _lock = null;
        _noSave = true;
    }

    /// <summary>Test seam: lets go of the lock without saving, as a crashed process does.</summary>
    internal void Abandon()
    {
        _lock?.Dispose();
        _lock = null;
        _noSave = true;
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
    }
}
