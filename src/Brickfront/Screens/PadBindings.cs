using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>
/// Which gamepad buttons work the steering, fire, pause and mute, kept with the other stored settings as the keys are
/// (<see cref="KeyBindings"/>): "PadLeft", "PadFire", … for the first player, "Pad2Left", … for the second player's
/// steering and fire. Buttons go by the first pad's names ("PadA", "PadStickLeft"); the second pad's buttons are the
/// same buttons. The defaults: the d-pad and the left stick steer, A or X fire, Start pauses, no button mutes. B is not
/// bound: it goes back in menus and keeps a binding as it was.
/// </summary>
/// <remarks>
/// Each player has a pad of their own, so a button chosen for one action is taken only from that player's other
/// actions. In a two-player game the second pad's buttons work the second player's steering and fire, and pause and
/// sound as the first player's pad does (a button the second player has is theirs); in a one-player game either pad
/// works as the first player's. In menus the d-pad and the stick always move the focus, A always chooses and B goes
/// back, whatever they work in a battle.
/// </remarks>
public static class PadBindings
{
    /// <summary>Every button that can be bound, in a fixed order: the stored settings hold positions in this list.</summary>
    public static readonly string[] Bindable =
    [
        "PadLeft", "PadRight", "PadUp", "PadDown", "PadStickLeft", "PadStickRight", "PadStickUp", "PadStickDown",
        "PadA", "PadX", "PadY", "PadStart", "PadBack", "PadLeftShoulder", "PadRightShoulder",
    ];

    /// <summary>The button that goes back and cancels, never bound.</summary>
    public const string Back = "PadB";

    private static readonly string[][] DefaultButtons =
    [
        ["PadLeft", "PadStickLeft"],
        ["PadRight", "PadStickRight"],
        ["PadUp", "PadStickUp"],
        ["PadDown", "PadStickDown"],
        ["PadA", "PadX"],
        ["PadStart"],
        [],
    ];

    private static readonly BindingSet Set = new(Bindable, KeyBindings.ActionsOf, ["Pad", "Pad2"], [DefaultButtons, DefaultButtons], sharedByPlayers: false);

    /// <summary>The stored setting that holds <paramref name="action"/>'s button ("PadLeft", … and "Pad2Left", … for the second player).</summary>
    public static string PrefKey(BoundAction action, int player = 0) => Set.PrefKey(action, player);

    public static IReadOnlyList<string> Defaults(BoundAction action, int player = 0) => Set.Defaults(action, player);

    /// <summary>The buttons that work <paramref name="action"/> now.</summary>
    public static IReadOnlyList<string> ButtonsOf(IPrefs prefs, BoundAction action, int player = 0) => Set.NamesOf(prefs, action, player);

    /// <summary>The action the first pad's <paramref name="button"/> works for <paramref name="player"/>, or null. Allocates nothing.</summary>
    public static BoundAction? ActionOf(IPrefs prefs, string button, int player = 0) => Set.ActionOf(prefs, button, player);

    /// <summary>
    /// Makes <paramref name="button"/> the one button of <paramref name="player"/>'s <paramref name="action"/>; that
    /// player's action that had it keeps its first other button, or none, and is added to <paramref name="taken"/>. False
    /// for a name that is no bindable button.
    /// </summary>
    public static bool Bind(IPrefs prefs, BoundAction action, string button, int player = 0, List<TakenBinding>? taken = null) =>
        Set.Bind(prefs, action, button, player, taken);

    /// <summary>Every button of both players back to its default.</summary>
    public static void RestoreDefaults(IPrefs prefs) => Set.RestoreDefaults(prefs);

    /// <summary>The stored setting of an action's button as a number, -1 when absent (to see whether it changed).</summary>
    public static int StoredValue(IPrefs prefs, BoundAction action, int player = 0) => Set.StoredValue(prefs, action, player);

    /// <summary>
    /// A button's name as the controls page shows it ("A", "START", "LB", "D-PAD UP", "STICK LEFT"). In the row of the
    /// direction it points (<paramref name="row"/>), a d-pad or stick direction is only "D-PAD" or "STICK".
    /// </summary>
    public static string Display(string button, BoundAction? row = null)
    {
        var name = button.StartsWith("Pad", StringComparison.Ordinal) ? button[3..] : button;
        foreach (var (prefix, shown) in DirectionParts)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !Enum.TryParse<BoundAction>(name[prefix.Length..], out var direction)) continue;
            return direction == row ? shown : shown + " " + name[prefix.Length..].ToUpperInvariant();
        }
        return name switch
        {
            "LeftShoulder" => "LB",
            "RightShoulder" => "RB",
            _ => name.ToUpperInvariant(),
        };
    }

    private static readonly (string Prefix, string Shown)[] DirectionParts = [("Stick", "STICK"), ("", "D-PAD")];

    /// <summary>The buttons of an action as one line ("D-PAD / STICK", "A / X"), or "NONE".</summary>
    public static string DisplayButtons(IPrefs prefs, BoundAction action, int player = 0)
    {
        var buttons = ButtonsOf(prefs, action, player);
        return buttons.Count == 0 ? "NONE" : string.Join(" / ", buttons.Select(b => Display(b, action)));
    }

    /// <summary>The buttons of an action joined by " or " ("START", "START or Y"), or "" for none: for the menus' hints.</summary>
    public static string Named(IPrefs prefs, BoundAction action) => string.Join(" or ", ButtonsOf(prefs, action).Select(b => Display(b)));
}
