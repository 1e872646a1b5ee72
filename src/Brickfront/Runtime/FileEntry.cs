using System.Runtime.InteropServices;

namespace Brickfront.Runtime;

/// <summary>What a directory entry is, looked at without following a link.</summary>
public enum EntryKind
{
    /// <summary>Nothing is there.</summary>
    None,

    /// <summary>A regular file.</summary>
    File,

    Folder,

    /// <summary>A symbolic link (or, on Windows, any reparse point), whatever it points at.</summary>
    Link,

    /// <summary>A named pipe (opening it for reading would wait for a writer).</summary>
    Pipe,

    /// <summary>A device, a socket: anything else.</summary>
    Special,
}

/// <summary>
/// Looks at directory entries as they are: the game writes a file only where nothing is or a regular file is, and never
/// through a link, so it must tell a link, a folder or a device from a file before it opens or renames anything.
/// </summary>
public static class FileEntry
{
    /// <summary>The kind of the entry at <paramref name="path"/>; a link is a link, never what it points at.</summary>
    public static EntryKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows() && LStatMode(path) is { } mode)
        {
            return (mode & TypeMask) switch
            {
                0 => EntryKind.None,
                RegularFile => EntryKind.File,
                Directory => EntryKind.Folder,
                SymbolicLink => EntryKind.Link,
                NamedPipe => EntryKind.Pipe,
                _ => EntryKind.Special,
            };
        }
        var info = new FileInfo(path);
        if (!info.Exists && !System.IO.Directory.Exists(path) && info.LinkTarget == null) return EntryKind.None;
        var attributes = info.Attributes;
        if ((attributes & FileAttributes.ReparsePoint) != 0) return EntryKind.Link;
        if ((attributes & FileAttributes.Directory) != 0) return EntryKind.Folder;
        if ((attributes & FileAttributes.Device) != 0) return EntryKind.Special;
        return EntryKind.File;
    }

    /// <summary>
    /// The entry's kind in words for a message: "a folder", "a symbolic link", …; a named pipe is one of the special
    /// files there, as a device is.
    /// </summary>
    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.None => "nothing",
        EntryKind.File => "a file",
        EntryKind.Folder => "a folder",
        EntryKind.Link => "a symbolic link",
        _ => "a device or other special file",
    };

    // The runtime's own file-status call reports the type in these portable bits on every Unix system.
    private const int TypeMask = 0xF000, NamedPipe = 0x1000, Directory = 0x4000, RegularFile = 0x8000, SymbolicLink = 0xA000;

    private static bool _noNativeStat;

    /// <summary>The type bits of the entry (0 when there is none), or null when they cannot be asked for here.</summary>
    private static int? LStatMode(string path)
    {
        if (_noNativeStat) return null;
        try
        {
            // Room to spare: the status record is about 130 bytes; only its second field, the mode, is read.
            var status = new byte[512];
            return Native.LStat(path, status) == 0 ? BitConverter.ToInt32(status, 4) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noNativeStat = true;
            return null;
        }
    }

    private static class Native
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
    }
}
