using Brickfront.Runtime;

namespace Brickfront.Host.Platform;

/// <summary>
/// The data folder opened for a run: created if missing, checked to be a readable folder, its settings loaded, and
/// tried for writing at once, so a folder that cannot be written is known at start rather than at the first save. The
/// window and the headless runner open it the same way and say the same thing when it cannot be used.
/// </summary>
public sealed class DataFolder
{
    private DataFolder(string path, FilePrefs prefs, bool writable)
    {
        Path = path;
        Prefs = prefs;
        Writable = writable;
    }

    public string Path { get; }
    public FilePrefs Prefs { get; }

    /// <summary>False when nothing can be saved here: progress is then kept in memory for this run only.</summary>
    public bool Writable { get; }

    /// <summary>The warning given (once, at start) for a folder that cannot be written.</summary>
    public static string NotWritableWarning(string folder) =>
        $"warning: the data folder {folder} cannot be written; progress will not be saved this run";

    /// <summary>Opens <paramref name="folder"/>; warnings (a broken settings file, an unwritable folder) go to <paramref name="warn"/>.</summary>
    /// <exception cref="DataFolderException">The folder cannot be used at all; the message says why in the player's terms.</exception>
    /// <param name="probeFault">Test seam: called once the write check's scratch file is made; throwing from it fails the check as a disk would.</param>
    public static DataFolder Open(string folder, Action<string> warn, Action<string>? probeFault = null)
    {
        folder = System.IO.Path.GetFullPath(folder);
        if (File.Exists(folder)) throw new DataFolderException($"cannot use the data folder {folder}: it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var reason = FileOnTheWay(folder) is { } blocker ? $"{blocker} is a file, not a folder" : Reason(e);
            throw new DataFolderException($"cannot create the data folder {folder}: {reason}", e);
        }
        try
        {
            // Opening an unlistable folder can succeed (no settings file is seen): refuse it rather than lose progress.
            _ = Directory.GetFileSystemEntries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot read the data folder {folder}: {Reason(e)}", e);
        }

        var check = CheckWrite(folder, probeFault);
        var writable = check != WriteCheck.Refused;
        FilePrefs prefs;
        try
        {
            prefs = FilePrefs.Open(folder, warn, writable, diskFull: check == WriteCheck.DiskFull);
        }
        catch (IOException e)
        {
            throw new DataFolderException(e.Message, e);
        }
        if (!writable) warn(NotWritableWarning(folder));
        else if (check == WriteCheck.DiskFull) warn(DiskFullWarning(folder));
        return new DataFolder(folder, prefs, writable);
    }

    /// <summary>The warning given (once, at start) for a folder whose disk is full.</summary>
    public static string DiskFullWarning(string folder) =>
        $"warning: the disk of the data folder {folder} is full; progress is kept in memory and saved once there is room";

    /// <summary>
    /// Checks, changing nothing, that <paramref name="folder"/> can be read as a data folder: a folder that can be listed,
    /// or nothing yet. Runs that only read a player's folder (replays, soak runs) refuse it as the game would.
    /// </summary>
    /// <exception cref="DataFolderException">A file is in its place, or it cannot be listed.</exception>
    public static string CheckReadable(string folder)
    {
        folder = System.IO.Path.GetFullPath(folder);
        if (File.Exists(folder)) throw new DataFolderException($"cannot use the data folder {folder}: it is a file, not a folder");
        if (!Directory.Exists(folder))
        {
            if (FileOnTheWay(folder) is { } blocker) throw new DataFolderException($"cannot use the data folder {folder}: {blocker} is a file, not a folder");
            return folder;
        }
        try
        {
            _ = Directory.GetFileSystemEntries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot read the data folder {folder}: {Reason(e)}", e);
        }
        return folder;
    }

    private enum WriteCheck { Writable, DiskFull, Refused }

    /// <summary>
    /// Whether a file can be written in the folder (a scratch file, deleted again at once). A disk that is full only
    /// for now is told from one that refuses writes for good (read-only, no permission): saves are tried again on it.
    /// </summary>
    private static WriteCheck CheckWrite(string folder, Action<string>? probeFault)
    {
        var name = System.IO.Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        var probe = name;
        // A folder at the name is not ours to remove: the check goes beside it.
        for (var n = 2; FileEntry.KindOf(probe) == EntryKind.Folder; n++) probe = name + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // Made afresh: whatever was left at the name (a link too) is removed first, never written through.
            if (FileEntry.KindOf(probe) != EntryKind.None) File.Delete(probe);
            using var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probeFault?.Invoke(probe);
            fs.WriteByte(0);
            fs.Flush(flushToDisk: false);
            return WriteCheck.Writable;
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            return WriteCheck.DiskFull;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WriteCheck.Refused;
        }
    }

    /// <summary>Whether a write failed for want of room (no space left, or over the disk quota).</summary>
    internal static bool IsDiskFull(IOException e)
    {
        if (OperatingSystem.IsWindows()) return e.HResult is unchecked((int)0x80070070) or unchecked((int)0x80070027); // disk full, handle disk full
        // .NET gives the system's error number: ENOSPC is 28 everywhere; EDQUOT is 122 on Linux, 69 on macOS and the BSDs.
        return e.HResult == 28 || e.HResult == (OperatingSystem.IsLinux() ? 122 : 69);
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };

    /// <summary>The nearest existing part of <paramref name="folder"/>'s path if that is a file, else null.</summary>
    private static string? FileOnTheWay(string folder)
    {
        for (var p = System.IO.Path.GetDirectoryName(folder); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }
}

/// <summary>A data folder that cannot be used; the message is meant for the player.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);
