using System.Numerics;
using Brickfront.Desktop.Input;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Tests.Options;

/// <summary>
/// The settings' DISPLAY page, headless: its window has no window, so the display service only remembers the screen
/// mode asked for, and the other choices are stored settings. Each works by keys, pad and mouse, is marked at once,
/// is stored only when it differs from the default, and is what the next start shows.
/// </summary>
public class DisplayPageTests
{
    private sealed class Rig
    {
        public readonly MemoryPrefs Prefs;
        public readonly RecordingDisplay Display = new();
        public readonly Engine Engine;
        public readonly KeyboardMapper Keys;
        public readonly PointerInput Pointer;
        public readonly GamepadInput Pad;

        public Rig(MemoryPrefs? prefs = null)
        {
            Prefs = prefs ?? new MemoryPrefs();
            Engine = GameBoot.Create(new EngineServices { Prefs = Prefs, Display = Display }, 1, SceneIndex.MainMenu);
            Keys = new KeyboardMapper(Engine);
            Pointer = new PointerInput(Engine);
            Pad = new GamepadInput(Keys);
            Frame();
            Tap("X");
            Choose("OpenSetting");
            Choose(nameof(Menu.OpenDisplay));
            Assert.Equal(nameof(Menu.ChooseWindow), Keys.Focused?.Entity.Name);
        }

        public void Frame()
        {
            Keys.Update();
            Pointer.Update();
            Engine.Tick(GameBoot.FrameTime);
        }

        public void Tap(string key)
        {
            Keys.KeyDown(key);
            Keys.KeyUp(key);
            Frame();
        }

        /// <summary>Tab to the button, then Enter.</summary>
        public void Choose(string name)
        {
            for (var i = 0; i < 30 && Keys.Focused?.Entity.Name != name; i++) Tap("Tab");
            Assert.Equal(name, Keys.Focused?.Entity.Name);
            Tap("Enter");
        }

        public void PadTap(Buttons button) => Pad.Tap(button, Frame);

        public void Click(string name)
        {
            var (x, y, w, h) = Button(name).CanvasRect;
            Pointer.Down(1, new Vector2(x + w / 2, y + h / 2));
            Frame();
            Pointer.Up(1);
            Frame();
        }

        public UiButton Button(string name) => Canvas.FindPressable(Engine, name)!;

        /// <summary>The marked one of each pair and the two switches' captions, as the page shows them.</summary>
        public (string Screen, string Scaling, string Vsync, string Fps) Shown
        {
            get
            {
                string Marked(string a, string b) =>
                    (Button(a).Selected, Button(b).Selected) switch { (true, false) => a, (false, true) => b, var both => $"{both}" };
                return (Marked(nameof(Menu.ChooseWindow), nameof(Menu.ChooseFullScreen)), Marked(nameof(Menu.ChooseSharp), nameof(Menu.ChooseFit)),
                    Button(nameof(Menu.SwitchVsync)).Caption!, Button(nameof(Menu.SwitchFpsCorner)).Caption!);
            }
        }
    }

    private static readonly string[] DisplayKeys = [PrefKeys.Scaling, PrefKeys.Vsync, PrefKeys.FpsCorner];

    [Fact]
    public void At_defaults_the_page_shows_the_window_fit_vsync_on_and_no_corner_and_stores_nothing()
    {
        var r = new Rig();
        Assert.Equal((nameof(Menu.ChooseWindow), nameof(Menu.ChooseFit), Menu.OnText, Menu.OffText), r.Shown);
        Assert.False(DisplayChoices.Sharp(r.Prefs));
        Assert.True(DisplayChoices.Vsync(r.Prefs));
        Assert.False(DisplayChoices.FpsCorner(r.Prefs));
        Assert.Empty(r.Prefs.Snapshot());
        // Choosing what is chosen already changes nothing.
        r.Choose(nameof(Menu.ChooseWindow));
        r.Choose(nameof(Menu.ChooseFit));
        Assert.False(r.Display.FullScreen);
        Assert.Empty(r.Prefs.Snapshot());
        // The way back leads to the settings with the focus on the button that led away.
        r.Tap("Escape");
        Assert.Equal(nameof(Menu.OpenDisplay), r.Keys.Focused?.Entity.Name);
    }

