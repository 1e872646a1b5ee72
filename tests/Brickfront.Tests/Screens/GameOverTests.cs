/*
 * Checks what the endless and the stage game-over scenes do to the static SV state when the player
 * arrives, restarts, continues or returns to the menu. LostGame fills SV with the values of a game
 * in progress, loads the scene and runs one frame, so a later check can tell a field that was
 * reset from one left alone. A press changes SV at once, but the scene it asks for is active only
 * after the next frame, so the tests check the state first and then run a frame.
 */
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

public class GameOverTests
{
    /// <summary>The shared state of a game lost at a later level with effects running and the sound paused.</summary>
    private static TestGame LostGame(int scene)
    {
        var g = new TestGame();
        SV.score = 6400;
        SV.tankNum = 4;
        SV.tankNumCount = 13;
        SV.canMove = false;
        SV.bomba = SV.shield = SV.barrier = SV.upgraded = true;
        SV.paused = true;
        SV.enemyAttackTime = SV.enemyMoveTime = 130f;
        SV.JoystickON = false;
        SV.selectedLevel = 7;
        SV.enemyNum = 11;
        SV.unlimited = scene == SceneIndex.UnlimitedGameOver;
        SV.stage = scene == SceneIndex.StageGameOver;
        g.Engine.LoadSceneNow(scene);
        // A stopped clock and paused sound give the restart something to undo; without them the
        // later checks for time scale 1 and running sound would prove little.
        g.Audio.Paused = true;
        g.Engine.Time.TimeScale = 0f;
        g.Frames(1);
        return g;
    }

    private static void AssertGameReset()
    {
        // These are the values of a new game, and each differs from what LostGame set: 4 and 13
        // become 10 and 10, and 6400 becomes 0.
        Assert.Equal(10, SV.tankNum);
        Assert.Equal(10, SV.tankNumCount);
        Assert.Equal(0, SV.score);
        Assert.True(SV.canMove);
        Assert.False(SV.bomba || SV.shield || SV.barrier || SV.upgraded);
        Assert.False(SV.paused);
    }

    [Theory]
    [InlineData(SceneIndex.UnlimitedGameOver)]
    [InlineData(SceneIndex.StageGameOver)]
    public void Arriving_asks_for_an_interstitial_ad(int scene)
    {
        var g = new TestGame();
        // SV is static, so this also checks that a new TestGame does not inherit the flag raised
        // by the other case.
        Assert.False(SV.intAd);
        g.Engine.LoadSceneNow(scene);
        g.Frames(1);
        Assert.True(SV.intAd);
    }

    [Fact]
    public void The_endless_restart_begins_at_level_one_with_the_first_levels_enemy_timing()
    {
        var g = LostGame(SceneIndex.UnlimitedGameOver);
        Assert.True(g.Click("RestartGame"));
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Audio.Paused);
        AssertGameReset();
        // The seeded 130 is overwritten here, while the stage restart below must leave it at 130.
        Assert.Equal(151f, SV.enemyAttackTime);
        Assert.Equal(151f, SV.enemyMoveTime);
        // Untouched.
        Assert.False(SV.JoystickON);
        Assert.True(SV.unlimited);
        Assert.Equal(7, SV.selectedLevel);
        Assert.Equal(11, SV.enemyNum);
        g.Frames(1);
        Assert.Equal(SceneIndex.UnlimitedBattle, g.Engine.ActiveScene);
    }

    [Fact]
    public void The_stage_restart_replays_the_stage_keeping_its_kills_and_the_enemy_timing()
    {
        var g = LostGame(SceneIndex.StageGameOver);
        Assert.True(g.Click("RestartGame"));
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Audio.Paused);
        AssertGameReset();
        Assert.Equal(130f, SV.enemyAttackTime);
        Assert.Equal(130f, SV.enemyMoveTime);
        Assert.Equal(7, SV.selectedLevel);
        Assert.Equal(11, SV.enemyNum);
        Assert.True(SV.stage);
        g.Frames(1);
        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
    }

    [Theory]
    [InlineData(SceneIndex.UnlimitedGameOver, SceneIndex.UnlimitedBattle)]
    [InlineData(SceneIndex.StageGameOver, SceneIndex.StageBattle)]
    public void The_continue_goes_back_into_the_battle_with_the_state_unchanged(int screen, int battle)
    {
        var g = LostGame(screen);
        // The reward handler is called directly, without a button press. Nothing may be reset:
        // tankNumCount stays 13, where a restart would make it 10.
        g.Engine.FindObjectOfType<GameOverScreen>()!.RewAd();
        Assert.Equal(6400, SV.score);
        Assert.Equal(13, SV.tankNumCount);
        Assert.Equal(4, SV.tankNum);
        Assert.True(SV.upgraded);
        g.Frames(1);
        Assert.Equal(battle, g.Engine.ActiveScene);
    }

    [Fact]
    public void The_screen_keeps_a_place_for_the_rewarded_continue_and_leads_back_to_the_menu()
    {
        var g = LostGame(SceneIndex.UnlimitedGameOver);
        Assert.NotNull(g.Engine.Find(Scenes.GameOverScene.ContinueSpotName));
        Assert.True(g.Click("BackMainMenu"));
        // Leaving for the menu clears the mode flag and the score at the press, before the menu
        // scene is active.
        Assert.False(SV.unlimited);
        Assert.Equal(0, SV.score);
        g.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
    }
}
