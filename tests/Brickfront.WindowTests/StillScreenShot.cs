namespace Brickfront.Tests.Desktop;

/// <summary>
/// A picture of the endless game-over screen, which stands still (no ad is offered to come over it), taken by the
/// real window at the size given: the screen the scaling tests compare across window sizes.
/// </summary>
internal static class StillScreenShot
{
    /// <param name="dir">The data folder of this one run, made if it is not there.</param>
    /// <param name="prefs">The settings file to start with, or null for none.</param>
    public static (int Width, int Height, uint[] Pixels) Take(string dir, int width, int height, string? prefs = null)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "maker-settings.json"), "{\"houseAdInterstitialFill\": \"no\", \"houseAdRewardedFill\": \"no\"}");
        if (prefs != null) File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        var shot = Path.Combine(dir, "shot.png");
        var (exit, output) = WindowTests.Run($"-screen 0 {width}x{height}x24", new Dictionary<string, string?>(), null,
            "--data-dir", dir, "--seed", "3", "--scene", "3", "--width", width.ToString(), "--height", height.ToString(), "--quit-after", "3", "--screenshot", shot);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var png = PngReader.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }
}
