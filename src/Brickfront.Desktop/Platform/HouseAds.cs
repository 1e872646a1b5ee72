using Brickfront.Desktop.Headless;
using Brickfront.Desktop.Input;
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
        var ads = new OfflineAds(networkReachable);
        foreach (var (action, amount) in SetUp) GameInput.ApplyAds(ads, action, amount);
        return ads;
    }

    /// <summary>The provider's set-up as its events: every request filled after <see cref="DefaultLoadSeconds"/>.</summary>
    public static readonly (AdsAction Action, double Amount)[] SetUp =
        [(AdsAction.Delay, DefaultLoadSeconds), (AdsAction.InterstitialReady, 0), (AdsAction.RewardedReady, 0)];
}
