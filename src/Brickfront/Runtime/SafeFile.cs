using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Brickfront.Runtime;

/// <summary>A file the game will not read or write: not a regular file, too large, or a link where none may be.</summary>
public sealed class RefusedFileException(string path, string reason, bool tooLarge = false) : IOException($"{path}: {reason}")
{
    public string Path { get; } = path;

    /// <summary>Refused for its size alone: a regular file, larger than it may be.</summary>
    public bool TooLarge { get; } = tooLarge;

    /// <summary>Why, in a few words ("it is a named pipe, not a regular file").</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// How the game opens every file it reads (and the log it appends to): only a regular file is ever read, and never
/// more of it than a cap. A named pipe, a device, a socket or a folder in a file's place is refused with one reason,
/// without waiting on it: the file is opened without blocking and its type is asked of the open file itself, so what
/// is checked is what is read. The cap is checked against the file's size before reading and again while reading, so
/// a file that grows (or a device that never ends) stops at the cap.
/// </summary>
public static class SafeFile
{
    /// <summary>The reason given for a folder in a file's place.</summary>
    public const string FolderReason = "it is a folder, not a file";

    /// <summary>
    /// Opens <paramref name="path"/> for reading. With <paramref name="followLinks"/> false a symbolic link at the path
    /// is refused instead of followed.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    /// <exception cref="RefusedFileException">It is no regular file, or larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">It cannot be opened for another reason.</exception>
    public static Stream OpenRead(string path, long maxBytes, bool followLinks = true)
    {
        if (!followLinks && new FileInfo(path).LinkTarget != null) throw new RefusedFileException(path, "it is a symbolic link, which is not followed");
        if (Directory.Exists(path)) throw new RefusedFileException(path, FolderReason);
        SafeFileHandle handle;
        long length;
        if (OperatingSystem.IsWindows())
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = CheckSeekable(path, handle);
        }
        else
        {
            handle = OpenPosix(path, Posix.Flags(write: false, followLinks), out length);
        }
        if (length > maxBytes)
        {
            handle.Dispose();
            throw new RefusedFileException(path, $"it is {length} bytes long, more than the {maxBytes} it may be", tooLarge: true);
        }
        return new CappedStream(new FileStream(handle, FileAccess.Read, bufferSize: 0), path, maxBytes);
    }

