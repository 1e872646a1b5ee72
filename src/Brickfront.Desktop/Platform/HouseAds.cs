using Brickfront.Runtime;

namespace Brickfront.Desktop.Platform;

/// <summary>The window's ad provider: the game's own house ads, which fill every request after a short delay.</summary>
public static class HouseAds
{
    /// <summary>Real seconds from a request to its ad, as a network's answer would take.</summary>
    public const float DefaultLoadSeconds = 1.5f;

    /// <param name="networkReachable">The operating system's answer; loads fail while it is no.</param>
    public static OfflineAds ForWindow(Func<bool> networkReachable)
    {
        var ads = new OfflineAds(networkReachable) { LoadSeconds = DefaultLoadSeconds };
        ads.SetInterstitialOutcome(OfflineAds.Outcome.Ready);
        ads.SetRewardedOutcome(OfflineAds.Outcome.Ready);
        return ads;
    }
}
