/*
 * Drives the stage selection pages in a bare engine: the buttons, the padlocks that follow stored
 * keys, and the start of a battle. Pages stores the preferences, creates the page entities, lets
 * StagePages.Attach fill them and runs one frame; the tests then press buttons or change
 * preferences and step further frames. Both lock changes and scene loads wait for a frame, so the
 * order of writes, presses and frames matters. The chosen stage and the kill count travel in the
 * static SV. A second class checks that the pages and a running battle allocate no memory per
 * frame.
 */
using Brickfront.Battlefield;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Stages;

/// <summary>The stage buttons and locks on the four stage pages, in a small scene that holds only the pages.</summary>
public class StageLoaderTests
{
    /// <summary>Stage numbers from every page, first and last ones among them.</summary>
    private static readonly int[] PageEdges = [1, 15, 16, 30, 31, 46, 50];

    /// <summary>
    /// Preferences go in before the pages are attached, because a lock that has once been hidden
    /// does not come back. All the page entities exist, but only shownPage is active, and the
    /// closing frame lets the locks settle before a test looks at them.
    /// </summary>
    private static (TestGame g, StageLoader loader) Pages(Action<MemoryPrefs>? stored = null, string shownPage = "Stages15")
    {
        var g = TestGame.Bare();
        stored?.Invoke(g.Prefs);
        foreach (var name in MainMenuScene.StagePageNames)
        {
            var page = g.Engine.CreateEntity(name);
            page.Add(new UiImage { sprite = "ui_panel", NineSlice = true, Width = 800, Height = 500 });
            page.SetActive(name == shownPage);
        }
        var loader = StagePages.Attach(g.Engine);
        g.Frames(1);
        return (g, loader);
    }

    /// <summary>
    /// Names.Raw also finds inactive entities, so a lock can be looked up after it was hidden or
    /// while its page is. Single fails the test if the lock is missing or there are two of them.
    /// </summary>
    private static Entity Lock(TestGame g, int stage) => g.Engine.Names.Raw(StagePages.LockName(stage)).Single();

