/*
 * Checks the component that runs an endless battle: it keeps the level and score read-outs up to
 * date, ends the level when no tanks are left, and applies the stored choice between joystick and
 * buttons. The tests set the static SV fields as the battle would, step the game and read back
 * labels, sounds and the active scene. Some use the whole endless scene; others use a bare game
 * and build the controller by hand with just the parts they need.
 */
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Modes;

public class UnlimitedControllerTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The entity has to exist and carry a Label; if not, this throws and the test fails here.
    /// </summary>
    private static string Label(TestGame g, string name) => g.Engine.Find(name)!.Get<Label>()!.text;

    [Fact]
    public void A_new_endless_game_shows_level_1_and_score_0_and_the_read_outs_follow_the_state()
    {
        var g = Battle.Battle.Unlimited();
        g.Frames(1);
        Assert.Equal("1", Label(g, "stageText"));
        Assert.Equal("0", Label(g, "scoreText"));
        Assert.Equal("SCORE", Label(g, "ScoreCaption"));
        Assert.Equal("LEVEL", Label(g, "StageCaption"));
        SV.score = 1234567;
        // The level shown is the tank count less 9: a new game has 10 and shows 1, and 21 shows
        // 12.
        SV.tankNumCount = 21;
        g.Frames(1);
        Assert.Equal("1234567", Label(g, "scoreText"));
        Assert.Equal("12", Label(g, "stageText"));
    }

    [Fact]
    public void The_level_ends_with_its_sound_once_and_the_intro_one_second_later()
    {
        var g = Battle.Battle.QuietUnlimited();
        g.Frames(5);
        // Played hands out the sounds since its last call, so this throws away those of the first
        // five frames.
        g.Played();
        SV.tankNum = 0;
        g.Frames(1);
        var ended = g.Engine.Time.Now;
        Assert.Equal(["level_up"], g.Played());
        // However long the count stays at 0, the sound is not heard again; the battle goes on meanwhile.
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.UnlimitedIntro, 1.5));
        // A scene changes on a frame, so up to one frame late is right; 1e-6 allows for rounding
        // in the clock.
        Assert.InRange(g.Engine.Time.Now - ended, 1.0 - 1e-6, 1.0 + Frame + 1e-6);
        Assert.DoesNotContain("level_up", g.Played());
    }

    [Fact]
    public void One_shell_destroying_two_touching_tanks_takes_the_count_from_1_to_minus_1_and_the_level_still_ends()
    {
        var g = Battle.Battle.Bare();
        var controller = g.Engine.CreateEntity("UnlimitedController");
        // The inner Add runs first, so the AudioSource is on the entity before the controller that
        // refers to it.
        controller.Add(new UnlimitedController { levelSes = "level_up", audioSource = controller.Add(new AudioSource()) });
        SV.canMove = false; // the tanks stand still
        var left = g.Clone(Battle.Battle.T.Enemies.EnemyTank, 0, 2);
        var right = g.Clone(Battle.Battle.T.Enemies.EnemyTank, 0.86f, 2);
        g.Seconds(1.1);
        SV.tankNum = 1;
        g.Played();
        // 0.43 is midway between the tanks at 0 and 0.86, so the shell meets both in one hit and
        // the count falls by two. A test for exactly 0 would miss the end of the level, as 1
        // becomes -1.
        g.Clone(Battle.Battle.T.PlayerShell, 0.43f, 0.5f);
        Assert.True(g.RunUntil(() => left.IsDestroyed, 1));
        Assert.True(right.IsDestroyed);
        Assert.Equal(-1, SV.tankNum);
        var ended = g.Engine.Time.Now;
        Assert.Contains("level_up", g.Played());
        Assert.True(g.RunUntil(() => g.Engine.ActiveScene == SceneIndex.UnlimitedIntro, 1.5));
        Assert.InRange(g.Engine.Time.Now - ended, 1.0 - 1e-6, 1.0 + Frame + 1e-6);
    }

    [Fact]
    public void The_level_does_not_end_while_tanks_are_left()
    {
        var g = Battle.Battle.QuietUnlimited();
        SV.tankNum = 1;
        g.Seconds(3);
        Assert.Equal(SceneIndex.UnlimitedBattle, g.Engine.ActiveScene);
        Assert.DoesNotContain("level_up", g.Played());
    }

    /// <summary>
    /// With both keys stored, the buttons win. With neither, the starting values set below (true,
    /// 0.5 and hidden) must survive, which shows that nothing was written.
    /// </summary>
    [Theory]
    // joystick key, button key, expected JoystickON, fill amount, buttons shown (null: left as they were)
    [InlineData(false, false, null, null, null)]
    [InlineData(true, false, true, 1f, false)]
    [InlineData(false, true, false, 0f, true)]
    [InlineData(true, true, false, 0f, true)]
    public void The_stored_control_choice_is_applied_every_frame(bool joystick, bool button, bool? joystickOn, float? fill, bool? shown)
    {
        var g = Battle.Battle.Bare();
        var image = g.Engine.CreateEntity("Joystickim").Add(new UiImage { fillAmount = 0.5f });
        var buttons = g.Engine.CreateEntity("buttons");
        g.Engine.CreateEntity("UnlimitedController").Add(new UnlimitedController { Joystickim = image, buttons = buttons });
        SV.JoystickON = true;
        buttons.SetActive(false);
        if (joystick) g.Prefs.SetInt(PrefKeys.Joystick, 1);
        if (button) g.Prefs.SetInt(PrefKeys.Button, 1);
        g.Frames(2);
        Assert.Equal(joystickOn ?? true, SV.JoystickON);
        Assert.Equal(fill ?? 0.5f, image.fillAmount);
        Assert.Equal(shown ?? false, buttons.ActiveSelf);

        // A change of the choice takes effect in the next frame.
        g.Prefs.DeleteKey(PrefKeys.Button);
        // The button key had to be deleted first, since it wins over the joystick key.
        g.Prefs.SetInt(PrefKeys.Joystick, 1);
        g.Frames(1);
        Assert.True(SV.JoystickON);
        Assert.Equal(1f, image.fillAmount);
        Assert.False(buttons.ActiveSelf);
    }

    [Fact]
    public void The_endless_battle_has_one_effect_controller_and_it_runs_the_power_ups()
    {
        var g = Battle.Battle.QuietUnlimited();
        Assert.Single(g.Engine.AllOfType<Brickfront.PowerUps.EffectController>());
        // Only the flag is set here; the five BarrierBuff2 entities one frame later show that the
        // effect controller is at work in this scene.
        SV.barrier = true;
        g.Frames(1);
        Assert.Equal(5, g.Count(Tags.BarrierBuff2));
    }
}
