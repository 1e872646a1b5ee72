/*
 * Exercises the pause machinery of a running battle: stopping and resuming time and sound, the
 * sound switch, the return to the main menu and the key hint on the panel. Battle builds a game,
 * sets the mode in SV, loads the scene and hands back the game with its Ses, which the tests drive
 * through clicks or direct calls. Results are read from three places: the static SV and
 * Ses.isMuted, the engine's clock and audio, and the active state of the panel's entities.
 */
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

public class SesTests
{
    /// <summary>A battle (endless unless told otherwise) that has run a second, and its pause machinery.</summary>
    private static (TestGame Game, Ses Ses) Battle(int scene = SceneIndex.UnlimitedBattle)
    {
        // The mode flags are set between creating the game, which resets shared state, and loading
        // the scene, which reads it.
        var g = new TestGame();
        if (scene == SceneIndex.StageBattle)
        {
            SV.stage = true;
            SV.selectedLevel = 3;
        }
        else
        {
            SV.unlimited = true;
        }
        g.Engine.LoadSceneNow(scene);
        g.Seconds(1);
        return (g, g.Engine.FindObjectOfType<Ses>()!);
    }

    private static bool Shown(Entity? e) => e is { ActiveSelf: true };

    [Theory]
    [InlineData(SceneIndex.UnlimitedBattle)]
    [InlineData(SceneIndex.StageBattle)]
    public void Pause_stops_game_time_and_sound_and_resume_sets_both_going(int scene)
    {
        var (g, ses) = Battle(scene);
        Assert.True(g.Click("Pause"));
        Assert.True(SV.paused);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        Assert.True(g.Audio.Paused);
        Assert.True(Shown(ses.pausedPopup) && Shown(ses.menuButton) && Shown(ses.resumeButton));
        Assert.True(Shown(ses.OnButton));
        Assert.False(Shown(ses.muteButton));

        // Nothing of the battle moves while paused: no physics step, no frame timer, no delayed call.
        var now = g.Engine.Time.Now;
        var steps = g.Engine.Time.StepCount;
        // Born markers stand in for delayed spawning: if a spawn timer still ran during the three
        // seconds of pause, their number could change.
        var marker = g.Engine.Entities.Count(e => e.Tag == Tags.Born);
        g.Seconds(3);
        Assert.Equal(now, g.Engine.Time.Now);
        Assert.Equal(steps, g.Engine.Time.StepCount);
        Assert.Equal(marker, g.Engine.Entities.Count(e => e.Tag == Tags.Born));
        // The panel covers the battle: only its own buttons can be pressed.
        Assert.Null(Canvas.FindPressable(g.Engine, "Pause"));
        Assert.Null(Canvas.FindPressable(g.Engine, "Attack"));

        Assert.True(g.Click("Resume"));
        Assert.False(SV.paused);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Audio.Paused);
        Assert.False(Shown(ses.pausedPopup) || Shown(ses.menuButton) || Shown(ses.resumeButton) || Shown(ses.OnButton) || Shown(ses.muteButton));
        // Resume only restores the time scale. The clock needs a frame to move past the value
        // noted during the pause.
        g.Frames(1);
        Assert.True(g.Engine.Time.Now > now);
    }

    /// <summary>
    /// While muted the panel shows muteButton, and while the sound is on it shows OnButton, so
    /// exactly one of the two is up during a pause. Resume hides both and restores the time scale,
    /// but the volume stays at 0 because muting is a separate choice from pausing.
    /// </summary>
    [Fact]
    public void The_pause_panel_offers_the_switch_that_fits_the_sound_and_a_muted_game_stays_silent_after_resume()
    {
        var (g, ses) = Battle();
        ses.Mute();
        ses.Pause();
        Assert.True(Shown(ses.muteButton));
        Assert.False(Shown(ses.OnButton));
        ses.SoundOn();
        Assert.False(Ses.isMuted);
        Assert.Equal(1f, g.Audio.Volume);
        Assert.True(Shown(ses.OnButton));
        Assert.False(Shown(ses.muteButton));

        ses.Mute();
        Assert.Equal(0f, g.Audio.Volume);
        ses.Resume();
        Assert.False(Shown(ses.muteButton) || Shown(ses.OnButton) || Shown(ses.pausedPopup));
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.Equal(0f, g.Audio.Volume);
        Assert.True(Ses.isMuted);
    }

    /// <summary>
    /// Pausing is a state and not a count: after two calls to Pause a single Resume brings the time
    /// scale back to 1. A Resume with nothing paused must leave time, SV.paused and audio as they
    /// were.
    /// </summary>
    [Fact]
    public void Pausing_twice_is_pausing_once_and_resume_without_pause_only_hides_the_panel()
    {
        var (g, ses) = Battle();
        ses.Resume();
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(SV.paused);
        Assert.False(g.Audio.Paused);
        ses.Pause();
        ses.Pause();
        Assert.True(SV.paused);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        ses.Resume();
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(SV.paused);
    }

    [Fact]
    public void The_return_to_the_main_menu_resets_exactly_its_list_and_keeps_the_scheme_the_pending_ad_and_the_sound_choice()
    {
        // Battle has already raised SV.unlimited, and SV.stage is raised below, so the reset has
        // to clear both modes.
        var (g, ses) = Battle();
        // Every field away from its initial value.
        SV.tankNum = 3;
        SV.tankNumCount = 14;
        SV.score = 4200;
        SV.canMove = false;
        SV.bomba = SV.shield = SV.barrier = SV.upgraded = true;
        SV.JoystickON = false;
        SV.intAd = true;
        SV.enemyAttackTime = SV.enemyMoveTime = 116f;
        SV.stage = true;
        SV.selectedLevel = 12;
        SV.enemyNum = 9;
        ses.Mute();
        ses.Pause();

        // The SV values are compared straight after the call, before any frame, so the reset must
        // happen inside BackMainMenu. The scene change is checked after the next frame.
        ses.BackMainMenu();
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Audio.Paused);
        Assert.False(SV.paused);
        Assert.Equal(10, SV.tankNum);
        Assert.Equal(10, SV.tankNumCount);
        Assert.Equal(0, SV.score);
        Assert.True(SV.canMove);
        Assert.False(SV.bomba);
        Assert.False(SV.shield);
        Assert.False(SV.barrier);
        Assert.False(SV.upgraded);
        Assert.Equal(151f, SV.enemyAttackTime);
        Assert.Equal(151f, SV.enemyMoveTime);
        Assert.False(SV.stage);
        Assert.False(SV.unlimited);
        Assert.Equal(0, SV.enemyNum);
        Assert.Equal(0, SV.selectedLevel);
        // Kept.
        Assert.False(SV.JoystickON);
        Assert.True(SV.intAd);
        Assert.True(Ses.isMuted);
        Assert.Equal(0f, g.Audio.Volume);

        g.Frames(1);
        Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
        g.Frames(1);
        Assert.True(g.Engine.Time.Now > 0);
    }

    [Fact]
    public void Every_run_starts_with_the_sound_on()
    {
        // Ses.isMuted is static and would carry over from one game to the next in the same
        // process. It is set before the game is created to show that starting a run clears it and
        // restores full volume.
        Ses.isMuted = true;
        var g = new TestGame();
        Assert.False(Ses.isMuted);
        Assert.Equal(1f, g.Audio.Volume);
    }

    [Fact]
    public void The_pause_panel_names_the_keys_the_player_bound()
    {
        var (g, _) = Battle();
        Assert.Equal("Esc, P or Start: resume    M: sound", g.Engine.Names.Raw("PauseHint")[0].Get<Label>()!.text);

        // Pause moved to Q; M then taken by steering, so sound is left with no key.
        KeyBindings.Bind(g.Prefs, BoundAction.Pause, "Q");
        // A key serves one action at a time, so giving M to Left takes it away from Mute, and the
        // hint drops its sound part altogether.
        KeyBindings.Bind(g.Prefs, BoundAction.Left, "M");
        // The battle is loaded again so that its panel is built with the new bindings.
        g.Engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
        g.Frames(2);
        Assert.Equal("Esc, Q or Start: resume", g.Engine.Names.Raw("PauseHint")[0].Get<Label>()!.text);

        // A stored 0 leaves Pause without a key of its own, and the hint falls back to Esc and
        // Start, which are named whatever the player binds. Hint is called directly here, so no
        // scene has to be reloaded.
        g.Prefs.SetInt(KeyBindings.PrefKey(BoundAction.Pause), 0);
        KeyBindings.Bind(g.Prefs, BoundAction.Mute, "LeftShift");
        Assert.Equal("Esc or Start: resume    L SHIFT: sound", Brickfront.Scenes.PauseUi.Hint(g.Prefs));
    }
}
