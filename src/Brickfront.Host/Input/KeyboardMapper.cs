using System.Numerics;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Host.Input;

/// <summary>
/// Turns key presses into the game's controls. Key names are those of MonoGame's <c>Keys</c> enum ("Space",
/// "Left", "A", "Escape"); the gamepad arrives under the names "PadLeft", "PadRight", "PadUp", "PadDown" (d-pad),
/// "PadStickLeft", "PadStickRight", "PadStickUp", "PadStickDown" (left stick), "PadA", "PadX", "PadB", "PadStart" and
/// the pad's other buttons; the second pad under the same names with "Pad2" for "Pad" ("Pad2Left", "Pad2A"). Pure
/// logic: it reads no device, so the window and the headless runner both feed it.
/// </summary>
/// <remarks>
/// <para>The keys and pad buttons for steering, fire, pause and mute are the player's (<see cref="KeyBindings"/>,
/// <see cref="PadBindings"/>; the defaults are named here); Esc, Tab, Enter and the pad's B are fixed, and in menus the
/// d-pad, the stick, A and B always move, choose and go back. While the settings' CONTROLS page waits for a new key or
/// button, the next key or button pressed goes to it and to nothing else. The device of the last key pressed (keyboard
/// or pad) is told to the engine (<see cref="Engine.PadLastUsed"/>), and the menus' hints follow it.</para>
/// <para>In a battle: arrows or WASD steer. In the joystick scheme they set the joystick axes "H" and "V" to ±1; in
/// the button scheme they hold the on-screen direction buttons, so two keys move diagonally as two fingers would.
/// Space, J or Z hold the fire button (it is pressed again every frame while held; the fire operation keeps its own
/// cooldown). Esc or P press the pause button, or the resume button while paused. M works the sound switch.</para>
/// <para>In menus (any other scene, or a paused battle): arrows, WASD and Tab move a focus among the buttons on
/// screen, Enter or Space press the focused one, Esc and the pad's B press the screen's back button (or resume a
/// paused battle). On the title screen any key or pad button starts. When a press takes the focused button off screen
/// the focus goes to the button now in its place (a switch's other state, NEXT on the page NEXT opened), else, going
/// back, to the button that led away, else to the nearest in its row, else to the screen's first focus (a question's
/// safe answer). Buttons of one focus group (a page's open stages) keep the arrows among themselves.</para>
/// <para>While a full-screen ad is on screen the keys belong to it: Esc and the gamepad's B close it (Enter too, for an
/// interstitial) once it may be closed, and the game hears no key at all.</para>
/// <para>In a two-player game the second player's keys (by default the arrows, Enter and the right Ctrl) and the
/// second pad steer and fire the second tank: they hold its axes "H2" and "V2" and call its controls' fire. Every
/// other key, and the first pad, works for the first player as in a one-player game; either player's pause key or
/// Start pauses, and in menus both players' keys and pads move the focus and choose. In a one-player game the second
/// pad works as the first.</para>
/// <para>Nothing acts inside <see cref="KeyDown"/>: keys are collected and take effect in <see cref="Update"/>, which
/// runs before the engine's frame. A key that goes down and up again between two frames still acts: a steering key
/// counts as held until at least one physics step has seen it, a fire key fires once.</para>
/// </remarks>
public sealed class KeyboardMapper : IKeySink
{
    private const int DirectionCount = 4;

    /// <summary>What one player holds: the four directions, then fire.</summary>
    private const int Slots = DirectionCount + 1;

    /// <summary>The second pad's key names, each with the first pad's name for the same button.</summary>
    private static readonly Dictionary<string, string> SecondPad = KeyNames.PadOf(0)
        .Zip(KeyNames.PadOf(1), (first, second) => (first, second))
        .ToDictionary(p => p.second, p => p.first, StringComparer.Ordinal);

    private enum Control { None, Left, Right, Up, Down, Fire, Pause, Escape, Back, Mute, Tab, Confirm, Shift, Other }

    /// <summary>The on-screen buttons the four directions hold, in the order left, right, up, down.</summary>
    private static readonly string[] DirectionButtons = ["Left", "Right", "Up", "Down"];

