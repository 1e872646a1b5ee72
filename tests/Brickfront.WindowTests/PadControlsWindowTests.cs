using System.Globalization;
using System.Text.Json;
using Brickfront.Desktop.Platform;
using Brickfront.Screens;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The CONTROLS page worked with a gamepad alone in the real window: SDL's virtual game controller goes from the title
/// screen through the settings to the page, rebinds STEER RIGHT to Y, backs out, starts an endless battle, and steers
/// the tank right with Y.
/// </summary>
public sealed class PadControlsWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-padcontrols-");

    public void Dispose() => _dir.Dispose();

    /// <summary>The buttons pressed one after another, each held a fifth of a second, from the title screen to the battle.</summary>
    private static readonly string[] ToTheBattle =
    [
        "a", // the title screen: any button starts; the focus is on PLAY
        "dpdown", "a", // SETTINGS
        "dpdown", "dpdown", "dpdown", "dpdown", "dpleft", "a", // down the settings to the row of CONTROLS, left onto it
        "dpdown", "dpright", "a", // STEER RIGHT's gamepad CHANGE
        "y", // the new button
        "b", "b", // back to the settings, back to the main menu
        "dpup", "a", "a", // PLAY, ENDLESS
    ];

    [Fact]
    public void A_virtual_gamepad_rebinds_a_button_on_the_controls_page_and_steers_with_it_in_a_battle()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        var inv = CultureInfo.InvariantCulture;
        var timeline = new List<string> { "# from the title screen to a battle on the pad alone, then Y held" };
        var at = 2.0;
        foreach (var button in ToTheBattle)
        {
            timeline.Add(string.Create(inv, $"{at:0.00} 0 button {button} 1"));
            timeline.Add(string.Create(inv, $"{at + 0.2:0.00} 0 button {button} 0"));
            at += 0.5;
        }
        // The battle: the tank is out after its spawn marker; Y, now STEER RIGHT, is held until the window closes,
        // while the tank's spawn shield still guards it.
        at += 2.5;
        timeline.Add(string.Create(inv, $"{at:0.00} 0 button y 1"));
        // The timeline goes by the game's frames, and so does the window's close: a busy machine changes nothing.
        timeline.Add(string.Create(inv, $"{at + 1.5:0.00} quit"));
        var pads = Path.Combine(_dir, "pads.txt");
        File.WriteAllLines(pads, timeline);

        var replay = Path.Combine(_dir, "pad.replay");
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", new Dictionary<string, string?> { [VirtualPads.Variable] = pads }, null,
            "--data-dir", _dir, "--seed", "5", "--windowed", "--width", "1280", "--height", "720", "--record", replay,
            "--quit-after", "90");
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var lines = File.ReadAllLines(replay);
        var dump = JsonDocument.Parse(lines[^1]["dump ".Length..]).RootElement;

        // Stored as the page's choice, and in the battle Y steered the tank right.
        Assert.Equal(Array.IndexOf(PadBindings.Bindable, "PadY") + 1, dump.GetProperty("prefs").GetProperty(PadBindings.PrefKey(BoundAction.Right)).GetInt32());
        Assert.Equal(1, dump.GetProperty("scene").GetInt32());
        Assert.Equal("tank_player_right", dump.GetProperty("player").GetProperty("sprite").GetString());
        Assert.Contains("k D PadY", lines);

        // The window's run replays headless to the same state.
        var run = InProcess.Run(() => Brickfront.Tests.Headless.HeadlessRun.Options(new Brickfront.Host.Platform.LaunchOptions { Headless = true, ReplayPath = replay }));
        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal(lines[^1]["dump ".Length..], run.OutLines[^1]);

        // The progress file has it for the next start.
        Assert.Contains("\"PadRight\"", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }
}
