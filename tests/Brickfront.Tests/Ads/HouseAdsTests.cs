/*
 * Drives HouseAdProvider by hand for the most part: a test sets an outcome, loads, shows, and
 * moves the provider's clock with Pump, then reads the status, the card on screen or the events.
 * With the default load delay a load whose outcome is already set is answered within LoadAd, so
 * those tests show the ad without pumping first. The last test puts the provider under a running
 * engine through AdFixture, where the engine's frames take the place of Pump.
 */
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Ads;

/// <summary>The game's own ad provider: load answers, the cards on screen, and the game standing still under them.</summary>
public class HouseAdsTests
{
    private static AdRequest Request() => new AdRequest().AddExtra("npa", "0");

    [Theory]
    [InlineData(HouseAdProvider.Outcome.Ready, true, false, AdLoadStatus.Loaded)]
    [InlineData(HouseAdProvider.Outcome.Fail, true, false, AdLoadStatus.NoFill)]
    [InlineData(HouseAdProvider.Outcome.Pending, true, false, AdLoadStatus.Loading)]
    [InlineData(HouseAdProvider.Outcome.Ready, false, false, AdLoadStatus.NoNetwork)]
    [InlineData(HouseAdProvider.Outcome.Ready, true, true, AdLoadStatus.NoNetwork)]
    public void A_load_is_answered_after_the_delay_by_the_outcome_and_the_network(HouseAdProvider.Outcome outcome, bool reachable, bool noNetwork, AdLoadStatus answer)
    {
        // The network can be missing in two ways, through the reachability callback or through
        // NoNetwork, and either one overrides a Ready outcome.
        var ads = new HouseAdProvider(() => reachable) { LoadSeconds = 1.5f, NoNetwork = noNetwork };
        ads.SetRewardedOutcome(outcome);
        ads.SetInterstitialOutcome(outcome);
        var interstitial = ads.CreateInterstitial("unit-i");
        interstitial.LoadAd(Request());
        ads.Rewarded.LoadAd(Request(), "unit-r");

        // 1.4 s is just short of the 1.5 s delay, so both loads must still be open. The further
        // 0.1 s brings the total to the delay itself, which is enough for the answer.
        ads.Pump(1.4f);
        Assert.Equal(AdLoadStatus.Loading, ads.Rewarded.Status);
        Assert.False(interstitial.IsLoaded());

        ads.Pump(0.1f);
        Assert.Equal(answer, ads.Rewarded.Status);
        Assert.Equal(answer == AdLoadStatus.Loaded, interstitial.IsLoaded());
        Assert.Equal([("unit-i", AdKind.Interstitial), ("unit-r", AdKind.Rewarded)], ads.Requests.Select(q => (q.AdUnitId, q.Kind)));
    }

