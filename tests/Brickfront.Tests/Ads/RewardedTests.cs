/*
 * Plays the rewarded video on the game-over screens and checks what the reward does to the shared
 * static state in SV and to the active scene. A typical test lets GameOver set up the lost game
 * and open the screen, then WatchToTheEnd presses the button and runs the frames of the whole
 * video. The others close the video early, grant rewards directly, or change the network and the
 * load outcome between visits. Each visit builds the screen and its RewAd anew while the provider
 * lives on, so several tests depend on what is carried over.
 */
using Brickfront.Advertising;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Ads;

public class RewardedTests
{
    /// <summary>A lost game's screen with a video loaded; the interstitial it asks for never loads, so none gets in the way.</summary>
    private static AdFixture GameOver(int screen, Action? before = null)
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        // Must come after the fixture is built, because its constructor resets SV, and before the
        // visit, so that the screen opens on the lost game's values.
        before?.Invoke();
        g.Ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);
        g.Visit(screen);
        return g;
    }

    /// <summary>
    /// Needs a loaded video and a pressable button. The frame after the full length leaves room for
    /// rounding and for the scene load that the reward may ask for.
    /// </summary>
    private static void WatchToTheEnd(AdFixture g)
    {
        Assert.True(Click(g, "WatchAd"));
        Assert.Equal(AdKind.Rewarded, g.Ads.OnScreen?.Kind);
        g.Seconds(HouseAdProvider.RewardedSeconds);
        g.Frames(1);
    }

    /// <summary>
    /// Returns false when no button of that name can be pressed at the moment. True says only that
    /// the press was delivered, not that a video came up.
    /// </summary>
    private static bool Click(AdFixture g, string name)
    {
        var b = Canvas.FindPressable(g.Engine, name);
        if (b == null) return false;
        Canvas.Press(b);
        Canvas.Release(b);
        return true;
    }

    [Fact]
    public void Reward_after_losing_stage_7_goes_on_with_stage_8_from_no_kills()
    {
        var g = GameOver(SceneIndex.StageGameOver, () =>
        {
            SV.stage = true;
            SV.selectedLevel = 7;
            SV.enemyNum = 9;
            SV.score = 4200;
            SV.paused = true;
        });
        // Stops game time and sound on top of the pause flag. The video must still run to its end
        // with a time scale of 0, and the reward has to undo all three.
        g.Engine.Time.TimeScale = 0;
        g.Audio.Paused = true;
        WatchToTheEnd(g);

        Assert.Equal(SceneIndex.StageBattle, g.Engine.ActiveScene);
        Assert.Equal(8, SV.selectedLevel);
        Assert.Equal(0, SV.enemyNum);
        Assert.Equal(4200, SV.score);
        Assert.False(SV.paused);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Audio.Paused);
        Assert.Equal([HouseAdProvider.RewardAmount], g.Ads.Rewards);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)] // both mode flags: the game just lost was the endless one
    public void Reward_in_endless_mode_reopens_the_battle_with_score_and_level_as_they_stood(bool unlimited, bool stage)
    {
        // With both flags set the endless mode wins: the endless battle opens and selectedLevel
        // stays 5, where the stage path would have made it 6.
        var g = GameOver(SceneIndex.UnlimitedGameOver, () =>
        {
            SV.unlimited = unlimited;
            SV.stage = stage;
            SV.score = 12000;
            SV.tankNumCount = 14;
            SV.tankNum = 3;
            SV.enemyAttackTime = 123f;
            SV.selectedLevel = 5;
        });
        WatchToTheEnd(g);

        Assert.Equal(SceneIndex.UnlimitedBattle, g.Engine.ActiveScene);
        Assert.Equal((12000, 14, 3, 123f, 5), (SV.score, SV.tankNumCount, SV.tankNum, SV.enemyAttackTime, SV.selectedLevel));
    }

    [Fact]
    public void Reward_with_no_mode_set_only_clears_the_pause_and_stays_on_the_screen()
    {
        var g = GameOver(SceneIndex.UnlimitedGameOver, () => SV.paused = true);
        WatchToTheEnd(g);
        // Extra frames, so that a scene load asked for by mistake would have had time to happen.
        g.Frames(3);
        Assert.Equal(SceneIndex.UnlimitedGameOver, g.Engine.ActiveScene);
        Assert.False(SV.paused);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_the_next_one_is_requested()
    {
        var g = GameOver(SceneIndex.StageGameOver, () =>
        {
            SV.stage = true;
            SV.selectedLevel = 3;
        });
        // Counted once the screen has made its own request, so the check below sees only the one
        // that follows the close.
        var requests = g.Ads.Requests.Count(q => q.Kind == AdKind.Rewarded);
        Assert.True(Click(g, "WatchAd"));
        g.Seconds(HouseAdProvider.RewardedSeconds - 0.5);
        Assert.True(g.Ads.Dismiss());
        // Goes well past the moment when the reward would have come, to show that closing half a
        // second early cancels it for good.
        g.Seconds(HouseAdProvider.RewardedSeconds);

        Assert.Empty(g.Ads.Rewards);
        Assert.Equal(SceneIndex.StageGameOver, g.Engine.ActiveScene);
        Assert.Equal(3, SV.selectedLevel);
        Assert.Equal(requests + 1, g.Ads.Requests.Count(q => q.Kind == AdKind.Rewarded));
        Assert.True(g.Ads.Rewarded.IsLoaded());
    }

    [Fact]
    public void After_several_visits_of_the_screen_a_reward_advances_the_stage_by_exactly_one()
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        SV.stage = true;
        SV.selectedLevel = 7;
        // Every round creates another RewAd against the same provider. If the earlier three still
        // listened for rewards, the level could go from 7 to as much as 11 instead of 8. No
        // outcome is set until the last visit, so a video is ready only there.
        for (var i = 0; i < 3; i++)
        {
            g.Visit(SceneIndex.StageGameOver);
            g.Visit(SceneIndex.StageBattle);
        }
        g.Visit(SceneIndex.StageGameOver);
        g.Ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);
        WatchToTheEnd(g);
        Assert.Equal(8, SV.selectedLevel);
    }

    [Fact]
    public void A_second_reward_to_the_same_screen_does_not_advance_the_stage_again()
    {
        var g = GameOver(SceneIndex.StageGameOver, () =>
        {
            SV.stage = true;
            SV.selectedLevel = 7;
        });
        // Both rewards arrive with no frame between them, before the battle can replace the
        // screen, so RewAd can still be found below. The second one still records its amount, 2.9
        // cut to 2, but leaves the level at 8.
        g.Ads.GrantReward(1);
        g.Ads.GrantReward(2.9);
        Assert.Equal(8, SV.selectedLevel);
        Assert.Equal(2, g.RewAd!.r); // the amount, truncated toward zero
    }

    [Fact]
    public void The_watch_button_does_nothing_while_no_video_is_loaded()
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        // With the endless mode set, a reward would open the battle, so staying on the screen
        // shows that none was given.
        SV.unlimited = true;
        g.Visit(SceneIndex.UnlimitedGameOver);
        Assert.True(Click(g, "WatchAd"));
        g.Seconds(HouseAdProvider.RewardedSeconds + 1);
        Assert.Null(g.Ads.OnScreen);
        Assert.Equal(SceneIndex.UnlimitedGameOver, g.Engine.ActiveScene);
    }

    [Fact]
    public void A_network_lost_after_the_screen_opened_shows_the_message_which_stays_until_the_screen_is_entered_again()
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        g.Visit(SceneIndex.UnlimitedGameOver);
        Assert.Equal("", g.StateText);

        g.App.NetworkReachable = false;
        g.Frames(1);
        Assert.Equal("Please check your internet connection.", g.StateText);
        g.App.NetworkReachable = true;
        g.Frames(5);
        Assert.Equal("Please check your internet connection.", g.StateText);

        // Leaving and coming back builds a new label and a new controller; the return of the
        // network alone does not clear the text.
        g.Visit(SceneIndex.UnlimitedBattle);
        g.Visit(SceneIndex.UnlimitedGameOver);
        Assert.Equal("", g.StateText);
    }

    [Fact]
    public void The_screen_offers_the_video_only_while_one_is_loaded_and_says_why_when_none_is()
    {
        // The one-second delay keeps the load open during the two frames of Visit, which makes the
        // loading text observable before the answer comes.
        var g = new AdFixture(SceneIndex.MainMenu, loadSeconds: 1, offer: true);
        SV.unlimited = true;
        g.Ads.SetRewardedOutcome(HouseAdProvider.Outcome.Fail);
        g.Visit(SceneIndex.UnlimitedGameOver);
        Assert.Null(Canvas.FindPressable(g.Engine, "WatchAd"));
        Assert.Equal(WatchAdOffer.LoadingText, g.Reason);
        g.Seconds(1);
        Assert.Equal(WatchAdOffer.NoFillText, g.Reason);

        // The outcome is still Fail, yet the missing network decides the reason shown. RewAd
        // writes its own message to a separate label, so both texts are checked.
        g.App.NetworkReachable = false;
        g.Visit(SceneIndex.UnlimitedBattle);
        g.Visit(SceneIndex.UnlimitedGameOver);
        g.Seconds(1);
        Assert.Equal(WatchAdOffer.NoNetworkText, g.Reason);
        Assert.Equal(RewAd.NoNetworkMessage, g.StateText);

        g.App.NetworkReachable = true;
        // Set before the screen is entered again, so the new visit's request is the one that
        // succeeds; the reason then empties and the button can be pressed.
        g.Ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);
        g.Visit(SceneIndex.UnlimitedBattle);
        g.Visit(SceneIndex.UnlimitedGameOver);
        g.Seconds(1);
        Assert.Equal("", g.Reason);
        Assert.True(Click(g, "WatchAd"));
        Assert.Equal(AdKind.Rewarded, g.Ads.OnScreen?.Kind);
    }
}
