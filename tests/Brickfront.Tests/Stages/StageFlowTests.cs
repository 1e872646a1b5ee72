/*
 * Plays stage mode through its scenes: battle, clear at fifteen kills, intro, next battle, and the
 * closing screen after stage 50. Battle enters a stage by setting SV and loading the scene; tests
 * then often write SV.enemyNum directly to trigger a clear without fighting. Progress is read from
 * SV, from the "StageN" keys in Prefs and from labels. A scene change takes one frame and the new
 * scene's texts are read after another, which is why many checks are separated by single frames.
 */
using Brickfront.Battlefield;
using Brickfront.Content;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Stages;

/// <summary>The stage battle, its clear rule, the next-stage intro and the closing screen, through the real scenes.</summary>
public class StageFlowTests
{
    /// <summary>The stage battle of stage <paramref name="stage"/>, entered as a stage button does.</summary>
    internal static TestGame Battle(int stage, ulong seed = 1)
    {
        // PlayerManager.Instance is static and would otherwise still point into the game of an
        // earlier test.
        PlayerManager.Instance = null;
        var g = new TestGame(SceneIndex.MainMenu, seed);
        // These are set after the game is created, which resets SV, and before the battle loads. A
        // kill count left at 15 or more would clear the stage on its first frame.
        SV.stage = true;
        SV.selectedLevel = stage;
        SV.enemyNum = 0;
        g.Engine.LoadSceneNow(SceneIndex.StageBattle);
        g.Frames(1);
        return g;
    }

    private static Label LabelNamed(TestGame g, string name) => g.Engine.Find(name)!.Get<Label>()!;

    [Fact]
    public void The_battle_brings_its_stages_map_border_player_marker_and_read_outs()
    {
        var g = Battle(7);
        var layout = StageLibrary.Stage(7);
        var map = g.Engine.Find("map7")!;
        Assert.Equal(7, map.Get<StageClearRule>()!.stage);

        // Pieces are matched by entity name, which equals the name of the StageCell they were
        // built from.
        int Pieces(string name) => map.Children.Count(c => c.Name == name);
        Assert.Equal(layout.Count(StageCell.Brick), Pieces("Brick"));
        Assert.Equal(layout.Count(StageCell.Steel), Pieces("Steel"));
        Assert.Equal(layout.Count(StageCell.Water), Pieces("Water"));
        Assert.Equal(layout.Count(StageCell.Bush), Pieces("Bush"));
        Assert.Single(map.Children, c => c.Name == "Base" && c.Position == new System.Numerics.Vector3(0, -6, 0));
        // The counts above show that no brick, steel, water or bush is missing, and this loop
        // shows that each piece lies on the right cell. Piece positions are the layout's own
        // coordinates, with the base at (0, -6).
        foreach (var piece in map.Children)
        {
            var x = (int)piece.Position.X;
            var y = (int)piece.Position.Y;
            Assert.Equal(piece.Name, layout.At(x, y).ToString());
        }

        var builder = g.Engine.FindObjectOfType<StageMap>()!;
        Assert.Equal(56, builder.Entity.Children.Count(c => c.Name == "Border"));
        Assert.Contains(g.Engine.Entities, e => e.Get<Born>() is { isPlayer: true } && e.Position == PlayerManager.PlayerSpawnCell);
        Assert.NotNull(g.Engine.FindObjectOfType<Brickfront.PowerUps.BuffControl>());
        Assert.NotNull(g.Engine.FindObjectOfType<Brickfront.PowerUps.BuffSpawner>());
        Assert.Null(g.Engine.FindObjectOfType<UnlimitedController>());
        Assert.Single(g.Engine.AllOfType<Brickfront.PowerUps.EffectController>());
        Assert.Equal("7", LabelNamed(g, "level").text);
        SV.score = 2700;
        g.Frames(1);
        Assert.Equal("2700", LabelNamed(g, "scoreText").text);
    }

