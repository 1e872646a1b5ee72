using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;
using static Brickfront.Tests.Support.PanelGeometry;

namespace Brickfront.Tests.Screens;

/// <summary>
/// Every screen at every UI scale, built by the real scenes and shown as a player reaches it: nothing that is shown
/// leaves the canvas or its panel's frame, and no two shown elements (buttons, texts as drawn, images) overlap, apart
/// from an element and what it holds.
/// </summary>
public sealed class UiScaleLayoutTests : IDisposable
{
    public void Dispose() => UiScale.Set(100);

    /// <summary>How each screen is reached from its scene, by name.</summary>
    private static readonly Dictionary<string, (int Scene, Action<TestGame> Open)> Screens = new()
    {
        ["title"] = (SceneIndex.MainMenu, _ => { }),
        ["main menu"] = (SceneIndex.MainMenu, g => MenuOf(g).BackMenu()),
        ["settings"] = (SceneIndex.MainMenu, g => MenuOf(g).OpenSetting()),
        ["erase question"] = (SceneIndex.MainMenu, g => { MenuOf(g).OpenSetting(); Assert.True(g.Click("AskReset")); }),
        ["controls"] = (SceneIndex.MainMenu, g => MenuOf(g).OpenControls()),
        ["more options"] = (SceneIndex.MainMenu, g => MenuOf(g).OpenOptions()),
        ["display"] = (SceneIndex.MainMenu, g => MenuOf(g).OpenDisplay()),
        ["privacy"] = (SceneIndex.MainMenu, g => { MenuOf(g).OpenPrivacy(); MenuOf(g).ShowPolicy(); }),
        ["mode"] = (SceneIndex.MainMenu, g => MenuOf(g).OpenSecimEkranı()),
        ["stages 1-15"] = (SceneIndex.MainMenu, g => MenuOf(g).StartStageMode()),
        ["stages 16-30"] = (SceneIndex.MainMenu, g => MenuOf(g).StartStages30()),
        ["stages 31-45"] = (SceneIndex.MainMenu, g => MenuOf(g).StartStages45()),
        ["stages 46-50"] = (SceneIndex.MainMenu, g => MenuOf(g).StartStages50()),
        ["custom stages"] = (SceneIndex.MainMenu, g => MenuOf(g).StartCustomStages()),
        ["delete question"] = (SceneIndex.MainMenu, g => { MenuOf(g).StartCustomStages(); g.Frames(1); Assert.True(g.Click(Brickfront.Scenes.CustomPage.ButtonName("Delete", 0))); }),
        ["endless paused"] = (SceneIndex.UnlimitedBattle, g => Assert.True(g.Click("Pause"))),
        ["stage paused"] = (SceneIndex.StageBattle, g => Assert.True(g.Click("Pause"))),
        ["endless game over"] = (SceneIndex.UnlimitedGameOver, _ => { }),
        ["stage game over"] = (SceneIndex.StageGameOver, _ => { }),
        ["endless intro"] = (SceneIndex.UnlimitedIntro, _ => { }),
        ["stage intro"] = (SceneIndex.NextStageIntro, _ => { }),
        ["closing"] = (SceneIndex.NextStageIntro, _ => { }),
        ["editor"] = (SceneIndex.Editor, _ => { }),
        ["online choice"] = (SceneIndex.OnlineLobby, _ => { }),
        ["online host"] = (SceneIndex.OnlineLobby, g => g.Engine.FindObjectOfType<OnlineLobby>()!.OpenHost()),
        ["online join"] = (SceneIndex.OnlineLobby, g => g.Engine.FindObjectOfType<OnlineLobby>()!.OpenJoin()),
    };

    public static TheoryData<string, int> ScreensAtEveryScale()
    {
        var data = new TheoryData<string, int>();
        foreach (var screen in Screens.Keys)
            foreach (var percent in UiScale.Percents) data.Add(screen, percent);
        return data;
    }

    private static Menu MenuOf(TestGame g) => g.Engine.FindObjectOfType<Menu>()!;

    private static TestGame Show(string screen, int percent)
    {
        // A custom stage with a name as wide as names come, so the CUSTOM page's rows have something to show.
        var folder = new MemoryStageFolder();
        var store = new Brickfront.Editor.CustomStageStore(folder);
        store.Save(new string('W', Brickfront.Editor.StageName.MaxLength), new Brickfront.Editor.StageDraft(), null, out _);
        store.Save("Corner draft", new Brickfront.Editor.StageDraft(), null, out _);
        var g = new TestGame(stageFolder: folder);
        Aids.SetUiScale(g.Prefs, percent);
        var (scene, open) = Screens[screen];
        SV.unlimited = scene is SceneIndex.UnlimitedBattle or SceneIndex.UnlimitedGameOver or SceneIndex.UnlimitedIntro;
        SV.stage = !SV.unlimited;
        SV.selectedLevel = screen == "closing" ? Content.StageLibrary.StageCount : 1;
        if (scene != SceneIndex.MainMenu) g.Engine.LoadSceneNow(scene);
        g.Frames(1);
        // The title screen gives way to the menu, as a key or a click does.
        if (scene == SceneIndex.MainMenu && screen != "title") MenuOf(g).BackMenu();
        open(g);
        g.Frames(2);
        return g;
    }

