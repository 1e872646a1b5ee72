/*
 * Plants a pipe, a device, a link, a folder or an oddly named file at a place the game reads or
 * writes, runs the game and checks its status and words. Corpus lists the combinations, and one
 * theory plays them all: it makes a data folder and an outside folder, plants the thing through
 * Place, then runs a script, a replay or a soak under a time limit. The outside file and any
 * recording must exist before Place, which links to them or copies them. At the end the outside
 * file is compared, so that a write through a link would show.
 */
using System.Diagnostics;
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Platform;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

/// <summary>
/// What stands where the game reads (or writes) a file need not be a file: a named pipe, a device, a link to one, a
/// link out of the folder, a folder, or a file of an odd name. At every such place the game neither hangs nor fails:
/// it refuses with one line, lists the stage broken, or goes on.
/// </summary>
public sealed class HostileFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the cases do not share a folder.
    /// </summary>
    private readonly TempFolder _root = new("brickfront-special-");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// The links lead to /dev/zero and to a good file outside the data folder. Device plants
    /// nothing and gives the device's own path, so it only fits places whose path is named in the
    /// launch options.
    /// </summary>
    public enum Kind { Pipe, Device, LinkToDevice, LinkOut, Folder, OddName }

    /// <summary>
    /// StageInSoak plants the same file as Stage but has a soak run meet it. Replay, Script and
    /// Record are paths given in the launch options; the others are fixed names inside the data
    /// folder.
    /// </summary>
    public enum Where { Prefs, PrefsTemp, PrefsLock, MakerSettings, Stage, StageInSoak, Log, Replay, Script, Record }

    /// <summary>The name a file of an odd name has: a colon, a backslash and a control character.</summary>
    private const string Odd = "odd:\\\u0001 name";

    /// <summary>
    /// Where, what stands there, the exit status, and words the run must print (on standard error, or in the dump
    /// for a stage); "" for a run that just goes on.
    /// </summary>
    public static TheoryData<Where, Kind, int, string> Corpus() => new()
    {
        { Where.Prefs, Kind.Pipe, 0, "could not be read (it is a named pipe, not a regular file); it was moved to" },
        { Where.Prefs, Kind.LinkToDevice, 0, "could not be read (it is a symbolic link to /dev/zero); it was moved to" },
        { Where.Prefs, Kind.LinkOut, 0, "could not be read (it is a symbolic link to" },
        { Where.Prefs, Kind.Folder, 0, "could not be read (it is a folder); it was moved to" },
        { Where.PrefsTemp, Kind.Pipe, 0, "" },
        { Where.PrefsTemp, Kind.LinkToDevice, 0, "" },
        { Where.PrefsTemp, Kind.LinkOut, 0, "" },
        { Where.PrefsTemp, Kind.Folder, 0, "" },
        { Where.PrefsLock, Kind.Pipe, 0, "" },
        { Where.PrefsLock, Kind.LinkToDevice, 0, "" },
        { Where.PrefsLock, Kind.LinkOut, 0, "" },
        { Where.PrefsLock, Kind.Folder, 0, "" },
        { Where.MakerSettings, Kind.Pipe, 0, "ignored: it is a named pipe, not a regular file; using the defaults" },
        { Where.MakerSettings, Kind.LinkToDevice, 0, "ignored: it is a device, not a regular file; using the defaults" },
        { Where.MakerSettings, Kind.LinkOut, 0, "" },
        { Where.MakerSettings, Kind.Folder, 0, "ignored: it is a folder, not a file; using the defaults" },
        { Where.Stage, Kind.Pipe, 0, "\"state\":\"Broken\",\"message\":\"cannot be read: it is a named pipe, not a regular file\"" },
        { Where.Stage, Kind.LinkToDevice, 0, "\"state\":\"Broken\",\"message\":\"cannot be read: it is a symbolic link, which is not followed\"" },
        { Where.Stage, Kind.LinkOut, 0, "\"state\":\"Broken\",\"message\":\"cannot be read: it is a symbolic link, which is not followed\"" },
        { Where.Stage, Kind.Folder, 0, "\"custom\":[]" },
        { Where.Stage, Kind.OddName, 0, "\"state\":\"Valid\"" },
        { Where.StageInSoak, Kind.Pipe, 0, "" },
        { Where.StageInSoak, Kind.LinkToDevice, 0, "" },
        { Where.StageInSoak, Kind.LinkOut, 0, "" },
        { Where.StageInSoak, Kind.OddName, 0, "" },
        { Where.Log, Kind.Pipe, 0, "" },
        { Where.Log, Kind.LinkToDevice, 0, "" },
        { Where.Log, Kind.LinkOut, 0, "" },
        { Where.Log, Kind.Folder, 0, "" },
        { Where.Replay, Kind.Pipe, 2, "it is a named pipe, not a regular file" },
        { Where.Replay, Kind.Device, 2, "it is a device, not a regular file" },
        { Where.Replay, Kind.LinkToDevice, 2, "it is a device, not a regular file" },
        { Where.Replay, Kind.LinkOut, 0, "replay matches" },
        { Where.Replay, Kind.Folder, 2, "is a folder, not a file" },
        { Where.Replay, Kind.OddName, 0, "replay matches" },
        { Where.Script, Kind.Pipe, 2, "it is a named pipe, not a regular file" },
        { Where.Script, Kind.Device, 2, "it is a device, not a regular file" },
        { Where.Script, Kind.LinkToDevice, 2, "it is a device, not a regular file" },
        { Where.Script, Kind.LinkOut, 0, "" },
        { Where.Script, Kind.Folder, 2, "is a folder, not a file" },
        { Where.Script, Kind.OddName, 0, "" },
        { Where.Record, Kind.Pipe, 2, "cannot record to" },
        { Where.Record, Kind.LinkToDevice, 2, "cannot record to" },
        { Where.Record, Kind.LinkOut, 2, "cannot record to" },
        { Where.Record, Kind.Folder, 2, "cannot record to" },
        { Where.Record, Kind.OddName, 0, "" },
    };

    /// <summary>
    /// The pref line changes a setting, so there is something to save at the three prefs places.
    /// The closing dump puts the list of stages on standard output, where the Stage cases look for
    /// their words.
    /// </summary>
    private const string Script = "frames 2\npref HighScore 5\nframes 1\ndump\n";

    [Theory]
    [MemberData(nameof(Corpus))]
    public async Task The_game_neither_hangs_nor_fails_on_what_stands_where_it_reads_or_writes(Where where, Kind kind, int exit, string says)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("named pipes and links to devices are a Unix matter");
        var data = Directory.CreateDirectory(Path.Combine(_root.Path, "data")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(_root.Path, "outside")).FullName;
        var outsideFile = Path.Combine(outside, "victim");
        // A LinkOut case may read this text through the link, so where the content matters it is
        // valid for the place. A linked stage is thus reported broken for being a link and not for
        // what it holds.
        var outsideBytes = where switch
        {
            Where.MakerSettings => "{ \"houseAdLoadSeconds\": \"2\" }\n",
            Where.Stage or Where.StageInSoak => Content.StageLibrary.Text(Content.StageLibrary.FileName(3))!,
            Where.Script => "frames 1\n",
            _ => "keep me\n",
        };
        File.WriteAllText(outsideFile, outsideBytes);
        var options = new LaunchOptions { Headless = true, ScriptPath = "-", DataDir = data, Seed = 1 };
        string? recorded = null;
        // A replay must be a real recording to match, so a short game is recorded first. Its copy
        // then replaces the text in the outside file, which is why the last comparison treats
        // Replay apart.
        if (where == Where.Replay)
        {
            recorded = Path.Combine(outside, "good.replay");
            Assert.Equal(0, HeadlessRun.Options(new LaunchOptions { Headless = true, ScriptPath = "-", RecordPath = recorded }, "load 1\nframes 30\n").Exit);
            File.Copy(recorded, outsideFile, overwrite: true);
        }

        // Puts the thing of this kind at the path and returns the path the run should use, which
        // is another one for Device and OddName.
        string Place(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            switch (kind)
            {
                case Kind.Pipe: MakeFifo(path); break;
                // Reading /dev/zero gives bytes without end, so code that reads to the end of the
                // file would not come back.
                case Kind.Device: return "/dev/zero";
                case Kind.LinkToDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
                case Kind.LinkOut: File.CreateSymbolicLink(path, outsideFile); break;
                case Kind.Folder: Directory.CreateDirectory(path); break;
                case Kind.OddName:
                    // Only the base name changes: special.txt becomes the odd name with .txt after
                    // it, in the same folder.
                    path = Path.Combine(Path.GetDirectoryName(path)!, Odd + Path.GetExtension(path));
                    // Record names an output, so its odd name is left free and the run has to
                    // create the file itself.
                    if (where != Where.Record) File.Copy(recorded ?? outsideFile, path);
                    break;
            }
            return path;
        }

        switch (where)
        {
            case Where.Prefs: Place(Path.Combine(data, "prefs.json")); break;
            case Where.PrefsTemp: Place(Path.Combine(data, "prefs.json.tmp")); break;
            case Where.PrefsLock: Place(Path.Combine(data, "prefs.lock")); break;
            case Where.MakerSettings: Place(Path.Combine(data, "maker-settings.json")); break;
            // A folder called special.txt is left out of the stage list, while a pipe or a link of
            // that name is listed as broken; Corpus expects both.
            case Where.Stage or Where.StageInSoak: Place(Path.Combine(data, "stages", "special.txt")); break;
            case Where.Log:
                Place(Path.Combine(data, "brickfront.log"));
                File.WriteAllText(Path.Combine(data, "prefs.json"), "{"); // a warning, so the log is written
                break;
            // Built afresh instead of with a "with" expression, so that neither the script path
            // nor the data folder is carried into the playback.
            case Where.Replay: options = new LaunchOptions { Headless = true, ReplayPath = Place(Path.Combine(data, "special.replay")) }; break;
            case Where.Script: options = options with { ScriptPath = Place(Path.Combine(data, "special.script")) }; break;
            case Where.Record: options = options with { RecordPath = Place(Path.Combine(data, "special.replay")) }; break;
        }

        var token = TestContext.Current.CancellationToken;
        // Opening a pipe that has no writer can block and takes no notice of a token, so the run
        // gets a thread of its own to block. After two minutes WaitAsync throws and fails the
        // case, although the blocked thread itself is not ended.
        var run = await Task.Run(() =>
        {
            if (where != Where.StageInSoak) return HeadlessRun.Options(options, Script);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // The soak has its own runner, so its result is wrapped by hand to pass through the
            // same checks as the others. 0.003 hours comes to 10.8 seconds.
            var status = SoakRunner.Run(new LaunchOptions { Headless = true, SoakHours = 0.003, Monkey = true, Seed = 3, SeedGiven = true, DataDir = data }, stdout, stderr);
            return new HeadlessRun(status, stdout.ToString(), stderr.ToString());
        }, token).WaitAsync(TimeSpan.FromMinutes(2), token);

        // Assert.True with a text is used so that a wrong status also shows what the run printed
        // as errors.
        Assert.True(exit == run.Exit, $"exit {run.Exit}: {run.Err}");
        // These are the words that go with an exception out of the game, so a failure is seen even
        // where the status happens to fit.
        Assert.DoesNotContain("the game failed", run.Err, StringComparison.Ordinal);
        // A broken stage is told in the dump, hence standard output for Stage; the other places
        // report on standard error.
        if (says.Length > 0) Assert.Contains(says, where is Where.Stage ? run.Out : run.Err, StringComparison.Ordinal);
        // A refusal is a single line, with no stack trace or second message after it.
        if (exit == 2) Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Nothing out of the folder is ever written through a link.
        Assert.Equal(where == Where.Replay ? File.ReadAllText(recorded!) : outsideBytes, File.ReadAllText(outsideFile));
    }

    private static void MakeFifo(string path)
    {
        // The pipe is made by the system's mkfifo program. Waiting for it and checking its status
        // stops the test here if there is no pipe, instead of letting the game run on an empty
        // path.
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
