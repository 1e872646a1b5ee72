using System.Runtime.InteropServices;

namespace Brickfront.Runtime;

/// <summary>
/// Writes a file so that a crash never leaves it half written: the new contents go to a temporary file in the same
/// folder, which is flushed to disk and then renamed over the old file, and the folder itself is flushed.
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file beside the one being written.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>; <paramref name="beforeRename"/> runs between the write
    /// and the rename (tests); <paramref name="fault"/> is called at each <see cref="SavePoint"/> after the start (tests: it
    /// throws to stop the write there). With <paramref name="overFileOnly"/> the new file takes the place of a regular file or of
    /// nothing only: a folder, a link, a device or any other special file at the path is refused before anything is
    /// written.
    /// </summary>
    /// <exception cref="IOException">It cannot be written, or (<paramref name="overFileOnly"/>) something else is at the path.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null, bool overFileOnly = false,
        Action<SavePoint>? fault = null)
    {
        if (overFileOnly) CheckWritableOver(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = path + TempSuffix;
        ClearTemp(temp);
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            if (fault != null)
            {
                var half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                fs.Flush(flushToDisk: true);
                fault(SavePoint.TempHalfWritten);
                fs.Write(bytes[half..]);
            }
            else
            {
                fs.Write(bytes);
            }
            fs.Flush(flushToDisk: true);
        }
        fault?.Invoke(SavePoint.TempWritten);
        beforeRename?.Invoke(temp);
        if (overFileOnly) CheckWritableOver(path);
        File.Move(temp, path, overwrite: true);
        fault?.Invoke(SavePoint.Renamed);
        FlushFolder(folder);
        fault?.Invoke(SavePoint.Done);
    }

    /// <summary>Refuses a path where something other than a regular file (or nothing) is.</summary>
    /// <exception cref="IOException">A folder, a link, a device or another special file is there.</exception>
    public static void CheckWritableOver(string path)
    {
        var kind = FileEntry.KindOf(path);
        if (kind is not (EntryKind.None or EntryKind.File))
            throw new IOException($"{path} is {FileEntry.Describe(kind)}, not a file: nothing is written over it");
    }

    /// <summary>
    /// Whatever is left at the temporary name (a crashed save, or a link planted there) goes: the new file is created
    /// fresh, so a write never follows a link out of the folder. A folder there is not ours to delete: it is named.
    /// </summary>
    /// <exception cref="IOException">A folder stands at the temporary name.</exception>
    public static void ClearTemp(string temp)
    {
        var kind = FileEntry.KindOf(temp);
        if (kind == EntryKind.Folder) throw new IOException($"a folder is in the way at {temp}");
        if (kind != EntryKind.None) File.Delete(temp);
    }

    /// <summary>
    /// Flushes a folder's entry table so a rename survives a power cut (POSIX only; Windows does this itself). A folder
    /// that cannot be opened for reading cannot be flushed, and a file system that cannot flush a folder says so
    /// (EINVAL): in both the rename stands as the file system keeps it.
    /// </summary>
    /// <exception cref="IOException">The file system failed to flush the folder: the rename may not survive a power cut.</exception>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Posix.open(folder, Posix.O_RDONLY);
        if (fd < 0) return;
        var flushError = Posix.fsync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
        // The descriptor is gone whatever close answers, so it is never closed twice; only an I/O error there means
        // the folder's entries may not have reached the disk.
        var closeError = Posix.close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (flushError != 0 && flushError != Posix.EINVAL)
            throw new IOException($"{folder} could not be flushed to disk (error {flushError})");
        if (closeError == Posix.EIO)
            throw new IOException($"{folder} could not be flushed to disk (error {closeError} on close)");
    }

    private static class Posix
    {
        public const int O_RDONLY = 0;
        public const int EIO = 5;
        public const int EINVAL = 22;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

/// <summary>The points of a safe write (<see cref="AtomicFile.Write"/>) at which a fault hook can make it stop, as a crash or a full disk would (tests).</summary>
public enum SavePoint
{
    /// <summary>Nothing written yet.</summary>
    Start,

    /// <summary>Half of the new contents are in the temporary file.</summary>
    TempHalfWritten,

    /// <summary>The temporary file holds all the new contents and is flushed to disk.</summary>
    TempWritten,

    /// <summary>The temporary file has been renamed over the file; the folder is not flushed yet.</summary>
    Renamed,

    /// <summary>Everything is done, the folder flushed.</summary>
    Done,
}