    private readonly Engine _engine;
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    // Per player: _held by slot (player * Slots + slot), the direction arrays by player * DirectionCount + direction.
    private readonly int[] _held = new int[Team.MaxPlayers * Slots];
    private readonly bool[] _latched = new bool[Team.MaxPlayers * DirectionCount];
    private readonly long[] _latchedAtStep = new long[Team.MaxPlayers * DirectionCount];
    private readonly bool[] _want = new bool[Team.MaxPlayers * DirectionCount];
    private readonly UiButton?[] _pressed = new UiButton?[DirectionCount];
    /// <summary>Each key's control as it acts in menus and as it acts in a battle (the same but for a pad's buttons).</summary>
    private readonly (Control Menu, Control Battle)[] _queue = new (Control, Control)[32];
    private readonly (string key, bool ctrl, bool shift)[] _editorQueue = new (string, bool, bool)[32];
    private int _editorQueued;
    private readonly List<UiButton> _order = new(64);
    private readonly Comparison<UiButton> _columnThenHeight;
    private int _queued;
    private int _backspaces;
    private readonly bool[] _fireTapped = new bool[Team.MaxPlayers];
    private UiButton? _attack;
    private PlayerTank.ButtonControl? _secondControls;
    private bool _axesOurs, _secondAxesOurs;
    private int _sceneLoads = -1;
    private UiButton? _focus;
    /// <summary>The scene load during which a key was last handled, or -1.</summary>
    private int _keyedAt = -1;
    /// <summary>
    /// The focus stays on the first button of a screen just opened, as its buttons come (after an ad, the continue
    /// offer once its video is ready), until a key or the mouse moves it.
    /// </summary>
    private bool _focusPending;
    private bool _closeAd;
    private string? _capture;
    /// <summary>The device of the last key that went down since the last frame: 0 none, 1 the keyboard, 2 a pad.</summary>
    private int _lastDevice;

    /// <summary>The first pad's button names.</summary>
    private static readonly HashSet<string> FirstPad = new(KeyNames.PadOf(0), StringComparer.Ordinal);

    public KeyboardMapper(Engine engine)
    {
        _engine = engine;
        _columnThenHeight = CompareColumnThenHeight;
    }

    /// <summary>The button the menu focus is on, or null; the renderer highlights it.</summary>
    public UiButton? Focused => _focus != null && Canvas.IsPressable(_engine, _focus) ? _focus : null;

    /// <summary>A key went down. Repeats of a key that is already down are ignored.</summary>
    public void KeyDown(string keyName)
    {
        var button = PadButton(keyName, out _);
        _lastDevice = button != null ? 2 : 1;
        if (_engine.Ads is IAdOverlay { OnScreen: { } card })
        {
            // Not recorded as down: the game never hears of a key pressed over an ad, nor of its release.
            if (keyName is "Escape" or "PadB" or "Pad2B" || (keyName == "Enter" && card.Kind == AdKind.Interstitial)) _closeAd = true;
            return;
        }
        if (_engine.ActiveScene == SceneIndex.Editor)
        {
            // The editor hears every key (digits, letters for its name, Ctrl); it takes effect in Update like the rest.
            // The modifiers count as they are when the key goes down, however late in the frame it is handled.
            if (_down.Add(keyName) && _editorQueued < _editorQueue.Length)
                _editorQueue[_editorQueued++] = (keyName, Controlled(), Shifted());
            return;
        }
        if (ControlsPage.Waiting(_engine) != null && !_down.Contains(keyName))
        {
            // The controls page waits for a new key: this one is its answer, and nothing else hears it.
            _capture ??= keyName;
            return;
        }
        if (_engine.ActiveScene == SceneIndex.OnlineLobby && TextField.IsTypingKey(keyName) && TextField.Shown(_engine) != null)
        {
            // A line to type into is on screen: the key types (its character comes as text), Backspace takes one away.
            if (_down.Add(keyName) && keyName is "Back" or "Delete") _backspaces++;
            return;
        }
        var control = ControlOf(keyName, out var player);
        if (!_down.Add(keyName)) return;
        // In menus the pad's d-pad, stick, A and B move, choose and go back whatever they are bound to in a battle.
        var menu = button != null ? PadMenuControl(button) : null;
        switch (control)
        {
            case Control.Left or Control.Right or Control.Up or Control.Down:
            {
                var d = control - Control.Left;
                _held[player * Slots + d]++;
                _latched[player * DirectionCount + d] = true;
                _latchedAtStep[player * DirectionCount + d] = -1;
                Enqueue(menu ?? control, control);
                break;
            }
            case Control.Fire:
                _held[player * Slots + DirectionCount]++;
                _fireTapped[player] = true;
                // Space, Enter and the pads' A also press the focused button in menus; any key starts from the title
                // screen.
                var confirm = keyName is "Space" or "Enter" ? Control.Confirm : Control.Other;
                Enqueue(menu ?? confirm, confirm);
                break;
            case Control.Shift or Control.None:
                // Space presses the focused button in menus even when it no longer fires; modifiers alone start
                // nothing (Alt+Enter on the title screen only toggles full screen).
                if (keyName == "Space") Enqueue(Control.Confirm);
                else if (!IsModifier(keyName)) Enqueue(menu ?? Control.Other, Control.Other);
                break;
            default:
                Enqueue(menu ?? control, control);
                break;
        }
    }

