using System.Text.Json;
using Brickfront.Desktop.Platform;
using Brickfront.Host.Platform;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// A two-player battle in the real window: both tanks driven at once from the keyboard, and from two gamepads that SDL
/// itself makes up (its virtual joysticks), so the whole pad path runs as it does for pads plugged in.
/// </summary>
public sealed class TwoPlayerWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-coopwindow-");

    public void Dispose() => _dir.Dispose();

    /// <summary>Runs a remembered two-player endless battle in the window, recorded; returns the recording's lines.</summary>
    private string[] PlayRecorded(Dictionary<string, string?> environment, string? meanwhile, params string[] more)
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{ \"Players\": 2 }");
        var replay = Path.Combine(_dir, "coop.replay");
        string[] args = ["--data-dir", _dir, "--seed", "3", "--scene", "1", "--windowed", "--width", "1280", "--height", "720", "--record", replay, .. more];
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", environment, meanwhile, args);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var lines = File.ReadAllLines(replay);

        // The window's run replays headless to the same state.
        var run = InProcess.Run(() => Brickfront.Tests.Headless.HeadlessRun.Options(new Brickfront.Host.Platform.LaunchOptions { Headless = true, ReplayPath = replay }));
        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal(lines[^1]["dump ".Length..], run.OutLines[^1]);
        return lines;
    }

    private static JsonElement Team(string[] lines) => JsonDocument.Parse(lines[^1]["dump ".Length..]).RootElement.GetProperty("team");

    /// <summary>The frame at which each recorded key went down ("k D NAME"), counting the "+N" frame steps before it.</summary>
    private static Dictionary<string, long> KeyDownFrames(string[] lines)
    {
        var frames = new Dictionary<string, long>(StringComparer.Ordinal);
        long frame = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith('+') && long.TryParse(line.AsSpan(1), out var n)) frame += n;
            else if (line.StartsWith("k D ", StringComparison.Ordinal)) frames.TryAdd(line[4..], frame);
        }
        return frames;
    }

    /// <summary>
    /// The frames over which <paramref name="key"/> was first held: from its first "k D" to the "k U" after it (or to the
    /// recording's end), counting the "+N" frame steps as <see cref="KeyDownFrames"/> does.
    /// </summary>
    private static (long Down, long Up)? FirstHold(string[] lines, string key)
    {
        long frame = 0;
        long? down = null;
        foreach (var line in lines)
        {
            if (line.StartsWith('+') && long.TryParse(line.AsSpan(1), out var n)) frame += n;
            else if (down == null && line == "k D " + key) down = frame;
            else if (down != null && line == "k U " + key) return (down.Value, frame);
        }
        return down == null ? null : (down.Value, frame);
    }

    [Fact]
    public void Both_tanks_are_driven_and_fired_from_the_keyboard_at_once()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(WindowTests.OnPath("xdotool"), "xdotool is not installed: no keys can be sent to the window");
        // A and Right held together, then Space and Return together: the first player's keys and the second's.
        var lines = PlayRecorded(new Dictionary<string, string?>(),
            "xdotool search --sync --name Brickfront windowfocus >/dev/null 2>&1; sleep 3; " +
            "xdotool keydown a keydown Right; sleep 1; xdotool keyup a keyup Right; " +
            "xdotool keydown space keydown Return; sleep 0.3; xdotool keyup space keyup Return; sleep 1; kill -TERM $p");

        var down = KeyDownFrames(lines);
        Assert.True(down.ContainsKey("A") && down.ContainsKey("Right"), string.Join('\n', lines.Take(60)));
        // The two keys reach the game one after the other and may land a few frames apart (a window catching up after
        // a stall runs several frames on one reading of the keys): what counts is that both were held at once.
        var (a, right) = (FirstHold(lines, "A")!.Value, FirstHold(lines, "Right")!.Value);
        Assert.True(Math.Max(a.Down, right.Down) < Math.Min(a.Up, right.Up),
            $"the two steering keys were not held together: A frames {a.Down}-{a.Up}, Right frames {right.Down}-{right.Up}");
        Assert.True(down.ContainsKey("Space") && down.ContainsKey("Enter"));

        var team = Team(lines);
        Assert.Equal("tank_player_left", team.GetProperty("p1").GetProperty("sprite").GetString());
        Assert.Equal("tank_partner_right", team.GetProperty("p2").GetProperty("sprite").GetString());
        Assert.True(team.GetProperty("p2").GetProperty("x").GetDouble() > 2.5, team.ToString());
    }

    [Fact]
    public void Two_virtual_gamepads_drive_the_two_tanks_and_one_unplugged_mid_battle_is_let_go()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var timeline = Path.Combine(_dir, "pads.txt");
        File.WriteAllLines(timeline,
        [
            "# the first pad's stick up, the second's right with A pressed, then the second pad unplugged while held",
            "3.0 0 axis lefty -32000",
            "3.0 1 axis leftx 32000",
            "3.2 1 button a 1",
            "3.4 1 button a 0",
            "4.0 0 axis lefty 0",
            "4.0 0 button dpleft 1",
            "4.3 0 button dpleft 0",
            "4.4 1 unplug",
            "5.4 1 plug",
            "7.0 quit",
        ]);
        var lines = PlayRecorded(new Dictionary<string, string?> { [VirtualPads.Variable] = timeline }, null, "--quit-after", "90");

        var down = KeyDownFrames(lines);
        foreach (var key in new[] { "PadStickUp", "PadLeft", "Pad2StickRight", "Pad2A" }) Assert.True(down.ContainsKey(key), $"{key} never went down");
        // The unplugged pad let go of its stick: the second tank stopped, still facing right.
        Assert.Contains("k U Pad2StickRight", lines);
        var team = Team(lines);
        Assert.Equal("tank_player_left", team.GetProperty("p1").GetProperty("sprite").GetString());
        Assert.Equal("tank_partner_right", team.GetProperty("p2").GetProperty("sprite").GetString());
        Assert.True(team.GetProperty("p2").GetProperty("x").GetDouble() > 2.5, team.ToString());
    }
}
