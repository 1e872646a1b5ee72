using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>
/// The settings' controls page: a row for each of <see cref="KeyBindings.Actions"/> with its keys and a CHANGE button.
/// CHANGE waits for the next key (the desktop's keyboard hands it to <see cref="Capture"/>): a key that can be bound
/// becomes the action's key, Esc leaves it as it was. DEFAULTS puts every key back. The second player's steering and
/// fire have a column of their own.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>The name of the page's entity, by which the keyboard finds it.</summary>
    public const string EntityName = "ControlsPage";

    public const string WaitingText = "Press the new key (Esc: keep the old one)";
    public const string RefusedText = "That key has its own job: choose another";
    public const string IdleText = "CHANGE, then press a key. The gamepad stays as it is.";

    /// <summary>The labels showing each action's keys, in <see cref="KeyBindings.Actions"/> order.</summary>
    public Label[] keys = [];

    /// <summary>The labels showing the second player's keys, in <see cref="KeyBindings.SecondActions"/> order.</summary>
    public Label[] keys2 = [];

    /// <summary>The line under the rows: what to do, or what happened.</summary>
    public Label? status;

    private readonly int[] _shown = new int[KeyBindings.Actions.Length + KeyBindings.SecondActions.Length];
    private bool _fresh;

    /// <summary>The action waiting for its new key, or null.</summary>
    public BoundAction? Listening { get; private set; }

    /// <summary>Whose action is waiting: 0 the first player's, 1 the second's.</summary>
    public int ListeningPlayer { get; private set; }

    /// <summary>The page on screen now, if it is waiting for a key; else null.</summary>
    public static ControlsPage? Waiting(Engine engine) =>
        engine.Find(EntityName)?.Get<ControlsPage>() is { Listening: not null } page && page.Entity.ActiveInHierarchy ? page : null;

    public void Change(BoundAction action) => Change(action, 0);

    /// <summary>Waits for a new key for <paramref name="player"/>'s <paramref name="action"/>.</summary>
    public void Change(BoundAction action, int player)
    {
        Listening = action;
        ListeningPlayer = player;
        if (status != null) status.text = WaitingText;
        _fresh = false;
    }

    /// <summary>A key the player pressed while the page waits. Gamepad buttons are not taken (B leaves it as it was).</summary>
    public void Capture(string key)
    {
        if (Listening is not { } action) return;
        if (key is "Escape" or "PadB" or "Pad2B")
        {
            Stop();
            return;
        }
        if (key.StartsWith("Pad", StringComparison.Ordinal)) return;
        if (!KeyBindings.Bind(Engine.Prefs, action, key, ListeningPlayer))
        {
            if (status != null) status.text = RefusedText;
            return;
        }
        Stop();
    }

    public void Defaults()
    {
        KeyBindings.RestoreDefaults(Engine.Prefs);
        Stop();
    }

    private void Stop()
    {
        Listening = null;
        if (status != null) status.text = IdleText;
        _fresh = false;
    }

    protected internal override void Update()
    {
        // The texts are remade only when a key setting changed (here, or by erasing the progress).
        var prefs = Engine.Prefs;
        var same = _fresh;
        var first = KeyBindings.Actions.Length;
        for (var i = 0; i < _shown.Length; i++)
        {
            var key = i < first ? KeyBindings.PrefKey(KeyBindings.Actions[i]) : KeyBindings.PrefKey(KeyBindings.SecondActions[i - first], 1);
            var v = prefs.HasKey(key) ? prefs.GetInt(key) : -1;
            if (v != _shown[i]) same = false;
            _shown[i] = v;
        }
        if (same) return;
        _fresh = true;
        for (var i = 0; i < keys.Length && i < KeyBindings.Actions.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            keys[i].text = Listening == action && ListeningPlayer == 0 ? "..." : KeyBindings.DisplayKeys(prefs, action);
        }
        for (var i = 0; i < keys2.Length && i < KeyBindings.SecondActions.Length; i++)
        {
            var action = KeyBindings.SecondActions[i];
            keys2[i].text = Listening == action && ListeningPlayer == 1 ? "..." : KeyBindings.DisplayKeys(prefs, action, 1);
        }
    }
}