    /// <summary>The mouse or a touch pressed: the hints are worded for the keyboard and mouse from the next frame.</summary>
    public void PointerPressed() => _lastDevice = 1;

    /// <summary>A key went up. A key that was never seen going down is ignored.</summary>
    public void KeyUp(string keyName)
    {
        var control = ControlOf(keyName, out var player);
        if (!_down.Remove(keyName)) return;
        if (control is Control.Left or Control.Right or Control.Up or Control.Down)
        {
            var d = player * Slots + (control - Control.Left);
            if (_held[d] > 0) _held[d]--;
        }
        else if (control == Control.Fire && _held[player * Slots + DirectionCount] > 0)
        {
            _held[player * Slots + DirectionCount]--;
        }
    }

    /// <summary>Lets go of every key (the window lost the focus and will not hear the keys come up).</summary>
    public void ReleaseAll()
    {
        _down.Clear();
        Array.Clear(_held);
    }

    /// <summary>Applies the keys to the controls; call once per frame, before the engine runs the frame.</summary>
    public void Update()
    {
        if (_lastDevice != 0) _engine.PadLastUsed = _lastDevice == 2;
        _lastDevice = 0;
        if (_engine.Ads is IAdOverlay { Covering: true } ad)
        {
            if (_closeAd) ad.Dismiss();
            _closeAd = false;
            _queued = 0;
            Array.Clear(_fireTapped);
            return;
        }
        _closeAd = false;
        if (_engine.SceneLoads != _sceneLoads)
        {
            // A new scene: the buttons held or focused belong to the old one. A screen reached by a key, and the
            // game-over screens (reached from a battle played on the keys), give the focus to their first button so
            // the keys work them at once.
            _focusPending = (_sceneLoads >= 0 && _keyedAt == _sceneLoads) || _engine.ActiveScene is SceneIndex.UnlimitedGameOver or SceneIndex.StageGameOver;
            _sceneLoads = _engine.SceneLoads;
            Array.Clear(_pressed);
            _attack = null;
            _secondControls = null;
            _focus = null;
            ForgetCameFrom();
        }
        if (_focusPending) FocusOpenedScreen();

        if (_capture != null)
        {
            ControlsPage.Waiting(_engine)?.Capture(_capture);
            _capture = null;
        }

        if (_backspaces > 0)
        {
            var field = TextField.Shown(_engine);
            for (; _backspaces > 0; _backspaces--) field?.Backspace();
        }

        var menus = InMenus();
        for (var i = 0; i < _queued; i++) Handle(menus ? _queue[i].Menu : _queue[i].Battle, menus);
        _queued = 0;
        EditorUpdate();

        Steer(menus);

        var fire = !menus && (_held[DirectionCount] > 0 || _fireTapped[0]);
        _fireTapped[0] = false;
        var secondFire = !menus && (_held[Slots + DirectionCount] > 0 || _fireTapped[1]);
        _fireTapped[1] = false;
        if (secondFire && Team.Coop)
        {
            // The second player's controls have no button on screen; their fire is called as the button would.
            if (_secondControls == null || _secondControls.Entity.IsDestroyed) _secondControls = PlayerTank.ButtonControl.Of(_engine, 1);
            _secondControls?.Attack();
        }
        if (fire)
        {
            if (_attack == null || !Canvas.IsPressable(_engine, _attack)) _attack = Canvas.FindPressable(_engine, "Attack");
            if (_attack != null) Canvas.Press(_attack);
        }
        else if (_attack != null)
        {
            Canvas.Release(_attack);
            _attack = null;
        }
    }

    /// <summary>True outside a battle, and in a paused battle: keys then work the buttons on screen.</summary>
    private bool InMenus() => !InBattle() || SV.paused;

