using Brickfront.Host.Input;
using Brickfront.Runtime;

namespace Brickfront.Host.Platform;

/// <summary>
/// The window's ad provider: the game's own house ads. By default every request is filled after
/// <see cref="MakerSettings.DefaultHouseAdLoadSeconds"/>; the maker's settings can make loads slower or faster, find no
/// fill, or report no network.
/// </summary>
public static class HouseAds
{
    /// <summary>The provider's set-up as input events, so a recording replays it the same way.</summary>
    public static (AdsAction Action, double Amount)[] SetUp(MakerSettings maker) =>
    [
        (AdsAction.Delay, maker.HouseAdLoadSeconds),
        (maker.HouseAdInterstitialFill ? AdsAction.InterstitialReady : AdsAction.InterstitialFail, 0),
        (maker.HouseAdRewardedFill ? AdsAction.RewardedReady : AdsAction.RewardedFail, 0),
        (maker.HouseAdNetwork ? AdsAction.NetworkOn : AdsAction.NetworkOff, 0),
    ];
}
