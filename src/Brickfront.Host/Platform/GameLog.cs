using System.Globalization;
using System.Text;
using Brickfront.Runtime;

namespace Brickfront.Host.Platform;

/// <summary>
/// The game's log, <c>brickfront.log</c> in the data folder: start-up facts, warnings and failures, one timestamped
/// line each (a failure's stack follows its line). Warnings and errors also go to standard error as given, where a
/// player who started the game from a terminal sees them. The file is kept small: once it would pass <see cref="MaxBytes"/> it
/// becomes <c>brickfront.log.1</c> (replacing the older one) and a fresh file is started.
/// Safe to call from any thread. Logging never stops the game: a line that cannot be written (a full disk) is lost,
/// the next one tries again, and the first that gets through says how many were lost. The file is never written
/// through a link.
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
        var now = _now();
        var line = $"{Stamp(now)} [{level}] {message}\n";
        lock (_gate)
        {
            try
            {
                if (_lost > 0)
                {
                    // The first line that gets through says what was lost meanwhile.
                    Append($"{Stamp(now)} [warn] {_lost} line{(_lost == 1 ? "" : "s")} could not be written to the log since {Stamp(_lostSince)} ({_lostReason})\n");
                    _lost = 0;
                }
                Append(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A full disk or a folder that cannot be written: the line is lost, not the log. The next line tries again.
                if (_lost == 0)
                {
                    _lostSince = now;
                    _lostReason = e.Message;
                }
                _lost++;
            }
        }
    }

    private int _lost;
    private DateTime _lostSince;
    private string _lostReason = "";

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Appends to the log file, never through a link: a link at its name is removed (its target is never touched) and
    /// a fresh file made in its place; a folder or a device there is left alone and the line is not written.
    /// </summary>
    private void Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        var path = FilePath!;
        var kind = FileEntry.KindOf(path);
        if (kind == EntryKind.Link)
        {
            var target = new FileInfo(path).LinkTarget;
            File.Delete(path);
            bytes = Encoding.UTF8.GetBytes($"{Stamp(_now())} [warn] {path} was a symbolic link to {target}; the link was removed and the log starts here\n{line}");
        }
        else if (kind is EntryKind.Folder or EntryKind.Pipe or EntryKind.Special)
        {
            throw new IOException($"{path} is {FileEntry.Describe(kind)}, not a file");
        }
        else if (kind == EntryKind.File)
        {
            var length = new FileInfo(path).Length;
            if (length > 0 && length + bytes.Length > _maxBytes)
            {
                // Renames move the entries themselves: an old log that is a link is replaced, never written through.
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, OldFileName), overwrite: true);
            }
        }
        // Opened as every file the game appends to: a link planted meanwhile is refused, never followed, and nothing
        // but a regular file is written.
        using var fs = SafeFile.OpenAppend(path);
        fs.Write(bytes);
    }
}
