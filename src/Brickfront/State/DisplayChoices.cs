using Brickfront.Runtime;

namespace Brickfront.State;

/// <summary>
/// The window's display choices kept in the stored settings: the scaling, vertical sync and the frame-rate corner.
/// Each key is absent at its default, so a folder where nothing was chosen holds none of them. The window reads them
/// every frame, so a choice, a reset of the progress or a restart all take effect at once.
/// </summary>
public static class DisplayChoices
{
    /// <summary>SHARP: the largest whole multiple of the canvas that fits the window, with bars; else FIT.</summary>
    public static bool Sharp(IPrefs prefs) => prefs.GetInt(PrefKeys.Scaling) == 1;

    public static bool Vsync(IPrefs prefs) => prefs.GetInt(PrefKeys.Vsync, 1) != 0;

    public static bool FpsCorner(IPrefs prefs) => prefs.GetInt(PrefKeys.FpsCorner) == 1;

    public static void SetSharp(IPrefs prefs, bool sharp) => Store(prefs, PrefKeys.Scaling, sharp, 1);

    public static void SetVsync(IPrefs prefs, bool on) => Store(prefs, PrefKeys.Vsync, !on, 0);

    public static void SetFpsCorner(IPrefs prefs, bool on) => Store(prefs, PrefKeys.FpsCorner, on, 1);

    /// <summary>Stores <paramref name="value"/> when the choice is not the default, else removes the key.</summary>
    private static void Store(IPrefs prefs, string key, bool chosen, int value)
    {
        if (chosen) prefs.SetInt(key, value);
        else prefs.DeleteKey(key);
    }
}