    [Fact]
    public void A_pending_load_is_answered_when_its_outcome_is_set()
    {
        var ads = new HouseAdProvider();
        ads.Rewarded.LoadAd(Request(), "unit-r");
        // A pending load has no time limit: ten seconds change nothing. The setter below answers
        // the waiting load itself, with no Pump in between.
        ads.Pump(10);
        Assert.False(ads.Rewarded.IsLoaded());
        ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);
        Assert.True(ads.Rewarded.IsLoaded());
    }

    [Fact]
    public void A_video_watched_to_the_end_sends_the_reward_then_the_close_and_one_closed_early_only_the_close()
    {
        var ads = new HouseAdProvider();
        var events = new List<string>();
        ads.Rewarded.OnAdRewarded += (_, amount) => events.Add($"rewarded {amount}");
        ads.Rewarded.OnAdClosed += (_, _) => events.Add("closed");
        ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);

        ads.Rewarded.LoadAd(Request(), "unit-r");
        ads.Rewarded.Show();
        Assert.True(ads.Covering);
        Assert.Equal(5, ads.OnScreen!.SecondsLeft);
        // Leaves 0.01 s to run. The countdown rounds up, so it still says 1, and no event may have
        // been sent yet; the next 0.02 s crosses the end.
        ads.Pump(HouseAdProvider.RewardedSeconds - 0.01f);
        Assert.Empty(events);
        Assert.Equal(1, ads.OnScreen!.SecondsLeft);
        ads.Pump(0.02f);
        Assert.Equal(["rewarded 1", "closed"], events);
        Assert.False(ads.Covering);

        events.Clear();
        // The first video was used up by its showing, so a new load is needed; the Ready outcome
        // set above still holds for it.
        ads.Rewarded.LoadAd(Request(), "unit-r");
        ads.Rewarded.Show();
        ads.Pump(1f);
        Assert.True(ads.Dismiss());
        // Runs for a whole video length after the early close, so a reward that was merely late
        // would show up in the list.
        ads.Pump(HouseAdProvider.RewardedSeconds);
        Assert.Equal(["closed"], events);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_close_button_shows_and_stays_on_screen_when_its_object_is_released()
    {
        var ads = new HouseAdProvider();
        ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        var ad = ads.CreateInterstitial("unit-i");
        ad.LoadAd(Request());
        ad.Show();
        // Released while its card is up: the card belongs to the provider from here on and has to
        // go through its normal close.
        ad.Destroy();
        // Stops 0.1 s before the close button is due, when Dismiss must refuse and return false.
        // The next 0.1 s reaches the limit, and the same call succeeds.
        ads.Pump(HouseAdProvider.CloseAfterSeconds - 0.1f);
        Assert.False(ads.OnScreen!.CanClose);
        Assert.False(ads.Dismiss());
        ads.Pump(0.1f);
        Assert.True(ads.OnScreen!.CanClose);
        Assert.True(ads.Dismiss());
        Assert.Null(ads.OnScreen);
    }

    [Fact]
    public void Only_one_ad_is_on_screen_at_a_time_and_a_show_without_a_loaded_ad_does_nothing()
    {
        var ads = new HouseAdProvider();
        ads.Rewarded.Show();
        Assert.Null(ads.OnScreen);

        ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);
        var ad = ads.CreateInterstitial("unit-i");
        ad.LoadAd(Request());
        ads.Rewarded.LoadAd(Request(), "unit-r");
        ad.Show();
        // Ignored because the interstitial holds the screen. The refused show must neither use up
        // the loaded video nor count as shown.
        ads.Rewarded.Show();
        Assert.Equal(AdKind.Interstitial, ads.OnScreen!.Kind);
        Assert.True(ads.Rewarded.IsLoaded()); // kept for when the player asks again
        Assert.Equal((1, 0), (ads.InterstitialsShown, ads.RewardedShown));
    }

    [Fact]
    public void The_request_log_keeps_the_most_recent_requests_and_counts_them_all()
    {
        var ads = new HouseAdProvider();
        var ad = ads.CreateInterstitial("unit-i");
        // Each request carries its index as npa, which makes it recognisable in the log. The last
        // index is RequestsKept + 9, and the list keeps the newest at its end, so the ten oldest
        // are the ones dropped.
        for (var i = 0; i < HouseAdProvider.RequestsKept + 10; i++) ad.LoadAd(new AdRequest().AddExtra("npa", i.ToString()));
        Assert.Equal(HouseAdProvider.RequestsKept + 10, ads.RequestCount);
        Assert.Equal(HouseAdProvider.RequestsKept, ads.Requests.Count);
        Assert.Equal((HouseAdProvider.RequestsKept + 9).ToString(), ads.Requests[^1].Npa);
    }

    /// <summary>Counts frames, physics steps and a delayed call, to see the game stand still.</summary>
    private sealed class Clockwork : Component
    {
        public int Updates, Steps, Calls;

        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Steps++;
        /// <summary>
        /// Reached by name through Invoke, so it has to stay a method that can be found under
        /// nameof(Ring).
        /// </summary>
        public void Ring() => Calls++;
    }

    [Fact]
    public void While_an_ad_covers_the_screen_the_game_gets_no_frames_no_time_and_no_button_presses()
    {
        var g = new AdFixture(SceneIndex.UnlimitedBattle);
        var clock = g.Engine.CreateEntity("Clock").Add(new Clockwork());
        var pressed = 0;
        g.Engine.CreateEntity("Attack").Add(new UiButton()).OnPress(() => pressed++);
        g.Frames(1);
        clock.Invoke(nameof(Clockwork.Ring), 0.5f);

        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        var ad = g.Ads.CreateInterstitial("unit-i");
        ad.LoadAd(Request());
        ad.Show();
        // Taken after Show with no frame in between, so any later difference comes from frames run
        // under the ad.
        var (updates, steps, now) = (clock.Updates, clock.Steps, g.Engine.Time.Now);
        // Six times the delay of the pending Ring call. If covered time counted, the call would
        // have come long before the ad is closed.
        g.Seconds(3);
        Assert.Equal((updates, steps, now, 0), (clock.Updates, clock.Steps, g.Engine.Time.Now, clock.Calls));
        Assert.Null(Canvas.FindPressable(g.Engine, "Attack"));

        Assert.True(g.Ads.Dismiss());
        // 0.6 s is 36 frames, just past the 0.5 s delay, which starts to run down only now.
        g.Seconds(0.6);
        Assert.Equal(1, clock.Calls); // the delayed call counts only game time
        Assert.True(clock.Updates > updates);
        Assert.NotNull(Canvas.FindPressable(g.Engine, "Attack"));
    }
}
