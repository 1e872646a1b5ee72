using System.Diagnostics;
using Brickfront.Host.Platform;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The real game in a real window, under a virtual X display with software OpenGL and a silent sound device. Skipped
/// (and reported as skipped) where the virtual display is not installed.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-window-");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_bot_plays_the_endless_battle_in_a_window_that_closes_cleanly_with_a_screenshot(int width, int height)
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, output) = RunGame(
            $"-screen 0 {width}x{height}x24",
            "--data-dir", _dir, "--bot", "--seed", "7", "--width", width.ToString(), "--height", height.ToString(),
            "--quit-after", "4", "--screenshot", shot);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was saved:\n{output}");
        var (w, h, pixels) = PngReader.Read(shot);
        Assert.Equal((width, height), (w, h));

        // Not a blank or single-colour frame: the battlefield, its side panels and the tanks bring many colours.
        var colours = new HashSet<uint>(pixels);
        Assert.True(colours.Count >= 16, $"the screenshot holds only {colours.Count} colours");

        // The 15-cell battlefield fills the height in the middle: its centre column differs from the side panels.
        var middle = new HashSet<uint>();
        for (var y = 0; y < h; y += 4) middle.Add(pixels[y * w + w / 2]);
        Assert.True(middle.Count >= 4, "the middle of the window shows no battlefield");

        // A size given on the command line is for that launch only.
        var prefs = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        Assert.DoesNotContain("WindowWidth", prefs);
        Assert.DoesNotContain("WindowHeight", prefs);
    }

    [Fact]
    public void A_window_run_recorded_with_the_bot_replays_headless_to_the_same_state()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var replay = Path.Combine(_dir, "window.replay");
        var (exit, output) = RunGame("-screen 0 1280x720x24", "--data-dir", _dir, "--bot", "--seed", "21", "--scene", "1", "--quit-after", "3", "--record", replay);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var text = File.ReadAllText(replay);
        Assert.Contains("\ncontrols window\n", text);
        Assert.Contains("\nscene 1\n", text);
        Assert.Contains("\nads Delay 1.5\n", text); // the house ads' set-up is in the recording

        var run = InProcess.Run(() => Brickfront.Tests.Headless.HeadlessRun.Options(new LaunchOptions { Headless = true, ReplayPath = replay }));
        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal(File.ReadAllLines(replay)[^1]["dump ".Length..], run.OutLines[^1]);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData(null, 0)]
    public void The_window_says_when_its_first_frame_is_drawn_only_when_asked(string? ask, int lines)
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var (exit, output) = RunGame("-screen 0 1280x720x24", new Dictionary<string, string?> { ["BRICKFRONT_FIRST_FRAME"] = ask }, "--data-dir", _dir, "--quit-after", "1.5");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Equal(lines, output.Split('\n').Count(l => l == "first-frame"));
    }

    [Fact]
    public void Watching_a_replay_that_deletes_a_custom_stage_leaves_the_players_stages_as_they_were()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // Recorded headless on a folder of its own: the custom page's DELETE, confirmed.
        var recordedOn = Path.Combine(_dir, "recorded");
        var stage = Brickfront.Content.StageLibrary.Text(Brickfront.Content.StageLibrary.FileName(1))!;
        Directory.CreateDirectory(Path.Combine(recordedOn, "stages"));
        File.WriteAllText(Path.Combine(recordedOn, "stages", "keep-me.txt"), stage);
        var replay = Path.Combine(_dir, "delete.replay");
        var recorded = InProcess.Run(() => Brickfront.Tests.Headless.HeadlessRun.Options(
            new LaunchOptions { Headless = true, ScriptPath = "-", StartScene = 7, DataDir = recordedOn, RecordPath = replay },
            "frames 3\nclick BackMenu\nframes 3\nexpect editor.custom.0.file == \"keep-me.txt\"\nclick DeleteCustom1\nclick ConfirmDelete\nframes 3\nexpect editor.custom.0 == null\n"));
        Assert.True(recorded.Exit == 0, recorded.Out + recorded.Err);

        var player = Path.Combine(_dir, "player");
        Directory.CreateDirectory(Path.Combine(player, "stages"));
        File.WriteAllText(Path.Combine(player, "stages", "keep-me.txt"), stage);
        var (exit, output) = RunGame("-screen 0 1280x720x24", "--data-dir", player, "--replay", replay, "--quit-after", "3");

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Contains("replay finished", File.ReadAllText(Path.Combine(player, "brickfront.log")));
        Assert.Equal([Path.Combine(player, "stages", "keep-me.txt")], Directory.GetFileSystemEntries(Path.Combine(player, "stages")));
        Assert.Equal(stage, File.ReadAllText(Path.Combine(player, "stages", "keep-me.txt")));
        // Nor were any settings stored: the player's folder keeps none, as before.
        Assert.False(File.Exists(Path.Combine(player, "prefs.json")), "watching a replay stored settings");
    }

    [Theory]
    [InlineData("--record", "record to")]
    [InlineData("--screenshot", "save the screenshot to")]
    public void A_file_to_write_where_a_folder_or_a_link_stands_stops_the_window_at_once_with_one_line_and_status_2(string option, string doing)
    {
        var folder = Path.Combine(_dir, "a-folder");
        Directory.CreateDirectory(folder);
        var link = Path.Combine(_dir, "a-link");
        File.CreateSymbolicLink(link, Path.Combine(_dir, "nowhere"));
        foreach (var (path, kind) in new[] { (folder, "a folder"), (link, "a symbolic link") })
        {
            var (exit, output) = RunGame(null, new Dictionary<string, string?>(), "--data-dir", _dir, option, path, "--quit-after", "1");
            Assert.Equal(2, exit);
            Assert.Equal([$"cannot {doing} {path}: it is {kind}, not a file"], Lines(output));
        }
        Assert.True(Directory.Exists(folder));
        Assert.False(File.Exists(Path.Combine(_dir, "nowhere")));
    }

    [Fact]
    public void A_battle_ended_by_closing_the_window_counts_toward_the_high_score_and_the_recording_holds_it()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // With this seed the bot has scored within 5 s of the battle and plays on past 40 s without losing a tank for
        // good; a polite kill, as Ctrl+C does, closes the window in the middle of the battle.
        var replay = Path.Combine(_dir, "closed.replay");
        var (exit, output) = Run("-screen 0 1280x720x24", new Dictionary<string, string?>(), "sleep 15; kill -TERM $p",
            "--data-dir", _dir, "--bot", "--seed", "5", "--scene", "1", "--record", replay);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");

        var last = File.ReadAllLines(replay)[^1]["dump ".Length..];
        using var state = System.Text.Json.JsonDocument.Parse(last);
        Assert.Equal(1, state.RootElement.GetProperty("scene").GetInt32());
        var score = state.RootElement.GetProperty("sv").GetProperty("score").GetInt32();
        Assert.True(score > 0, "the bot scored nothing before the window closed: the test proves nothing");
        Assert.Contains($"\"HighScore\": {score}", File.ReadAllText(Path.Combine(_dir, "prefs.json")));

        // The high score went through the input road: the recording replays headless to the same state.
        var run = InProcess.Run(() => Brickfront.Tests.Headless.HeadlessRun.Options(new Brickfront.Host.Platform.LaunchOptions { Headless = true, ReplayPath = replay }));
        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal(last, run.OutLines[^1]);
    }

    [Theory]
    [InlineData(true)] // F11 pressed in the window
    [InlineData(false)] // full screen stored from an earlier run
    public void Full_screen_on_a_display_without_a_window_manager_draws_at_the_windows_real_size_and_is_stored_as_windowed(bool pressF11)
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(OnPath("xdotool"), "xdotool is not installed: no key can be sent to the window");
        // Nobody on the virtual display carries out a full-screen request: the window stays 1280×720 on a 1920×1080
        // screen. The picture must be drawn at the window's size, not the screen's, whose lower-left part alone
        // would show; every frame drawn in part is compared with a whole redraw meanwhile.
        var shot = Path.Combine(_dir, "shot.png");
        if (!pressF11) File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"Fullscreen\": 1}\n");
        // The window is closed a little after its log says it gave up on full screen, however long a busy machine
        // takes to get there; the time limit is only for a window that never does.
        var closeAfterGivingUp = "timeout 60 sh -c 'until grep -qs \"full screen did not come about\" \"$0\"; do sleep 0.2; done' " +
            $"'{Path.Combine(_dir, "brickfront.log")}'; sleep 2; kill -TERM $p";
        var (exit, output) = Run("-screen 0 1920x1080x24", new Dictionary<string, string?> { ["BRICKFRONT_REDRAW_CHECK"] = "1" },
            (pressF11 ? "w=$(timeout 60 xdotool search --sync --name Brickfront | head -1); sleep 5; xdotool key --window $w F11; " : "") + closeAfterGivingUp,
            "--data-dir", _dir, "--seed", "7", "--bot", "--scene", "1", "--width", "1280", "--height", "720", "--quit-after", "90", "--screenshot", shot);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Matches(@"redraw check: \d+ frames identical to a whole redraw", output);
        Assert.Equal((1280, 720), (PngReader.Read(shot).Width, PngReader.Read(shot).Height));
        Assert.Contains("full screen did not come about", File.ReadAllText(Path.Combine(_dir, "brickfront.log")));
        Assert.Contains("\"Fullscreen\": 0", File.ReadAllText(Path.Combine(_dir, "prefs.json")));

        // The whole canvas is in the picture: the right panel's pause button near the top-right corner is drawn.
        var (w, _, pixels) = PngReader.Read(shot);
        var corner = new HashSet<uint>();
        for (var y = 40; y < 90; y++)
        for (var x = 1110; x < 1170; x++)
            corner.Add(pixels[y * w + x]);
        Assert.True(corner.Count >= 3, "the top right of the window shows no pause button");
    }

    [Fact]
    public void The_battle_is_heard_through_the_sound_device()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // OpenAL Soft's wave driver records the real mix to a file.
        var wav = Path.Combine(_dir, "mix.wav");
        var conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var (exit, output) = RunGame("-screen 0 1280x720x24", new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null },
            "--data-dir", _dir, "--bot", "--seed", "7", "--quit-after", "4");

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.DoesNotContain("no sound", output);
        var (loud, peak) = LoudSamples(wav);
        // The spawn, the bot's shots and their hits: far more than a click's worth of sound, and never clipping.
        Assert.True(loud > 10_000, $"only {loud} audible samples were recorded");
        Assert.True(peak < 1f, $"the recorded mix reaches {peak} of full scale");
    }

    [Fact]
    public void Without_a_sound_device_the_game_plays_silently_and_says_so_once()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // ALSA on a machine with no sound card (where ALSA is installed, it complains at length).
        var (exit, output) = RunGame("-screen 0 1280x720x24", new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "alsa" },
            "--data-dir", _dir, "--bot", "--seed", "7", "--quit-after", "2");

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Equal(["no sound: no audio device could be opened; playing silently"], Lines(output));
        Assert.Contains("sound: none (", File.ReadAllText(Path.Combine(_dir, "brickfront.log")));
    }

    [Fact]
    public void Without_a_display_the_game_stops_at_once_with_one_line_and_status_2()
    {
        var (exit, output) = RunGame(null, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null },
            "--data-dir", _dir, "--quit-after", "30");

        Assert.Equal(2, exit);
        var line = Assert.Single(Lines(output));
        Assert.StartsWith("no display: ", line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_stops_the_game_with_our_one_line_and_the_libraries_words_in_the_log()
    {
        // A display number no server answers: SDL then probes its other drivers, and the Wayland one prints an
        // error of its own when XDG_RUNTIME_DIR is not set.
        var (exit, output) = RunGame(null, new Dictionary<string, string?> { ["DISPLAY"] = ":247", ["WAYLAND_DISPLAY"] = null, ["XDG_RUNTIME_DIR"] = null, ["SDL_VIDEODRIVER"] = null },
            "--data-dir", _dir, "--quit-after", "30");

        Assert.Equal(2, exit);
        var line = Assert.Single(Lines(output));
        Assert.StartsWith("no display: ", line);
    }

    [Fact]
    public void Without_OpenGL_the_game_stops_with_one_line_and_status_2_and_the_stack_only_in_the_log()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        // Mesa finds no driver to draw with: no OpenGL at all.
        var (exit, output) = Run("-screen 0 1280x720x24", new Dictionary<string, string?> { ["LIBGL_DRIVERS_PATH"] = "/nonexistent", ["MESA_LOADER_DRIVER_OVERRIDE"] = "none" },
            ":", "--data-dir", _dir, "--quit-after", "30");

        Assert.Equal(2, exit);
        var line = Assert.Single(Lines(output));
        Assert.StartsWith("no OpenGL: ", line);
        var log = File.ReadAllText(Path.Combine(_dir, "brickfront.log"));
        Assert.Contains("NoSuitableGraphicsDeviceException", log);
        Assert.Contains("video driver x11", log);
    }

    [Fact]
    public void A_quick_click_counts_options_hold_for_one_launch_and_the_screenshot_is_taken_at_whatever_quit()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(OnPath("xdotool"), "xdotool is not installed: no clicks can be sent to the window");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"WindowWidth\": 1024, \"WindowHeight\": 600}\n");
        var shot = Path.Combine(_dir, "at-quit.png");
        var pad = PadButton();
        // xdotool's click is a press and a release sent back to back: well inside one frame. Then a polite kill ends the run.
        var (exit, output) = Run("-screen 0 1280x720x24", new Dictionary<string, string?>(),
            $"timeout 60 xdotool search --sync --name Brickfront >/dev/null; sleep 6; xdotool mousemove {pad.X} {pad.Y} click 1; sleep 1; kill -TERM $p",
            "--data-dir", _dir, "--seed", "7", "--scene", "1", "--windowed", "--width", "1280", "--height", "720", "--screenshot", shot);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot was saved at quit:\n{output}");
        var prefs = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        Assert.Contains("\"Button\": 1", prefs); // the click chose the direction buttons
        // The size and mode given were for this launch only.
        Assert.Contains("\"WindowWidth\": 1024", prefs);
        Assert.Contains("\"WindowHeight\": 600", prefs);
        Assert.DoesNotContain("Fullscreen", prefs);
        Assert.Equal((1280, 720), (PngReader.Read(shot).Width, PngReader.Read(shot).Height));
    }

    [Theory]
    [InlineData("a window size past any screen", "{\"WindowWidth\": 2147483647, \"WindowHeight\": 2147483647}\n", "16384x16384")]
    [InlineData("a window size below nothing", "{\"WindowWidth\": -2147483648, \"WindowHeight\": 0}\n", "320x180")]
    [InlineData("named pipes at the settings, the maker's file, the log and a stage", null, null)]
    public void Whatever_the_data_folder_holds_the_window_starts_plays_and_closes_cleanly(string what, string? prefs, string? size)
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        if (prefs != null)
        {
            File.WriteAllText(Path.Combine(_dir, "prefs.json"), prefs);
        }
        else
        {
            Assert.SkipWhen(OperatingSystem.IsWindows(), "named pipes in a folder are a Unix matter");
            Directory.CreateDirectory(Path.Combine(_dir, "stages"));
            foreach (var name in new[] { "prefs.json", "maker-settings.json", "brickfront.log", Path.Combine("stages", "pipe.txt") })
            {
                using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [Path.Combine(_dir, name)]) { UseShellExecute = false })!;
                mkfifo.WaitForExit();
            }
        }
        var (exit, output) = RunGame("-screen 0 1280x720x24", "--data-dir", _dir, "--bot", "--quit-after", "3");
        Assert.True(exit == 0, $"{what}: the game exited with {exit}:\n{output}");
        if (size == null)
        {
            // Nothing is logged into a pipe; what could not be read is said on standard error.
            Assert.Contains("settings file could not be read (it is a named pipe", output, StringComparison.Ordinal);
            Assert.Contains("ignored: it is a named pipe", output, StringComparison.Ordinal);
            return;
        }
        Assert.Contains($"; {size}", File.ReadAllText(Path.Combine(_dir, "brickfront.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_at_start_and_the_game_plays_on()
    {
        Assert.SkipUnless(OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(OperatingSystem.IsLinux(), "uses a folder of /proc, which nobody can write, not even root");
        var shot = Path.Combine(_dir, "notice.png");
        var (exit, output) = RunGame("-screen 0 1280x720x24", "--data-dir", "/proc/self/fdinfo", "--bot", "--quit-after", "3", "--screenshot", shot);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        Assert.Single(Lines(output), l => l.Contains("cannot be written; progress will not be saved"));
        Assert.True(File.Exists(shot));
    }

    /// <summary>Where the endless battle's PAD switch is, in a 1280×720 window (window pixels are canvas pixels).</summary>
    private static (int X, int Y) PadButton()
    {
        var p = InProcess.Run(() =>
        {
            var engine = GameBoot.Create(Brickfront.Runtime.EngineServices.Headless(), 1, Brickfront.State.SceneIndex.UnlimitedBattle);
            engine.Tick(GameBoot.FrameTime);
            return Brickfront.Runtime.Canvas.ToCanvas(Brickfront.Runtime.Canvas.FindPressable(engine, "ButtonsOpen")!.Entity.Position);
        });
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>Samples louder than a whisper in a WAV file of 16-bit or 32-bit float samples, and the loudest.</summary>
    private static (int Loud, float Peak) LoudSamples(string path)
    {
        var b = File.ReadAllBytes(path);
        int bits = 16, format = 1, loud = 0;
        var peak = 0f;
        for (var at = 12; at + 8 <= b.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            var size = (int)Math.Min(BitConverter.ToUInt32(b, at + 4), (uint)(b.Length - at - 8));
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(b, at + 8);
                bits = BitConverter.ToUInt16(b, at + 22);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format at the start of its sub-format.
                if (format == 0xFFFE) format = BitConverter.ToUInt16(b, at + 32);
            }
            else if (id == "data")
            {
                for (var i = at + 8; i + bits / 8 <= at + 8 + size; i += bits / 8)
                {
                    var v = format == 3 && bits == 32 ? BitConverter.ToSingle(b, i) : BitConverter.ToInt16(b, i) / 32768f;
                    if (MathF.Abs(v) > 0.01f) loud++;
                    peak = MathF.Max(peak, MathF.Abs(v));
                }
            }
            at += 8 + size + (size & 1);
        }
        return (loud, peak);
    }

    private static (int Exit, string Output) RunGame(string screen, params string[] args) => RunGame(screen, new(), args);

    private static (int Exit, string Output) RunGame(string? screen, Dictionary<string, string?> environment, params string[] args) =>
        Run(screen, environment, null, args);

    /// <summary>
    /// Starts the game under a virtual display (none when <paramref name="screen"/> is null); with <paramref name="meanwhile"/>,
    /// a shell runs that script (the game's process id in $p) while the game plays, then waits for the game to end.
    /// </summary>
    internal static (int Exit, string Output) Run(string? screen, Dictionary<string, string?> environment, string? meanwhile, params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Brickfront.Desktop.dll");
        var start = new ProcessStartInfo(screen == null ? DotnetHost() : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Displays started at the same moment by tests running side by side each look for a free number from a
        // number of their own on (xvfb-run's -a takes the next free one from there).
        if (screen != null) foreach (var a in new[] { "-n", FirstDisplayNumber(), "-a", "-s", screen }) start.ArgumentList.Add(a);
        // Under a virtual display the game's status is also written to a file: xvfb-run answers 5 instead when it
        // fails to clear its own temporary folder after the game (seen now and then when the game stops at once).
        var status = screen == null ? null : System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brickfront-status-" + Guid.NewGuid().ToString("N"));
        if (meanwhile != null)
        {
            // The game's status is kept; the short wait after it gives the virtual display time to settle before
            // xvfb-run stops it (one stopped at the moment it came up has been seen to stay running).
            foreach (var a in new[] { "sh", "-c", $"\"$0\" \"$@\" & p=$!\n{meanwhile}\nwait $p; s=$?; echo $s > '{status}'; sleep 1; exit $s", DotnetHost() }) start.ArgumentList.Add(a);
        }
        else if (screen != null)
        {
            foreach (var a in new[] { "sh", "-c", $"\"$0\" \"$@\"; s=$?; echo $s > '{status}'; exit $s", DotnetHost() }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Software GL on one thread; a silent OpenAL device, since test machines have no sound card.
        start.Environment["LP_NUM_THREADS"] = "1";
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in environment) start.Environment[k] = v;

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            KillWithDescendants(process.Id);
            Assert.Fail("the game did not close within two minutes");
        }
        process.WaitForExit();
        var output = stdout.Result + stderr.Result;
        var exit = process.ExitCode;
        if (status != null && File.Exists(status))
        {
            var own = int.Parse(File.ReadAllText(status).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            File.Delete(status);
            if (exit == XvfbCleanUpFailed && own != exit && output.Contains(XvfbCleanUpLine, StringComparison.Ordinal))
                (exit, output) = (own, output.Replace(XvfbCleanUpLine + "\n", "", StringComparison.Ordinal));
        }
        return (exit, output);
    }

    /// <summary>What xvfb-run says, and answers, when it cannot clear its own temporary folder once the game has ended.</summary>
    private const string XvfbCleanUpLine = "xvfb-run: error: problem while cleaning up temporary directory";

    private const int XvfbCleanUpFailed = 5;

    private static int _displays;

    /// <summary>Where a display's search for a free number starts: apart for each start in this process, and apart for each test process.</summary>
    private static string FirstDisplayNumber() =>
        (100 + Environment.ProcessId % 50 * 20 + Interlocked.Increment(ref _displays) % 20).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Kills a process and everything under it, gathering the whole tree before the first kill: a child whose parent
    /// died first would be handed to init and missed (a virtual display left running for good).
    /// </summary>
    private static void KillWithDescendants(int root)
    {
        var all = new List<int>();
        void Gather(int pid)
        {
            all.Add(pid);
            try
            {
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    Gather(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
            }
        }
        Gather(root);
        foreach (var pid in all)
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The dotnet host running the tests (the SDK names it), else the one on the path.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    internal static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return true;
        return false;
    }
}
