using Brickfront.Runtime;

namespace Brickfront.Advertising;

/// <summary>The ad unit identifiers the ad controllers pass to the provider: settings of the game's maker.</summary>
public static class AdUnits
{
    /// <summary>The maker's defaults: the units of the game's own house ads.</summary>
    public const string DefaultInterstitial = "brickfront-house-interstitial", DefaultRewarded = "brickfront-house-rewarded";

    public static string Interstitial(Engine engine) => DefaultInterstitial;

    public static string Rewarded(Engine engine) => DefaultRewarded;
}