    private bool InBattle() => _engine.ActiveScene is SceneIndex.UnlimitedBattle or SceneIndex.StageBattle;

    /// <summary>Which of <paramref name="player"/>'s directions are wanted now, into <see cref="_want"/>.</summary>
    private void Want(int player, bool menus)
    {
        var step = _engine.Time.StepCount;
        for (var d = player * DirectionCount; d < (player + 1) * DirectionCount; d++)
        {
            if (_latched[d])
            {
                // A tap holds its direction until a physics step has run with it, so the tank at least turns.
                if (menus || (_latchedAtStep[d] >= 0 && step > _latchedAtStep[d])) _latched[d] = false;
                else if (_latchedAtStep[d] < 0) _latchedAtStep[d] = step;
            }
            _want[d] = !menus && (_held[player * Slots + d - player * DirectionCount] > 0 || _latched[d]);
        }
    }

    /// <summary>The second player steers by their own axes, "H2" and "V2", as the joystick steers the first tank.</summary>
    private void SteerSecond(bool menus)
    {
        Want(1, menus);
        const int o = DirectionCount;
        var h = (_want[o + 1] ? 1f : 0f) - (_want[o] ? 1f : 0f);
        var v = (_want[o + 2] ? 1f : 0f) - (_want[o + 3] ? 1f : 0f);
        if (h != 0 || v != 0)
        {
            _engine.Joystick.SetAxis("H2", h);
            _engine.Joystick.SetAxis("V2", v);
            _secondAxesOurs = true;
        }
        else if (_secondAxesOurs)
        {
            _engine.Joystick.SetAxis("H2", 0);
            _engine.Joystick.SetAxis("V2", 0);
            _secondAxesOurs = false;
        }
    }

    private void Steer(bool menus)
    {
        if (Team.Coop || _secondAxesOurs) SteerSecond(menus);
        Want(0, menus);

        if (SV.JoystickON)
        {
            ReleaseDirectionButtons();
            var h = (_want[1] ? 1f : 0f) - (_want[0] ? 1f : 0f);
            var v = (_want[2] ? 1f : 0f) - (_want[3] ? 1f : 0f);
            if (h != 0 || v != 0)
            {
                SetAxes(h, v);
                _axesOurs = true;
            }
            else if (_axesOurs)
            {
                // Only undo what the keys did, so a mouse drag of the joystick is left alone.
                SetAxes(0, 0);
                _axesOurs = false;
            }
            return;
        }

        if (_axesOurs)
        {
            SetAxes(0, 0);
            _axesOurs = false;
        }
        for (var d = 0; d < DirectionCount; d++)
        {
            if (_want[d] && _pressed[d] == null)
            {
                var b = Canvas.FindPressable(_engine, DirectionButtons[d]);
                if (b == null) continue;
                Canvas.Press(b);
                _pressed[d] = b;
            }
            else if (!_want[d] && _pressed[d] != null)
            {
                Canvas.Release(_pressed[d]!);
                _pressed[d] = null;
            }
        }
    }

    /// <summary>Hands the editor's keys to it; the keys it leaves work the buttons as in a menu.</summary>
    private void EditorUpdate()
    {
        if (_editorQueued == 0) return;
        var editor = _engine.ActiveScene == SceneIndex.Editor ? _engine.FindObjectOfType<Editor.StageEditor>() : null;
        for (var i = 0; i < _editorQueued; i++)
        {
            var (key, ctrl, shift) = _editorQueue[i];
            _editorQueue[i] = default;
            if (editor != null && EditorKeys.Apply(editor, key, ctrl, shift)) continue;
            // Space paints on the field and the focused button is pressed with Enter; the pad's A presses it when
            // the pad is on the buttons.
            var control = key == "Enter" ? Control.Confirm : (PadButton(key, out _) is { } button ? PadMenuControl(button) : null) ?? ControlOf(key, out _);
            if (control is not (Control.None or Control.Fire)) Handle(control, menus: true);
        }
        _editorQueued = 0;
    }

    private void ReleaseDirectionButtons()
    {
        for (var d = 0; d < DirectionCount; d++)
        {
            if (_pressed[d] == null) continue;
            Canvas.Release(_pressed[d]!);
            _pressed[d] = null;
        }
    }

    private void SetAxes(float h, float v)
    {
        _engine.Joystick.SetAxis("H", h);
        _engine.Joystick.SetAxis("V", v);
    }

