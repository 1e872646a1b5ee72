using Brickfront.Runtime;

namespace Brickfront.Host.Platform;

/// <summary>
/// A file the command line names for the run to write (<c>--record</c>, <c>--screenshot</c>): it is written beside its
/// path and renamed over a regular file or nothing only. A folder, a link, a device or a pipe there is refused when the
/// run starts, before anything runs.
/// </summary>
public static class OutputFile
{
    /// <summary>Why the run cannot write to <paramref name="path"/> ("cannot record to PATH: it is a folder, not a file"), or null.</summary>
    /// <param name="doing">What the run would do there, as the line says it ("record to").</param>
    public static string? Problem(string? path, string doing)
    {
        if (path == null) return null;
        try
        {
            var kind = FileEntry.KindOf(Path.GetFullPath(path));
            return kind is EntryKind.None or EntryKind.File ? null : $"cannot {doing} {path}: it is {FileEntry.Describe(kind)}, not a file";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot {doing} {path}: {e.Message}";
        }
    }
}
