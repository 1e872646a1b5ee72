using System.Globalization;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Advertising;

/// <summary>The ad request both ad controllers send.</summary>
public static class AdRequests
{
    /// <summary>The one extra of every request: the player's advertising choice.</summary>
    public const string NonPersonalisedKey = "npa";

    /// <summary>
    /// A request whose only extra is "npa" with the stored "adNo" value in decimal: "1" after the player declined
    /// personalised ads, "0" after accepting or before any choice. The choice never stops ads; it only asks for
    /// non-personalised ones.
    /// </summary>
    public static AdRequest WithPlayersChoice(IPrefs prefs) =>
        new AdRequest().AddExtra(NonPersonalisedKey, prefs.GetInt(PrefKeys.adNo, 0).ToString(CultureInfo.InvariantCulture));
}
