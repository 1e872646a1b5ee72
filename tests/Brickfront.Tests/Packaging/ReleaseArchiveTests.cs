/*
 * Takes a made-up publish folder through the steps of a release: Published writes the files,
 * Staged has ReleaseLayout arrange them and Archive has ReleaseArchive pack them. Tests then read
 * the archive back or ask ReleaseCheck for its problems. The fault tests do their damage between
 * staging and packing, except for the stale checksum, which needs a finished archive. What they
 * write lies under _root, which Dispose deletes. The last test checks archives in the repository's
 * release folder instead, if it finds some.
 */
using Brickfront.Host.Art;
using Brickfront.Packaging;

namespace Brickfront.Tests.Packaging;

/// <summary>
/// The release archives, laid out and written by the same code packaging/release.sh runs, from stand-in release
/// folders (publishing three systems would take minutes): each one's layout is checked, and the check finds the
/// faults a broken archive would have.
/// Archives are made on Linux and macOS, where files carry the mark that lets them run.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReleaseArchiveTests : IDisposable
{
    private const string Version = "9.8.7";
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder, and the process
    /// id and GUID keep parallel runs apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"brickfront-release-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // A test that stages nothing leaves no folder, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>A release folder as dotnet publish leaves it for <paramref name="system"/>, with stand-in bytes.</summary>
    private string Published(string system)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "publish", system)).FullName;
        void Put(string name, bool runnable = false)
        {
            var path = Path.Combine(folder, name);
            // The text carries the file's name, so a test can tell from the bytes which file ended
            // up at a path.
            File.WriteAllText(path, $"stand-in for {name}\n");
            // The execute bits are added to the mode the file already has, which keeps its read
            // and write bits: 644 becomes 755.
            if (runnable) File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
        // These three go into the folder for every system; the switch adds the files that differ.
        Put("maker-settings.json");
        Put("brickfront.png");
        Put("LICENSE");
        switch (system)
        {
            case ReleaseLayout.Linux:
                Put(ReleaseLayout.Binary, runnable: true);
                Put("libSDL2-2.0.so.0", runnable: true);
                Put("libopenal.so", runnable: true);
                Put("brickfront.desktop");
                break;
            case ReleaseLayout.Windows:
                Put(ReleaseLayout.Binary + ".exe");
                Put(ReleaseLayout.Binary + ".dll");
                Put("SDL2.dll");
                break;
            case ReleaseLayout.MacOS:
                Put(ReleaseLayout.Binary, runnable: true);
                Put(ReleaseLayout.Binary + ".dll");
                Put("libSDL2-2.0.0.dylib", runnable: true);
                break;
        }
        return folder;
    }

    /// <summary>
    /// Returns the staged top folder. For macOS that is the bundle itself, with Contents directly
    /// below it, and the fault cases build their paths on this.
    /// </summary>
    private string Staged(string system) =>
        ReleaseLayout.Stage(system, Version, Published(system), Repository.Root, Path.Combine(_root, "staging", system));

    /// <summary>
    /// The time passed in is fixed, so it does not vary from run to run.
    /// </summary>
    private string Archive(string system, string staged) =>
        ReleaseArchive.Write(staged, Path.Combine(_root, "out", ReleaseLayout.ArchiveName(Version, system)), DateTimeOffset.UnixEpoch);

    public static TheoryData<string> Systems => new(ReleaseLayout.Systems);

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_archive_holds_the_game_under_one_top_folder_and_passes_its_check(string system)
    {
        var archive = Archive(system, Staged(system));

        Assert.Empty(ReleaseCheck.Problems(archive));
        var files = ReleaseArchive.Read(archive);
        // The closing slash matters: without it, a sibling folder whose name merely begins the
        // same way would pass.
        var top = ReleaseLayout.TopFolder(Version, system) + "/";
        Assert.All(files.Keys, p => Assert.StartsWith(top, p));
        // Everything the release folder held is there, in the place the system looks for it.
        var game = top + (system == ReleaseLayout.MacOS ? "Contents/MacOS/" : "");
        Assert.Contains(game + "maker-settings.json", files.Keys);
        // Windows has no file under the bare binary name, only .exe and .dll, so the lookup is
        // skipped there and two empty strings are compared.
        Assert.Equal(system == ReleaseLayout.Windows ? "" : "stand-in for Brickfront.Desktop\n",
            system == ReleaseLayout.Windows ? "" : System.Text.Encoding.UTF8.GetString(files[game + ReleaseLayout.Binary].Bytes));
    }

    [Fact]
    public void The_bundle_names_the_binary_that_is_there_its_identifier_version_and_our_icon()
    {
        var files = ReleaseArchive.Read(Archive(ReleaseLayout.MacOS, Staged(ReleaseLayout.MacOS)));

        var plist = ReleaseCheck.PlistStrings(System.Text.Encoding.UTF8.GetString(files["Brickfront.app/Contents/Info.plist"].Bytes));
        Assert.Equal(
            (ReleaseLayout.Binary, ReleaseLayout.BundleIdentifier, Version, Version, "APPL"),
            (plist["CFBundleExecutable"], plist["CFBundleIdentifier"], plist["CFBundleShortVersionString"], plist["CFBundleVersion"], plist["CFBundlePackageType"]));
        // The path is built from the plist's own value, so a plist and a binary that disagree fail
        // here. The icon below is looked up the same way.
        Assert.True(files["Brickfront.app/Contents/MacOS/" + plist["CFBundleExecutable"]].Executable);
        Assert.Equal(AppIcon.Icns(SpriteArt.BuildAtlas()), files["Brickfront.app/Contents/Resources/" + plist["CFBundleIconFile"]].Bytes);
        // The Linux desktop files stay out of the bundle.
        Assert.DoesNotContain("Brickfront.app/Contents/MacOS/brickfront.png", files.Keys);
    }

    [Fact]
    public void The_linux_desktop_entry_runs_the_binary_at_the_top_of_the_folder_with_the_icon_beside_it()
    {
        var files = ReleaseArchive.Read(Archive(ReleaseLayout.Linux, Staged(ReleaseLayout.Linux)));
        var top = ReleaseLayout.TopFolder(Version, ReleaseLayout.Linux) + "/";

        // Split into lines so that Contains compares whole entries: an Exec line with anything
        // after the binary's name would not match.
        var entry = System.Text.Encoding.UTF8.GetString(files[top + "brickfront.desktop"].Bytes).Split('\n');
        Assert.Contains($"Exec={ReleaseLayout.Binary}", entry);
        Assert.Contains($"Icon={ReleaseLayout.IconName}", entry);
        Assert.True(files[top + ReleaseLayout.Binary].Executable);
        Assert.Equal(AppIcon.Png(SpriteArt.BuildAtlas()), files[top + ReleaseLayout.IconName + ".png"].Bytes);
        Assert.Contains($"Brickfront {Version}", System.Text.Encoding.UTF8.GetString(files[top + "INSTALL.txt"].Bytes));
    }

    /// <summary>
    /// Each row holds the system, the fault and a part of the message expected. The fault's text is
    /// also the key of the switch in the test below, so the two must be changed together: a fault
    /// that matches no case leaves the archive whole, and the test fails for want of a problem.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { ReleaseLayout.MacOS, "the plist names a binary that is not there", "executable Brickfront.Desktop is not in Contents/MacOS/" },
        { ReleaseLayout.MacOS, "the plist does not parse", "Contents/Info.plist does not parse" },
        { ReleaseLayout.MacOS, "the binary cannot be run", "Contents/MacOS/Brickfront.Desktop is not marked runnable" },
        { ReleaseLayout.MacOS, "the icon is missing", "icon brickfront.icns is not in Contents/Resources/" },
        { ReleaseLayout.Linux, "the desktop entry runs a file that is not there", "runs brickfront, which is not in the archive" },
        { ReleaseLayout.Linux, "the binary cannot be run", "Brickfront.Desktop is not marked runnable" },
        { ReleaseLayout.Windows, "the executable is missing", "Brickfront.Desktop.exe is missing" },
        { ReleaseLayout.Windows, "the checksum is stale", ".sha256 does not match the archive" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_names_what_is_wrong_with_a_broken_archive(string system, string fault, string expected)
    {
        var top = Staged(system);
        var macos = Path.Combine(top, "Contents", "MacOS");
        switch (fault)
        {
            // Only the file goes; the plist still names it, which is the mismatch the check has to
            // report.
            case "the plist names a binary that is not there": File.Delete(Path.Combine(macos, ReleaseLayout.Binary)); break;
            // Neither dict nor plist is closed, so this is not well-formed XML.
            case "the plist does not parse": File.WriteAllText(Path.Combine(top, "Contents", "Info.plist"), "<plist><dict><key>x</key>"); break;
            // macOS and Linux share this fault's text but keep the binary in different folders, so
            // the guarded case has to stand before the general one. Setting only read and write
            // drops all execute bits.
            case "the binary cannot be run" when system == ReleaseLayout.MacOS: File.SetUnixFileMode(Path.Combine(macos, ReleaseLayout.Binary), UnixFileMode.UserRead | UnixFileMode.UserWrite); break;
            case "the binary cannot be run": File.SetUnixFileMode(Path.Combine(top, ReleaseLayout.Binary), UnixFileMode.UserRead | UnixFileMode.UserWrite); break;
            case "the icon is missing": File.Delete(Path.Combine(top, "Contents", "Resources", "brickfront.icns")); break;
            case "the desktop entry runs a file that is not there":
                var entry = Path.Combine(top, "brickfront.desktop");
                // The published Linux files include brickfront.png and brickfront.desktop but none
                // called just brickfront, so the entry points at nothing.
                File.WriteAllText(entry, File.ReadAllText(entry).Replace($"Exec={ReleaseLayout.Binary}", "Exec=brickfront"));
                break;
            case "the executable is missing": File.Delete(Path.Combine(top, ReleaseLayout.Binary + ".exe")); break;
        }
        var archive = Archive(system, top);
        // One more byte after packing changes the archive while the checksum written for it stays
        // as it was.
        if (fault == "the checksum is stale") File.AppendAllText(archive, "x");

        // One matching problem is enough, since a single fault may lead to further messages.
        Assert.Contains(ReleaseCheck.Problems(archive), p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Archives_made_by_the_release_script_pass_the_check_when_there_are_any()
    {
        var folder = Path.Combine(Repository.Root, "release");
        // The name pattern also lets through files that lie beside the archives, such as
        // checksums, so only the two archive endings are kept.
        var archives = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "brickfront-*").Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal)).ToList()
            : [];
        // Assert.All passes on an empty list, so without the skip a missing release would look
        // like a checked one.
        Assert.SkipWhen(archives.Count == 0, "packaging/release.sh has made no archives in release/");
        Assert.All(archives, a => Assert.Empty(ReleaseCheck.Problems(a)));
    }
}