    /// <summary>Clip played when the keyboard moves the menu focus to another button.</summary>
    public const string FocusMoveClip = "menu_move";

    private void Handle(Control control, bool menus)
    {
        _keyedAt = _engine.SceneLoads;
        _focusPending = false;
        if (AnyKeyButton() is { } start)
        {
            // The title screen: whatever the key, it only starts, and the focus lands on the menu it opens.
            Click(start);
            MoveFocus(0);
            return;
        }
        var focusBefore = _focus;
        var goingBack = control is Control.Escape or Control.Back || (control == Control.Confirm && Focused is { Back: true });
        HandleControl(control, menus);
        // A key that took the focused button off screen (another panel opened, a switch turned) moves the focus onto
        // what is shown now, so the keys go on working there.
        if (focusBefore != null && Focused == null && InMenus()) Refocus(focusBefore, goingBack);
        if (_focus != null && _focus != focusBefore) _engine.Audio.PlayOneShot(FocusMoveClip, 1f);
    }

    /// <summary>
    /// The buttons whose press opened the screens above the one on screen, most recent last: the way back returns the
    /// focus to the button that led away (SETTINGS after leaving the settings). Bounded; emptied with each scene.
    /// </summary>
    private readonly UiButton?[] _cameFrom = new UiButton?[8];
    private int _cameFromCount;

    /// <summary>
    /// Where the focus goes when the button it was on left the screen. A button now in the same place takes it (the
    /// other state of a switch, NEXT on the page NEXT opened); going back, the button that opened the screen just left;
    /// else the nearest button in the same row, else the screen's first focus.
    /// </summary>
    private void Refocus(UiButton old, bool goingBack)
    {
        ReadingOrder();
        if (_order.Count == 0)
        {
            _focus = null;
            return;
        }
        var twin = SamePlace(old);
        if (!goingBack)
        {
            if (twin != null)
            {
                _focus = twin;
                return;
            }
            RememberCameFrom(old);
        }
        _focus = CameFrom() ?? twin ?? SameRow(old) ?? DefaultFocus();
    }

    private void RememberCameFrom(UiButton b)
    {
        if (_cameFromCount == _cameFrom.Length)
        {
            Array.Copy(_cameFrom, 1, _cameFrom, 0, _cameFrom.Length - 1);
            _cameFromCount--;
        }
        _cameFrom[_cameFromCount++] = b;
    }

    /// <summary>The latest button in <see cref="_cameFrom"/> that is on screen again, forgetting it and those after it.</summary>
    private UiButton? CameFrom()
    {
        for (var i = _cameFromCount - 1; i >= 0; i--)
        {
            var b = _cameFrom[i]!;
            if (!_order.Contains(b)) continue;
            for (var k = i; k < _cameFromCount; k++) _cameFrom[k] = null;
            _cameFromCount = i;
            return b;
        }
        return null;
    }

    private void ForgetCameFrom()
    {
        Array.Clear(_cameFrom);
        _cameFromCount = 0;
    }

    /// <summary>A shown button of the same size centred where <paramref name="old"/> was.</summary>
    private UiButton? SamePlace(UiButton old)
    {
        var at = Centre(old);
        foreach (var b in _order)
            if (b != old && Vector2.DistanceSquared(Centre(b), at) <= 4f && MathF.Abs(b.Width - old.Width) <= 2f && MathF.Abs(b.Height - old.Height) <= 2f)
                return b;
        return null;
    }

