using Brickfront.Runtime;

namespace Brickfront.State;

/// <summary>
/// The player's aids and play options of the settings, each off unless stored on: reduce flashing (every blink a steady
/// mark, the explosions' flash softened), hold to fire (fire repeats while held), the high-contrast palette and the UI
/// scale (100 % unless stored). They change how the game looks or how the fire control is read, never the rules. Read
/// from the stored settings at every start and after an erase.
/// </summary>
public static class Aids
{
    /// <summary>Every blink is a steady mark and explosions flash softly.</summary>
    public static bool ReduceFlashing { get; set; }

    /// <summary>While fire is held, the tank fires again as soon as its cooldown allows.</summary>
    public static bool HoldToFire { get; set; }

    /// <summary>The art is drawn in its high-contrast palette, and text on panels brighter.</summary>
    public static bool HighContrast { get; set; }

    /// <summary>Reads the aids from the stored settings.</summary>
    public static void Load(IPrefs prefs)
    {
        ReduceFlashing = prefs.GetInt(PrefKeys.ReduceFlashing) == 1;
        HoldToFire = prefs.GetInt(PrefKeys.HoldToFire) == 1;
        HighContrast = prefs.GetInt(PrefKeys.HighContrast) == 1;
        UiScale.Set(prefs.GetInt(PrefKeys.UiScale, 100));
    }

    /// <summary>Switches the high-contrast palette and stores it.</summary>
    public static void SetHighContrast(IPrefs prefs, bool on)
    {
        HighContrast = on;
        Store(prefs, PrefKeys.HighContrast, on);
    }

    /// <summary>Sets the UI scale (100, 125 or 150 %) and stores it (the key is removed at 100 %).</summary>
    public static void SetUiScale(IPrefs prefs, int percent)
    {
        UiScale.Set(percent);
        if (UiScale.Percent == 100) prefs.DeleteKey(PrefKeys.UiScale);
        else prefs.SetInt(PrefKeys.UiScale, UiScale.Percent);
    }

    /// <summary>Switches reduce flashing and stores it (the key is removed when off, as it was never set).</summary>
    public static void SetReduceFlashing(IPrefs prefs, bool on)
    {
        ReduceFlashing = on;
        Store(prefs, PrefKeys.ReduceFlashing, on);
    }

    /// <summary>Switches hold to fire and stores it.</summary>
    public static void SetHoldToFire(IPrefs prefs, bool on)
    {
        HoldToFire = on;
        Store(prefs, PrefKeys.HoldToFire, on);
    }

    private static void Store(IPrefs prefs, string key, bool on)
    {
        if (on) prefs.SetInt(key, 1);
        else prefs.DeleteKey(key);
    }
}
