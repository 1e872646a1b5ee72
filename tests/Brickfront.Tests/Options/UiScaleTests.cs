using Brickfront.Desktop.Input;
using Brickfront.Host.Input;
using Brickfront.Host.Rendering;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Tests.Options;

/// <summary>
/// The UI SCALE choice on the MORE OPTIONS page: chosen by pointer or keys, stored, applied at once and kept over a
/// restart; the menus grow with it (their panels, buttons and text, and the pointer finds a button where it is drawn),
/// while the battlefield, its side panels and the battle's controls keep their size.
/// </summary>
public sealed class UiScaleTests : IDisposable
{
    public void Dispose() => UiScale.Set(100);

    private static TestGame OnOptions()
    {
        var g = new TestGame();
        g.Frames(1);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSetting"));
        Assert.True(g.Click(nameof(Menu.OpenOptions)));
        g.Frames(1);
        return g;
    }

    private static UiElement Element(TestGame g, string name) => g.Engine.Names.Raw(name)[0].Get<UiElement>()!;

    private static string[] Marked(TestGame g) => UiScale.Percents.Select(p => Canvas.FindPressable(g.Engine, Menu.UiScaleName(p))!)
        .Where(b => b.Selected).Select(b => b.Entity.Name).ToArray();

    [Theory]
    [InlineData(125)]
    [InlineData(150)]
    public void A_choice_is_marked_stored_applied_at_once_kept_over_a_restart_and_erased_with_the_progress(int percent)
    {
        var g = OnOptions();
        Assert.Equal([Menu.UiScaleName(100)], Marked(g));
        var note = (Label)Element(g, "UiScaleNote");
        var noteBefore = TextLayout.LabelScale(note);
        var panelBefore = Element(g, "Options").CanvasRect;

        Assert.True(g.Click(Menu.UiScaleName(percent)));
        g.Frames(1);
        Assert.Equal([Menu.UiScaleName(percent)], Marked(g));
        Assert.Equal(percent, g.Prefs.GetInt(PrefKeys.UiScale));
        // At once: the panel and its text are larger on this very page.
        Assert.True(Element(g, "Options").CanvasRect.h > panelBefore.h);
        Assert.True(TextLayout.LabelScale(note) > noteBefore, $"the note is drawn at {TextLayout.LabelScale(note)}, as before");

        // A restart on the same stored settings starts at the chosen size.
        UiScale.Set(100);
        var engine = GameBoot.Create(new EngineServices { Prefs = g.Prefs }, 1, SceneIndex.MainMenu);
        engine.Tick(GameBoot.FrameTime);
        Assert.Equal(percent, UiScale.Percent);

        // Erasing the progress brings back 100 %, and nothing is stored for it.
        engine.Names.Raw("highScore")[0].Get<Records>()!.Reset();
        Assert.Equal(100, UiScale.Percent);
        Assert.False(g.Prefs.HasKey(PrefKeys.UiScale));
    }

    [Fact]
    public void The_keys_reach_the_choice_and_choose_it()
    {
        var g = OnOptions();
        var keys = new KeyboardMapper(g.Engine);
        void Tap(string key) => keys.Tap(g.Engine, key);
        Tap("Tab");
        keys.TabTo(g.Engine, Menu.UiScaleName(150), tries: 20);
        Tap("Enter");
        Assert.Equal(150, UiScale.Percent);
        // The focus stays on the choice as the page grows, and goes back to 100 % with the arrows.
        Tap("Left");
        Tap("Left");
        Assert.Equal(Menu.UiScaleName(100), keys.Focused?.Entity.Name);
        Tap("Enter");
        Assert.Equal(100, UiScale.Percent);
    }

    [Fact]
    public void The_gamepad_reaches_the_choice_and_chooses_it()
    {
        var g = OnOptions();
        var keys = new KeyboardMapper(g.Engine);
        var pad = new GamepadInput(keys);
        void Press(Buttons button) => pad.Tap(button, () => keys.Frame(g.Engine));
        for (var i = 0; i < 20 && keys.Focused?.Entity.Name != Menu.UiScaleName(125); i++) Press(Buttons.DPadDown);
        for (var i = 0; i < 4 && keys.Focused?.Entity.Name != Menu.UiScaleName(125); i++) Press(Buttons.DPadRight);
        Assert.Equal(Menu.UiScaleName(125), keys.Focused?.Entity.Name);
        Press(Buttons.A);
        Assert.Equal(125, UiScale.Percent);
        Assert.Equal(125, g.Prefs.GetInt(PrefKeys.UiScale));
    }

    [Fact]
    public void The_pointer_presses_a_grown_button_where_it_is_drawn()
    {
        var g = OnOptions();
        var back = Canvas.FindPressable(g.Engine, "BackSettings")!;
        var (x, y, w, h) = back.CanvasRect;
        Assert.True(g.Click(Menu.UiScaleName(150)));
        g.Frames(1);
        var grown = back.CanvasRect;
        Assert.True(grown.w > w && grown.h > h);
        // A point on the grown button but off where it was at 100 %.
        var point = new System.Numerics.Vector2(grown.x + 2, grown.y + grown.h / 2);
        Assert.False(point.X >= x && point.X < x + w && point.Y >= y && point.Y < y + h);
        Assert.Same(back, Canvas.HitTest(g.Engine, point));
    }

    [Fact]
    public void The_battlefield_its_side_panels_and_the_controls_keep_their_size()
    {
        var g = new TestGame();
        SV.unlimited = true;
        g.Engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
        g.Frames(2);
        string[] kept = ["LeftPanel", "RightPanel", "Attack", "Pause", "playerScoreText", "LivesCaption"];
        var before = kept.Select(n => Element(g, n).CanvasRect).ToArray();
        var scales = kept.Select(n => Element(g, n)).OfType<Label>().Select(TextLayout.LabelScale).ToArray();
        Aids.SetUiScale(g.Prefs, 150);
        g.Frames(1);
        Assert.Equal(before, kept.Select(n => Element(g, n).CanvasRect).ToArray());
        Assert.Equal(scales, kept.Select(n => Element(g, n)).OfType<Label>().Select(TextLayout.LabelScale).ToArray());
        // The pause panel is a menu: it grows.
        var pause = Element(g, "PausePanel");
        Assert.Equal(440 * 1.5f, pause.CanvasRect.w, 3);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(120, 100)]
    [InlineData(125, 125)]
    [InlineData(150, 150)]
    [InlineData(400, 100)]
    public void A_stored_size_that_is_not_offered_reads_as_100(int stored, int read)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.UiScale, stored);
        Aids.Load(prefs);
        Assert.Equal(read, UiScale.Percent);
        Assert.Equal(read / 100f, UiScale.Factor);
    }
}
