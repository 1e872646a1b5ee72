namespace Brickfront.Runtime;

/// <summary>
/// Settings that the game's maker supplies rather than the player: the privacy-policy address, the two ad unit
/// identifiers and how the window's house-ad provider behaves (so every ad failure can be tried out), each a text under
/// a key of its own. The desktop front end reads them from a file; every key
/// a file leaves out keeps its default.
/// </summary>
public sealed record MakerSettings
{
    /// <summary>Where the privacy policy is published unless the maker's file says otherwise.</summary>
    public const string DefaultPrivacyPolicyUrl = "https://brickfront.example/privacy";

    /// <summary>The defaults, used when no file says anything.</summary>
    public static readonly MakerSettings Defaults = new();

    /// <summary>The privacy-policy page opened from the main menu. Only an absolute http or https address is ever opened.</summary>
    public string PrivacyPolicyUrl { get; init; } = DefaultPrivacyPolicyUrl;

    /// <summary>The ad units of the game's own house ads, used unless the maker's file names others.</summary>
    public const string DefaultInterstitialAdUnitId = "brickfront-house-interstitial", DefaultRewardedAdUnitId = "brickfront-house-rewarded";

    /// <summary>Real seconds the house-ad provider takes to answer a load unless the maker's file says otherwise.</summary>
    public const float DefaultHouseAdLoadSeconds = 1.5f;

    /// <summary>The longest answer time the file may ask for.</summary>
    public const float MaxHouseAdLoadSeconds = 60f;

    /// <summary>The interstitial ad unit every interstitial is made for.</summary>
    public string InterstitialAdUnitId { get; init; } = DefaultInterstitialAdUnitId;

    /// <summary>The rewarded-video ad unit every video is loaded from.</summary>
    public string RewardedAdUnitId { get; init; } = DefaultRewardedAdUnitId;

    /// <summary>The window's house-ad provider: real seconds from a request to its answer.</summary>
    public float HouseAdLoadSeconds { get; init; } = DefaultHouseAdLoadSeconds;

    /// <summary>The window's house-ad provider fills interstitial requests (false: every load finds no fill).</summary>
    public bool HouseAdInterstitialFill { get; init; } = true;

    /// <summary>The window's house-ad provider fills video requests (false: every load finds no fill).</summary>
    public bool HouseAdRewardedFill { get; init; } = true;

    /// <summary>False: the window's house-ad provider reports that no network is reachable and every load fails.</summary>
    public bool HouseAdNetwork { get; init; } = true;

    /// <summary>
    /// A key the settings file may hold: its name and how its text value is applied. A value the key cannot take
    /// throws <see cref="FormatException"/> saying what it must be.
    /// </summary>
    public sealed record Key(string Name, Func<MakerSettings, string, MakerSettings> Apply);

    /// <summary>Every key a settings file may hold; anything else in a file is an error.</summary>
    public static readonly IReadOnlyList<Key> Keys =
    [
        new("privacyPolicyUrl", (s, v) => s with { PrivacyPolicyUrl = v }),
        new("interstitialAdUnitId", (s, v) => s with { InterstitialAdUnitId = v }),
        new("rewardedAdUnitId", (s, v) => s with { RewardedAdUnitId = v }),
        new("houseAdLoadSeconds", (s, v) => s with { HouseAdLoadSeconds = Seconds(v) }),
        new("houseAdInterstitialFill", (s, v) => s with { HouseAdInterstitialFill = Switch(v, "yes", "no") }),
        new("houseAdRewardedFill", (s, v) => s with { HouseAdRewardedFill = Switch(v, "yes", "no") }),
        new("houseAdNetwork", (s, v) => s with { HouseAdNetwork = Switch(v, "on", "off") }),
    ];

    private static float Seconds(string v)
    {
        if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x) &&
            x >= 0 && x <= MaxHouseAdLoadSeconds)
            return x;
        throw new FormatException($"must be a number of seconds from 0 to {MaxHouseAdLoadSeconds:0}, not \"{v}\"");
    }

    private static bool Switch(string v, string on, string off) =>
        v == on ? true : v == off ? false : throw new FormatException($"must be \"{on}\" or \"{off}\", not \"{v}\"");

    /// <summary>The key of that name, or null.</summary>
    public static Key? Find(string name)
    {
        foreach (var k in Keys)
            if (k.Name == name) return k;
        return null;
    }
}