    private static bool CoversCanvas(UiElement el) => el.Width >= Canvas.Width && el.Height >= Canvas.Height;

    private static bool Meet((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w - 0.01f && b.x < a.x + a.w - 0.01f && a.y < b.y + b.h - 0.01f && b.y < a.y + a.h - 0.01f;

    private static bool Holds(Entity outer, Entity inner)
    {
        for (var p = inner.Parent; p != null; p = p.Parent)
            if (p == outer) return true;
        return false;
    }

    /// <summary>The shown overlay an element is on (a question over the page), or null for the page itself.</summary>
    private static Entity? OverlayOf(Entity e)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p.Get<UiElement>() is { Modal: true }) return p;
        return null;
    }

    /// <summary>Wholly off the canvas: not on screen at all (the battle's game-over panel waits below the canvas to slide in).</summary>
    private static bool OffCanvas((float x, float y, float w, float h) r) =>
        r.x >= Canvas.Width || r.y >= Canvas.Height || r.x + r.w <= 0 || r.y + r.h <= 0;

    /// <summary>The button an element is part of (a slider's track and fill), or null.</summary>
    private static Entity? ButtonOf(Entity e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.Get<UiButton>() != null) return p;
        return null;
    }

    /// <summary>The shown elements that put something on screen, with what they put there; panels and full-canvas veils aside.</summary>
    private static List<(UiElement El, (float x, float y, float w, float h) Box)> Shown(TestGame g)
    {
        var shown = new List<(UiElement, (float, float, float, float))>();
        foreach (var c in g.Engine.AllOfType<UiElement>())
        {
            var el = (UiElement)c;
            if (!el.Entity.ActiveInHierarchy || IsPanel(el.Entity) || CoversCanvas(el)) continue;
            if (el is UiButton { Bare: true } || el.GetType() == typeof(UiElement)) continue;
            if (el is UiImage { fillAmount: <= 0 }) continue;
            if (Ink(el) is { } box) shown.Add((el, box));
        }
        return shown;
    }

    [Theory]
    [MemberData(nameof(ScreensAtEveryScale))]
    public void Nothing_shown_leaves_the_canvas_or_its_panel_and_nothing_overlaps(string screen, int percent)
    {
        var g = Show(screen, percent);
        var canvas = (0f, 0f, Canvas.Width, Canvas.Height);
        var faults = new List<string>();
        foreach (var c in g.Engine.AllOfType<UiElement>())
        {
            var el = (UiElement)c;
            if (el.Entity.ActiveInHierarchy && IsPanel(el.Entity) && !OffCanvas(el.CanvasRect) && !Inside(el.CanvasRect, canvas)) faults.Add($"panel {el.Entity.Name} {el.CanvasRect} leaves the canvas");
        }
        var shown = Shown(g);
        foreach (var (el, box) in shown)
        {
            if (OffCanvas(box)) continue;
            if (!Inside(box, canvas)) faults.Add($"{el.Entity.Name} {box} leaves the canvas");
            if (PanelOf(el.Entity) is not { } panel) continue;
            if (!Inside(box, Within(panel, UiScale.PanelInset))) faults.Add($"{el.Entity.Name} {box} leaves {panel.Name}'s frame");
        }
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                // An element and what it holds, and two parts of one button, lie on each other by design.
                if (Holds(a.El.Entity, b.El.Entity) || Holds(b.El.Entity, a.El.Entity)) continue;
                if (ButtonOf(a.El.Entity) is { } button && button == ButtonOf(b.El.Entity)) continue;
                // A plain coloured bar (the editor's cursor, a slider's track) marks what it lies on.
                if (a.El is UiImage { sprite: null } || b.El is UiImage { sprite: null }) continue;
                // A question's overlay lies over the dimmed page beneath it: each is laid out on its own.
                if (OverlayOf(a.El.Entity) != OverlayOf(b.El.Entity)) continue;
                if (Meet(a.Box, b.Box)) faults.Add($"{a.El.Entity.Name} {a.Box} overlaps {b.El.Entity.Name} {b.Box}");
            }
        Assert.True(faults.Count == 0, $"{screen} at {percent} %:\n" + string.Join("\n", faults));
    }
}
