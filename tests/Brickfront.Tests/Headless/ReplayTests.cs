/*
 * Records games to replay files, plays them back, and checks that a good file ends in the recorded
 * state while a damaged one is refused or found to differ. Record runs a script and returns the
 * file, Replay plays it in this process, and RecordedDump takes the final state from the file for
 * comparison. Where memory is measured, RunInOwnProcess starts the desktop program by itself, so
 * that the test process does not blur the figure. Other tests use ReplayRecorder, ReplayFile and
 * LineReader directly, for size limits, damaged text and line splitting.
 */
using System.Text.RegularExpressions;
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Host.Replay;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Headless;

public sealed class ReplayTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-replay-");

    public void Dispose() => _dir.Dispose();

    private string PathOf(string name) => Path.Combine(_dir.Path, name);

    /// <summary>A game played by keys, buttons and axes that also touches the state, settings, ads and network.</summary>
    private static readonly string ScriptedGame = string.Join('\n',
        "load 1", "frames 60", "key Right down", "frames 30", "key Right up", "key Space down", "frames 2", "key Space up",
        "axis H 1", "frames 40", "axis H 0", "axis V -0.5", "frames 25", "axis V 0", "click Attack", "click ButtonsOpen",
        "press Left", "frames 20", "release Left", "pref HighScore 4321", "set score 1500", "ads rewarded ready",
        "network off", $"clone {TemplateCatalog.Game.Names[0]} 1 1", "frames 650", "dump", "key Up down", "frames 600",
        "key Up up", "frames 10", "dump", "");

    /// <summary>
    /// Two recordings in one test need different names, since both would otherwise go to
    /// game.replay.
    /// </summary>
    private string Record(string script, bool bot = false, ulong seed = 1, string name = "game.replay")
    {
        var path = PathOf(name);
        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ScriptPath = "-", Seed = seed, Bot = bot, RecordPath = path }, script);
        // A script whose recording fails stops the test here, before a bad file can be taken for a
        // fault of the playback.
        Assert.Equal(0, run.Exit);
        return path;
    }

    /// <summary>
    /// Passes neither seed nor bot nor data folder, so whatever the game needs of them must come
    /// from the file.
    /// </summary>
    private static HeadlessRun Replay(string path) => HeadlessRun.Options(new LaunchOptions { Headless = true, ReplayPath = path });

    /// <summary>
    /// The last line of a recording is the word dump and the final state as JSON. Without the word
    /// it can be compared with the last line a playback prints.
    /// </summary>
    private static string RecordedDump(string path) => File.ReadAllLines(path)[^1]["dump ".Length..];

    [Fact]
    public void A_recorded_scripted_game_replays_to_the_same_final_state()
    {
        var path = Record(ScriptedGame, seed: 3);
        var text = File.ReadAllText(path);
        Assert.StartsWith(ReplayHeader.Magic + "\nversion " + ReplayHeader.GameVersion + "\nseed 3\n", text);
        // The script plays 1437 frames in all, 177 of them before its run of 650, so the state
        // check at frame 600 falls inside that run.
        Assert.Contains("\n~ 600 ", text);

        var replay = Replay(path);
        Assert.Equal(0, replay.Exit);
        Assert.Equal(RecordedDump(path), replay.OutLines[^1]);
        // The score set by the script is visible in the state, so the match is not one between two
        // untouched games.
        Assert.Contains("\"score\":1500", replay.OutLines[^1]);
        Assert.Contains("replay matches", replay.Err);
    }

    [Fact]
    public void A_recorded_two_player_game_replays_to_the_same_final_state()
    {
        // The long run after the inputs gives even a small difference between the two games time
        // to show in the final state.
        const string script = "set players 2\nset unlimited true\nload 1\nframes 90\naxis H2 1\nframes 40\naxis H2 0\n"
            + "key Up down\nkey Enter down\nframes 30\nkey Up up\nkey Enter up\nframes 2400\ndump\n";
        var path = Record(script, bot: true, seed: 5);
        var replay = Replay(path);
        Assert.Equal(0, replay.Exit);
        Assert.Equal(RecordedDump(path), replay.OutLines[^1]);
        Assert.Contains("\"team\":{\"players\":2,", replay.OutLines[^1]);
    }

    [Fact]
    public void A_recorded_bot_game_replays_to_the_same_final_state()
    {
        var path = Record("load 1\nframes 3000\n", bot: true, seed: 11);
        var replay = Replay(path);
        Assert.Equal(0, replay.Exit);
        Assert.Equal(RecordedDump(path), replay.OutLines[^1]);
        // The count is exactly the 3000 frames asked for, so loading the stage adds none.
        Assert.Contains("\"frame\":3000,", replay.OutLines[^1]);
        Assert.DoesNotContain("\"sv\":{\"tankNum\":10,", replay.OutLines[^1]); // the bot has been fighting
    }

    [Fact]
    public void A_recording_stops_at_its_size_limit_and_is_then_not_saved_as_a_replay()
    {
        var recorder = new ReplayRecorder(new ReplayHeader(ReplayHeader.GameVersion, 1, null, false, true, [])) { MaxBytes = 2000 };
        // The bound of 500 keeps the test from looping for ever if the recorder does not fill; the
        // assertion after the loop then fails.
        for (var i = 0; i < 500 && !recorder.Full; i++)
        {
            // Down and up take turns, so each frame brings a change that has to be written.
            recorder.Add(ReplayEvent.Key("Space", down: i % 2 == 0));
            recorder.FrameDone();
        }
        Assert.True(recorder.Full);
        var frames = recorder.Frames;
        recorder.FrameDone();
        Assert.Equal(frames, recorder.Frames); // nothing more is kept
        var path = PathOf("full.replay");
        // Saving a full recorder throws and leaves no file, so a game that was cut short cannot be
        // taken for a whole replay.
        Assert.Throws<IOException>(() => recorder.Save(path));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Gives line numbers counted from 1, as the error messages do. If nothing matches, FindIndex
    /// gives -1 and the result is 0.
    /// </summary>
    private static int LineOf(string[] lines, Func<string, bool> match) => Array.FindIndex(lines, l => match(l)) + 1;

    [Fact]
    public void A_truncated_or_edited_replay_is_refused_with_the_line_it_broke_on()
    {
        var path = Record(ScriptedGame);
        var lines = File.ReadAllLines(path);
        var start = LineOf(lines, l => l == "start");
        var firstCheck = LineOf(lines, l => l.StartsWith("~ ", StringComparison.Ordinal));
        var end = LineOf(lines, l => l.StartsWith("end ", StringComparison.Ordinal));
        var right = LineOf(lines, l => l == "k D Right");
        var clone = LineOf(lines, l => l.StartsWith("clone ", StringComparison.Ordinal));
        var template = TemplateCatalog.Game.Names[0];

        // Takes a line number counted from 1 and works on a copy, so one case does not spoil the
        // next; null as the text removes the line.
        string[] Edit(int line, string? text)
        {
            var copy = lines.ToList();
            if (text == null) copy.RemoveAt(line - 1);
            else copy[line - 1] = text;
            return copy.ToArray();
        }

        var cases = new (string What, string[] Lines, int Exit, int Line, string Says)[]
        {
            ("cut in the header", lines[..3], 2, 4, "ends inside its header"),
            ("cut after the start", lines[..(start + 4)], 2, start + 5, "without its 'end' line"),
            ("cut before the final state", lines[..^1], 2, end + 1, "final state"),
            ("another version", Edit(2, "version 0.0.1"), 2, 2, "recorded by version 0.0.1"),
            ("a line garbled", Edit(right, "k X Right"), 2, right, "malformed"),
            ("an unknown scene", Edit(right, "load 42"), 2, right, "no scene"),
            ("a clone sent far off", Edit(clone, $"clone {template} 3E+38 -3E+38 0"), 2, clone, "clone takes a place from -1000 to 1000"),
            ("a clone turned too far", Edit(clone, $"clone {template} 1 1 1E+30"), 2, clone, "clone takes an angle"),
            ("a frame run made longer", Edit(right + 1, "+4"), 2, firstCheck, "does not match the frames"),
            ("an input changed", Edit(right, "k D Left"), 1, firstCheck, "not in the state that was recorded"),
            ("a state check changed", Edit(firstCheck, lines[firstCheck - 1][..^4] + "0000"), 1, firstCheck, "not in the state that was recorded"),
            ("the final state changed", Edit(end + 1, lines[end].Replace("\"score\":1500", "\"score\":1501", StringComparison.Ordinal)), 1, end + 1, "final state differs"),
            ("a line dropped", Edit(start + 1, null), 1, firstCheck - 1, "not in the state that was recorded"),
        };
        foreach (var c in cases)
        {
            var broken = PathOf("broken.replay");
            File.WriteAllLines(broken, c.Lines);
            var run = Replay(broken);
            // The case is named in the text, because a loop over cases would otherwise not tell
            // which of them failed.
            Assert.True(c.Exit == run.Exit, $"{c.What}: exit {run.Exit}, {run.Err}");
            Assert.StartsWith($"{broken}:{c.Line}: ", run.Err);
            Assert.Contains(c.Says, run.Err);
        }
    }

    [Fact]
    public void Random_and_mutated_replay_files_are_refused_with_a_line_never_a_crash()
    {
        // A short recording keeps the 400 rounds quick and still has keys, an axis and frame runs
        // to damage.
        var text = File.ReadAllText(Record("load 1\nframes 30\nkey Space down\nframes 3\nkey Space up\naxis H 0.25\nframes 40\n"));
        var lines = text.Split('\n');
        // The fixed seed gives the same mutants on each run, so a failing number can be tried
        // again.
        var random = new Random(1414);
        // A refusal needs the file's name, a line number and some text after them.
        var error = new Regex(@"^fuzz:\d+: \S");
        var parsed = 0;
        for (var n = 0; n < 400; n++)
        {
            string mutant;
            // The remainder takes the five kinds of damage in turn, 80 mutants of each.
            switch (n % 5)
            {
                case 0: // random bytes
                    var bytes = new byte[random.Next(0, 200)];
                    random.NextBytes(bytes);
                    // Bytes that are not valid UTF-8 become replacement characters here instead of
                    // throwing, so the parser still gets a string.
                    mutant = System.Text.Encoding.UTF8.GetString(bytes);
                    break;
                case 1: // one character changed
                    var chars = text.ToCharArray();
                    // The upper bound is exclusive, so the new character is one from 1 to 127,
                    // control characters included.
                    chars[random.Next(chars.Length)] = (char)random.Next(1, 128);
                    mutant = new string(chars);
                    break;
                case 2: // a line dropped or doubled
                    var list = lines.ToList();
                    var at = random.Next(list.Count);
                    if (random.Next(2) == 0) list.RemoveAt(at);
                    else list.Insert(at, list[at]);
                    mutant = string.Join('\n', list);
                    break;
                case 3: // a token of a line replaced by a hostile one
                    var l = lines.ToArray();
                    var i = random.Next(l.Length);
                    var tokens = l[i].Split(' ');
                    tokens[random.Next(tokens.Length)] = random.GetItems<string>(["-1", "99999999999", "NaN", "1e40", "", "\u0000", "--", "$(x)", "é", new string('a', 300)], 1)[0];
                    l[i] = string.Join(' ', tokens);
                    mutant = string.Join('\n', l);
                    break;
                default: // cut anywhere
                    // The length is never the full one, because Next excludes its bound, so at
                    // least the last character is lost.
                    mutant = text[..random.Next(text.Length)];
                    break;
            }
            var file = ReplayFile.Parse(mutant, "fuzz", TemplateCatalog.Game, out var message);
            if (file == null)
            {
                Assert.Matches(error, message);
                continue;
            }
            // Still well formed: playing it may end elsewhere, but never makes the game fail.
            parsed++;
            var path = PathOf("mutant.replay");
            File.WriteAllText(path, mutant);
            var run = Replay(path);
            // 1 is allowed, as a changed input may lead elsewhere. 2 would mean that the playback
            // refuses what Parse accepted, and 3 that the game threw.
            Assert.True(run.Exit is 0 or 1, $"mutant {n}: exit {run.Exit}: {run.Err}");
        }
        // At least one mutant must have been refused, or the check of the messages above was never
        // made.
        Assert.True(parsed < 400);
    }

    /// <summary>
    /// Plays a replay in a process of its own and gives its exit status and the most memory it held (Linux's high-water
    /// mark of its resident set, read while it runs).
    /// </summary>
    private static (int Exit, long PeakBytes, string Err) PlayInOwnProcess(string replay) => RunInOwnProcess("--headless", "--replay", replay);

    private static (int Exit, long PeakBytes, string Err) RunInOwnProcess(params string[] args)
    {
        // Prefers the dotnet host named by the environment, if that file exists, and else relies
        // on finding dotnet on the path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The program is taken from the tests' own output folder, so it has to be there beside the
        // test assembly.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brickfront.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both outputs are read while the process runs; a pipe that nobody empties fills up, and
        // the process would then wait for ever.
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        long peak = 0;
        var status = $"/proc/{process.Id}/status";
        var until = DateTime.UtcNow.AddMinutes(3);
        // Wakes every 20 ms, because the status file can only be read while the process lives. The
        // peak never falls, so the last reading is the one that counts; it stays 0 if the process
        // ends before the first.
        while (!process.WaitForExit(20))
        {
            if (DateTime.UtcNow > until)
            {
                process.Kill();
                Assert.Fail("the replay did not end within three minutes");
            }
            try
            {
                // The figure is in kB: a line with 51200 kB gives 51200 * 1024 = 52428800 bytes.
                foreach (var line in File.ReadLines(status))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peak = Math.Max(peak, 1024 * long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // gone between the wait and the read
            }
        }
        process.WaitForExit();
        // The text is not needed, but waiting for it brings out an error in the reading.
        _ = stdout.Result;
        return (process.ExitCode, peak, stderr.Result);
    }

    [Fact]
    public void A_replay_of_tens_of_megabytes_plays_in_little_more_memory_than_a_tiny_one()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("reads the process's memory from /proc");
        var tiny = Record("frames 1\n");
        // The same run with millions of inputs that change nothing (the pointer over no button): tens of MB of lines.
        var lines = File.ReadAllLines(tiny).ToList();
        var big = PathOf("big.replay");
        using (var w = new StreamWriter(big))
        {
            // The extra lines go straight after the start line, before any frame, so the frame
            // counts and state checks that follow still fit.
            var start = lines.IndexOf("start");
            foreach (var l in lines.Take(start + 1)) w.Write(l + "\n");
            // Four bytes a line make 24,000,000 bytes, which is above the 20,971,520 asserted
            // below.
            for (var i = 0; i < 6_000_000; i++) w.Write("h -\n");
            foreach (var l in lines.Skip(start + 1)) w.Write(l + "\n");
        }
        var size = new FileInfo(big).Length;
        Assert.True(size > 20 << 20);

        // The tiny replay measures what the runtime and the game need anyway, so the difference is
        // the cost of the file's size.
        var small = PlayInOwnProcess(tiny);
        var large = PlayInOwnProcess(big);
        Assert.True(small.Exit == 0, small.Err);
        Assert.True(large.Exit == 0, large.Err);
        // Read whole, the file alone would take twice its size as text, and its lines many times that.
        Assert.True(large.PeakBytes - small.PeakBytes < size,
            $"a {size >> 20} MB replay took {large.PeakBytes >> 20} MB, a tiny one {small.PeakBytes >> 20} MB");
    }

    [Fact]
    public void A_script_of_tens_of_megabytes_runs_in_little_more_memory_than_a_tiny_one()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("reads the process's memory from /proc");
        var tiny = PathOf("tiny.script");
        File.WriteAllText(tiny, "frames 1\nexpect scene == 0\n");
        var big = PathOf("big.script");
        using (var w = new StreamWriter(big))
        {
            w.Write("frames 1\n");
            // Nine bytes a line make 22,500,000 bytes, and running no frames leaves the scene as
            // the tiny script has it.
            for (var i = 0; i < 2_500_000; i++) w.Write("frames 0\n");
            w.Write("expect scene == 0\n");
        }
        var size = new FileInfo(big).Length;
        Assert.True(size > 20 << 20);

        var small = RunInOwnProcess("--headless", "--script", tiny);
        var large = RunInOwnProcess("--headless", "--script", big);
        Assert.True(small.Exit == 0, small.Err);
        Assert.True(large.Exit == 0, large.Err);
        Assert.True(large.PeakBytes - small.PeakBytes < size,
            $"a {size >> 20} MB script took {large.PeakBytes >> 20} MB, a tiny one {small.PeakBytes >> 20} MB");
    }

    [Fact]
    public void A_recording_keeps_the_bytes_of_its_file_and_stops_at_that_many()
    {
        var recorder = new ReplayRecorder(new ReplayHeader(ReplayHeader.GameVersion, 1, null, false, true, [])) { MaxBytes = 1 << 16 };
        // A hundred short entries stay well below the limit of 65536 bytes, so the recorder can
        // still be saved afterwards.
        for (var i = 0; i < 100 && !recorder.Full; i++)
        {
            recorder.Add(ReplayEvent.Set("score", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            recorder.FrameDone();
        }
        var path = PathOf("kept.replay");
        recorder.Save(path);
        var text = File.ReadAllText(path);
        var tail = text[text.LastIndexOf("end ", StringComparison.Ordinal)..];
        // Length covers the header and the events in bytes. The closing part, from the end line
        // on, is not in it and so is added here before comparing with the file's size.
        Assert.Equal(new FileInfo(path).Length, recorder.Length + System.Text.Encoding.UTF8.GetByteCount(tail));
        Assert.StartsWith(ReplayHeader.Magic + "\n", text, StringComparison.Ordinal);

        while (!recorder.Full)
        {
            recorder.Add(ReplayEvent.Key("Space", down: true));
            recorder.FrameDone();
        }
        // The recorder counts as full at the limit or just past it: 65536 to 65600 bytes are
        // accepted, leaving room for the last entry to run over.
        Assert.InRange(recorder.Length, 1 << 16, (1 << 16) + 64);
    }

    [Fact]
    public void A_replay_starts_from_its_own_recorded_settings_whatever_the_folder_it_is_played_on_holds()
    {
        // Recorded on a fresh folder; played on one with progress of its own, which must neither show in the game
        // nor be changed by it.
        var path = Record("frames 10\npref Stage2 1\nframes 10\ndump\n");
        var folder = Directory.CreateDirectory(PathOf("players")).FullName;
        var prefs = Path.Combine(folder, "prefs.json");
        File.WriteAllText(prefs, "{\n  \"HighScore\": 41000,\n  \"Stage3\": 1,\n  \"KeyFire\": 5\n}\n");
        var before = File.ReadAllBytes(prefs);

        var run = HeadlessRun.Options(new LaunchOptions { Headless = true, ReplayPath = path, DataDir = folder });

        Assert.True(run.Exit == 0, run.Err);
        // The final state includes the settings, so equality shows that the recorded Stage2 was
        // used and not the folder's Stage3.
        Assert.Equal(RecordedDump(path), run.OutLines[^1]);
        Assert.DoesNotContain("HighScore", run.OutLines[^1]);
        Assert.Equal(before, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void A_replay_file_that_changes_between_its_check_and_its_playing_stops_with_its_line_not_a_failure()
    {
        var path = Record("load 1\nframes 30\n");
        // The file is still good here, so Open accepts it. Items reads it again from disk, which
        // is why the change made in between is noticed.
        var file = ReplayFile.Open(path, TemplateCatalog.Game, out var error);
        Assert.True(file != null, error);
        var lines = File.ReadAllLines(path);
        // IndexOf counts from 0, so this is the index of the line after the start line; in the
        // message's count from 1 that line is start + 1.
        var start = Array.IndexOf(lines, "start") + 1;
        lines[start] = "k X Nothing";
        File.WriteAllLines(path, lines);

        // The items are read only as they are asked for, so ToList is needed to get to the bad
        // line.
        var e = Assert.Throws<ReplayFormatException>(() => file.Items().ToList());
        Assert.Equal(start + 1, e.Line);
        Assert.StartsWith($"{path}:{start + 1}: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a\nb\n", new[] { "a", "b" })]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\n\r\nb\n\n", new[] { "a\r", "\r", "b", "" })]
    [InlineData("", new[] { "" })]
    [InlineData("\n", new[] { "" })]
    public void Lines_are_read_as_a_split_at_each_line_end_gives_them(string text, string[] expected)
    {
        // The limit of 8 characters is above the length of every line in the cases, so only the
        // splitting is tested. A line end closes a line and does not open another, \r stays part
        // of its line, and an empty text still gives one empty line.
        using var reader = new LineReader(new StringReader(text), 8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        Assert.Equal(expected, lines);
        // After the closing null the number still is that of the last line read, counted from 1.
        Assert.Equal(expected.Length, reader.LineNumber);
    }

    [Fact]
    public void A_line_or_a_text_too_long_stops_the_reading_naming_its_line()
    {
        using var line = new LineReader(new StringReader("short\n" + new string('x', 20_000) + "\n"), 100);
        // The limit works line by line: a good line before the long one is still handed out.
        Assert.Equal("short", line.ReadLine());
        Assert.Equal(2, Assert.Throws<LineTooLongException>(() => line.ReadLine()).Line);
        // Each line has 8 characters, far below 100, so only the total can stop the reading:
        // 10,000 lines make 80,000 characters even without their line ends.
        using var total = new LineReader(new StringReader(string.Concat(Enumerable.Repeat("frames 1\n", 10_000))), 100, maxTotal: 50_000);
        var e = Assert.Throws<LineTooLongException>(() => { while (total.ReadLine() != null) { } });
        Assert.Contains("goes on past 50000 characters", e.Message, StringComparison.Ordinal);
    }
}
