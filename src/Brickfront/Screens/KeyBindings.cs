using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>The keyboard controls a player can move to other keys.</summary>
public enum BoundAction
{
    Left,
    Right,
    Up,
    Down,
    Fire,
    Pause,
    Mute,
}

/// <summary>
/// Which keys work the steering, fire, pause and mute, kept with the other stored settings. An action whose setting is
/// absent has its default keys; a setting of 1 to <see cref="Bindable"/>'s length is the one key chosen for it (the
/// position in that list, plus one), 0 means no key. Keys are named as the desktop names them ("Left", "A", "Space",
/// "D5", "LeftShift", "OemComma"). Esc, Enter, Tab, F11 and F12 keep their fixed meanings and cannot be bound, and the
/// gamepad stays as it is.
/// </summary>
public static class KeyBindings
{
    public static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    /// <summary>Every key that can be bound, in a fixed order: the stored settings hold positions in this list.</summary>
    public static readonly string[] Bindable = BuildBindable();

    private static readonly string[] PrefKeys = Array.ConvertAll(Actions, a => "Key" + a);

    private static readonly string[][] DefaultKeys =
    [
        ["Left", "A"],
        ["Right", "D"],
        ["Up", "W"],
        ["Down", "S"],
        ["Space", "J", "Z"],
        ["P"],
        ["M"],
    ];

    private static readonly string[] Labels = ["STEER LEFT", "STEER RIGHT", "STEER UP", "STEER DOWN", "FIRE", "PAUSE", "SOUND ON/OFF"];

    private static string[] BuildBindable()
    {
        var keys = new List<string>();
        for (var c = 'A'; c <= 'Z'; c++) keys.Add(c.ToString());
        for (var d = 0; d <= 9; d++) keys.Add("D" + d);
        for (var d = 0; d <= 9; d++) keys.Add("NumPad" + d);
        keys.AddRange(["Left", "Right", "Up", "Down", "Space", "LeftShift", "RightShift", "LeftControl", "RightControl",
            "LeftAlt", "RightAlt", "Back", "Insert", "Delete", "Home", "End", "PageUp", "PageDown",
            "OemComma", "OemPeriod", "OemQuestion", "OemSemicolon", "OemQuotes", "OemOpenBrackets", "OemCloseBrackets",
            "OemMinus", "OemPlus", "OemPipe", "OemTilde"]);
        for (var f = 1; f <= 10; f++) keys.Add("F" + f);
        return keys.ToArray();
    }

    /// <summary>The stored setting that holds <paramref name="action"/>'s key ("KeyLeft", "KeyFire", …).</summary>
    public static string PrefKey(BoundAction action) => PrefKeys[(int)action];

    /// <summary>What the controls page calls the action.</summary>
    public static string Label(BoundAction action) => Labels[(int)action];

    public static IReadOnlyList<string> Defaults(BoundAction action) => DefaultKeys[(int)action];

    /// <summary>The keys that work <paramref name="action"/> now. A stored value out of range counts as absent.</summary>
    public static IReadOnlyList<string> KeysOf(IPrefs prefs, BoundAction action)
    {
        var stored = Stored(prefs, action);
        if (stored == null) return DefaultKeys[(int)action];
        return stored.Value == 0 ? [] : [Bindable[stored.Value - 1]];
    }

    /// <summary>The action <paramref name="key"/> works, or null. Allocates nothing.</summary>
    public static BoundAction? ActionOf(IPrefs prefs, string key)
    {
        for (var a = 0; a < Actions.Length; a++)
        {
            var stored = Stored(prefs, Actions[a]);
            if (stored == null)
            {
                foreach (var k in DefaultKeys[a])
                    if (k == key) return Actions[a];
            }
            else if (stored.Value > 0 && Bindable[stored.Value - 1] == key)
            {
                return Actions[a];
            }
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the one key of <paramref name="action"/>. An action that had it too loses it and keeps
    /// the first of its other keys (none if it had no other). False for a key that cannot be bound.
    /// </summary>
    public static bool Bind(IPrefs prefs, BoundAction action, string key)
    {
        var index = Array.IndexOf(Bindable, key);
        if (index < 0) return false;
        foreach (var other in Actions)
        {
            if (other == action) continue;
            var keys = KeysOf(prefs, other);
            if (!keys.Contains(key)) continue;
            var left = keys.Where(k => k != key).ToArray();
            prefs.SetInt(PrefKey(other), left.Length == 0 ? 0 : Array.IndexOf(Bindable, left[0]) + 1);
        }
        prefs.SetInt(PrefKey(action), index + 1);
        return true;
    }

    /// <summary>Every action back to its default keys.</summary>
    public static void RestoreDefaults(IPrefs prefs)
    {
        foreach (var a in Actions) prefs.DeleteKey(PrefKey(a));
    }

    /// <summary>A key's name as the controls page shows it ("LEFT", "5", "L SHIFT", ",").</summary>
    public static string Display(string key) => key switch
    {
        "LeftShift" => "L SHIFT",
        "RightShift" => "R SHIFT",
        "LeftControl" => "L CTRL",
        "RightControl" => "R CTRL",
        "LeftAlt" => "L ALT",
        "RightAlt" => "R ALT",
        "Back" => "BACKSPACE",
        "PageUp" => "PAGE UP",
        "PageDown" => "PAGE DOWN",
        "OemComma" => ",",
        "OemPeriod" => ".",
        "OemQuestion" => "/",
        "OemSemicolon" => ";",
        "OemQuotes" => "'",
        "OemOpenBrackets" => "[",
        "OemCloseBrackets" => "]",
        "OemMinus" => "-",
        "OemPlus" => "=",
        "OemPipe" => "\\",
        "OemTilde" => "`",
        _ when key.Length == 2 && key[0] == 'D' && char.IsAsciiDigit(key[1]) => key[1..],
        _ when key.StartsWith("NumPad", StringComparison.Ordinal) => "NUM " + key[6..],
        _ => key.ToUpperInvariant(),
    };

    /// <summary>The keys of an action as one line ("LEFT / A"), or "NONE".</summary>
    public static string DisplayKeys(IPrefs prefs, BoundAction action)
    {
        var keys = KeysOf(prefs, action);
        return keys.Count == 0 ? "NONE" : string.Join(" / ", keys.Select(Display));
    }

    private static int? Stored(IPrefs prefs, BoundAction action)
    {
        var key = PrefKeys[(int)action];
        if (!prefs.HasKey(key)) return null;
        var v = prefs.GetInt(key);
        return v >= 0 && v <= Bindable.Length ? v : null;
    }
}
