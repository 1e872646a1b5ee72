/*
 * Checks that a path the run is to write may hold nothing or a regular file, and that a folder, a
 * link or a pipe there is refused and left as it is. Plant sets up the path and returns the
 * wording of the refusal, or null where writing is allowed, and the theory branches on that null.
 * The state of the path and of the outside folder is taken before the run and compared after it.
 * The last test asks the same of the art previews.
 */
using System.Runtime.InteropServices;
using Brickfront.Desktop;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

/// <summary>A file named on the command line for the run to write takes the place of a regular file or of nothing only.</summary>
public sealed class OutputPathTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-output-");
    /// <summary>
    /// Holds the targets of the links, apart from the output folder, so that a write through a link
    /// is not mistaken for the run's own output.
    /// </summary>
    private readonly TempFolder _outside = new("brickfront-outside-");

    public void Dispose()
    {
        _dir.Dispose();
        _outside.Dispose();
    }

    [DllImport("libc")]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Puts <paramref name="what"/> at <paramref name="path"/>; returns what it is for the refusal, or null where the run may write.</summary>
    private string? Plant(string what, string path)
    {
        var victim = Path.Combine(_outside, "victim.txt");
        switch (what)
        {
            case "nothing": return null;
            case "a file": File.WriteAllText(path, "an old replay"); return null;
            case "a folder": Directory.CreateDirectory(Path.Combine(path, "inside")); return "a folder";
            case "a link to a file outside":
                File.WriteAllText(victim, "keep me");
                File.CreateSymbolicLink(path, victim);
                return "a symbolic link";
            // The target does not exist, so a write that followed the link would create it, and
            // Outside would no longer be empty.
            case "a dangling link": File.CreateSymbolicLink(path, victim); return "a symbolic link";
            case "a named pipe":
                // The skip has to come before the call: the import from libc is only looked up
                // when mkfifo is first called, so other systems can still run the other cases.
                Assert.SkipUnless(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes are made with mkfifo");
                // C# has no octal literals, so the mode is converted from text in base 8: 644
                // gives 420.
                Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
                return "a device or other special file";
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Sorting makes two snapshots comparable whatever order the file system lists its entries in.
    /// The names show an added or removed file, the texts a changed one.
    /// </summary>
    private string[] Outside() =>
        Directory.GetFileSystemEntries(_outside).Order(StringComparer.Ordinal).Select(f => f + "=" + File.ReadAllText(f)).ToArray();

    public static TheoryData<string> Things => new() { "nothing", "a file", "a folder", "a link to a file outside", "a dangling link", "a named pipe" };

    [Theory]
    [MemberData(nameof(Things))]
    public void A_record_path_holding_anything_but_a_file_is_refused_with_one_line_and_status_2_and_left_as_it_was(string what)
    {
        var path = Path.Combine(_dir, "run.replay");
        var refused = Plant(what, path);
        // Taken after planting and before the run, since this is the state a refusal must leave
        // behind.
        var kind = FileEntry.KindOf(path);
        var outside = Outside();

        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ScriptPath = "-", RecordPath = path }, "frames 2\nexpect scene == 0\n");

        if (refused == null)
        {
            Assert.Equal((0, "1 passed, 0 failed\n", ""), (run.Exit, run.Out, run.Err));
            // Also proves that the old text of the "a file" case was replaced and not added to.
            Assert.StartsWith("brickfront-replay", File.ReadAllText(path));
            Assert.Equal([path], Directory.GetFileSystemEntries(_dir));
            return;
        }
        // Standard output is empty, without even a tally, so the refusal comes before the script's
        // expectation is judged.
        Assert.Equal((2, "", $"cannot record to {path}: it is {refused}, not a file\n"), (run.Exit, run.Out, run.Err));
        Assert.Equal(kind, FileEntry.KindOf(path));
        Assert.Equal(outside, Outside());
        Assert.Equal([path], Directory.GetFileSystemEntries(_dir)); // nothing written beside it either
    }

    [Fact]
    public void The_art_previews_are_never_written_through_a_link()
    {
        var victim = Path.Combine(_outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link bears the name of one of the previews, so WriteAll is bound to meet it.
        File.CreateSymbolicLink(Path.Combine(_dir, "atlas.png"), victim);

        var e = Assert.Throws<IOException>(() => Brickfront.Host.Art.ArtPreview.WriteAll(_dir));

        Assert.Contains("a symbolic link", e.Message);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(EntryKind.Link, FileEntry.KindOf(Path.Combine(_dir, "atlas.png")));
    }
}
