/*
 * Plays one side of a two-player online game with no second computer taking part. Online sets the
 * statics and loads a scene, Click makes this player's request, and OnlineTurn.Apply receives the
 * asks of both players as the shared frame would deliver them. Pause, resume and restart are
 * therefore checked in two steps: the press alone changes nothing, and the turn then does.
 * OnlinePlay is static, so a test that begins an online game ends it in a finally block; otherwise
 * a failed assertion would leave later tests online.
 */
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

/// <summary>
/// The screens of an online game on one computer: a press only asks, and the shared turn (<see cref="OnlineTurn"/>,
/// what both computers run at the same frame) pauses, resumes and restarts.
/// </summary>
public class OnlineScreenTests
{
    /// <summary>
    /// Gives the ask to the one player it belongs to. With who 1 and a pause, player 0 gets None
    /// and player 1 gets Pause.
    /// </summary>
    private static OnlineAsk Ask(int player, int who, OnlineAsk ask) => player == who ? ask : OnlineAsk.None;

    private static void Turn(TestGame g, int who, OnlineAsk ask)
    {
        OnlineTurn.Apply(g.Engine, Ask(0, who, ask), Ask(1, who, ask));
        // The frame after the turn lets labels be updated and a requested scene load take place
        // before the test looks.
        g.Frames(1);
    }

    /// <summary>An online game for <paramref name="localPlayer"/> in <paramref name="scene"/>, a second in.</summary>
    private static TestGame Online(int localPlayer, int scene = SceneIndex.UnlimitedBattle, Action<TestGame>? before = null)
    {
        var g = new TestGame();
        // Runs before online play begins and before the scene loads, so preferences stored here
        // are already in place when the scene reads them.
        before?.Invoke(g);
        // Online play and the team of two are set before the load, because the scenes are built
        // differently online, for example without ads.
        OnlinePlay.Begin(localPlayer);
        Team.Set(2);
        SV.unlimited = scene is SceneIndex.UnlimitedBattle or SceneIndex.UnlimitedGameOver;
        SV.stage = !SV.unlimited;
        SV.selectedLevel = 1;
        g.Engine.LoadSceneNow(scene);
        g.Seconds(1);
        return g;
    }

    /// <summary>
    /// Gives null when the entity or its label is missing, so a check against an empty string also
    /// proves that the label exists.
    /// </summary>
    private static string? Text(TestGame g, string name) => g.Engine.Find(name)?.Get<Label>()?.text;

    [Theory]
    [InlineData(0, 0, 1, "You paused the game")]
    [InlineData(1, 0, 1, "Paused by P1")]
    [InlineData(0, 1, 1, "Paused by P2")]
    [InlineData(1, 1, 1, "You paused the game")]
    [InlineData(0, 0, 0, "You paused the game")]
    public void A_pause_is_only_asked_and_either_player_pauses_and_resumes_both(int localPlayer, int pauser, int resumer, string says)
    {
        var g = Online(localPlayer);
        try
        {
            // The press asks; nothing pauses until the shared turn carries it out.
            Assert.True(g.Click("Pause"));
            Assert.False(SV.paused);
            Assert.Equal(OnlineAsk.Pause, OnlinePlay.TakeAsks());
            // Taking the asks empties them, so one press is passed on once and not again in the
            // next turn.
            Assert.Equal(OnlineAsk.None, OnlinePlay.TakeAsks());

            Turn(g, pauser, OnlineAsk.Pause);
            Assert.True(SV.paused);
            Assert.Equal(0f, g.Engine.Time.TimeScale);
            // Players are numbered from 0 here but shown as P1 and P2. The line reads "You paused"
            // when this number is the local player's, so pauser 0 seen by player 1 gives "Paused
            // by P1".
            Assert.Equal(pauser, OnlinePlay.PausedBy);
            Assert.Equal(says, Text(g, "PausedBy"));

            Assert.True(g.Click("Resume"));
            Assert.True(SV.paused);
            // The local ask is taken out and the turn below is given the resumer's instead, so
            // either player can end the pause: in the first case player 0 pauses and player 1
            // resumes.
            Assert.Equal(OnlineAsk.Resume, OnlinePlay.TakeAsks());
            Turn(g, resumer, OnlineAsk.Resume);
            Assert.False(SV.paused);
            Assert.Equal(1f, g.Engine.Time.TimeScale);
            // -1 stands for nobody, since 0 is a real player.
            Assert.Equal(-1, OnlinePlay.PausedBy);
        }
        finally
        {
            OnlinePlay.End(null);
        }
    }

    [Fact]
    public void Both_asking_at_once_is_one_pause_by_P1_and_a_game_on_one_computer_has_no_line_for_it()
    {
        var g = Online(1);
        try
        {
            OnlineTurn.Apply(g.Engine, OnlineAsk.Pause, OnlineAsk.Pause);
            // When both ask in the same turn, the pause is credited to player 0, so both computers
            // name the same player.
            Assert.Equal(0, OnlinePlay.PausedBy);
            // A second pause asked while paused changes nothing; the other's resume ends it.
            OnlineTurn.Apply(g.Engine, OnlineAsk.None, OnlineAsk.Pause);
            Assert.Equal(0, OnlinePlay.PausedBy);
            OnlineTurn.Apply(g.Engine, OnlineAsk.None, OnlineAsk.Resume);
            Assert.False(SV.paused);
        }
        finally
        {
            OnlinePlay.End(null);
        }
        // Created after the online game has ended, so its battle is built for one computer and has
        // no PausedBy entity at all.
        var alone = new TestGame();
        SV.unlimited = true;
        alone.Engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
        alone.Frames(1);
        Assert.Null(alone.Engine.Find("PausedBy"));
    }