    /// <summary>The nearest shown button of the same height on the line where <paramref name="old"/> was.</summary>
    private UiButton? SameRow(UiButton old)
    {
        var at = Centre(old);
        UiButton? best = null;
        var bestDistance = float.MaxValue;
        foreach (var b in _order)
        {
            var c = Centre(b);
            if (b == old || MathF.Abs(c.Y - at.Y) > 2f || MathF.Abs(b.Height - old.Height) > 2f) continue;
            var d = MathF.Abs(c.X - at.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }

    /// <summary>The button a screen's focus starts on: the one marked to, else the first in reading order. Needs <see cref="_order"/>.</summary>
    private UiButton DefaultFocus()
    {
        foreach (var b in _order)
            if (b.FirstFocus) return b;
        return _order[0];
    }

    private void HandleControl(Control control, bool menus)
    {
        switch (control)
        {
            case Control.Pause:
                Click(Canvas.FindPressable(_engine, "Pause") ?? Canvas.FindPressable(_engine, "Resume"));
                FocusPausePanel();
                break;
            case Control.Escape when Editor.CustomPlay.TestPlay && Canvas.FindPressable(_engine, Editor.CustomPlay.LeaveButton) is { } leave:
                // A test play: Esc goes straight back to the editor. A stage played from the custom page pauses
                // like any battle; its pause panel leaves.
                Click(leave);
                break;
            case Control.Escape:
                var pause = Canvas.FindPressable(_engine, "Pause") ?? Canvas.FindPressable(_engine, "Resume");
                if (pause != null) Click(pause);
                else if (!InBattle()) Click(BackButton());
                FocusPausePanel();
                break;
            case Control.Back:
                if (InBattle()) Click(Canvas.FindPressable(_engine, "Resume"));
                else Click(BackButton());
                break;
            case Control.Mute:
                ToggleSound();
                break;
            case Control.Tab when menus:
                MoveFocus(Shifted() ? -1 : 1);
                break;
            case Control.Confirm when menus:
                if (Focused is { } focused) Click(focused);
                else MoveFocus(0);
                break;
            case Control.Left when menus && Focused is { Adjust: { } lower }:
                lower(-1);
                break;
            case Control.Right when menus && Focused is { Adjust: { } raise }:
                raise(1);
                break;
            case Control.Left when menus:
                MoveFocus(new Vector2(-1, 0), -1);
                break;
            case Control.Right when menus:
                MoveFocus(new Vector2(1, 0), 1);
                break;
            case Control.Up when menus:
                MoveFocus(new Vector2(0, -1), -1);
                break;
            case Control.Down when menus:
                MoveFocus(new Vector2(0, 1), 1);
                break;
        }
    }

    /// <summary>The first button of a screen just opened has the focus.</summary>
    private void FocusOpenedScreen()
    {
        if (!InMenus() || _engine.ActiveScene == SceneIndex.Editor)
        {
            _focusPending = false;
            return;
        }
        ReadingOrder();
        if (_order.Count > 0) _focus = DefaultFocus();
    }

    /// <summary>
    /// The mouse moved onto <paramref name="button"/>: in menus it takes the focus, so the pointer and the keys share
    /// one highlighted button and the next key goes on from where the mouse is.
    /// </summary>
    public void PointedAt(UiButton button)
    {
        if (_engine.Ads is IAdOverlay { Covering: true } || button.PointerOnly || !InMenus() || !Canvas.IsPressable(_engine, button)) return;
        _focus = button;
        _focusPending = false;
    }

    /// <summary>Whether the focus stands for the mouse's hover too (in menus), so no separate hover highlight is drawn.</summary>
    public bool FocusFollowsPointer => InMenus();

    /// <summary>A battle just paused by a key: the focus goes onto the pause panel, so the keys work it at once.</summary>
    private void FocusPausePanel()
    {
        if (InBattle() && SV.paused && Focused == null) MoveFocus(0);
    }

    private static bool IsModifier(string key) => key is "LeftShift" or "RightShift" or "LeftAlt" or "RightAlt"
        or "LeftControl" or "RightControl" or "LeftWindows" or "RightWindows" or "CapsLock" or "NumLock";

    private bool Shifted() => _down.Contains("LeftShift") || _down.Contains("RightShift");

    private bool Controlled() => _down.Contains("LeftControl") || _down.Contains("RightControl");

    /// <summary>
    /// The way back from what is on screen: the pressable button marked as such (the topmost if several are), else one
    /// that calls a return to the menu by its name.
    /// </summary>
    private UiButton? BackButton() =>
        Marked(static b => b.Back) ?? Canvas.FindPressable(_engine, "BackMenu") ?? Canvas.FindPressable(_engine, "BackMainMenu");

    private UiButton? AnyKeyButton() => Marked(static b => b.AnyKey);

    private UiButton? Marked(Func<UiButton, bool> mark)
    {
        UiButton? best = null;
        var buttons = _engine.AllOfType<UiButton>();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = (UiButton)buttons[i];
            if (!mark(b) || !Canvas.IsPressable(_engine, b)) continue;
            if (best == null || Canvas.DrawDepth(b) > Canvas.DrawDepth(best)) best = b;
        }
        return best;
    }

    /// <summary>
    /// Works the sound switch that fits the current sound: a shown one first, else the hidden one of the pause panel,
    /// so M mutes during play as players expect of a desktop game.
    /// </summary>
    private void ToggleSound()
    {
        var muting = !Ses.isMuted;
        var first = muting ? "Mute" : "SoundOn";
        var second = muting ? "SettingsMute" : "SettingsSoundOn";
        var b = Canvas.FindPressable(_engine, first) ?? Canvas.FindPressable(_engine, second) ?? AnyButton(first) ?? AnyButton(second);
        Click(b);
    }

    private UiButton? AnyButton(string operation)
    {
        foreach (var e in _engine.Names.Raw(operation))
            if (!e.IsDestroyed && e.Get<UiButton>() is { } b) return b;
        return null;
    }

    private static void Click(UiButton? b)
    {
        if (b == null) return;
        Canvas.Press(b);
        Canvas.Release(b);
    }

    // ---- Menu focus -------------------------------------------------------------------------------------

    /// <summary>Moves the focus along the reading order by <paramref name="by"/> (0 = onto the first button if none).</summary>
    private void MoveFocus(int by)
    {
        ReadingOrder();
        if (_order.Count == 0)
        {
            _focus = null;
            return;
        }
        var at = Focused is { } f ? _order.IndexOf(f) : -1;
        if (at < 0)
        {
            _focus = by < 0 ? _order[^1] : by == 0 ? DefaultFocus() : _order[0];
            return;
        }
        _focus = _order[((at + by) % _order.Count + _order.Count) % _order.Count];
    }

    /// <summary>
    /// Moves the focus to the nearest button that lies in <paramref name="direction"/> (canvas axes, y down); when there
    /// is none, steps along the reading order instead.
    /// </summary>
    private void MoveFocus(Vector2 direction, int fallback)
    {
        if (Focused is not { } from)
        {
            MoveFocus(0);
            return;
        }
        ReadingOrder();
        if (from.FocusGroup is { } group)
        {
            // Within a group (the open stages of a page) left and right step through it in reading order, up and down
            // go to the nearest member that way; only up or down leave it, where no member lies that way.
            if (direction.Y == 0)
            {
                var next = StepInGroup(from, group, fallback);
                if (next != null) _focus = next;
                return;
            }
            var member = Nearest(from, direction, group);
            if ((member ?? Nearest(from, direction, null)) is { } there) _focus = there;
            return;
        }
        var best = Nearest(from, direction, null);
        if (best != null) _focus = best;
        else MoveFocus(fallback);
    }

    /// <summary>The group's member before or after <paramref name="from"/> in reading order; none past its ends.</summary>
    private UiButton? StepInGroup(UiButton from, string group, int by)
    {
        var at = _order.IndexOf(from);
        for (var i = at + by; at >= 0 && i >= 0 && i < _order.Count; i += by)
            if (_order[i].FocusGroup == group) return _order[i];
        return null;
    }

    /// <summary>
    /// The nearest shown button in <paramref name="direction"/> from <paramref name="from"/>, of <paramref name="group"/>
    /// only when one is given. Needs <see cref="_order"/>.
    /// </summary>
    private UiButton? Nearest(UiButton from, Vector2 direction, string? group)
    {
        var origin = Centre(from);
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _order)
        {
            if (b == from || (group != null && b.FocusGroup != group)) continue;
            var delta = Centre(b) - origin;
            var along = Vector2.Dot(delta, direction);
            if (along < 1f) continue;
            var across = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    /// <summary>
    /// Fills <see cref="_order"/> with the pressable buttons in reading order: rows top to bottom, then left to right.
    /// The editor's buttons stand in two side panels around the field, so there the left panel comes first, top to
    /// bottom, then the right one.
    /// </summary>
    private void ReadingOrder()
    {
        _order.Clear();
        foreach (var c in _engine.AllOfType<UiButton>())
        {
            var b = (UiButton)c;
            if (!b.PointerOnly && Canvas.IsPressable(_engine, b)) _order.Add(b);
        }
        _byPanels = _engine.ActiveScene == SceneIndex.Editor;
        _order.Sort(_columnThenHeight);
        // Buttons whose centres are within half a button's height of a row's first button share its row.
        var start = 0;
        while (start < _order.Count)
        {
            var top = _order[start];
            var end = start + 1;
            var tolerance = MathF.Max(4f, top.Height / 2);
            while (end < _order.Count && Column(_order[end]) == Column(top) && Centre(_order[end]).Y - Centre(top).Y <= tolerance) end++;
            _order.Sort(start, end - start, RowComparer.Instance);
            start = end;
        }
    }

    private static Vector2 Centre(UiElement el) => el.CanvasCentre;

    /// <summary>Whether the focus goes panel by panel (the editor), see <see cref="ReadingOrder"/>.</summary>
    private bool _byPanels;

    /// <summary>0 for the left half of the canvas, 1 for the right half, when going panel by panel; else 0.</summary>
    private int Column(UiButton b) => _byPanels && Centre(b).X >= Canvas.Width / 2f ? 1 : 0;

    private int CompareColumnThenHeight(UiButton a, UiButton b)
    {
        var byColumn = Column(a).CompareTo(Column(b));
        return byColumn != 0 ? byColumn : Centre(a).Y.CompareTo(Centre(b).Y);
    }

    private sealed class RowComparer : IComparer<UiButton>
    {
        public static readonly RowComparer Instance = new();

        public int Compare(UiButton? a, UiButton? b) => Centre(a!).X.CompareTo(Centre(b!).X);
    }

    private void Enqueue(Control control) => Enqueue(control, control);

    private void Enqueue(Control menu, Control battle)
    {
        if (_queued < _queue.Length) _queue[_queued++] = (menu, battle);
    }

    /// <summary>The first pad's name of a pad's button ("Pad2A" is "PadA" of the second pad), or null for a keyboard key.</summary>
    private static string? PadButton(string key, out bool secondPad)
    {
        secondPad = SecondPad.TryGetValue(key, out var first);
        return secondPad ? first : FirstPad.Contains(key) ? key : null;
    }

    /// <summary>What a pad's button does in menus whatever it is bound to: the d-pad and stick move, A chooses, B goes back.</summary>
    private static Control? PadMenuControl(string button) => button switch
    {
        "PadLeft" or "PadStickLeft" => Control.Left,
        "PadRight" or "PadStickRight" => Control.Right,
        "PadUp" or "PadStickUp" => Control.Up,
        "PadDown" or "PadStickDown" => Control.Down,
        "PadA" => Control.Confirm,
        PadBindings.Back => Control.Back,
        _ => null,
    };

    private static Control ControlFor(BoundAction action) => action switch
    {
        BoundAction.Left => Control.Left,
        BoundAction.Right => Control.Right,
        BoundAction.Up => Control.Up,
        BoundAction.Down => Control.Down,
        BoundAction.Fire => Control.Fire,
        BoundAction.Pause => Control.Pause,
        _ => Control.Mute,
    };

    /// <summary>
    /// What a pad's button does in a battle, and for which player: B goes back; the others as the players bound them.
    /// In a two-player game the second pad's buttons are the second player's where they bound them, and otherwise work
    /// only the team's pause and sound; in a one-player game both pads work as the first player's.
    /// </summary>
    private Control PadControl(string button, bool secondPad, out int player)
    {
        player = 0;
        if (button == PadBindings.Back) return Control.Back;
        var prefs = _engine.Prefs;
        if (secondPad && Team.Coop && PadBindings.ActionOf(prefs, button, 1) is { } theirs)
        {
            player = 1;
            return ControlFor(theirs);
        }
        var action = PadBindings.ActionOf(prefs, button);
        if (secondPad && Team.Coop && action is not (BoundAction.Pause or BoundAction.Mute)) return Control.None;
        return action is { } a ? ControlFor(a) : Control.None;
    }

    /// <summary>
    /// What a key does, and for which player: Esc, Tab and Enter are fixed; the other keys and the pads' buttons as the
    /// players bound them. In a two-player game the second player's keys are the second player's (Enter too, while it is
    /// one of them); every other key, and everything in a one-player game, the first player's.
    /// </summary>
    private Control ControlOf(string key, out int player)
    {
        if (PadButton(key, out var secondPad) is { } button) return PadControl(button, secondPad, out player);
        player = 0;
        if (Team.Coop && KeyBindings.ActionOf(_engine.Prefs, key, 1) is { } second)
        {
            player = 1;
            return ControlFor(second);
        }
        switch (key)
        {
            case "Escape": return Control.Escape;
            case "Tab": return Control.Tab;
            case "Enter": return Control.Confirm;
        }
        return KeyBindings.ActionOf(_engine.Prefs, key) is { } action ? ControlFor(action)
            : key is "LeftShift" or "RightShift" ? Control.Shift : Control.None;
    }
}
