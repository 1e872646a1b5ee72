/*
 * Checks what the maker's settings turn into. The tests of single keys lay a small JSON text over
 * the defaults with Parse, then look at the actions HouseAds.SetUp returns or at the problems
 * collected on the way. One test runs AdFixture scenes to see the unit names arrive in the
 * provider's requests, and the last loads the settings file from the test's own output directory.
 */
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Ads;

/// <summary>The maker's settings of the ads: the two ad units and how the window's house-ad provider behaves.</summary>
public class AdSettingsTests
{
    /// <summary>
    /// Starts from the defaults, so a test's text names only the keys it is about.
    /// </summary>
    private static (MakerSettings Settings, List<string> Problems) Parse(string text)
    {
        var problems = new List<string>();
        return (MakerSettingsFile.Parse(MakerSettings.Defaults, text, problems), problems);
    }

    [Fact]
    public void By_default_the_window_fills_every_request_after_a_short_delay_with_the_network_as_the_system_says()
    {
        Assert.Equal(
            [(AdsAction.Delay, 1.5), (AdsAction.InterstitialReady, 0), (AdsAction.RewardedReady, 0), (AdsAction.NetworkOn, 0)],
            HouseAds.SetUp(MakerSettings.Defaults));
    }

    [Theory]
    [InlineData("""{ "houseAdLoadSeconds": "0.25" }""", AdsAction.Delay, 0.25)]
    [InlineData("""{ "houseAdLoadSeconds": "0" }""", AdsAction.Delay, 0)]
    [InlineData("""{ "houseAdInterstitialFill": "no" }""", AdsAction.InterstitialFail, 0)]
    [InlineData("""{ "houseAdRewardedFill": "no" }""", AdsAction.RewardedFail, 0)]
    [InlineData("""{ "houseAdNetwork": "off" }""", AdsAction.NetworkOff, 0)]
    public void The_makers_file_changes_the_window_providers_set_up(string text, AdsAction action, double amount)
    {
        var (settings, problems) = Parse(text);
        Assert.Empty(problems);
        // The list also holds the actions for the keys left at their defaults, so the test looks
        // for one entry and not for equality.
        Assert.Contains((action, amount), HouseAds.SetUp(settings));
    }

    /// <summary>
    /// The values -1 and 61 fall just outside the range 0 to 60, and "NaN" is text that .NET can
    /// parse as a number, so a range check alone could let it through. Assert.Single also demands
    /// that one bad value gives exactly one problem.
    /// </summary>
    [Theory]
    [InlineData("""{ "houseAdLoadSeconds": "soon" }""", "must be a number of seconds from 0 to 60, not \"soon\"")]
    [InlineData("""{ "houseAdLoadSeconds": "-1" }""", "not \"-1\"")]
    [InlineData("""{ "houseAdLoadSeconds": "61" }""", "not \"61\"")]
    [InlineData("""{ "houseAdLoadSeconds": "NaN" }""", "not \"NaN\"")]
    [InlineData("""{ "houseAdInterstitialFill": "maybe" }""", "\"houseAdInterstitialFill\" must be \"yes\" or \"no\", not \"maybe\"")]
    [InlineData("""{ "houseAdNetwork": "yes" }""", "\"houseAdNetwork\" must be \"on\" or \"off\", not \"yes\"")]
    public void A_value_a_key_cannot_take_is_a_problem_of_the_file(string text, string problem)
    {
        var (_, problems) = Parse(text);
        Assert.Contains(problem, Assert.Single(problems));
    }

    [Fact]
    public void The_ad_controllers_ask_for_the_makers_ad_units()
    {
        var (maker, problems) = Parse("""{ "interstitialAdUnitId": "maker-interstitial", "rewardedAdUnitId": "maker-video" }""");
        Assert.Empty(problems);
        var g = new AdFixture(SceneIndex.MainMenu, maker: maker);
        g.Visit(SceneIndex.StageGameOver);
        // The menu's controller asks once and the game-over screen's two controllers once each. No
        // outcome is set, so nothing is shown and no follow-up request joins the list. Sorting by
        // kind keeps the order of asking out of the comparison.
        Assert.Equal(
            [(AdKind.Interstitial, "maker-interstitial"), (AdKind.Interstitial, "maker-interstitial"), (AdKind.Rewarded, "maker-video")],
            g.Ads.Requests.Select(q => (q.Kind, q.AdUnitId)).OrderBy(q => q.Kind));
    }

    [Fact]
    public void The_shipped_file_names_the_default_ad_units()
    {
        var warnings = new List<string>();
        var shipped = MakerSettingsFile.Load(AppContext.BaseDirectory, null, warnings.Add);
        Assert.Empty(warnings);
        Assert.Equal((MakerSettings.DefaultInterstitialAdUnitId, MakerSettings.DefaultRewardedAdUnitId), (shipped.InterstitialAdUnitId, shipped.RewardedAdUnitId));
    }
}
