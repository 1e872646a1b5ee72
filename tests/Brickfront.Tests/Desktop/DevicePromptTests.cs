using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Tests.Desktop;

/// <summary>The menus' hints name the controls of the device used last: the pad's after a pad button, the keys' after a key.</summary>
public sealed class DevicePromptTests
{
    private const string TitleKeys = "Click, press any key or any gamepad button";
    private const string MenuKeys = "Arrows or Tab: move   Enter: choose   Esc: back";

    [Fact]
    public void The_hints_follow_the_last_device_through_the_menus_and_the_pause_panel()
    {
        var d = new PadBindingTests.Driven(new TestGame().Engine);
        d.Frame();
        Assert.Equal(TitleKeys, d.Shown("TitleHint"));

        d.Tap(Buttons.A); // the title screen: any button starts
        Assert.Equal(MainMenuScene.MenuPadHint, d.Shown("MenuHint"));
        d.TapKey("Down");
        Assert.Equal(MenuKeys, d.Shown("MenuHint"));
        d.Tap(Buttons.DPadUp);
        Assert.Equal(MainMenuScene.MenuPadHint, d.Shown("MenuHint"));

        // The settings' sound line names the sound button of the pad, or the sound key.
        PadBindings.Bind(d.Prefs, BoundAction.Mute, "PadBack");
        d.Click("OpenSetting");
        Assert.Equal("All sound on or off (BACK)", d.Shown("SoundNote"));
        d.TapKey("Tab");
        Assert.Equal("All sound on or off (M)", d.Shown("SoundNote"));

        // Back on the title screen after a game, it is worded for the pad that played it.
        d.Tap(Buttons.B);
        d.Engine.LoadSceneNow(SceneIndex.MainMenu);
        d.Frame();
        Assert.Equal(MainMenuScene.TitlePadHint, d.Shown("TitleHint"));

        SV.unlimited = true;
        d.Engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
        d.Frames(60);
        d.Tap(Buttons.Start);
        Assert.True(SV.paused);
        Assert.Equal("START or B: resume    BACK: sound", d.Shown("PauseHint"));
        d.TapKey("Escape");
        d.TapKey("P");
        Assert.True(SV.paused);
        Assert.Equal("Esc, P or Start: resume    M: sound", d.Shown("PauseHint"));
    }

    [Fact]
    public void A_click_words_the_hints_for_the_keyboard_and_mouse_again()
    {
        var g = new TestGame();
        var input = new GameInput(g.Engine, g.Ads, g.App, TemplateCatalog.Game, bot: false, windowControls: true, recorder: null);
        string Hint() => g.Engine.Find("MenuHint")!.Get<Label>()!.text;
        input.KeyDown("PadA");
        input.Frame();
        input.KeyUp("PadA");
        input.Frame();
        Assert.Equal(MainMenuScene.MenuPadHint, Hint());
        input.PointerDown(1, new System.Numerics.Vector2(10, 10)); // on no button
        input.PointerUp(1);
        input.Frame();
        Assert.Equal(MenuKeys, Hint());
    }

    [Fact]
    public void The_ad_cards_close_line_follows_the_last_device_and_fits_its_place()
    {
        var g = Battle.Battle.QuietUnlimited();
        var d = new PadBindingTests.Driven(g.Engine);
        var ad = g.Ads.CreateInterstitial("unit-i");
        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        ad.LoadAd(new AdRequest().AddExtra("npa", "0"));
        ad.Show();
        d.Frames(2);
        var card = ((IAdOverlay)g.Ads).OnScreen!;
        Assert.Equal("Esc, Enter or B", AdCardLayout.CloseHintText(card, d.Engine.PadLastUsed));
        d.Tap(Buttons.Y); // heard by nothing while the ad covers the game, but it is the pad that was used
        Assert.Equal("B: close", AdCardLayout.CloseHintText(card, d.Engine.PadLastUsed));
        Assert.NotNull(((IAdOverlay)g.Ads).OnScreen);

        // The pad's words fit beside the close button as the keyboard's do.
        foreach (var line in new[] { "B: skip, no reward", "B: close" })
            Assert.True(Brickfront.Host.Rendering.TextLayout.TextWidth(line, 0, line.Length) * 2 <= AdCardLayout.CloseHint.W, line);
    }

    [Theory]
    [InlineData(null, null, "Esc, P or Start: resume    M: sound", "START or B: resume")]
    [InlineData("PadY", null, "Esc, P or Y: resume    M: sound", "Y or B: resume")]
    [InlineData("PadY", "PadStart", "Esc, P or Y: resume    M: sound", "Y or B: resume    START: sound")]
    public void The_pause_panels_lines_name_the_bound_buttons(string? pause, string? mute, string keys, string pad)
    {
        var prefs = new MemoryPrefs();
        if (pause != null) PadBindings.Bind(prefs, BoundAction.Pause, pause);
        if (mute != null) PadBindings.Bind(prefs, BoundAction.Mute, mute);
        Assert.Equal((keys, pad), (PauseUi.Hint(prefs), PauseUi.PadHint(prefs)));
    }
}
