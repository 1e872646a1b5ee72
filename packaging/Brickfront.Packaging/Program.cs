using System.Globalization;

namespace Brickfront.Packaging;

/// <summary>
/// <c>make VERSION REPOSITORY OUT SYSTEM=PUBLISHED...</c>: lays out, writes and checks the archive of each system from
/// its release folder; <c>check ARCHIVE...</c>: checks archives. Exit status 0 when every archive is sound, 1 when one
/// is not, 2 for a bad command line. <c>picture PNG</c>: whether a screenshot of a release build shows a picture (0),
/// or is blank or nearly one colour (1).
/// </summary>
public static class Program
{
    private const string Usage = "usage: Brickfront.Packaging make VERSION REPOSITORY OUT SYSTEM=PUBLISHED... | check ARCHIVE... | picture PNG";

    public static int Main(string[] args)
    {
        if (args is ["make", var version, var repository, var output, .. var builds] && builds.Length > 0)
        {
            var archives = new List<string>();
            var staging = Path.Combine(output, "staging");
            foreach (var build in builds)
            {
                var (system, published) = build.Split('=', 2) is [var s, var p] ? (s, p) : (build, "");
                if (Array.IndexOf(ReleaseLayout.Systems, system) < 0 || published.Length == 0) return Fail($"'{build}' is not SYSTEM=PUBLISHED with SYSTEM one of {string.Join(", ", ReleaseLayout.Systems)}");
                var top = ReleaseLayout.Stage(system, version, published, repository, Path.Combine(staging, system));
                archives.Add(ReleaseArchive.Write(top, Path.Combine(output, ReleaseLayout.ArchiveName(version, system)), Stamp()));
            }
            Directory.Delete(staging, recursive: true);
            return Check(archives);
        }
        if (args is ["check", .. var names] && names.Length > 0) return Check(names);
        if (args is ["picture", var png]) return Picture(png);
        return Fail("");
    }

    private static int Check(IEnumerable<string> archives)
    {
        var sound = true;
        foreach (var archive in archives)
        {
            var problems = ReleaseCheck.Problems(archive);
            foreach (var p in problems) Console.Error.WriteLine(p);
            if (problems.Count == 0) Console.WriteLine($"{archive} ({new FileInfo(archive).Length / 1e6:0.0} MB), sha256 {ReleaseArchive.Sha256(archive)}");
            sound &= problems.Count == 0;
        }
        return sound ? 0 : 1;
    }

    /// <summary>A picture is many colours, none of them covering nearly all of it (a blank or failed frame is one).</summary>
    private static int Picture(string png)
    {
        var (w, h, pixels) = Brickfront.Tests.Desktop.PngReader.Read(png);
        var counts = pixels.GroupBy(p => p).Select(g => g.Count()).OrderDescending().ToList();
        var most = counts[0] / (double)pixels.Length;
        var shows = counts.Count >= 16 && most < 0.9;
        Console.WriteLine($"{png}: {w}x{h}, {counts.Count} colours, the commonest on {most:P0} of it: {(shows ? "a picture" : "blank")}");
        return shows ? 0 : 1;
    }

    /// <summary>The time the archives' files carry: SOURCE_DATE_EPOCH when set (for archives made again alike), else now.</summary>
    private static DateTimeOffset Stamp() =>
        long.TryParse(Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH"), NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            ? DateTimeOffset.FromUnixTimeSeconds(s)
            : DateTimeOffset.UtcNow;

    private static int Fail(string message)
    {
        if (message.Length > 0) Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
