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
            if (file >= 0) Posix.close(file);
            if (saved >= 0) Posix.close(saved);
            File.Delete(scratch);
            action();
            return "";
        }
        try
        {
            action();
        }
        finally
        {
            Posix.dup2(saved, 2);
            Posix.close(saved);
            Posix.close(file);
        }
        try
        {
            return SafeFile.ReadAllText(scratch, MaxBytes, followLinks: false).Trim();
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

    private static class Posix
    {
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