    [Theory]
    [InlineData(SceneIndex.UnlimitedGameOver, SceneIndex.UnlimitedBattle)]
    [InlineData(SceneIndex.StageGameOver, SceneIndex.StageBattle)]
    public void The_online_game_over_has_no_ad_and_restarts_only_when_both_want_to(int scene, int battle)
    {
        var g = Online(0, scene);
        try
        {
            // Both the ad elements and the offline state line must be absent, not merely hidden
            // behind something.
            foreach (var name in new[] { "WatchAd", "RewAd", "IntAd", "WatchAdOffer", "stateText" }) Assert.Null(g.Engine.Find(name));
            Assert.NotNull(Canvas.FindPressable(g.Engine, "BackMainMenu"));
            Assert.Equal("", Text(g, "OnlineRestart"));

            // The other wants to play again first.
            Turn(g, 1, OnlineAsk.Restart);
            Assert.Equal(scene, g.Engine.ActiveScene);
            Assert.Equal("P2 wants to play again", Text(g, "OnlineRestart"));

            Assert.True(g.Click("RestartGame"));
            g.Frames(1);
            Assert.Equal(scene, g.Engine.ActiveScene);
            // The press only records this player's wish and changes the line; the scene stays even
            // after a frame.
            Assert.True(OnlinePlay.RestartAsked);
            Assert.Equal("Waiting for the other player", Text(g, "OnlineRestart"));
            // Only this player's wish, as the other's is gone: still waiting.
            Turn(g, 0, OnlineAsk.Restart);
            Assert.Equal(scene, g.Engine.ActiveScene);

            // Both wishes have to arrive in the same turn. P2's and P1's came in separate turns
            // above and were not added together.
            OnlineTurn.Apply(g.Engine, OnlineAsk.Restart, OnlineAsk.Restart);
            g.Frames(1);
            Assert.Equal(battle, g.Engine.ActiveScene);
            // The wish is cleared with the restart, so it cannot count towards the next game over.
            Assert.False(OnlinePlay.RestartAsked);
            Assert.Equal(0, SV.score);
        }
        finally
        {
            OnlinePlay.End(null);
        }
    }

    [Fact]
    public void Main_menu_leaves_the_online_game_and_the_menu_it_reaches_is_this_computers_own()
    {
        var g = Online(1, before: t => t.Prefs.SetInt(PrefKeys.Button, 1));
        try
        {
            Assert.True(g.Click("Pause"));
            // The local player is number 1 here, so the ask taken from this computer goes in as
            // the second argument.
            OnlineTurn.Apply(g.Engine, OnlineAsk.None, OnlinePlay.TakeAsks());
            Assert.True(g.Click("BackMainMenu"));
            // Unlike a pause, leaving does not wait for a shared turn: online play is already
            // inactive right after the press.
            Assert.True(OnlinePlay.LeaveAsked);
            Assert.False(OnlinePlay.Active);
            g.Frames(2);
            Assert.Equal(SceneIndex.MainMenu, g.Engine.ActiveScene);
            // The stored button scheme is this computer's again.
            Assert.False(SV.JoystickON);
        }
        finally
        {
            OnlinePlay.End(null);
        }
    }

    [Theory]
    [InlineData(SceneIndex.UnlimitedBattle)]
    [InlineData(SceneIndex.StageBattle)]
    public void Online_both_steer_by_joystick_whatever_this_computer_stored(int scene)
    {
        var g = Online(1, scene, t => t.Prefs.SetInt(PrefKeys.Button, 1));
        try
        {
            // The stored preference asks for buttons, yet the scene has loaded with the joystick
            // on.
            Assert.True(SV.JoystickON);
            // The battle's own switch changes nothing either, here or in what is stored.
            if (g.Click("ButtonsOpen")) Assert.True(SV.JoystickON);
            g.Frames(1);
            Assert.True(SV.JoystickON);
            // The joystick is forced in SV only. The preferences still hold buttons as 1 and
            // joystick as 0, ready for the next game on this computer.
            Assert.Equal(1, g.Prefs.GetInt(PrefKeys.Button));
            Assert.Equal(0, g.Prefs.GetInt(PrefKeys.Joystick));
        }
        finally
        {
            OnlinePlay.End(null);
        }
    }

    [Theory]
    [InlineData(SceneIndex.UnlimitedIntro)]
    [InlineData(SceneIndex.NextStageIntro)]
    public void An_online_break_between_levels_or_stages_shows_no_ad(int scene)
    {
        var g = Online(0, scene);
        try
        {
            Assert.Null(g.Engine.Find("IntAd"));
        }
        finally
        {
            OnlinePlay.End(null);
        }
    }
}