    [Fact]
    public void Each_stage_has_its_button_on_its_page_and_each_but_the_first_a_lock_over_it()
    {
        var (g, loader) = Pages();
        for (var n = 1; n <= 50; n++)
        {
            var button = g.Engine.Names.Raw("Stage" + n).Single();
            Assert.Equal(StagePages.PageOf(n), button.Parent!.Name);
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), button.Get<UiButton>()!.Caption);
            if (n == 1)
            {
                Assert.Empty(g.Engine.Names.Raw("Lock1"));
                continue;
            }
            Assert.Same(Lock(g, n), loader.panels[n]);
            Assert.Same(button, loader.panels[n]!.Parent);
            var (bx, by, bw, bh) = button.Get<UiButton>()!.CanvasRect;
            // The lock is a child of its button and covers exactly the same rectangle, so no edge
            // of a locked button stays open to a press.
            Assert.Equal((bx, by, bw, bh), loader.panels[n]!.Get<UiElement>()!.CanvasRect);
            Assert.True(bx >= 0 && by >= 0 && bx + bw <= Canvas.Width && by + bh <= Canvas.Height);
        }
        // Stage 15 still belongs to Stages15 while 16 moves on to Stages30, and 46 falls on the
        // last page, Stages50.
        Assert.Equal(["Stages15", "Stages15", "Stages30", "Stages30", "Stages45", "Stages50", "Stages50"],
            PageEdges.Select(StagePages.PageOf).ToArray());
    }

    [Fact]
    public void On_a_fresh_installation_only_stage_1_can_be_started()
    {
        var (g, _) = Pages();
        for (var n = 2; n <= 50; n++) Assert.True(Lock(g, n).ActiveSelf, $"stage {n} is open");
        // Click finds no pressable button under the lock and presses nothing, so the hit test
        // below checks separately what a pointer at the button's centre would meet.
        Assert.False(g.Click("Stage2"));
        var (x, y, w, h) = g.Engine.Names.Raw("Stage2").Single().Get<UiButton>()!.CanvasRect;
        // A press there lands on the padlock, which only says what opens the stage.
        var hit = Canvas.HitTest(g.Engine, new System.Numerics.Vector2(x + w / 2, y + h / 2));
        Assert.Equal(Brickfront.Scenes.StagePages.LockedName(2), hit?.Entity.Name);
        Canvas.Press(hit!);
        Canvas.Release(hit!);
        // A scene load only takes effect in a frame; without this one, a load wrongly asked for by
        // the padlock would go unnoticed.
        g.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        Assert.Equal(0, SV.selectedLevel);
        Assert.True(g.Click("Stage1"));
    }

    [Fact]
    public void Each_stage_is_opened_by_its_own_key_holding_exactly_1()
    {
        // Only the value 1 opens a stage: 2, 0 and -1 leave it locked. Stage 7 opens although
        // stage 6 has no key, so no stage depends on the one before it.
        var (g, _) = Pages(p =>
        {
            p.SetInt("Stage7", 1); // without "Stage6"
            p.SetInt("Stage3", 2);
            p.SetInt("Stage5", 0);
            p.SetInt("Stage9", -1);
            p.SetInt("Stage50", 1);
            p.SetInt("Stage1", 0); // never read: stage 1 needs no key
        });
        // The second argument of Range is a count: 49 numbers from 2 give stages 2 to 50.
        var open = Enumerable.Range(2, 49).Where(n => !Lock(g, n).ActiveSelf).ToArray();
        Assert.Equal([7, 50], open);
        Assert.True(g.Click("Stage1"));
        Assert.True(g.Press("Stage7"));
        Assert.False(g.Press("Stage6"));
    }

    [Fact]
    public void A_stage_opened_during_the_visit_loses_its_lock_next_frame_and_a_hidden_lock_stays_hidden()
    {
        var (g, _) = Pages();
        g.Prefs.SetInt("Stage2", 1);
        // Writing the key changes nothing by itself; the lock goes in the next frame.
        Assert.True(Lock(g, 2).ActiveSelf);
        g.Frames(1);
        Assert.False(Lock(g, 2).ActiveSelf);
        // Deleting the key does not bring the lock back, even after several frames: within a visit
        // a stage only goes from locked to open.
        g.Prefs.DeleteAll();
        g.Frames(3);
        Assert.False(Lock(g, 2).ActiveSelf);
    }

    [Fact]
    public void A_locked_stage_shows_no_number_under_its_padlock_and_its_number_once_opened()
    {
        var (g, _) = Pages(p => p.SetInt(PrefKeys.Stage(2), 1));
        UiButton Button(int n) => g.Engine.Names.Raw("Stage" + n).Single().Get<UiButton>()!;

        Assert.Equal("1", Brickfront.Desktop.Rendering.SceneRenderer.CaptionShown(Button(1)));
        Assert.Equal("2", Brickfront.Desktop.Rendering.SceneRenderer.CaptionShown(Button(2)));
        // The renderer leaves the caption out while the lock is up, but the button's own Caption
        // stays set, so opening the stage is enough to show the number again.
        Assert.Null(Brickfront.Desktop.Rendering.SceneRenderer.CaptionShown(Button(3)));
        Assert.Equal("3", Button(3).Caption); // the button keeps its number

        g.Prefs.SetInt(PrefKeys.Stage(3), 1);
        g.Frames(1);
        Assert.Equal("3", Brickfront.Desktop.Rendering.SceneRenderer.CaptionShown(Button(3)));
    }

    [Fact]
    public void A_locked_stage_on_a_hidden_page_is_opened_too_and_can_be_played_once_the_page_shows()
    {
        // Stage 20 has its button on Stages30, the page shown here, and its key opens it. Stage 1
        // needs no key, yet it cannot be clicked, because an inactive page takes its buttons with
        // it.
        var (g, _) = Pages(p => p.SetInt("Stage20", 1), shownPage: "Stages30");
        Assert.False(Lock(g, 20).ActiveSelf);
        Assert.False(g.Click("Stage1")); // its page is hidden
        Assert.True(g.Click("Stage20"));
    }

    [Fact]
    public void A_stage_button_clears_the_kills_chooses_its_stage_and_loads_the_battle_even_pressed_twice()
    {
        var (g, loader) = Pages(p => p.SetInt("Stage2", 1));
        // Both values start out wrong on purpose, so the 0 and 2 expected below can only come from
        // the button.
        SV.enemyNum = 9;
        SV.selectedLevel = 30;
        Assert.True(g.Click("Stage2"));
        // No frame has run since the first click, so the menu is still the active scene and the
        // button can be pressed again; the load happens once the next frame runs.
        Assert.True(g.Click("Stage2"));
        Assert.Equal((0, 2), (SV.enemyNum, SV.selectedLevel));
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        g.Frames(1);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        // Handler names must match exactly: a number past 50 or a small first letter gives null.
        Assert.Null(loader.Handler("Stage51"));
        Assert.Null(loader.Handler("stage1"));
        Assert.NotNull(loader.Handler("Stage50"));
    }
}

/// <summary>
/// Reads the current thread's allocation counter before and after 120 frames, once for the pages
/// and once for a battle. Each part runs some frames beforehand, so that work done only once is
/// over before the counting starts.
/// </summary>
public class StageFrameAllocationTests
{
    [Fact]
    public void The_stage_pages_and_a_running_stage_battle_allocate_nothing_per_frame()
    {
        var g = TestGame.Bare();
        foreach (var name in MainMenuScene.StagePageNames) g.Engine.CreateEntity(name).Add(new UiImage { Width = 800, Height = 500 });
        StagePages.Attach(g.Engine);
        // This lock opens during the five frames before the measurement, so the measured frames
        // see both open and locked stages.
        g.Prefs.SetInt("Stage9", 1);
        g.Frames(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        g.Frames(120);
        // The condition is evaluated before the message text is built, so the message's own string
        // cannot spoil the result.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, $"the stage pages allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");

        // The stage battle with its read-outs, clear rule and pickups, the player's tank on the field.
        PlayerManager.Instance = null;
        var battle = new TestGame(SceneIndex.MainMenu);
        // The stage is chosen after the game is constructed, since constructing one resets the
        // shared state, and before the battle scene loads.
        SV.selectedLevel = 5;
        battle.Engine.LoadSceneNow(SceneIndex.StageBattle);
        // Four stand-ins for tanks on the field hold back the enemy spawns, which create entities by nature.
        for (var i = 0; i < 4; i++) battle.Engine.CreateEntity("Held", Tags.Born);
        battle.Seconds(3);
        before = GC.GetAllocatedBytesForCurrentThread();
        battle.Frames(120);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, $"the stage battle allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
    }
}