    [Fact]
    public void Enemy_markers_draw_from_the_stages_own_mix()
    {
        // Stage 50 is used because its mix contains kind 2, as the last assertion confirms, so the
        // comparison covers more than the simplest enemies.
        var g = Battle(50);
        var expected = StageLibrary.Stage(50).EnemyKindList();
        Assert.True(g.RunUntil(() => g.Engine.Entities.Any(e => e.Get<Born>() is { isPlayer: false }), 3));
        var marker = g.Engine.Entities.First(e => e.Get<Born>() is { isPlayer: false }).Get<Born>()!;
        Assert.Equal(expected, marker.enemyList);
        Assert.Contains(2, expected);
    }

    /// <summary>
    /// Entering stage 12 is enough to store its key. Neither neighbour is touched: stage 11 is not
    /// filled in behind it, and stage 13 has to wait for a clear.
    /// </summary>
    [Fact]
    public void Entering_a_stage_stores_its_own_key_even_when_the_one_before_was_never_cleared()
    {
        var g = Battle(12);
        Assert.Equal(1, g.Prefs.GetInt("Stage12"));
        Assert.False(g.Prefs.HasKey("Stage11"));
        Assert.False(g.Prefs.HasKey("Stage13"));
    }

    /// <summary>
    /// The rule is "15 or more", checked each frame, and not "exactly 15". With 14 kills the battle
    /// goes on and the key for stage 4 stays missing, which reads as 0.
    /// </summary>
    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    [InlineData(17, true)] // several tanks destroyed in one frame take the count past 15
    public void Fifteen_kills_store_the_next_stages_key_and_load_the_intro(int kills, bool clears)
    {
        var g = Battle(3);
        SV.enemyNum = kills;
        g.Frames(1);
        Assert.Equal(clears ? SceneIndex.NextStageIntro : SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.Equal(clears ? 1 : 0, g.Prefs.GetInt("Stage4"));
    }

    [Fact]
    public void Real_kills_count_towards_the_clear()
    {
        var g = Battle(1);
        // Starting from 13, the two kills below bring the count to 15, the smallest number that
        // clears the stage.
        SV.enemyNum = 13;
        // Two enemy tanks side by side on the middle of the field, each struck by a player shell in the same step.
        var t = Scenes.BattleTemplates.Default;
        var quiet = new List<Entity>();
        foreach (var x in new[] { -3f, 3f })
        {
            var tank = g.Engine.Clone(t.Enemies.EnemyTank, new System.Numerics.Vector3(x, 1, 0));
            quiet.Add(tank);
        }
        g.Seconds(1.2); // their spawn shields run out
        // Shells are placed 0.6 below wherever each tank is by now, since the tanks have had 1.2
        // seconds to move. One that is already destroyed is passed over.
        foreach (var tank in quiet.Where(q => !q.IsDestroyed))
            g.Engine.Clone(t.PlayerShell, tank.Position + new System.Numerics.Vector3(0, -0.6f, 0));
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.NextStageIntro, 2), $"kills: {SV.enemyNum}");
        // The count is read as soon as the intro becomes active, because the intro's first frame
        // sets it back to 0.
        Assert.True(SV.enemyNum >= 15);
        Assert.Equal(1, g.Prefs.GetInt("Stage2"));
    }

    [Fact]
    public void The_intro_shows_the_coming_stage_advances_once_and_returns_to_the_battle_after_four_seconds()
    {
        var g = Battle(3);
        SV.enemyNum = 15;
        // Lowered here so that the check further down shows the intro raising it.
        SV.intAd = false;
        g.Frames(1);
        Assert.Equal(SceneIndex.NextStageIntro, g.Engine.ActiveScene);
        // The frame before loaded the intro; this one lets it run, fill its labels and advance the
        // level from 3 to 4.
        g.Frames(1);
        Assert.Equal("Stage 4", LabelNamed(g, "levelText").text);
        Assert.Equal(StageLibrary.Stage(4).Name, LabelNamed(g, "nameText").text);
        Assert.True(SV.intAd);
        Assert.Equal(0, SV.enemyNum);
        Assert.Equal(4, SV.selectedLevel);
        // The two waits bracket the four seconds: after about 3.9 the intro is still up, and after
        // about 4.1 the battle has loaded.
        g.Seconds(3.9);
        Assert.Equal(4, SV.selectedLevel); // once per visit, however many frames it lasts
        Assert.Equal(SceneIndex.NextStageIntro, g.Engine.ActiveScene);
        g.Seconds(0.2);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        g.Frames(1);
        Assert.NotNull(g.Engine.Find("map4"));
        Assert.Equal("4", LabelNamed(g, "level").text);
    }

    /// <summary>
    /// Clearing 49 stores the key for stage 50 and goes on as usual. Clearing 50 loads the same
    /// intro scene, but no key for a stage 51 is stored, the selected level stays at 50 and the
    /// closing screen appears.
    /// </summary>
    [Fact]
    public void Stage_49_leads_to_50_and_50_to_the_closing_screen()
    {
        var g = Battle(49);
        SV.enemyNum = 15;
        g.Frames(1);
        Assert.Equal(1, g.Prefs.GetInt("Stage50"));
        g.Frames(1);
        Assert.Equal("Stage 50", LabelNamed(g, "levelText").text);
        g.Seconds(4.1);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        g.Frames(1);
        Assert.NotNull(g.Engine.Find("map50"));

        SV.score = 123400;
        // The stored record lies below the score of 123400, so the closing screen has to raise it
        // and show the badge.
        g.Prefs.SetInt(PrefKeys.HighScore, 99000);
        SV.enemyNum = 15;
        g.Frames(1);
        Assert.Equal(SceneIndex.NextStageIntro, g.Engine.ActiveScene);
        Assert.False(g.Prefs.HasKey("Stage51"));
        g.Frames(1);
        AssertClosingScreen(g, 123400);
        // Six seconds is well past the four after which an ordinary intro would have returned to
        // the battle.
        g.Seconds(6);
        Assert.Equal(SceneIndex.NextStageIntro, g.Engine.ActiveScene); // it waits for the player
        Assert.Equal(50, SV.selectedLevel);
    }

    /// <summary>
    /// Expects a score that has beaten the stored record, because the score label, the high-score
    /// label and the stored value are all compared with the same number. The absence of StageLoad
    /// tells the closing screen from an ordinary intro. The badge is looked up through Names.Raw,
    /// which also returns an inactive entity, and is read after one more frame.
    /// </summary>
    private static void AssertClosingScreen(TestGame g, int score, bool newRecord = true)
    {
        Assert.Null(g.Engine.FindObjectOfType<StageLoad>());
        Assert.Equal("The road ends here", LabelNamed(g, "ClosingTitle").text);
        Assert.Equal("You have played through to stage 50", LabelNamed(g, "ClosingThanks").text);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), LabelNamed(g, "score").text);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), LabelNamed(g, "highScore").text);
        Assert.Equal(score, g.Prefs.GetInt(PrefKeys.HighScore));
        g.Frames(1);
        Assert.Equal(newRecord, g.Engine.Names.Raw("NewHighScore").Single().ActiveSelf);
    }

    [Fact]
    public void A_lower_score_leaves_the_high_score_as_it_was()
    {
        var g = Battle(50);
        g.Prefs.SetInt(PrefKeys.HighScore, 99000);
        SV.score = 500;
        SV.enemyNum = 15;
        // The first frame clears stage 50 and loads the closing screen; the others let it run and
        // compare 500 with the stored 99000.
        g.Frames(3);
        Assert.Equal("99000", LabelNamed(g, "highScore").text);
        Assert.Equal(99000, g.Prefs.GetInt(PrefKeys.HighScore));
        Assert.False(g.Engine.Names.Raw("NewHighScore").Single().ActiveSelf);
    }

    /// <summary>
    /// Covers the number just past the last stage, the one after it and one far out of range. The
    /// battle scene has no layout for them, so it must hand over to the closing screen without any
    /// kills.
    /// </summary>
    [Theory]
    [InlineData(51)]
    [InlineData(52)]
    [InlineData(1000)]
    public void A_stage_past_the_last_one_leads_to_the_closing_screen_instead_of_failing(int stage)
    {
        var g = Battle(stage);
        SV.score = 4000;
        g.Frames(2);
        Assert.Equal(SceneIndex.NextStageIntro, g.Engine.ActiveScene);
        AssertClosingScreen(g, 4000);
        Assert.DoesNotContain(g.Prefs.Snapshot(), kv => kv.Key.StartsWith("Stage5", StringComparison.Ordinal) && kv.Key.Length > 7);
    }

    [Fact]
    public void The_closing_screen_returns_to_the_main_menu_with_the_full_reset()
    {
        var g = Battle(50);
        SV.score = 800;
        SV.enemyNum = 15;
        // Shield and attack time are moved off their initial values so that the reset can be seen;
        // the attack time must come back as 151.
        SV.shield = true;
        SV.enemyAttackTime = 88f;
        SV.JoystickON = false;
        g.Frames(2);
        Assert.True(g.Click("BackMainMenu"));
        g.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        Assert.Equal((0, 0, 0, false, false, false), (SV.score, SV.selectedLevel, SV.enemyNum, SV.stage, SV.unlimited, SV.shield));
        Assert.Equal(151f, SV.enemyAttackTime);
        Assert.False(SV.JoystickON); // kept, as the pause menu's return keeps it
    }

    /// <summary>
    /// A selected level of 0 means that no stage was chosen. The battle corrects SV.selectedLevel
    /// itself to 1, so the map and everything later that reads the level agree.
    /// </summary>
    [Fact]
    public void A_battle_opened_without_a_chosen_stage_plays_the_first()
    {
        var g = Battle(0);
        Assert.Equal(1, SV.selectedLevel);
        Assert.NotNull(g.Engine.Find("map1"));
    }
}

