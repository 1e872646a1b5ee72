using System.Text;

namespace Brickfront.Runtime;

/// <summary>Where custom stages are kept: a flat folder of text files, addressed by plain file names.</summary>
public interface IStageFolder
{
    /// <summary>How the name of every stage file ends.</summary>
    const string Extension = ".txt";

    /// <summary>The longest file read as a stage; anything larger is not one.</summary>
    const int MaxFileLength = 16 * 1024;

    /// <summary>The stage files (names ending in ".txt") with their last change in UTC, in ordinal name order.</summary>
    IReadOnlyList<(string fileName, DateTime modifiedUtc)> List();

    /// <summary>The text of a file. Throws <see cref="IOException"/> when it cannot be read.</summary>
    string Read(string fileName);

    /// <summary>Writes a file atomically. Throws <see cref="IOException"/> when it cannot be written.</summary>
    void Write(string fileName, string text);

    /// <summary>Deletes a file; returns whether there was one.</summary>
    bool Delete(string fileName);

    bool Exists(string fileName);
}

/// <summary>
/// Custom stages in memory, for tests and for runs that keep nothing. The clock is a counter, so the dates are in
/// the order of the writes.
/// </summary>
public sealed class MemoryStageFolder : IStageFolder
{
    private readonly SortedDictionary<string, (string text, DateTime when)> _files = new(NaturalOrder.Instance);
    private long _writes;

    public IReadOnlyList<(string fileName, DateTime modifiedUtc)> List() =>
        _files.Where(f => f.Key.EndsWith(IStageFolder.Extension, StringComparison.Ordinal)).Select(f => (f.Key, f.Value.when)).ToList();

    public string Read(string fileName)
    {
        DiskStageFolder.CheckFileName(fileName);
        return _files.TryGetValue(fileName, out var f) ? f.text : throw new FileNotFoundException($"no stage file {fileName}");
    }

    public void Write(string fileName, string text)
    {
        DiskStageFolder.CheckFileName(fileName);
        _files[fileName] = (text, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(++_writes));
    }

    public bool Delete(string fileName)
    {
        DiskStageFolder.CheckFileName(fileName);
        return _files.Remove(fileName);
    }

    public bool Exists(string fileName) => _files.ContainsKey(fileName);
}

/// <summary>
/// Another folder's stages seen through a layer kept in memory: the folder's files are listed and read as they are,
/// while writes and deletes change the layer only, so nothing in the folder is ever changed. A replay watched in the
/// window plays on the player's stages this way.
/// </summary>
public sealed class OverlayStageFolder : IStageFolder
{
    private readonly IStageFolder _under;
    private readonly Dictionary<string, (string text, DateTime when)> _written = new(StringComparer.Ordinal);
    private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);
    private readonly Func<DateTime> _now;

    /// <param name="under">The folder whose files are seen.</param>
    /// <param name="now">The clock (UTC) that dates the layer's writes.</param>
    public OverlayStageFolder(IStageFolder under, Func<DateTime> now)
    {
        _under = under;
        _now = now;
    }

    public IReadOnlyList<(string fileName, DateTime modifiedUtc)> List()
    {
        var list = new List<(string fileName, DateTime modifiedUtc)>();
        foreach (var (name, when) in _under.List())
            if (!_deleted.Contains(name) && !_written.ContainsKey(name)) list.Add((name, when));
        foreach (var (name, file) in _written)
            if (name.EndsWith(IStageFolder.Extension, StringComparison.Ordinal)) list.Add((name, file.when));
        list.Sort((a, b) => NaturalOrder.Instance.Compare(a.fileName, b.fileName));
        return list;
    }

    public string Read(string fileName)
    {
        DiskStageFolder.CheckFileName(fileName);
        if (_written.TryGetValue(fileName, out var f)) return f.text;
        if (_deleted.Contains(fileName)) throw new FileNotFoundException($"no stage file {fileName}");
        return _under.Read(fileName);
    }

    public void Write(string fileName, string text)
    {
        DiskStageFolder.CheckFileName(fileName);
        _written[fileName] = (text, _now());
        _deleted.Remove(fileName);
    }

    public bool Delete(string fileName)
    {
        DiskStageFolder.CheckFileName(fileName);
        var existed = Exists(fileName);
        _written.Remove(fileName);
        _deleted.Add(fileName);
        return existed;
    }

    public bool Exists(string fileName) =>
        _written.ContainsKey(fileName) || (!_deleted.Contains(fileName) && _under.Exists(fileName));
}

