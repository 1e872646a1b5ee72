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
/// "D5", "LeftShift", "OemComma"). Esc, Enter, Tab, F11 and F12 keep their fixed meanings and cannot be bound; the
/// gamepad's buttons have bindings of their own (<see cref="PadBindings"/>).
/// </summary>
/// <remarks>
/// The second player has keys of their own for steering and fire (<see cref="SecondActions"/>; pause and sound are
/// the team's), stored the same way under "Key2Left" and so on, by default the arrows with Enter or the right Ctrl. In
/// a two-player game a key the second player has is theirs; every other key works as in a one-player game, where the
/// second player's keys mean nothing of their own and every key of the first player works. A key chosen for one
/// control is taken from every other control that has it, of either player.
/// </remarks>
public static class KeyBindings
{
    public static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    /// <summary>Every key that can be bound, in a fixed order: the stored settings hold positions in this list.</summary>
    public static readonly string[] Bindable = BuildBindable();

    /// <summary>The second player's controls: steering and fire.</summary>
    public static readonly BoundAction[] SecondActions = [BoundAction.Left, BoundAction.Right, BoundAction.Up, BoundAction.Down, BoundAction.Fire];

    /// <summary>Each player's controls, by player.</summary>
    public static readonly BoundAction[][] ActionsOf = [Actions, SecondActions];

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

    private static readonly string[][] SecondDefaultKeys =
    [
        ["Left"],
        ["Right"],
        ["Up"],
        ["Down"],
        ["Enter", "RightControl"],
        [],
        [],
    ];

    private static readonly BindingSet Set = new(Bindable, ActionsOf, ["Key", "Key2"], [DefaultKeys, SecondDefaultKeys], sharedByPlayers: true);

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

    /// <summary>The stored setting that holds <paramref name="action"/>'s key ("KeyLeft", "KeyFire", … and "Key2Left", … for the second player).</summary>
    public static string PrefKey(BoundAction action, int player = 0) => Set.PrefKey(action, player);

    /// <summary>What the controls page calls the action.</summary>
    public static string Label(BoundAction action) => Labels[(int)action];

    public static IReadOnlyList<string> Defaults(BoundAction action, int player = 0) => Set.Defaults(action, player);

    /// <summary>The keys that work <paramref name="action"/> now. A stored value out of range counts as absent.</summary>
    public static IReadOnlyList<string> KeysOf(IPrefs prefs, BoundAction action, int player = 0) => Set.NamesOf(prefs, action, player);

    /// <summary>The action <paramref name="key"/> works for <paramref name="player"/>, or null. Allocates nothing.</summary>
    public static BoundAction? ActionOf(IPrefs prefs, string key, int player = 0) => Set.ActionOf(prefs, key, player);

    /// <summary>
    /// Makes <paramref name="key"/> the one key of <paramref name="action"/>. An action that had it too loses it and keeps
    /// the first of its other keys (none if it had no other). False for a key that cannot be bound.
    /// </summary>
    public static bool Bind(IPrefs prefs, BoundAction action, string key, int player = 0) => Set.Bind(prefs, action, key, player, null);

    /// <summary>As <see cref="Bind(IPrefs, BoundAction, string, int)"/>, adding to <paramref name="taken"/> each action that lost the key.</summary>
    public static bool Bind(IPrefs prefs, BoundAction action, string key, int player, List<TakenBinding> taken) => Set.Bind(prefs, action, key, player, taken);

    /// <summary>Every action of both players back to its default keys.</summary>
    public static void RestoreDefaults(IPrefs prefs) => Set.RestoreDefaults(prefs);

    /// <summary>The stored setting of an action's key as a number, -1 when absent (to see whether it changed).</summary>
    public static int StoredValue(IPrefs prefs, BoundAction action, int player = 0) => Set.StoredValue(prefs, action, player);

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
    public static string DisplayKeys(IPrefs prefs, BoundAction action, int player = 0)
    {
        var keys = KeysOf(prefs, action, player);
        return keys.Count == 0 ? "NONE" : string.Join(" / ", keys.Select(Display));
    }
}
