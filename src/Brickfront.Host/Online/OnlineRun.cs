using Brickfront.Host.Input;
using Brickfront.Online;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Host.Online;

/// <summary>
/// What this computer's player holds, from the first player's keys and the first pad's buttons as the CONTROLS page binds them:
/// the direction last pressed among those still held, and fire, held or tapped since the last look.
/// </summary>
public sealed class OnlineKeys : IKeySink
{
    private readonly IPrefs _prefs;
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    private readonly int[] _held = new int[5];
    private readonly int[] _pressedAt = new int[5];
    private int _presses;
    private bool _fireTapped;

    public OnlineKeys(IPrefs prefs) => _prefs = prefs;

    /// <summary>Slot 0 fire, 1 up, 2 left, 3 down, 4 right (the directions as <see cref="OnlineInput"/> numbers them); -1 none.</summary>
    private int SlotOf(string key)
    {
        // The first pad's buttons as the CONTROLS page binds them, the keys as the keys are bound.
        var action = key.StartsWith("Pad", StringComparison.Ordinal) ? PadBindings.ActionOf(_prefs, key) : KeyBindings.ActionOf(_prefs, key);
        return action switch
        {
            BoundAction.Up => OnlineInput.Up,
            BoundAction.Left => OnlineInput.Left,
            BoundAction.Down => OnlineInput.Down,
            BoundAction.Right => OnlineInput.Right,
            BoundAction.Fire => 0,
            _ => -1,
        };
    }

    public void KeyDown(string keyName)
    {
        var slot = SlotOf(keyName);
        if (slot < 0 || !_down.Add(keyName)) return;
        _held[slot]++;
        _pressedAt[slot] = ++_presses;
        if (slot == 0) _fireTapped = true;
    }

    public void KeyUp(string keyName)
    {
        var slot = SlotOf(keyName);
        if (slot < 0 || !_down.Remove(keyName)) return;
        if (_held[slot] > 0) _held[slot]--;
    }

    /// <summary>Lets go of everything (the window lost the focus).</summary>
    public void ReleaseAll()
    {
        _down.Clear();
        Array.Clear(_held);
    }

    /// <summary>Whether any key of the player is held.</summary>
    public bool AnyHeld => _down.Count > 0;

    /// <summary>This frame's input as it travels.</summary>
    public ushort Take()
    {
        var direction = OnlineInput.None;
        var latest = 0;
        for (var d = OnlineInput.Up; d <= OnlineInput.Right; d++)
        {
            if (_held[d] > 0 && _pressedAt[d] > latest)
            {
                latest = _pressedAt[d];
                direction = d;
            }
        }
        var fire = _held[0] > 0 || _fireTapped;
        _fireTapped = false;
        return OnlineInput.Make(direction, fire);
    }
}

/// <summary>
/// The window's side of an online battle (<see cref="OnlineGame"/>, on an engine of its own): the player's keys, or
/// the bot when it plays, become this side's input of each frame, with what the player asked on screen (pause,
/// resume, restart). In the battle the steering and fire keys go only into that input, so both engines see the same;
/// the pause keys, and every key on the pause panel and the screens between battles, work the buttons on screen as
/// in any menu (those buttons only ask while the game is online, or leave it).
/// </summary>
public sealed class OnlineRun : IKeySink
{
    private readonly IPrefs _prefs;
    private readonly OnlineKeys _keys;
    private readonly Bot? _bot;
    private readonly Func<ushort> _sample;

    /// <param name="bot">The bot plays this side's tank (the player's keys still count while one is held).</param>
    public OnlineRun(OnlineGame game, IPrefs keys, bool bot)
    {
        Game = game;
        _prefs = keys;
        _keys = new OnlineKeys(keys);
        Menus = new KeyboardMapper(game.Engine);
        if (bot) _bot = new Bot(game.Engine, game.Session.LocalPlayer - 1) { Advises = true, WorksScreens = false };
        _sample = Sample;
    }

    public OnlineGame Game { get; }
    public Engine Engine => Game.Engine;
    public LockstepSession Session => Game.Session;

    /// <summary>The keys of the pause panel and the screens between battles.</summary>
    public KeyboardMapper Menus { get; }

    /// <summary>Whether the keys steer now: a battle (or the pause between its stages) that is not paused.</summary>
    public bool Steering => !SV.paused && Engine.ActiveScene is SceneIndex.UnlimitedBattle or SceneIndex.StageBattle or SceneIndex.NextStageIntro or SceneIndex.UnlimitedIntro;

    public void KeyDown(string keyName)
    {
        if (!Steering || IsPauseKey(keyName)) Menus.KeyDown(keyName);
        else _keys.KeyDown(keyName);
    }

    public void KeyUp(string keyName)
    {
        _keys.KeyUp(keyName);
        Menus.KeyUp(keyName);
    }

    /// <summary>Esc, or a key or either pad's button bound to pause or sound.</summary>
    private bool IsPauseKey(string key)
    {
        if (key == "Escape") return true;
        var action = !key.StartsWith("Pad", StringComparison.Ordinal) ? KeyBindings.ActionOf(_prefs, key)
            : PadBindings.ActionOf(_prefs, key.StartsWith("Pad2", StringComparison.Ordinal) ? "Pad" + key[4..] : key);
        return action is BoundAction.Pause or BoundAction.Mute;
    }

    public void ReleaseAll()
    {
        _keys.ReleaseAll();
        Menus.ReleaseAll();
    }

    /// <summary>
    /// The window lost the focus: everything held is let go. An online battle is not paused by it (the other player
    /// plays on); only a player's own pause pauses both.
    /// </summary>
    public void FocusLost() => ReleaseAll();

    /// <summary>Runs the frames that are due and whose inputs are both here; returns how many ran.</summary>
    public int Frame()
    {
        Menus.Update();
        return Game.Advance(_sample);
    }

    /// <summary>How many frames' inputs of this side came from the player's keys or pad (steering or fire).</summary>
    public int KeyFrames { get; private set; }

    private ushort Sample()
    {
        var own = _keys.Take();
        if (_bot != null && !_keys.AnyHeld && Steering)
        {
            _bot.Step();
            own = OnlineInput.Make(_bot.AdvisedDirection, _bot.TakeAdvisedFire());
        }
        else if (own != OnlineInput.None) KeyFrames++;
        return OnlineInput.With(own, OnlinePlay.TakeAsks());
    }
}