/// <summary>Custom stages as files in a folder of the disk (the data folder's <c>stages/</c>), written atomically.</summary>
public sealed class DiskStageFolder : IStageFolder
{
    public DiskStageFolder(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    public IReadOnlyList<(string fileName, DateTime modifiedUtc)> List()
    {
        if (!Directory.Exists(Folder)) return Array.Empty<(string, DateTime)>();
        var list = new List<(string, DateTime)>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + IStageFolder.Extension))
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(IStageFolder.Extension, StringComparison.Ordinal)) continue;
            list.Add((name, File.GetLastWriteTimeUtc(path)));
        }
        list.Sort((a, b) => NaturalOrder.Instance.Compare(a.Item1, b.Item1));
        return list;
    }

    public string Read(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            // Only a regular file of the folder's own is read, opened without waiting: a named pipe, a device or a
            // link (perhaps out of the folder) in a stage's place is refused, and the list shows it broken. A
            // byte-order mark (what some text editors write first) is not part of the stage.
            return SafeFile.ReadAllText(path, IStageFolder.MaxFileLength, followLinks: false, strict: true);
        }
        catch (RefusedFileException e) when (e.TooLarge)
        {
            throw new IOException($"the file is larger than {IStageFolder.MaxFileLength / 1024} KB", e);
        }
        catch (RefusedFileException e)
        {
            throw new IOException(e.Reason, e);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new IOException(e.Message, e);
        }
    }

    public void Write(string fileName, string text)
    {
        var path = PathOf(fileName);
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(text));
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    public bool Delete(string fileName)
    {
        var path = PathOf(fileName);
        if (!File.Exists(path)) return false;
        try
        {
            File.Delete(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
        return true;
    }

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    private string PathOf(string fileName)
    {
        CheckFileName(fileName);
        return Path.Combine(Folder, fileName);
    }

    /// <summary>
    /// Refuses anything but the name of an entry of the folder itself: no "." or "..", no separator of this system,
    /// no NUL. Everything else a file system allows in a name (':', '\\' on Unix, control characters) is a name the
    /// folder may hold, so every file it lists can be read, saved over and deleted by its name.
    /// </summary>
    public static void CheckFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var plain = fileName.Length > 0 && fileName != "." && fileName != ".."
            && fileName.IndexOfAny(Separators) < 0 && Path.GetFileName(fileName) == fileName;
        if (!plain) throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
    }

    private static readonly char[] Separators = OperatingSystem.IsWindows() ? ['/', '\\', ':', '\0'] : ['/', '\0'];
}

/// <summary>
/// File names in the order a person expects: a run of digits counts as its number, so "copy-2" comes before
/// "copy-10"; names that differ only in leading zeros, and everything else, keep the ordinal order.
/// </summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a == null || b == null) return string.CompareOrdinal(a, b);
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var x = a.AsSpan(si, i - si).TrimStart('0');
                var y = b.AsSpan(sj, j - sj).TrimStart('0');
                if (x.Length != y.Length) return x.Length.CompareTo(y.Length);
                var byDigits = x.SequenceCompareTo(y);
                if (byDigits != 0) return byDigits;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++;
            j++;
        }
        if (i < a.Length || j < b.Length) return i < a.Length ? 1 : -1;
        return string.CompareOrdinal(a, b);
    }
}
