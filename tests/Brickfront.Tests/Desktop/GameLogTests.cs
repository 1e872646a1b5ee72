/*
 * Checks what the game log writes to its file and to the console, how it starts a new file when
 * full, and how it copes with failed writes and with links. The later tests pass a caught
 * exception to WindowedGame.Crashed and look at the progress, log, message box and replay it
 * leaves. Every test works in its own temporary folder. Where whole lines or sizes matter the
 * clock is fixed at Noon; the other tests match only parts of the text.
 */
using Brickfront.Desktop;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no log file is carried from one
    /// test to the next.
    /// </summary>
    private readonly TempFolder _dir = new("brickfront-log-");
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Facts_stay_in_the_file_while_warnings_and_errors_also_reach_standard_error()
    {
        var console = new StringWriter();
        var log = new GameLog(_dir, console, () => Noon);
        log.Info("seed 7");
        log.Warn("warning: could not save settings");
        log.Error("the game failed: boom", new InvalidOperationException("boom"));

        // The console gets the bare messages, without stamp or level, and the info line is absent.
        Assert.Equal("warning: could not save settings\nthe game failed: boom\n", console.ToString());
        var lines = File.ReadAllLines(Path.Combine(_dir, GameLog.FileName));
        Assert.Equal("2026-12-24 12:00:00.000 [info] seed 7", lines[0]);
        Assert.Equal("2026-12-24 12:00:00.000 [warn] warning: could not save settings", lines[1]);
        Assert.Equal("2026-12-24 12:00:00.000 [error] the game failed: boom", lines[2]);
        // The exception follows its message on lines of its own, which carry no stamp.
        Assert.StartsWith("System.InvalidOperationException: boom", lines[3]);
    }

    [Fact]
    public void A_full_log_becomes_the_old_one_and_only_one_old_file_is_kept()
    {
        var log = new GameLog(_dir, null, () => Noon, maxBytes: 200);
        var line = new string('x', 60); // 93 bytes a line with its stamp: two fit in 200
        for (var i = 0; i < 7; i++) log.Info($"{i}{line}");

        var current = File.ReadAllLines(Path.Combine(_dir, GameLog.FileName));
        var old = File.ReadAllLines(Path.Combine(_dir, GameLog.OldFileName));
        Assert.Equal(["6"], current.Select(l => l.Split("] ")[1][..1]));
        Assert.Equal(["4", "5"], old.Select(l => l.Split("] ")[1][..1]));
        Assert.Equal([GameLog.FileName, GameLog.OldFileName], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(new FileInfo(Path.Combine(_dir, GameLog.FileName)).Length <= 200);
    }

    [Fact]
    public void A_log_that_cannot_be_written_never_stops_the_game()
    {
        var console = new StringWriter();
        // Neither folder exists, so the file has nowhere to go, yet the warning must still reach
        // the console.
        var log = new GameLog(Path.Combine(_dir, "missing", "deeper"), console);
        log.Info("start");
        log.Warn("still said");
        Assert.Equal("still said\n", console.ToString());
    }

    [Fact]
    public void After_a_write_that_fails_the_log_goes_on_and_says_how_many_lines_were_lost()
    {
        var log = new GameLog(_dir, null, () => Noon);
        var path = Path.Combine(_dir, GameLog.FileName);
        log.Info("before");
        // Something the log cannot write to takes its place for a while (as a full disk would refuse it).
        File.Move(path, path + ".kept");
        // A folder under the log's own name makes opening it as a file fail, whatever rights the
        // test runs with.
        Directory.CreateDirectory(path);
        log.Info("lost one");
        log.Warn("lost two");
        Directory.Delete(path);
        log.Info("after");
        log.Info("and on");

        var lines = File.ReadAllLines(path);
        // The notice comes once, ahead of the first line that gets through, and counts info and
        // warning lines alike. "before" is not here because it went away with the renamed file.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("2026-12-24 12:00:00.000 [warn] 2 lines could not be written to the log since 2026-12-24 12:00:00.000 (", lines[0]);
        Assert.EndsWith("[info] after", lines[1]);
        Assert.EndsWith("[info] and on", lines[2]);
    }

    public static TheoryData<string> Links => new() { "a link to a file outside", "a dangling link", "a link at the old log" };

    [Theory]
    [MemberData(nameof(Links))]
    public void The_log_is_never_written_through_a_link(string how)
    {
        using var outside = new TempFolder("brickfront-outside-");
        var victim = Path.Combine(outside, "victim.txt");
        var path = Path.Combine(_dir, GameLog.FileName);
        // In the dangling case the target is never created, so a write through the link would show
        // up as a new file outside.
        if (how != "a dangling link") File.WriteAllText(victim, "keep me");
        if (how == "a link at the old log")
        {
            File.CreateSymbolicLink(Path.Combine(_dir, GameLog.OldFileName), victim);
            // This is 151 bytes. "one" adds 35 and makes 186, which fits; "two" would make 221, so
            // the log must move to the old name, just where the link lies.
            File.WriteAllText(path, new string('x', 150) + "\n");
        }
        else
        {
            File.CreateSymbolicLink(path, victim);
        }

        var log = new GameLog(_dir, null, () => Noon, maxBytes: 200);
        log.Info("one");
        log.Info("two");

        // The log's name must now hold an ordinary file, so a link found there has been replaced,
        // not followed.
        Assert.Equal(EntryKind.File, FileEntry.KindOf(path));
        Assert.EndsWith("[info] two", File.ReadAllLines(path)[^1]);
        if (how == "a dangling link") Assert.False(File.Exists(victim));
        else Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Fact]
    public void A_failure_in_the_window_saves_progress_logs_the_stack_shows_a_box_and_exits_3()
    {
        var log = new GameLog(_dir, new StringWriter());
        var data = DataFolder.Open(_dir, log.Warn);
        // The test asks for no save after this, and reads the value back from prefs.json once
        // Crashed has returned.
        data.Prefs.SetInt("HighScore", 4200);
        (string Title, string Text)? box = null;

        // The delegate takes the place of the message box and keeps its words; box stays null if
        // it is never called.
        var exit = WindowedGame.Crashed(Thrown(), data, log, (t, m) =>
        {
            box = (t, m);
            return true;
        });

        Assert.Equal(WindowedGame.ExitCrashed, exit);
        Assert.Contains("\"HighScore\": 4200", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        var text = File.ReadAllText(Path.Combine(_dir, GameLog.FileName));
        Assert.Contains("[error] the game failed: InvalidOperationException: the tank fell off", text);
        Assert.Contains(nameof(Thrown), text); // the stack
        Assert.NotNull(box);
        Assert.Contains("the tank fell off", box.Value.Text);
        Assert.Contains("Your progress was saved.", box.Value.Text);
    }

    [Fact]
    public void A_failure_in_the_window_leaves_a_replay_of_the_run_beside_the_log()
    {
        var log = new GameLog(_dir, new StringWriter());
        var data = DataFolder.Open(_dir, log.Warn);
        var asked = new List<string>();
        // Crashed chooses the path and the callback writes the file there. The test then expects
        // one call, a name with a date and time in digits, and the same path in the log.
        WindowedGame.Crashed(Thrown(), data, log, (_, _) => true, path =>
        {
            asked.Add(path);
            File.WriteAllText(path, "recording");
            return true;
        });
        var path = Assert.Single(asked);
        Assert.Equal(_dir, Path.GetDirectoryName(path));
        Assert.Matches(@"crash-\d{8}-\d{6}\.replay$", path);
        Assert.Contains($"a replay of the run up to the failure was written to {path}", File.ReadAllText(Path.Combine(_dir, GameLog.FileName)));
    }

    /// <summary>
    /// The exception is really thrown and caught because one that is only constructed has no stack
    /// trace, and the crash test looks for this method's name in the log.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the tank fell off");
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
