using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>An action of one player that lost a key or button to another action, and the one it keeps ("" for none).</summary>
public readonly record struct TakenBinding(BoundAction Action, int Player, string Keeps);

/// <summary>
/// One device's bindings (the keyboard's keys, or the gamepad's buttons), kept with the other stored settings: per
/// player, for each of their actions, one stored setting. An absent setting means the action's default names; a value of
/// 1 to <see cref="Bindable"/>'s length is the one name chosen (its position in that list, plus one); 0 means none.
/// </summary>
internal sealed class BindingSet
{
    private readonly BoundAction[][] _actions;
    private readonly string[][] _prefKeys;
    private readonly string[][][] _defaults;
    private readonly bool _sharedByPlayers;

    /// <param name="bindable">The names that can be bound, in the order of their stored positions.</param>
    /// <param name="actions">Each player's actions.</param>
    /// <param name="prefix">Each player's start of the stored settings' names ("Key", "Key2").</param>
    /// <param name="defaults">By player and action, the names that work an action whose setting is absent.</param>
    /// <param name="sharedByPlayers">
    /// Whether both players' actions come from one device (the keyboard): a name chosen for one action is then taken from
    /// every other action of either player; else only from the same player's other actions.
    /// </param>
    public BindingSet(string[] bindable, BoundAction[][] actions, string[] prefix, string[][][] defaults, bool sharedByPlayers)
    {
        Bindable = bindable;
        _actions = actions;
        _defaults = defaults;
        _sharedByPlayers = sharedByPlayers;
        _prefKeys = new string[prefix.Length][];
        for (var p = 0; p < prefix.Length; p++)
        {
            var player = prefix[p];
            _prefKeys[p] = Array.ConvertAll(Enum.GetValues<BoundAction>(), a => player + a);
        }
    }

    /// <summary>Every name that can be bound, in a fixed order: the stored settings hold positions in this list.</summary>
    public string[] Bindable { get; }

    public string PrefKey(BoundAction action, int player) => _prefKeys[player][(int)action];

    public IReadOnlyList<string> Defaults(BoundAction action, int player) => _defaults[player][(int)action];

    /// <summary>The names that work <paramref name="action"/> now. A stored value out of range counts as absent.</summary>
    public IReadOnlyList<string> NamesOf(IPrefs prefs, BoundAction action, int player)
    {
        var stored = Stored(prefs, action, player);
        if (stored == null) return _defaults[player][(int)action];
        return stored.Value == 0 ? [] : [Bindable[stored.Value - 1]];
    }

    /// <summary>The action <paramref name="name"/> works for <paramref name="player"/>, or null. Allocates nothing.</summary>
    public BoundAction? ActionOf(IPrefs prefs, string name, int player)
    {
        var actions = _actions[player];
        var defaults = _defaults[player];
        for (var i = 0; i < actions.Length; i++)
        {
            var a = (int)actions[i];
            var stored = Stored(prefs, actions[i], player);
            if (stored == null)
            {
                foreach (var k in defaults[a])
                    if (k == name) return actions[i];
            }
            else if (stored.Value > 0 && Bindable[stored.Value - 1] == name)
            {
                return actions[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="name"/> the one name of <paramref name="player"/>'s <paramref name="action"/>. An action that
    /// had it too loses it and keeps the first of its other names that can be bound (none if it had no other); those
    /// actions are added to <paramref name="taken"/> when it is given. False for a name that cannot be bound.
    /// </summary>
    public bool Bind(IPrefs prefs, BoundAction action, string name, int player, List<TakenBinding>? taken)
    {
        var index = Array.IndexOf(Bindable, name);
        if (index < 0) return false;
        for (var p = 0; p < _actions.Length; p++)
        {
            if (!_sharedByPlayers && p != player) continue;
            foreach (var other in _actions[p])
            {
                if (other == action && p == player) continue;
                var names = NamesOf(prefs, other, p);
                if (!names.Contains(name)) continue;
                // A default name that cannot be bound (the second player's Enter) is not kept as the one left.
                var left = names.Where(k => k != name && Array.IndexOf(Bindable, k) >= 0).ToArray();
                prefs.SetInt(PrefKey(other, p), left.Length == 0 ? 0 : Array.IndexOf(Bindable, left[0]) + 1);
                taken?.Add(new TakenBinding(other, p, left.Length == 0 ? "" : left[0]));
            }
        }
        prefs.SetInt(PrefKey(action, player), index + 1);
        return true;
    }

    /// <summary>Every action of every player back to its default names.</summary>
    public void RestoreDefaults(IPrefs prefs)
    {
        for (var p = 0; p < _actions.Length; p++)
            foreach (var a in _actions[p]) prefs.DeleteKey(PrefKey(a, p));
    }

    /// <summary>
    /// The stored value of the action's setting, -1 when absent: what a page compares to see whether anything changed.
    /// Allocates nothing.
    /// </summary>
    public int StoredValue(IPrefs prefs, BoundAction action, int player)
    {
        var key = PrefKey(action, player);
        return prefs.HasKey(key) ? prefs.GetInt(key) : -1;
    }

    private int? Stored(IPrefs prefs, BoundAction action, int player)
    {
        var key = _prefKeys[player][(int)action];
        if (!prefs.HasKey(key)) return null;
        var v = prefs.GetInt(key);
        return v >= 0 && v <= Bindable.Length ? v : null;
    }
}
