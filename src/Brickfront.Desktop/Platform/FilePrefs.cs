using System.Runtime.InteropServices;
using System.Text.Json;
using Brickfront.Runtime;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// Stored settings kept as one JSON object of integers in <c>prefs.json</c> in the data folder.
/// A save never leaves a broken file behind: the new contents go to a temporary file in the same folder, which is
/// flushed to disk and then renamed over the old file, and the folder itself is flushed. A file that cannot be read
/// is moved aside as <c>prefs.json.corrupt-&lt;timestamp&gt;</c> and the game starts from defaults.
/// </summary>
public sealed class FilePrefs : MemoryPrefs
{
    public const string FileName = "prefs.json";

    private readonly Action<string> _log;

    private FilePrefs(string folder, Action<string> log)
    {
        Folder = folder;
        _log = log;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Opens (creating the folder if needed) and loads the settings of a data folder.</summary>
    /// <exception cref="IOException">The folder cannot be created or read.</exception>
    public static FilePrefs Open(string dataDir, Action<string> log)
    {
        Directory.CreateDirectory(dataDir);
        var prefs = new FilePrefs(Path.GetFullPath(dataDir), log);
        prefs.Load();
        return prefs;
    }

    private void Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read the settings file {path}: {e.Message}", e);
        }
        if (TryParse(bytes, out var values, out var problem))
        {
            foreach (var (k, v) in values) Values[k] = v;
            return;
        }
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            _log($"warning: the settings file could not be read ({problem}); it was moved to {aside} and the game starts from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy set aside the broken file must not be overwritten: keep settings in memory only.
            _readOnly = true;
            _log($"warning: the settings file could not be read ({problem}) nor moved aside ({e.Message}); settings will not be saved this run");
        }
    }

    private bool _readOnly;

    /// <summary>Parses the settings JSON: one object whose members are 32-bit integers under valid keys.</summary>
    internal static bool TryParse(byte[] bytes, out List<KeyValuePair<string, int>> values, out string problem)
    {
        values = new List<KeyValuePair<string, int>>();
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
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
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Writes the settings if they changed since the last write.</summary>
    public override void Flush()
    {
        if (!Dirty || _readOnly) return;
        try
        {
            Save();
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes pending: the next frame (or exit) tries again. Log once per failure streak.
            if (!_saveFailing) _log($"warning: could not save settings: {e.Message}");
            _saveFailing = true;
            return;
        }
        _saveFailing = false;
    }

    private bool _saveFailing;

    /// <summary>Test hook: runs between writing the temporary file and renaming it into place.</summary>
    internal Action<string>? BeforeRename;

    private void Save()
    {
        var json = Serialise(Values);
        var path = FilePath;
        var temp = Path.Combine(Folder, FileName + ".tmp");
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(json);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(temp);
        if (File.Exists(path))
        {
            try
            {
                File.Replace(temp, path, destinationBackupFileName: null, ignoreMetadataErrors: true);
            }
            catch (PlatformNotSupportedException)
            {
                File.Move(temp, path, overwrite: true);
            }
        }
        else
        {
            File.Move(temp, path, overwrite: true);
        }
        FlushFolder(Folder);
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

    /// <summary>Flushes a folder's entry table so a rename survives a power cut (POSIX only; Windows does this itself).</summary>
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Posix.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try
        {
            Posix.fsync(fd);
        }
        finally
        {
            Posix.close(fd);
        }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
