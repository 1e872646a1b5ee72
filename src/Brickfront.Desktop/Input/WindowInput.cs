using System.Diagnostics;
using Brickfront.Host.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace Brickfront.Desktop.Input;

/// <summary>
/// Where the window's input enters the game: key presses and releases (as the window's events), the mouse, touches and
/// the gamepads (read once a frame) go to the <see cref="GameInput"/>, the one road every input takes (a script's, a
/// replay's and the bot's too). F11, Alt+Enter and F12 are the window's own: full screen and a screenshot. While a
/// replay is watched only those reach the window; the game hears the replay's inputs instead.
/// </summary>
internal sealed class WindowInput
{
    /// <summary>The mouse is ignored for this long after a touch: the system also turns touches into mouse clicks.</summary>
    private const double TouchMouseQuiet = 1.0;

    private const int MouseId = -1;

    private readonly Game _game;
    private readonly Stopwatch _clock;
    private readonly Func<bool> _replayPlaying;
    private readonly Action _toggleFullscreen, _screenshot;
    private readonly MouseButtons _mouseButtons = new();
    private readonly HashSet<Keys> _keysDown = new();
    private readonly HashSet<int> _touches = new();
    private readonly List<int> _touchesGone = new();
    private double _lastTouch = double.NegativeInfinity;

    private GameInput? _input;
    private GamepadInput _pad = null!, _pad2 = null!;

    /// <param name="clock">The window's clock (the touches' quiet time for the mouse).</param>
    /// <param name="replayPlaying">True while a replay is watched: the window's own keys still work, the game hears the replay.</param>
    public WindowInput(Game game, Stopwatch clock, Func<bool> replayPlaying, Action toggleFullscreen, Action screenshot)
    {
        _game = game;
        _clock = clock;
        _replayPlaying = replayPlaying;
        _toggleFullscreen = toggleFullscreen;
        _screenshot = screenshot;
        game.Window.KeyDown += OnKeyDown;
        game.Window.KeyUp += OnKeyUp;
        game.Window.TextInput += OnTextInput;
    }

    /// <summary>While set (an online battle) the mouse and touches are not read: only the keys and pads play.</summary>
    public bool PointerOff { get; set; }