/// <summary>
/// Follows the other road to the closing screen: losing stage 50 and continuing by watching a
/// rewarded video. The game starts on the stage game-over screen, and the provider is told
/// beforehand that a video is ready.
/// </summary>
public class StageFiftyContinuationTests
{
    [Fact]
    public void The_rewarded_continuation_after_losing_stage_50_ends_on_the_closing_screen()
    {
        PlayerManager.Instance = null;
        var g = new TestGame(SceneIndex.MainMenu);
        SV.stage = true;
        SV.selectedLevel = 50;
        SV.score = 31000;
        g.Ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);
        g.Engine.LoadSceneNow(SceneIndex.StageGameOver);
        // The click is the condition itself, so it is tried again until the button can be pressed,
        // for at most five seconds.
        Assert.True(g.RunUntil(() => g.Click("WatchAd"), 5), "no video was offered");
        // The wait allows for the whole length of the video plus three seconds for the scene
        // change.
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.NextStageIntro, HouseAdProvider.RewardedSeconds + 3));
        // The continuation steps the level past the last stage, to 51, whereas a real clear of
        // stage 50 leaves it at 50. The intro scene has to show the closing screen for both.
        Assert.Equal(51, SV.selectedLevel);
        g.Frames(2);
        // Stage 50 was lost, not cleared: the screen's words claim no clear.
        Assert.Equal("The road ends here", g.Engine.Find("ClosingTitle")!.Get<Label>()!.text);
        Assert.Equal("You have played through to stage 50", g.Engine.Find("ClosingThanks")!.Get<Label>()!.text);
        Assert.Equal("31000", g.Engine.Find("score")!.Get<Label>()!.text);
        Assert.False(g.Prefs.HasKey("Stage51"));
    }
}
