/*
 * Checks the high-contrast choice in two ways: as a stored switch, driven through the menus of a
 * headless game, and as colours, measured on atlases built in memory. The switch test follows the
 * value from click to static flag to stored key, then through a second engine over the same prefs.
 * The colour test runs once per text colour and passes its palettes explicitly, so it needs no
 * engine. Both tests share the process-wide Aids.HighContrast, which is put back to false after
 * each test.
 */
using Brickfront.Host.Art;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Options;

/// <summary>
/// HIGH CONTRAST on the MORE OPTIONS page: off by default, switched and stored, kept over a restart and erased with the
/// progress; and the menus' text stands out more on its panels than in the default palette, by the contrast ratio of
/// the text to the panel's inside (WCAG's, at least 7 to 1).
/// </summary>
public sealed class HighContrastTests : IDisposable
{
    public void Dispose() => Aids.HighContrast = false;

    [Fact]
    public void The_switch_is_off_at_first_stored_when_on_kept_over_a_restart_and_erased_with_the_progress()
    {
        var g = new TestGame();
        g.Frames(1);
        Assert.False(Aids.HighContrast);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSetting"));
        Assert.True(g.Click(nameof(Menu.OpenOptions)));
        Assert.True(g.Click(nameof(Menu.SwitchHighContrast)));
        g.Frames(1);
        Assert.True(Aids.HighContrast);
        Assert.Equal(1, g.Prefs.GetInt(PrefKeys.HighContrast));
        var button = Canvas.FindPressable(g.Engine, nameof(Menu.SwitchHighContrast))!;
        Assert.Equal((true, Menu.OnText), (button.Selected, button.Caption));

        // Cleared by hand because the flag is static and would outlive the first engine; being
        // true after the next line then proves it was read from the prefs.
        Aids.HighContrast = false;
        var engine = GameBoot.Create(new EngineServices { Prefs = g.Prefs }, 1, SceneIndex.MainMenu);
        Assert.True(Aids.HighContrast);
        engine.Names.Raw("highScore")[0].Get<Records>()!.Reset();
        Assert.False(Aids.HighContrast);
        Assert.False(g.Prefs.HasKey(PrefKeys.HighContrast));
    }

    private static double Luminance(byte r, byte g, byte b)
    {
        static double L(byte c)
        {
            var s = c / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * L(r) + 0.7152 * L(g) + 0.0722 * L(b);
    }

    /// <summary>
    /// Lighter over darker, so argument order doesn't matter: equal colours give 1, white on black
    /// 1.05 / 0.05 = 21.
    /// </summary>
    private static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    public static readonly TheoryData<string> TextColours = new() { nameof(UiKit.TextColour), nameof(UiKit.CaptionColour), nameof(UiKit.TitleColour) };

    [Theory]
    [MemberData(nameof(TextColours))]
    public void Text_on_a_panel_stands_out_more_at_high_contrast(string colour)
    {
        // Looked up by name, so each colour must stay a public static field of UiKit; as a
        // property, GetField would return null.
        var text = (Brickfront.Runtime.Rgba)typeof(UiKit).GetField(colour)!.GetValue(null)!;
        double Inside(ArtPalette palette)
        {
            var atlas = SpriteArt.BuildAtlas(palette);
            var r = atlas.Get("ui_panel");
            // The middle pixel stands for the panel's inside, away from its border.
            var p = atlas.PixelAt(r.X + r.W / 2, r.Y + r.H / 2);
            return Luminance(Brickfront.Host.Art.Rgba.R(p), Brickfront.Host.Art.Rgba.G(p), Brickfront.Host.Art.Rgba.B(p));
        }
        var plain = Ratio(Luminance(text.R, text.G, text.B), Inside(ArtPalette.Default));
        var (lr, lg, lb) = HighContrast.LiftText(text.R, text.G, text.B);
        var strong = Ratio(Luminance(lr, lg, lb), Inside(ArtPalette.HighContrast));
        Assert.True(strong > plain, $"{colour}: {strong:0.0}:1 at high contrast, {plain:0.0}:1 by default");
        Assert.True(strong >= 7, $"{colour}: {strong:0.0}:1 at high contrast");
    }
}
