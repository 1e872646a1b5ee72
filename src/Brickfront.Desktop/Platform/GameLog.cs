using System.Globalization;
using System.Text;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// The game's log, <c>brickfront.log</c> in the data folder: start-up facts, warnings and failures, one timestamped
/// line each (a failure's stack follows its line). Warnings and errors also go to standard error as given, where a
/// player who started the game from a terminal sees them. The file is kept small: once it would pass <see cref="MaxBytes"/> it
/// becomes <c>brickfront.log.1</c> (replacing the older one) and a fresh file is started.
/// Safe to call from any thread. A log that cannot be written is silently dropped: logging never stops the game.
/// </summary>
public sealed class GameLog
{
    public const string FileName = "brickfront.log";
    public const string OldFileName = FileName + ".1";
    public const long MaxBytes = 1 << 20;

    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly Func<DateTime> _now;
    private readonly long _maxBytes;
    private bool _fileFailed;

    /// <param name="folder">Where the log file lives; null keeps no file (standard error only).</param>
    /// <param name="console">Where warnings and errors are echoed; null echoes nothing.</param>
    /// <param name="now">The clock for timestamps (tests fix it).</param>
    /// <param name="maxBytes">The size at which the file is rotated.</param>
    public GameLog(string? folder, TextWriter? console, Func<DateTime>? now = null, long maxBytes = MaxBytes)
    {
        FilePath = folder == null ? null : Path.Combine(folder, FileName);
        _console = console;
        _now = now ?? (() => DateTime.UtcNow);
        _maxBytes = maxBytes;
    }

    /// <summary>A log that keeps nothing and prints nothing.</summary>
    public static GameLog None { get; } = new(null, null);

    /// <summary>The log file, or null when this log keeps none.</summary>
    public string? FilePath { get; }

    /// <summary>A fact worth keeping (version, folders, devices found): the file only.</summary>
    public void Info(string message) => Write("info", message);

    /// <summary>Something went wrong but the game goes on: the line as given on standard error, and in the file.</summary>
    public void Warn(string message)
    {
        Echo(message);
        Write("warn", message);
    }

    /// <summary>A failure: <paramref name="message"/> on standard error, and with the exception's full text in the file.</summary>
    public void Error(string message, Exception? exception = null)
    {
        Echo(message);
        Write("error", exception == null ? message : $"{message}\n{exception}");
    }

    private void Echo(string line)
    {
        if (_console == null) return;
        lock (_gate)
        {
            try
            {
                _console.Write(line + "\n");
                _console.Flush();
            }
            catch (IOException)
            {
            }
        }
    }

    private void Write(string level, string message)
    {
        if (FilePath == null) return;
        var line = $"{_now().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (_gate)
        {
            if (_fileFailed) return;
            try
            {
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length > 0 && info.Length + bytes.Length > _maxBytes)
                    File.Move(FilePath, Path.Combine(info.DirectoryName!, OldFileName), overwrite: true);
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fs.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // An unwritable folder is reported once by whoever found it; the log itself just stops.
                _fileFailed = true;
            }
        }
    }
}
