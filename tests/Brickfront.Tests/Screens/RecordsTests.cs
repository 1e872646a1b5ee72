/*
 * Checks how a score becomes the stored high score: on the endless game-over screen, across a
 * restart, after a reset, and on the ways out that clear the score. The tests share the static SV
 * state and the game's Prefs. They put SV.score in place, load a scene or click a button, run a
 * few frames, then compare Prefs with the labels on screen. SV.score has to be set after the game
 * is created, because starting a game puts it back to 0.
 */
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

public class RecordsTests
{
    private static string Label(TestGame g, string name) => g.Engine.Find(name)!.Get<Label>()!.text;

    /// <summary>An endless game-over screen reached with <paramref name="score"/> over a stored <paramref name="stored"/> (null: none).</summary>
    private static TestGame GameOver(int score, int? stored, int scene = SceneIndex.UnlimitedGameOver)
    {
        // The game comes first because creating one clears SV. Prefs and score must both be in
        // place before the scene loads, since its first frame already compares them.
        var g = new TestGame();
        if (stored is { } s) g.Prefs.SetInt(PrefKeys.HighScore, s);
        // Flushing here means that Prefs.Dirty later reports what the screen itself wrote, which
        // the no-record cases rely on.
        g.Prefs.Flush();
        SV.score = score;
        g.Engine.LoadSceneNow(scene);
        return g;
    }

    /// <summary>
    /// The last two rows cover a missing record, which reads as 0. A score of 500 beats it and is
    /// stored, while a score of 0 merely equals it, so no badge appears and nothing is written.
    /// </summary>
    [Theory]
    [InlineData(12000, 10000, 12000, true)]
    [InlineData(10000, 10000, 10000, false)]
    [InlineData(500, 10000, 10000, false)]
    [InlineData(500, null, 500, true)]
    [InlineData(0, null, 0, false)]
    public void The_high_score_rises_only_when_beaten_from_the_first_frame(int score, int? stored, int after, bool newRecord)
    {
        var g = GameOver(score, stored);
        g.Frames(1);
        Assert.Equal(after, g.Prefs.GetInt(PrefKeys.HighScore));
        Assert.Equal(after.ToString(), Label(g, "highScore"));
        Assert.Equal(score.ToString(), Label(g, "score"));
        // "New high score" is up exactly when the record was beaten; an equal score writes nothing.
        Assert.Equal(newRecord, g.Engine.Find("NewHighScore") != null);
        if (!newRecord) Assert.False(g.Prefs.Dirty);
    }

    [Fact]
    public void A_new_high_score_blinks()
    {
        var g = GameOver(3000, 1000);
        g.Frames(1);
        var badge = g.Engine.Find("NewHighScore")!.Get<Label>()!;
        // Each sample is taken before the clock moves on half a second, so the list starts with
        // the badge one frame old and fully transparent, then shows it flip at each step.
        var alphas = new List<byte>();
        for (var i = 0; i < 4; i++)
        {
            alphas.Add(badge.color.A);
            g.Seconds(0.5);
        }
        Assert.Equal([0, 255, 0, 255], alphas.Select(a => (int)a));
    }

    /// <summary>
    /// Both games open the same folder, and the test makes no flush of its own: the 7300 has to
    /// reach the file through the scene load and a single tick.
    /// </summary>
    [Fact]
    public void The_high_score_survives_a_restart_of_the_game_in_its_settings_file()
    {
        using var dir = new TempFolder("brickfront-records-");
        var first = FilePrefs.Open(dir, _ => { });
        var engine = GameBoot.Create(new EngineServices { Prefs = first }, 1);
        SV.score = 7300;
        engine.LoadSceneNow(SceneIndex.UnlimitedGameOver);
        engine.Tick(GameBoot.FrameTime);

        // A new process: the shared state starts afresh, the stored settings are read from the file.
        var second = FilePrefs.Open(dir, _ => { });
        var again = GameBoot.Create(new EngineServices { Prefs = second }, 1);
        Assert.Equal(0, SV.score);
        Assert.Equal(7300, second.GetInt(PrefKeys.HighScore));
        var menu = again.FindObjectOfType<Menu>()!;
        menu.BackMenu();
        again.Tick(GameBoot.FrameTime);
        Assert.Equal("7300", again.Find("highScore")!.Get<Label>()!.text);
    }

