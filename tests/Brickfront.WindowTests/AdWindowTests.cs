using Brickfront.Host.Platform;
using Brickfront.Scenes;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

public sealed class AdWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-adwindow-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void In_the_window_a_lost_stage_is_continued_with_the_keyboard_alone_through_both_ads()
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        Assert.SkipUnless(WindowTests.OnPath("xdotool"), "xdotool is not installed: no keys can be sent to the window");
        // Quick answers, so the test spends its time on the ads' own seconds.
        File.WriteAllText(Path.Combine(_dir, MakerSettingsFile.FileName), "{ \"houseAdLoadSeconds\": \"0.2\" }");
        var shot = Path.Combine(_dir, "continued.png");
        // Enter, over and over: it closes the interstitial once its close button shows, then focuses and presses
        // "Watch a video to continue"; over the video it does nothing, so the video runs to its reward.
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", new Dictionary<string, string?>(),
            "xdotool search --sync --name Brickfront windowfocus >/dev/null 2>&1; sleep 1; " +
            "for i in $(seq 1 24); do xdotool key Return; sleep 0.4; done; sleep 2; kill -TERM $p",
            "--data-dir", _dir, "--seed", "3", "--scene", "5", "--windowed", "--width", "1280", "--height", "720", "--screenshot", shot);

        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        // The reward went on with the stage after the lost stage 1, which was opened as its battle began (a restart
        // would have replayed stage 1).
        Assert.Contains("\"Stage2\": 1", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        var (w, _, pixels) = PngReader.Read(shot);
        // Back in a battle: its red fire button is where the game-over screen has only its backdrop.
        var fire = UnlimitedBattleScene.FireButtonCentre;
        var reddish = 0;
        for (var dy = -20; dy <= 20; dy += 4)
        for (var dx = -20; dx <= 20; dx += 4)
        {
            var p = pixels[((int)fire.Y + dy) * w + (int)fire.X + dx];
            int r = (int)(p >> 16) & 0xff, g = (int)(p >> 8) & 0xff, b = (int)p & 0xff;
            if (r > 150 && r > g + 60 && r > b + 60) reddish++;
        }
        Assert.True(reddish > 20, $"the window did not go back into the battle ({reddish} red pixels at the fire button):\n{output}");
    }
}
