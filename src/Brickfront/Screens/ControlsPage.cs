using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>
/// The settings' CONTROLS page: a row for each of <see cref="KeyBindings.Actions"/> with its keys and its gamepad
/// buttons, each with a CHANGE button. CHANGE waits for the next key, or for the next pad button in a pad column (the
/// keyboard and the pads hand it to <see cref="Capture"/>): a key or button that can be bound becomes the action's
/// one, and an action that had it too keeps its others, which the status line says; Esc or the pad's B leaves it as it
/// was. DEFAULTS puts every key and button back. The second player's steering and fire have columns of their own.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>The name of the page's entity, by which the keyboard finds it.</summary>
    public const string EntityName = "ControlsPage";

    public const string WaitingText = "Press the new key (Esc: keep the old one)";
    public const string PadWaitingText = "Press the new gamepad button (B or Esc: keep the old one)";
    public const string RefusedText = "That key has its own job: choose another";
    public const string IdleText = "CHANGE, then press a key or a gamepad button";
    public const string DefaultsText = "Every key and button is back as it was at first";

    /// <summary>The labels showing each action's keys, in <see cref="KeyBindings.Actions"/> order.</summary>
    public Label[] keys = [];

    /// <summary>The labels showing the second player's keys, in <see cref="KeyBindings.SecondActions"/> order.</summary>
    public Label[] keys2 = [];

    /// <summary>The labels showing each action's pad buttons, in <see cref="KeyBindings.Actions"/> order.</summary>
    public Label[] buttons = [];

    /// <summary>The labels showing the second player's pad buttons, in <see cref="KeyBindings.SecondActions"/> order.</summary>
    public Label[] buttons2 = [];

    /// <summary>The line under the rows: what to do, or what happened.</summary>
    public Label? status;

    private readonly int[] _shown = new int[2 * (KeyBindings.Actions.Length + KeyBindings.SecondActions.Length)];
    private readonly List<TakenBinding> _taken = new(4);
    private bool _fresh;

    /// <summary>The action waiting for its new key or button, or null.</summary>
    public BoundAction? Listening { get; private set; }

    /// <summary>Whose action is waiting: 0 the first player's, 1 the second's.</summary>
    public int ListeningPlayer { get; private set; }

    /// <summary>Whether the action waits for a pad button (else a key).</summary>
    public bool ListeningPad { get; private set; }

    /// <summary>The page on screen now, if it is waiting for a key; else null.</summary>
    public static ControlsPage? Waiting(Engine engine) =>
        engine.Find(EntityName)?.Get<ControlsPage>() is { Listening: not null } page && page.Entity.ActiveInHierarchy ? page : null;

    public void Change(BoundAction action) => Change(action, 0);

    /// <summary>Waits for a new key for <paramref name="player"/>'s <paramref name="action"/>.</summary>
    public void Change(BoundAction action, int player) => Listen(action, player, pad: false);

    /// <summary>Waits for a new pad button for <paramref name="player"/>'s <paramref name="action"/>.</summary>
    public void ChangeButton(BoundAction action, int player) => Listen(action, player, pad: true);

    private void Listen(BoundAction action, int player, bool pad)
    {
        Listening = action;
        ListeningPlayer = player;
        ListeningPad = pad;
        Say(pad ? PadWaitingText : WaitingText);
        _fresh = false;
    }

    /// <summary>
    /// A key or pad button the player pressed while the page waits (a pad's buttons by their key names, "PadY" or
    /// "Pad2Y"). Esc and B leave the binding as it was; a key while a button is awaited, or a button while a key is,
    /// is not taken.
    /// </summary>
    public void Capture(string key)
    {
        if (Listening is not { } action) return;
        if (key is "Escape" or PadBindings.Back or "Pad2B")
        {
            Stop(IdleText);
            return;
        }
        var isPad = key.StartsWith("Pad", StringComparison.Ordinal);
        if (isPad != ListeningPad) return;
        _taken.Clear();
        var button = key.StartsWith("Pad2", StringComparison.Ordinal) ? "Pad" + key[4..] : key;
        var bound = isPad
            ? PadBindings.Bind(Engine.Prefs, action, button, ListeningPlayer, _taken)
            : KeyBindings.Bind(Engine.Prefs, action, key, ListeningPlayer, _taken);
        if (!bound)
        {
            Say(RefusedText);
            return;
        }
        Stop(_taken.Count == 0 ? IdleText : TakenText(isPad ? PadBindings.Display(button) : KeyBindings.Display(key), isPad, _taken));
    }

    /// <summary>
    /// What the status line says when a key or button was taken from other actions: "J moved here from FIRE (P1), which
    /// keeps SPACE", "… and STEER LEFT (P2), which has none now".
    /// </summary>
    public static string TakenText(string shown, bool pad, IReadOnlyList<TakenBinding> taken)
    {
        var text = shown + " moved here from ";
        for (var i = 0; i < taken.Count; i++)
        {
            var t = taken[i];
            if (i > 0) text += " and ";
            var keeps = t.Keeps.Length == 0 ? "has none now" : "keeps " + (pad ? PadBindings.Display(t.Keeps, t.Action) : KeyBindings.Display(t.Keeps));
            text += KeyBindings.Label(t.Action) + " (P" + (t.Player + 1) + "), which " + keeps;
        }
        return text;
    }

    /// <summary>Stops waiting for a key or button, if the page was, leaving every binding as it was.</summary>
    public void Cancel()
    {
        if (Listening != null) Stop(IdleText);
    }

    public void Defaults()
    {
        KeyBindings.RestoreDefaults(Engine.Prefs);
        PadBindings.RestoreDefaults(Engine.Prefs);
        Stop(DefaultsText);
    }

    private void Stop(string said)
    {
        Listening = null;
        Say(said);
        _fresh = false;
    }

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }

    protected internal override void Update()
    {
        // The texts are remade only when a key or button setting changed (here, or by erasing the progress).
        var prefs = Engine.Prefs;
        var same = _fresh;
        var i = 0;
        for (var pad = 0; pad < 2; pad++)
        {
            for (var player = 0; player < KeyBindings.ActionsOf.Length; player++)
            {
                foreach (var action in KeyBindings.ActionsOf[player])
                {
                    var v = pad == 0 ? KeyBindings.StoredValue(prefs, action, player) : PadBindings.StoredValue(prefs, action, player);
                    if (v != _shown[i]) same = false;
                    _shown[i++] = v;
                }
            }
        }
        if (same) return;
        _fresh = true;
        Show(keys, 0, pad: false);
        Show(keys2, 1, pad: false);
        Show(buttons, 0, pad: true);
        Show(buttons2, 1, pad: true);
    }

    private void Show(Label[] labels, int player, bool pad)
    {
        var actions = KeyBindings.ActionsOf[player];
        var prefs = Engine.Prefs;
        for (var i = 0; i < labels.Length && i < actions.Length; i++)
        {
            var action = actions[i];
            labels[i].text = Listening == action && ListeningPlayer == player && ListeningPad == pad ? "..."
                : pad ? PadBindings.DisplayButtons(prefs, action, player) : KeyBindings.DisplayKeys(prefs, action, player);
        }
    }
}