    public static readonly TheoryData<string> Devices = new() { "keys", "pad", "mouse" };

    /// <summary>
    /// Presses each of the page's buttons in turn by one device: the pad moves the focus with its d-pad (down the
    /// column of choices, right to a pair's second) and presses with A.
    /// </summary>
    private static void Press(Rig r, string device, string name, params Buttons[] route)
    {
        switch (device)
        {
            case "keys":
                r.Choose(name);
                break;
            case "pad":
                foreach (var step in route) r.PadTap(step);
                Assert.Equal(name, r.Keys.Focused?.Entity.Name);
                r.PadTap(Buttons.A);
                break;
            default:
                r.Click(name);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void Each_choice_is_marked_at_once_stored_and_shown_by_the_next_start_and_the_defaults_remove_the_keys(string device)
    {
        var r = new Rig();
        Press(r, device, nameof(Menu.ChooseFullScreen), Buttons.DPadRight);
        Assert.True(r.Display.FullScreen);
        Press(r, device, nameof(Menu.ChooseSharp), Buttons.DPadLeft, Buttons.DPadDown);
        Press(r, device, nameof(Menu.SwitchVsync), Buttons.DPadDown);
        Press(r, device, nameof(Menu.SwitchFpsCorner), Buttons.DPadDown);
        Assert.Equal((nameof(Menu.ChooseFullScreen), nameof(Menu.ChooseSharp), Menu.OffText, Menu.OnText), r.Shown);
        Assert.Equal([new(PrefKeys.FpsCorner, 1), new(PrefKeys.Scaling, 1), new(PrefKeys.Vsync, 0)], r.Prefs.Snapshot());
        Assert.True(DisplayChoices.Sharp(r.Prefs) && !DisplayChoices.Vsync(r.Prefs) && DisplayChoices.FpsCorner(r.Prefs));

        // The next start shows what was stored (the screen mode is the window's own to store and to report).
        var next = new Rig(r.Prefs);
        Assert.Equal((nameof(Menu.ChooseWindow), nameof(Menu.ChooseSharp), Menu.OffText, Menu.OnText), next.Shown);

        // Back to every default: nothing of the page is left in the settings.
        Press(r, device, nameof(Menu.SwitchFpsCorner));
        Press(r, device, nameof(Menu.SwitchVsync), Buttons.DPadUp);
        Press(r, device, nameof(Menu.ChooseFit), Buttons.DPadUp, Buttons.DPadRight);
        Press(r, device, nameof(Menu.ChooseWindow), Buttons.DPadUp, Buttons.DPadLeft);
        Assert.Equal((nameof(Menu.ChooseWindow), nameof(Menu.ChooseFit), Menu.OnText, Menu.OffText), r.Shown);
        Assert.False(r.Display.FullScreen);
        Assert.DoesNotContain(r.Prefs.Snapshot(), p => DisplayKeys.Contains(p.Key));
    }

    [Fact]
    public void The_screen_mode_shown_follows_the_window_when_F11_switches_it_and_reset_progress_brings_back_the_defaults()
    {
        var r = new Rig();
        // F11 switches the window itself, outside the page: the page shows what the window is.
        r.Display.SetFullScreen(true);
        r.Frame();
        Assert.Equal(nameof(Menu.ChooseFullScreen), r.Shown.Screen);
        r.Display.SetFullScreen(false);
        r.Frame();
        Assert.Equal(nameof(Menu.ChooseWindow), r.Shown.Screen);

        r.Choose(nameof(Menu.ChooseSharp));
        r.Choose(nameof(Menu.SwitchFpsCorner));
        r.Engine.Names.Raw("highScore")[0].Get<Records>()!.Reset();
        r.Frame();
        Assert.Equal((nameof(Menu.ChooseWindow), nameof(Menu.ChooseFit), Menu.OnText, Menu.OffText), r.Shown);
    }
}
