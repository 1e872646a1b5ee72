using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Ads;

public class InterstitialTests
{
    [Fact]
    public void A_flag_raised_twice_before_an_ad_is_ready_yields_one_ad_and_is_cleared_in_the_frame_it_is_shown()
    {
        var g = new AdFixture(SceneIndex.UnlimitedIntro);
        g.Frames(3);
        SV.intAd = true; // raised a second time while the first raise is still waiting
        g.Frames(3);
        Assert.Equal(0, g.Ads.InterstitialsShown);
        Assert.True(SV.intAd);

        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        g.Frames(1);
        Assert.Equal(1, g.Ads.InterstitialsShown);
        Assert.False(SV.intAd);

        g.Ads.Dismiss(); // too early: the close button is not there yet
        Assert.True(g.Ads.Covering);
        g.Seconds(HouseAdProvider.CloseAfterSeconds);
        Assert.True(g.Ads.Dismiss());
        g.Seconds(2);
        Assert.Equal(1, g.Ads.InterstitialsShown);

        // The shown object was released and the next one requested at once; it is loaded for the next break.
        Assert.Equal(2, g.Ads.RequestCount);
        Assert.True(g.Ads.AnyInterstitialLoaded);
    }

    [Fact]
    public void A_flag_raised_where_no_controller_runs_is_served_in_the_next_scene_that_has_one_once_its_ad_loads()
    {
        var g = new AdFixture(SceneIndex.MainMenu, withoutIntAd: SceneIndex.NextStageIntro, loadSeconds: 0.5f);
        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        g.Visit(SceneIndex.NextStageIntro);
        g.Seconds(2);
        Assert.True(SV.intAd);
        Assert.Equal(0, g.Ads.InterstitialsShown);

        g.Visit(SceneIndex.MainMenu);
        Assert.True(SV.intAd); // the menu's own ad is still on its way
        g.Seconds(0.5);
        Assert.Equal(1, g.Ads.InterstitialsShown);
        Assert.False(SV.intAd);
    }

    [Fact]
    public void A_failed_load_is_not_retried_the_flag_waits_and_the_next_controller_asks_afresh()
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Fail);
        g.Visit(SceneIndex.UnlimitedGameOver);
        g.Seconds(3);
        Assert.True(SV.intAd);
        var requestsOnTheScreen = g.Ads.RequestCount;

        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        g.Seconds(3);
        Assert.Equal(requestsOnTheScreen, g.Ads.RequestCount);
        Assert.Equal(0, g.Ads.InterstitialsShown);

        // The menu's request is answered at once and shown, and the next one is asked for right after the show.
        g.Visit(SceneIndex.MainMenu);
        Assert.Equal(requestsOnTheScreen + 2, g.Ads.RequestCount);
        Assert.Equal(1, g.Ads.InterstitialsShown);
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData(0, "0")]
    [InlineData(1, "1")]
    public void Every_request_of_either_kind_carries_exactly_one_extra_npa_with_the_stored_choice(int? adNo, string npa)
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        if (adNo is { } v) g.Prefs.SetInt(PrefKeys.adNo, v);
        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        g.Visit(SceneIndex.StageGameOver);
        g.Seconds(HouseAdProvider.CloseAfterSeconds);
        g.Ads.Dismiss();
        g.Frames(1);

        Assert.Contains(g.Ads.Requests, q => q.Kind == AdKind.Interstitial);
        Assert.Contains(g.Ads.Requests, q => q.Kind == AdKind.Rewarded);
        Assert.All(g.Ads.Requests, q => Assert.Equal([new KeyValuePair<string, string>("npa", npa)], q.Extras));
        // The choice never stops interstitials.
        Assert.Equal(1, g.Ads.InterstitialsShown);
    }

    [Fact]
    public void A_choice_made_later_is_carried_by_the_requests_made_after_it()
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        g.Frames(1);
        Assert.Equal("0", g.Ads.LastNpa);
        g.Prefs.SetInt(PrefKeys.adNo, 1);
        g.Visit(SceneIndex.UnlimitedIntro);
        Assert.Equal(["0", "1"], g.Ads.Requests.Select(q => q.Npa));
    }

    [Fact]
    public void Each_scene_releases_its_interstitial_object_when_it_ends()
    {
        var g = new AdFixture(SceneIndex.MainMenu);
        g.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
        for (var i = 0; i < 5; i++)
        {
            g.Visit(SceneIndex.UnlimitedBattle);
            g.Visit(SceneIndex.MainMenu);
        }
        g.Visit(SceneIndex.UnlimitedBattle);
        // Nothing is left loaded by the menus that are gone.
        Assert.False(g.Ads.AnyInterstitialLoaded);
    }
}
