using System.Runtime.InteropServices;
using Brickfront.Runtime;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// Holds back what native libraries print on standard error while they start (the sound system lists every driver it
/// tried and failed): the player gets one line of ours, and the libraries' own words go to the log.
/// </summary>
internal static class NativeErrors
{
    /// <summary>The most of what the libraries said that is kept.</summary>
    private const int MaxBytes = 1 << 20;

    private static readonly object Gate = new();

    /// <summary>
    /// Runs <paramref name="action"/> with the process's standard error pointed at a scratch file, and returns what was
    /// written there (empty where this cannot be done, e.g. on Windows, where the action simply runs). Standard error
    /// belongs to the whole process: one capture runs at a time (a second, on another thread, waits), and whatever any
    /// thread's native code prints meanwhile is captured too.
    /// </summary>
    public static string Capture(Action action)
    {
        lock (Gate) return CaptureAlone(action);
    }

    private static string CaptureAlone(Action action)
    {
        if (OperatingSystem.IsWindows())
        {
            action();
            return "";
        }
        string scratch;
        int saved, file;
        try
        {
            scratch = Path.GetTempFileName();
            saved = Posix.dup(2);
            file = Posix.open(scratch, 1 /* O_WRONLY */);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            action();
            return "";
        }
        if (saved < 0 || file < 0 || Posix.dup2(file, 2) < 0)
        {
            if (file >= 0) Close(file);
            if (saved >= 0) Close(saved);
            File.Delete(scratch);
            action();
            return "";
        }
        var restoreError = 0;
        try
        {
            action();
        }
        finally
        {
            restoreError = Restore(saved);
            // Standard error stays on the scratch file when it could not be given back: the copy saved of the old one
            // is then kept open, the one road back to it.
            if (restoreError == 0) Close(saved);
            Close(file);
        }
        try
        {
            var said = SafeFile.ReadAllText(scratch, MaxBytes, followLinks: false).Trim();
            return restoreError == 0 ? said : $"{said}\n(standard error could not be given back: error {restoreError})".TrimStart();
        }
        catch (IOException e)
        {
            return $"(what they said could not be read: {e.Message})";
        }
        finally
        {
            File.Delete(scratch);
        }
    }

    /// <summary>Points standard error back at <paramref name="saved"/>, again while interrupted; the error number, 0 when done.</summary>
    private static int Restore(int saved)
    {
        while (true)
        {
            if (Posix.dup2(saved, 2) >= 0) return 0;
            var error = Marshal.GetLastPInvokeError();
            if (error != Posix.EINTR && error != Posix.EBUSY) return error;
        }
    }

    /// <summary>
    /// Closes a descriptor. Its answer is not acted on: the descriptor is released whatever close says (closing it
    /// again could close another thread's new file), and the only data behind these is the capture read back after.
    /// </summary>
    private static void Close(int fd) => _ = Posix.close(fd);

    private static class Posix
    {
        public const int EINTR = 4;
        public const int EBUSY = 16;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int dup(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int dup2(int from, int to);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