    /// <summary>One string for each printable character, made once: typing allocates nothing.</summary>
    private static readonly string[] Typed = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    // The characters the keys type, for the lines that take typing (the online lobby's address and port).
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        var c = e.Character;
        if (c is > ' ' and <= '~' && _input != null && !_replayPlaying()) _input.Text(Typed[c]);
    }

    /// <summary>The mouse's left button, as the system's events tell it (the window watches them) or as polled.</summary>
    public MouseButtons MouseButtons => _mouseButtons;

    /// <summary>Connects the window's input to the game's, once the engine is built.</summary>
    public void Attach(GameInput input)
    {
        _input = input;
        _pad = new GamepadInput(input);
        _pad2 = new GamepadInput(input, pad: 1);
    }

    /// <summary>Reads the gamepads, touches and the mouse of this frame.</summary>
    public void Frame()
    {
        _pad.Poll();
        _pad2.Poll();
        if (PointerOff) return;
        ReadTouches();
        ReadMouse();
    }

    // ---- Keyboard ----------------------------------------------------------------------------------------

    // Key events rather than polled state: a key pressed and released within one frame is still seen.
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        var key = e.Key;
        var repeat = !_keysDown.Add(key);
        switch (key)
        {
            case Keys.F11:
                if (!repeat) _toggleFullscreen();
                return;
            case Keys.F12:
                if (!repeat) _screenshot();
                return;
            case Keys.Enter when _keysDown.Contains(Keys.LeftAlt) || _keysDown.Contains(Keys.RightAlt):
                if (!repeat) _toggleFullscreen();
                return;
        }
        if (!_replayPlaying()) _input!.KeyDown(key.ToString());
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        _keysDown.Remove(e.Key);
        if (!_replayPlaying()) _input!.KeyUp(e.Key.ToString());
    }

    /// <summary>Leaving the window during a battle pauses it, as players expect of a desktop game.</summary>
    public void FocusLost()
    {
        if (_input == null) return;
        _keysDown.Clear();
        _mouseButtons.Reset();
        // A replay being watched carries its own focus changes.
        if (!_replayPlaying()) _input.FocusLost();
    }

    // ---- Mouse and touch ---------------------------------------------------------------------------------

    /// <summary>The picture is scaled sharp (whole multiples of the canvas), not fitted: the pointer maps the same way.</summary>
    public bool Sharp { get; set; }

    private Letterbox CurrentLetterbox()
    {
        var pp = _game.GraphicsDevice.PresentationParameters;
        return Letterbox.Of(pp.BackBufferWidth, pp.BackBufferHeight, Sharp);
    }

    private void ReadMouse()
    {
        var input = _input!;
        if (_clock.Elapsed.TotalSeconds - _lastTouch < TouchMouseQuiet)
        {
            input.Hover(null);
            return;
        }
        MouseState m;
        try
        {
            m = Mouse.GetState(_game.Window);
        }
        catch (Exception)
        {
            return;
        }
        _mouseBox = CurrentLetterbox();
        _mouseBounds = _game.Window.ClientBounds;
        _mouseActive = _game.IsActive;
        var toCanvas = _mouseToCanvas ??= MouseToCanvas;
        var at = new NVector2(m.X, m.Y);
        input.Hover(toCanvas(at));
        _mouseButtons.Frame(input, MouseId, toCanvas, m.LeftButton == ButtonState.Pressed, at);
    }

    // What the mouse's window-to-canvas mapping reads, set at the top of each ReadMouse. The mapping is one delegate
    // made once: a lambda over locals would be a new closure every frame.
    private Letterbox _mouseBox;
    private Rectangle _mouseBounds;
    private bool _mouseActive;
    private Func<NVector2, NVector2?>? _mouseToCanvas;

    /// <summary>A window point on the canvas, or null while the window is not active or the point is outside it.</summary>
    private NVector2? MouseToCanvas(NVector2 p) =>
        _mouseActive && _mouseBounds.Width > 0 && p.X >= 0 && p.Y >= 0 && p.X < _mouseBounds.Width && p.Y < _mouseBounds.Height
            ? _mouseBox.ToCanvas(p)
            : null;

    private void ReadTouches()
    {
        var input = _input!;
        TouchCollection touches;
        try
        {
            var pp = _game.GraphicsDevice.PresentationParameters;
            TouchPanel.DisplayWidth = pp.BackBufferWidth;
            TouchPanel.DisplayHeight = pp.BackBufferHeight;
            touches = TouchPanel.GetState();
        }
        catch (Exception)
        {
            return;
        }
        if (touches.Count == 0 && _touches.Count == 0) return;
        var box = CurrentLetterbox();
        foreach (var t in touches)
        {
            var p = box.ToCanvas(new NVector2(t.Position.X, t.Position.Y));
            _lastTouch = _clock.Elapsed.TotalSeconds;
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    _touches.Add(t.Id);
                    input.PointerDown(t.Id, p);
                    break;
                case TouchLocationState.Moved:
                    if (_touches.Add(t.Id)) input.PointerDown(t.Id, p);
                    else input.PointerMove(t.Id, p);
                    break;
                default:
                    _touches.Remove(t.Id);
                    input.PointerUp(t.Id);
                    break;
            }
        }
        // Touches that vanished without a release (the window lost them) are let go too.
        _touchesGone.Clear();
        foreach (var id in _touches)
        {
            var seen = false;
            foreach (var t in touches)
                if (t.Id == id) seen = true;
            if (!seen) _touchesGone.Add(id);
        }
        foreach (var id in _touchesGone)
        {
            _touches.Remove(id);
            _input!.PointerUp(id);
        }
    }
}
