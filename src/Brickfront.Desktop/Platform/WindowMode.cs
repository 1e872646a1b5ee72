using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Brickfront.State;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// The window's size and screen mode: the size and mode it opens with (the command line's, else the stored ones), full
/// screen and back (F11, Alt+Enter), the player's resizing, the real size the window system gave on X11, and what is
/// remembered of them when the window closes; and vertical sync. It is the game's <see cref="IDisplay"/>: the settings'
/// DISPLAY page asks it for full screen or a window, which it carries out at the start of the next frame, outside the
/// game's own frame, as it does F11.
/// </summary>
internal sealed class WindowMode : IDisplay
{
    /// <summary>Settings of the window itself, kept beside the game's own.</summary>
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "Fullscreen";

    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 320, MinHeight = 180;

    private readonly Game _game;
    private readonly LaunchOptions _options;
    private readonly IPrefs _prefs;
    private readonly GameLog _log;

    /// <summary>A replay is being watched: the window's settings go straight to the player's file, not through the input road.</summary>
    private readonly bool _watching;

    /// <summary>The window runs on SDL's X11 driver (its real size is asked of the X server).</summary>
    private readonly bool _x11;

    private bool _applying;

    /// <summary>The vertical sync last chosen (a benchmark's probe may switch the device's off beside it).</summary>
    private bool _vsync;

    /// <summary>The screen mode the DISPLAY page asked for, until it is carried out.</summary>
    private bool? _asked;
    private int _windowedWidth, _windowedHeight;

    // Whether the player changed the size or the screen mode during this run: only then is it remembered, so that a
    // size or mode given on the command line holds for that launch alone.
    private bool _sizeChosen, _modeChosen;

    // Following the window's real size (FollowRealSize): frames left of reading it every frame after a change, the
    // frame count between reads otherwise, and a size seen that differs from the one drawn at, with how often.
    private int _watchFrames = RealSizeWatchFrames, _sinceRead;
    private int _offWidth, _offHeight, _offSeen;

    // The last size taken from the window: one that the drawing still does not get after being set to it is not
    // asked for again and again.
    private int _takenWidth, _takenHeight;

