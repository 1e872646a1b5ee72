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

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; <paramref name="beforeRename"/> runs between the write and the rename (tests).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = path + TempSuffix;
        // Whatever is left at the temporary name (a crashed save, or a link planted there) goes: the new file is
        // created fresh, so a write never follows a link out of the folder.
        if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null) File.Delete(temp);
        using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        beforeRename?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
        FlushFolder(folder);
    }

    /// <summary>Flushes a folder's entry table so a rename survives a power cut (POSIX only; Windows does this itself).</summary>
    public static void FlushFolder(string folder)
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