    /// <summary>The whole of a regular file of at most <paramref name="maxBytes"/>; see <see cref="OpenRead"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, bool followLinks = true)
    {
        using var stream = OpenRead(path, maxBytes, followLinks);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// A regular file read as UTF-8 text (a byte-order mark is dropped; bytes that are not UTF-8 read as U+FFFD, or
    /// with <paramref name="strict"/> throw <see cref="DecoderFallbackException"/>).
    /// </summary>
    public static string ReadAllText(string path, long maxBytes, bool followLinks = true, bool strict = false)
    {
        var bytes = ReadAllBytes(path, maxBytes, followLinks);
        var text = new UTF8Encoding(false, throwOnInvalidBytes: strict).GetString(bytes);
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    /// <summary>
    /// Opens <paramref name="path"/> to add to its end, creating it if it is missing; a symbolic link, or anything but
    /// a regular file, is refused rather than opened (a named pipe would hold the game until someone read it).
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (new FileInfo(path).LinkTarget != null) throw new RefusedFileException(path, "it is a symbolic link, which is not followed");
        if (Directory.Exists(path)) throw new RefusedFileException(path, FolderReason);
        if (OperatingSystem.IsWindows())
        {
            var handle = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            CheckSeekable(path, handle);
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        if (!File.Exists(path))
        {
            // Made by the runtime (with the usual permissions), then opened as any other: a file that someone else
            // made in the meantime is simply opened.
            try
            {
                new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        var fd = OpenPosix(path, Posix.Flags(write: true, followLinks: false), out _);
        var stream = new FileStream(fd, FileAccess.Write, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private static long CheckSeekable(string path, SafeFileHandle handle)
    {
        // Windows keeps pipes and devices out of the file system's folders; what is not a disk file cannot seek.
        try
        {
            return RandomAccess.GetLength(handle);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException)
        {
            handle.Dispose();
            throw new RefusedFileException(path, "it is not a regular file");
        }
    }

    private static SafeFileHandle OpenPosix(string path, int flags, out long length)
    {
        var fd = Posix.open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var words = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                2 => new FileNotFoundException($"{path}: {words}", path),
                20 => new DirectoryNotFoundException($"{path}: {words}"),
                1 or 13 => new UnauthorizedAccessException($"{path}: {words}"),
                // Linux ELOOP, macOS ELOOP: the link that O_NOFOLLOW refused.
                40 when OperatingSystem.IsLinux() => new RefusedFileException(path, "it is a symbolic link, which is not followed"),
                62 when !OperatingSystem.IsLinux() => new RefusedFileException(path, "it is a symbolic link, which is not followed"),
                // ENXIO: a named pipe opened for writing with no reader, or a socket.
                6 => new RefusedFileException(path, "it is a named pipe or a socket, not a regular file"),
                _ => new IOException($"{path}: {words}"),
            };
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            var kind = Posix.Kind(handle, out length);
            if (kind != Posix.Regular) throw new RefusedFileException(path, $"it is {Posix.Describe(kind)}, not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A read-only stream that stops with <see cref="RefusedFileException"/> once more than its cap has come.</summary>
    private sealed class CappedStream(FileStream inner, string path, long cap) : Stream
    {
        private long _read;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            _read += n;
            if (_read > cap) throw new RefusedFileException(path, $"it grew past the {cap} bytes it may be while it was read", tooLarge: true);
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    private static class Posix
    {
        public const int TypeMask = 0xF000, Regular = 0x8000, Fifo = 0x1000, CharDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Link = 0xA000, Socket = 0xC000;

        public static string Describe(int kind) => kind switch
        {
            Fifo => "a named pipe",
            CharDevice or BlockDevice => "a device",
            Folder => "a folder",
            Link => "a symbolic link",
            Socket => "a socket",
            _ => "something other than a file",
        };

        /// <summary>open(2) flags: never blocking on the open, never handed on to a child, never a controlling terminal.</summary>
        public static int Flags(bool write, bool followLinks)
        {
            int access = write ? 1 : 0, nonBlock, closeOnExec, noFollow, append, noTty;
            if (OperatingSystem.IsLinux())
            {
                nonBlock = 0x800;
                closeOnExec = 0x80000;
                noTty = 0x100;
                append = 0x400;
                noFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;
            }
            else
            {
                // macOS and the BSDs share these.
                nonBlock = 0x4;
                closeOnExec = 0x1000000;
                noTty = 0x20000;
                append = 0x8;
                noFollow = 0x100;
            }
            var flags = access | nonBlock | closeOnExec | noTty;
            if (!followLinks) flags |= noFollow;
            if (write) flags |= append;
            return flags;
        }

        /// <summary>The type bits of an open file and its size.</summary>
        public static int Kind(SafeFileHandle handle, out long length)
        {
            if (OperatingSystem.IsLinux())
            {
                // statx has one layout on every Linux architecture: stx_mode (16 bits) at 28, stx_size at 40.
                var buffer = new byte[256];
                const int emptyPath = 0x1000, typeAndSize = 0x1 | 0x200;
                int done;
                try
                {
                    done = statx((int)handle.DangerousGetHandle(), "", emptyPath, typeAndSize, buffer);
                }
                catch (EntryPointNotFoundException)
                {
                    done = -1;
                }
                if (done == 0)
                {
                    length = BitConverter.ToInt64(buffer, 40);
                    return BitConverter.ToUInt16(buffer, 28) & TypeMask;
                }
            }
            // Elsewhere (or a kernel without statx): what cannot seek is a pipe, a socket or a terminal; a device that
            // seeks is stopped by the cap as it is read.
            try
            {
                length = RandomAccess.GetLength(handle);
                return Regular;
            }
            catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException)
            {
                length = 0;
                return Fifo;
            }
        }

        /// <summary>open(2) without O_CREAT, so without its optional third argument.</summary>
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
