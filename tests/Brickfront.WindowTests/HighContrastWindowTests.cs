using Brickfront.Host.Art;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The window draws from the atlas of the palette stored: with HIGH CONTRAST on, the battle's steel and side panels are
/// the high-contrast palette's colours, and off they are the default ones.
/// </summary>
public sealed class HighContrastWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("brickfront-contrast-");

    public void Dispose() => _dir.Dispose();

    private static (byte, byte, byte) FromAtlas(uint p) => (Rgba.R(p), Rgba.G(p), Rgba.B(p));

    private static (byte, byte, byte) FromShot(uint p) => ((byte)(p >> 16), (byte)(p >> 8), (byte)p);

    /// <summary>The colour of a sprite's middle pixel: a panel's plain inside.</summary>
    private static (byte, byte, byte) Middle(PixelAtlas atlas, string sprite)
    {
        var r = atlas.Get(sprite);
        return FromAtlas(atlas.PixelAt(r.X + r.W / 2, r.Y + r.H / 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_battle_is_drawn_in_the_stored_palette(bool highContrast)
    {
        Assert.SkipUnless(WindowTests.OnPath("xvfb-run"), "xvfb-run is not installed: the window cannot be tested on this machine");
        if (highContrast) File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"HighContrast\": 1}");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, output) = WindowTests.Run("-screen 0 1280x720x24", new Dictionary<string, string?>(), null,
            "--data-dir", _dir, "--seed", "7", "--scene", "1", "--width", "1280", "--height", "720", "--quit-after", "3", "--screenshot", shot);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
        var (w, _, pixels) = PngReader.Read(shot);

        var (shown, other) = highContrast
            ? (SpriteArt.BuildAtlas(ArtPalette.HighContrast), SpriteArt.BuildAtlas())
            : (SpriteArt.BuildAtlas(), SpriteArt.BuildAtlas(ArtPalette.HighContrast));
        // The left side panel's plain middle, between the counters and the joystick.
        var panel = FromShot(pixels[300 * w + 60]);
        Assert.NotEqual(Middle(shown, "ui_panel"), Middle(other, "ui_panel"));
        Assert.Equal(Middle(shown, "ui_panel"), panel);
    }
}