    /// <summary>
    /// With 5000 against a stored 8000 the first frame sets no record. Reset empties Prefs but
    /// leaves SV.score alone, so the next frame compares 5000 with a missing record, read as 0, and
    /// stores it. The empty snapshot must therefore be checked before another frame runs.
    /// </summary>
    [Fact]
    public void Reset_erases_every_stored_setting_and_a_score_on_screen_is_the_record_again_the_next_frame()
    {
        var g = GameOver(5000, 8000);
        g.Prefs.SetInt(PrefKeys.Stage(2), 1);
        g.Prefs.SetInt(PrefKeys.Joystick, 1);
        g.Prefs.SetInt(PrefKeys.adNo, 1);
        g.Frames(1);
        var records = g.Engine.FindObjectOfType<Records>()!;
        records.Reset();
        Assert.Empty(g.Prefs.Snapshot());
        Assert.Equal(5000, SV.score);
        g.Frames(1);
        Assert.Equal([new KeyValuePair<string, int>(PrefKeys.HighScore, 5000)], g.Prefs.Snapshot());
        Assert.Equal("5000", Label(g, "highScore"));
    }

    /// <summary>The ways out of a game that clear its score, each done from a game with that score.</summary>
    public enum WayOut { PauseMenuUnlimited, PauseMenuStage, RestartUnlimited, RestartStage, ClosingScreen }

    [Theory]
    [InlineData(WayOut.PauseMenuUnlimited, 6000, 2000, 6000)]
    [InlineData(WayOut.PauseMenuUnlimited, 1500, 2000, 2000)]
    [InlineData(WayOut.PauseMenuStage, 6000, null, 6000)]
    [InlineData(WayOut.RestartUnlimited, 4500, 4000, 4500)]
    [InlineData(WayOut.RestartStage, 4500, null, 4500)]
    [InlineData(WayOut.ClosingScreen, 9000, 100, 9000)]
    public void Every_way_out_of_a_game_keeps_its_score_toward_the_high_score_before_clearing_it(WayOut way, int score, int? stored, int after)
    {
        var g = new TestGame();
        if (stored is { } s) g.Prefs.SetInt(PrefKeys.HighScore, s);
        // Each way out becomes the scene to start in, the button that leaves it, and the name of
        // the SV mode flag to raise.
        var (scene, button, mode) = way switch
        {
            WayOut.PauseMenuUnlimited => (SceneIndex.UnlimitedBattle, "BackMainMenu", "unlimited"),
            WayOut.PauseMenuStage => (SceneIndex.StageBattle, "BackMainMenu", "stage"),
            WayOut.RestartUnlimited => (SceneIndex.UnlimitedGameOver, "RestartGame", "unlimited"),
            WayOut.RestartStage => (SceneIndex.StageGameOver, "RestartGame", "stage"),
            _ => (SceneIndex.NextStageIntro, "BackMainMenu", "stage"),
        };
        SV.Set(mode, "true");
        // The last stage has to be selected for the intro scene to come up as the closing screen,
        // which has the menu button.
        if (way == WayOut.ClosingScreen) SV.selectedLevel = Content.StageLibrary.StageCount;
        g.Engine.LoadSceneNow(scene);
        g.Frames(2);
        // In a battle the menu button sits on the pause panel, so the panel must be opened first.
        // The closing screen and the game-over screens show their button directly.
        if (button == "BackMainMenu" && scene != SceneIndex.NextStageIntro) Assert.True(g.Click("Pause"));
        // The score is set just before the player leaves: the screen's own high score, if it has one, has not seen it.
        SV.score = score;
        Assert.True(g.Click(button));
        // No frame runs between the click and these checks, so the click itself must store the
        // score and then clear it. The other order would compare 0 with the record.
        Assert.Equal(0, SV.score);
        Assert.Equal(after, g.Prefs.GetInt(PrefKeys.HighScore));
        g.Frames(2);
        if (button == "BackMainMenu")
        {
            Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
            g.Engine.FindObjectOfType<Menu>()!.BackMenu();
            g.Frames(1);
            Assert.Equal(NumberText.Of(after), Label(g, "highScore"));
        }
    }

    /// <summary>
    /// This leaves by the same pause menu as the PauseMenuStage case, which does store its score.
    /// The difference is that the battle was started by TestPlay in the editor, and then even 5000
    /// against no record leaves the key absent.
    /// </summary>
    [Fact]
    public void A_custom_stage_left_through_the_pause_menu_stores_no_high_score()
    {
        var g = new TestGame(SceneIndex.Editor);
        g.Frames(2);
        Assert.True(g.Click("TestPlay"));
        g.Frames(2);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.True(g.Click("Pause"));
        SV.score = 5000;
        Assert.True(g.Click("BackMainMenu"));
        g.Frames(2);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        Assert.False(g.Prefs.HasKey(PrefKeys.HighScore));
    }
}