    public WindowMode(Game game, LaunchOptions options, IPrefs prefs, GameLog log, bool x11, bool watching)
    {
        _game = game;
        _options = options;
        _prefs = prefs;
        _log = log;
        _x11 = x11;
        _watching = watching;
        // A stored size is held to the range the command line takes: prefs.json is a file anyone can edit.
        _windowedWidth = Math.Clamp(options.Width ?? Stored(WidthKey, DefaultWidth), MinWidth, CommandLine.MaxSize);
        _windowedHeight = Math.Clamp(options.Height ?? Stored(HeightKey, DefaultHeight), MinHeight, CommandLine.MaxSize);
        Graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = _windowedWidth,
            PreferredBackBufferHeight = _windowedHeight,
            SynchronizeWithVerticalRetrace = _vsync = DisplayChoices.Vsync(prefs),
            // Full screen is a borderless window over the desktop: no mode switch, quick to toggle.
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen ?? prefs.GetInt(FullscreenKey) == 1,
        };
        game.Window.AllowUserResizing = true;
        game.Window.ClientSizeChanged += OnClientSizeChanged;
    }

    public GraphicsDeviceManager Graphics { get; }

    /// <summary>The game's input road, once built: the window's settings go through it, so a recording holds them.</summary>
    public GameInput? Input { get; set; }

    /// <summary>Called after each change of size or mode, once the window's kept picture is made: the picture settles.</summary>
    public Action? Changed { get; set; }

    private GameWindow Window => _game.Window;

    private int Stored(string key, int fallback) => _prefs.HasKey(key) ? _prefs.GetInt(key) : fallback;

    /// <summary>A window opened full screen is made the screen's size before its graphics start.</summary>
    public void Initialize()
    {
        if (Graphics.IsFullScreen) GoFullscreen(apply: true);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applying || Graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _windowedWidth && bounds.Height == _windowedHeight) return;
        _windowedWidth = Math.Max(MinWidth, bounds.Width);
        _windowedHeight = Math.Max(MinHeight, bounds.Height);
        _sizeChosen = true;
        Apply(() =>
        {
            Graphics.PreferredBackBufferWidth = _windowedWidth;
            Graphics.PreferredBackBufferHeight = _windowedHeight;
        });
    }

    public bool FullScreen => _asked ?? Graphics.IsFullScreen;

    public void SetFullScreen(bool fullScreen) => _asked = fullScreen;

    /// <summary>
    /// At the start of a frame: the screen mode the DISPLAY page asked for, switched as F11 does, and vertical sync
    /// as chosen now, each only when it differs from what the window has.
    /// </summary>
    public void FollowChoices(bool vsync)
    {
        if (_asked is { } full)
        {
            _asked = null;
            if (full != Graphics.IsFullScreen) ToggleFullscreen();
        }
        if (vsync == _vsync) return;
        _vsync = vsync;
        _log.Info(vsync ? "vertical sync on" : "vertical sync off");
        Apply(() => Graphics.SynchronizeWithVerticalRetrace = vsync);
    }

    public void ToggleFullscreen()
    {
        if (Graphics.IsFullScreen)
        {
            Apply(() =>
            {
                Graphics.IsFullScreen = false;
                Graphics.PreferredBackBufferWidth = _windowedWidth;
                Graphics.PreferredBackBufferHeight = _windowedHeight;
            });
        }
        else
        {
            var bounds = Window.ClientBounds;
            if (bounds.Width > 0 && bounds.Height > 0)
            {
                _windowedWidth = bounds.Width;
                _windowedHeight = bounds.Height;
            }
            GoFullscreen(apply: true);
        }
        _modeChosen = true;
        SetWindowPref(FullscreenKey, Graphics.IsFullScreen ? 1 : 0);
    }

    /// <summary>
    /// Stores a setting of the window itself. While the game plays on the player's settings it goes through the input
    /// road, so a recording holds it; while a replay is watched, straight to the player's file.
    /// </summary>
    private void SetWindowPref(string key, int value)
    {
        if (!_watching && Input != null) Input.Pref(key, value);
        else _prefs.SetInt(key, value);
    }

    private void GoFullscreen(bool apply)
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        void Set()
        {
            Graphics.IsFullScreen = true;
            Graphics.PreferredBackBufferWidth = mode.Width;
            Graphics.PreferredBackBufferHeight = mode.Height;
        }
        if (apply) Apply(Set);
        else Set();
    }

    private void Apply(Action change)
    {
        _applying = true;
        try
        {
            change();
            Graphics.ApplyChanges();
            Changed?.Invoke();
            _watchFrames = RealSizeWatchFrames;
            _offSeen = 0;
        }
        finally
        {
            _applying = false;
        }
    }

    /// <summary>Frames after a change of the window's size or mode during which its real size is read every frame.</summary>
    private const int RealSizeWatchFrames = 180;

    /// <summary>Frames between two reads of the window's real size otherwise.</summary>
    private const int RealSizeEvery = 30;

    /// <summary>How many reads in a row must find the same other size before the game takes it (a window manager may take a moment).</summary>
    private const int WatchReadsToTake = 30, ReadsToTake = 2;

    /// <summary>
    /// Draws at the window's real size, whatever the window system did with what the game asked: the real size of the
    /// drawable is read back (every frame for a while after a change, then twice a second), and a size that stays
    /// other than the one the game draws at becomes the one it draws at. Full screen that did not come about (an X
    /// display without a window manager leaves the window as it was, and the picture would be drawn at the screen's
    /// size, the window showing only its lower-left part) is taken as windowed, and stored so.
    /// </summary>
    public void FollowRealSize()
    {
        // Elsewhere the system's own word on the window's size comes with every change (ClientSizeChanged), and a
        // drawable of another size than the window's may be meant (a high-resolution display).
        var device = _game.GraphicsDevice;
        if (!_x11 || _applying || device == null) return;
        var watching = _watchFrames > 0;
        if (watching) _watchFrames--;
        else if (++_sinceRead < RealSizeEvery) return;
        _sinceRead = 0;
        var pp = device.PresentationParameters;
        if (!DrawableSize.Read(Window.Handle, _x11, out var w, out var h) || (w == pp.BackBufferWidth && h == pp.BackBufferHeight))
        {
            _offSeen = 0;
            return;
        }
        if (w != _offWidth || h != _offHeight)
        {
            (_offWidth, _offHeight) = (w, h);
            _offSeen = 0;
        }
        if (++_offSeen < (watching ? WatchReadsToTake : ReadsToTake)) return;
        _offSeen = 0;
        if (w == _takenWidth && h == _takenHeight) return;
        (_takenWidth, _takenHeight) = (w, h);
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (Graphics.IsFullScreen && (w != mode.Width || h != mode.Height))
        {
            // Full screen is the whole screen: a window of another size was not made full screen by the system. It
            // is a window again, at the windowed size, and is remembered so (unless the mode was this launch's own).
            _log.Info($"full screen did not come about (the window is {w}x{h} on a {mode.Width}x{mode.Height} screen): windowed at {_windowedWidth}x{_windowedHeight}");
            Apply(() =>
            {
                Graphics.IsFullScreen = false;
                Graphics.PreferredBackBufferWidth = _windowedWidth;
                Graphics.PreferredBackBufferHeight = _windowedHeight;
            });
            if (_modeChosen || _options.Fullscreen == null) SetWindowPref(FullscreenKey, 0);
            return;
        }
        _log.Info($"the window is {w}x{h}, not the {pp.BackBufferWidth}x{pp.BackBufferHeight} drawn at: drawing at its size");
        Apply(() =>
        {
            Graphics.PreferredBackBufferWidth = w;
            Graphics.PreferredBackBufferHeight = h;
        });
        if (!Graphics.IsFullScreen)
        {
            _windowedWidth = Math.Max(MinWidth, w);
            _windowedHeight = Math.Max(MinHeight, h);
        }
    }

    /// <summary>
    /// As the window closes: its size and mode are stored, unless they were this launch's own (the command line's);
    /// watching a replay stores them only when the player changed them meanwhile.
    /// </summary>
    public void Remember()
    {
        if (_sizeChosen || (!_watching && _options.Width == null && _options.Height == null))
        {
            SetWindowPref(WidthKey, _windowedWidth);
            SetWindowPref(HeightKey, _windowedHeight);
        }
        if (_modeChosen || (!_watching && _options.Fullscreen == null)) SetWindowPref(FullscreenKey, Graphics.IsFullScreen ? 1 : 0);
    }
}
