namespace Brickfront.Runtime;

/// <summary>
/// Settings that the game's maker supplies rather than the player: the privacy-policy address (and, as the game grows,
/// more of the same kind, each a text under a key of its own). The desktop front end reads them from a file; every key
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

    /// <summary>A key the settings file may hold: its name and how its text value is applied.</summary>
    public sealed record Key(string Name, Func<MakerSettings, string, MakerSettings> Apply);

    /// <summary>Every key a settings file may hold; anything else in a file is an error.</summary>
    public static readonly IReadOnlyList<Key> Keys =
    [
        new("privacyPolicyUrl", (s, v) => s with { PrivacyPolicyUrl = v }),
    ];

    /// <summary>The key of that name, or null.</summary>
    public static Key? Find(string name)
    {
        foreach (var k in Keys)
            if (k.Name == name) return k;
        return null;
    }
}
