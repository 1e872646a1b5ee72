using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Brickfront.Desktop.Art;
using Brickfront.Desktop.Audio;
using Brickfront.Desktop.Input;
using Brickfront.Desktop.Platform;
using Brickfront.Desktop.Rendering;
using Brickfront.Desktop.Replay;
using Brickfront.Editor;
using Brickfront.Runtime;
using Brickfront.State;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using GameTime = Microsoft.Xna.Framework.GameTime;
using NVector2 = System.Numerics.Vector2;

namespace Brickfront.Desktop;

/// <summary>The windowed game: opens the window, plays until it is closed, and returns the exit status.</summary>
public static class WindowedGame
{
    /// <summary>0: closed normally; 2: no display, no OpenGL or no usable data folder; 3: the game failed.</summary>
    public const int ExitOk = 0, ExitCannotStart = 2, ExitCrashed = 3;

    /// <summary>Opens the window and plays; returns the exit status.</summary>
    public static int Run(LaunchOptions options) => Run(options, null);

    /// <summary>As <see cref="Run(LaunchOptions)"/>, with a benchmark's hooks on the window.</summary>
    internal static int Run(LaunchOptions options, FrameProbe? probe)
    {
        if ((OutputFile.Problem(options.RecordPath, "record to") ?? OutputFile.Problem(options.ScreenshotPath, "save the screenshot to")) is { } refused)
        {
            Console.Error.Write(refused + "\n");
            return ExitCannotStart;
        }
        StartupWork.Begin();
        if (Display.Missing(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.Write(noDisplay + "\n");
            return ExitCannotStart;
        }
        // Where the processor draws, the window's copying configuration is looked for while the rest starts.
        if (Environment.GetEnvironmentVariable(BrickfrontGame.SwapVariable) != "1") GlxSwapCopy.Begin(Environment.GetEnvironmentVariable, Directory.Exists);
        string folder;
        try
        {
            folder = DataPaths.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.Write($"cannot use the data folder {options.DataDir}: {e.Message}\n");
            return ExitCannotStart;
        }
        ReplayFile? replay = null;
        if (options.ReplayPath != null)
        {
            // A replay to watch is read before anything opens: a bad one is one line and status 2.
            try
            {
                replay = ReplayFile.Open(options.ReplayPath, TemplateCatalog.Game, out var problem);
                if (replay == null)
                {
                    Console.Error.Write(problem + "\n");
                    return ExitCannotStart;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.Write(Headless.HeadlessRunner.CannotRead("replay", options.ReplayPath, e) + "\n");
                return ExitCannotStart;
            }
        }
        // Made before any capture of native messages: the console's writer keeps the standard error it found.
        var log = new GameLog(folder, Console.Error);

        // The data folder opens on a worker thread while SDL sets up the window below (they share nothing: the window
        // object waits for the folder before it reads a setting). A folder that cannot be used still stops the start
        // with its one line and status 2, and the window is never shown.
        var seed = options.Seed;
        var opening = Task.Run(() =>
        {
            var opened = DataFolder.Open(folder, log.Warn);
            log.Info($"Brickfront {Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.ProcessArchitecture}), .NET {Environment.Version}");
            log.Info($"seed {seed}; data folder {opened.Path}{(opened.Writable ? "" : " (cannot be written: progress is kept in memory)")}");
            return opened;
        });

        // SDL opens its video driver in the window's constructor, and a driver it only probes (Wayland, where X cannot
        // be reached) may print errors of its own, as the sound libraries list every driver they tried: the player
        // gets our one line, the log their words. The sound device opens on a worker thread meanwhile, and is open
        // before the capture ends, so that its words are caught too; the window takes it over.
        BrickfrontGame? game = null;
        Exception? failed = null;
        var said = NativeErrors.Capture(() =>
        {
            var sound = SoundStart.Begin(StartupWork.Begin().Samples);
            try
            {
                game = new BrickfrontGame(options, opening, log, replay, sound) { Probe = probe };
            }
            catch (Exception e)
            {
                failed = e;
            }
            ((IAsyncResult)sound).AsyncWaitHandle.WaitOne();
        });
        DataFolder data;
        try
        {
            data = opening.GetAwaiter().GetResult();
        }
        catch (DataFolderException e)
        {
            Console.Error.Write(e.Message + "\n");
            return ExitCannotStart;
        }
        if (said.Length > 0) log.Info($"the video and sound systems said:\n{said}");

        // A run timed by --quit-after is a scripted one: a message box would wait for a click nobody makes.
        Func<string, string, bool> showBox = options.QuitAfterSeconds == null ? Sdl.ShowError : (_, _) => false;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Another thread failed: the process is about to end, so keep what can be kept.
            if (e.ExceptionObject is Exception ex) Crashed(ex, data, log, showBox, game == null ? null : game.SaveRecording, game == null ? null : () => game.KeepScore(recorded: false));
        };

        try
        {
            while (true)
            {
                try
                {
                    if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failed).Throw();
                    game!.Run();
                    return game.ExitCode;
                }
                catch (Exception e) when (game is not { Started: true } && Display.IsGraphicsFailure(e) && GlxSwapCopy.Asked != 0)
                {
                    // The copying visual is only a speed-up: a window that cannot start with it starts again without.
                    log.Info($"drawing: the window could not start with the X visual {GlxSwapCopy.Hex(GlxSwapCopy.Asked)} ({Display.Reason(e)}); starting it again with the system's own choice");
                    GlxSwapCopy.Withdraw();
                    (game, failed) = Restart(game, options, opening, log, replay, probe);
                }
            }
        }
        catch (NoDisplayException e)
        {
            log.Error(e.Message);
            return ExitCannotStart;
        }
        catch (Exception e) when (game is not { Started: true } && Display.IsGraphicsFailure(e))
        {
            log.Error(Display.NoOpenGl(e), e);
            return ExitCannotStart;
        }
        catch (Exception e)
        {
            return Crashed(e, data, log, showBox, game == null ? null : game.SaveRecording, game == null ? null : () => game.KeepScore(recorded: false));
        }
        finally
        {
            game?.SaveRecording();
            game?.Dispose();
            data.Prefs.Dispose();
        }
    }

    /// <summary>
    /// A window that failed before its first frame is closed, and a new one is made in its place; its sound device is
    /// opened again in the new window (closing a window closes the sound system too), and the engine is built again.
    /// </summary>
    private static (BrickfrontGame? Game, Exception? Failed) Restart(BrickfrontGame? failedGame, LaunchOptions options, Task<DataFolder> opening,
        GameLog log, ReplayFile? replay, FrameProbe? probe)
    {
        if (failedGame != null)
        {
            failedGame.Abandon();
            failedGame.Dispose();
        }
        else
        {
            // One that failed in its constructor was never given back: its finalizer, which clears MonoGame's current
            // game, runs now rather than under the new one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        BrickfrontGame? game = null;
        Exception? failed = null;
        var said = NativeErrors.Capture(() =>
        {
            try
            {
                game = new BrickfrontGame(options, opening, log, replay, null) { Probe = probe };
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        if (said.Length > 0) log.Info($"the video system said:\n{said}");
        return (game, failed);
    }

    /// <summary>
    /// An unhandled exception in the window: the progress so far is saved, the failure and its stack go to the log, the
    /// player gets one line on standard error and a message box (<paramref name="showBox"/>) where one can be shown.
    /// <paramref name="saveReplay"/> writes the run's recording to a path (the game's, once it exists);
    /// <paramref name="keepScore"/> lets the game being played count toward the high score.
    /// </summary>
    internal static int Crashed(Exception e, DataFolder data, GameLog log, Func<string, string, bool> showBox, Func<string, bool>? saveReplay = null,
        Action? keepScore = null)
    {
        if (saveReplay != null && data.Writable)
        {
            // The run so far as a replay beside the log: it plays the same inputs to the moment of the failure.
            var path = System.IO.Path.Combine(data.Path, $"crash-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.replay");
            try
            {
                if (saveReplay(path)) log.Info($"a replay of the run up to the failure was written to {path}");
            }
            catch (Exception replayFailure)
            {
                log.Error("could not write the replay of the failed run", replayFailure);
            }
        }
        try
        {
            keepScore?.Invoke();
            data.Prefs.Flush();
        }
        catch (Exception flush)
        {
            log.Error("could not save progress after the failure", flush);
        }
        var where = data.Writable && log.FilePath != null ? $"; details are in {log.FilePath}" : "";
        log.Error($"the game failed: {e.GetType().Name}: {e.Message}{where}", e);
        if (where.Length == 0) Console.Error.Write(e + "\n");
        try
        {
            var saved = data.Writable ? "\n\nYour progress was saved." : "";
            var details = where.Length > 0 ? $"\nDetails are in {log.FilePath}" : "";
            showBox("Brickfront", $"Brickfront stopped because of an error:\n{e.Message}{saved}{details}");
        }
        catch (Exception)
        {
            // No box then: the line on standard error and the log stand.
        }
        return ExitCrashed;
    }

    /// <summary>The game's version, as built.</summary>
    public static string Version =>
        typeof(WindowedGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "?";
}

/// <summary>
/// The MonoGame side of the game. Each frame: the keyboard, mouse, touches and gamepad act on the controls, the engine
/// runs one 1/60 s frame (after a stall at most 0.25 s of frames are caught up before the next draw), and the scene's 1280×720 canvas is drawn scaled into
/// the window with bars where the shapes differ, only the parts that changed drawn again. A fixed 60 Hz step with vertical sync paces it.
/// </summary>
internal sealed class BrickfrontGame : Game
{
    /// <summary>Settings of the window itself, kept beside the game's own.</summary>
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "Fullscreen";

    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 320, MinHeight = 180;

    private const double NoticeSeconds = 2.0;

    /// <summary>The mouse is ignored for this long after a touch: the system also turns touches into mouse clicks.</summary>
    private const double TouchMouseQuiet = 1.0;

    private const int MouseId = -1;

    /// <summary>The atlas and the sounds, made on worker threads while the window opens.</summary>
    private readonly StartupWork _startup = StartupWork.Begin();

    /// <summary>
    /// The X visual SDL was asked to make the window with, one whose swaps copy and keep the back buffer, or 0 (set
    /// before the base constructor opens SDL's video). <see cref="SwapVariable"/> set to 1 asks for none.
    /// </summary>
    private readonly int _copyingVisual = Environment.GetEnvironmentVariable(SwapVariable) == "1" ? 0 : GlxSwapCopy.Prefer(Environment.GetEnvironmentVariable, Directory.Exists);

    /// <summary>Set to 1, the window keeps SDL's own choice of visual and its picture in a render target.</summary>
    public const string SwapVariable = "BRICKFRONT_SWAP";

    private readonly Task<SoundStart>? _sound;

    /// <summary>The engine being built on a worker thread (<see cref="Launch"/>), or null to build it in Initialize.</summary>
    private readonly Task<Launched>? _launching;

    /// <summary>What the engine's building says, held until Initialize has said its own lines about the start.</summary>
    private readonly HeldLines _launchLines;

    /// <summary>The maker's settings, read on a worker thread while the window opens, and what reading them had to say.</summary>
    private readonly Task<(MakerSettings settings, List<string> warnings)> _maker;
    private readonly LaunchOptions _options;
    private readonly string _dataDir;
    private readonly FilePrefs _prefs;
    private readonly GameLog _log;
    private readonly MouseButtons _mouseButtons = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _closeAsked;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    private readonly CatchUpCap _catchUp = new();
    private readonly HashSet<Keys> _keysDown = new();

    private Engine _engine = null!;
    private IAudio _audio = null!;
    private GameInput _input = null!;
    private KeyboardMapper _keys = null!;
    private PointerInput _pointer = null!;
    private GamepadInput _pad = null!, _pad2 = null!;
    private VirtualPads? _virtualPads;
    private OfflineAds _ads = null!;
    private readonly ReplayFile? _replay;
    private ReplayCursor? _cursor;
    private ReplayRecorder? _recorder;
    private SpriteBatch _batch = null!;
    private WindowPicture _picture = null!;
    private SceneRenderer _renderer = null!;
    private RedrawCheck? _redrawCheck;

    private double _lastTouch = double.NegativeInfinity;
    private readonly HashSet<int> _touches = new();
    private readonly List<int> _touchesGone = new();
    private string? _notice;
    private double _noticeUntil;
    private string? _capturePath;
    private bool _quitAfterCapture;
    private bool _applying;
    private bool _screenshotTaken;
    private bool _pacedAfterFirstFrame, _firstFrameDrawn;
    private int _windowedWidth, _windowedHeight;

    // Whether the player changed the size or the screen mode during this run: only then is it remembered, so that a
    // size or mode given on the command line holds for that launch alone.
    private bool _sizeChosen, _modeChosen;

    /// <summary>The window runs on SDL's X11 driver (its real size is asked of the X server).</summary>
    private readonly bool _x11;

    // Following the window's real size (FollowRealSize): frames left of reading it every frame after a change, the
    // frame count between reads otherwise, and a size seen that differs from the one drawn at, with how often.
    private int _watchFrames = RealSizeWatchFrames, _sinceRead;
    private int _offWidth, _offHeight, _offSeen;

    // The last size taken from the window: one that the drawing still does not get after being set to it is not
    // asked for again and again.
    private int _takenWidth, _takenHeight;

    /// <summary>The window over a data folder already open.</summary>
    public BrickfrontGame(LaunchOptions options, DataFolder data, GameLog log, ReplayFile? replay = null)
        : this(options, Task.FromResult(data), log, replay, null)
    {
    }

    /// <param name="opening">The data folder being opened on a worker thread: SDL sets up first (the base constructor),
    /// then this waits for the folder, and fails with its failure.</param>
    /// <param name="sound">The sound device being opened on a worker thread (<see cref="SoundStart.Begin"/>); taken over
    /// in <see cref="Initialize"/>. Without it the device is opened there.</param>
    public BrickfrontGame(LaunchOptions options, Task<DataFolder> opening, GameLog log, ReplayFile? replay, Task<SoundStart>? sound)
    {
        var data = opening.GetAwaiter().GetResult();
        _sound = sound;
        _launchLines = new HeldLines(log.Warn);
        _replay = replay;
        _options = options;
        _dataDir = data.Path;
        _prefs = data.Prefs;
        _log = log;
        var dataDir = _dataDir;
        _maker = Task.Run(() =>
        {
            var warnings = new List<string>();
            return (MakerSettingsFile.Load(AppContext.BaseDirectory, dataDir, warnings.Add), warnings);
        });

        // SDL has opened its video driver by now: one that shows nothing means there is no display.
        var driver = Sdl.CurrentVideoDriver();
        Display.CheckDriver(driver, Environment.GetEnvironmentVariable);
        _x11 = driver == "x11";
        _log.Info($"video driver {driver ?? "unknown"}");

        // A stored size is held to the range the command line takes: prefs.json is a file anyone can edit.
        _windowedWidth = Math.Clamp(options.Width ?? Stored(WidthKey, DefaultWidth), MinWidth, CommandLine.MaxSize);
        _windowedHeight = Math.Clamp(options.Height ?? Stored(HeightKey, DefaultHeight), MinHeight, CommandLine.MaxSize);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowedWidth,
            PreferredBackBufferHeight = _windowedHeight,
            SynchronizeWithVerticalRetrace = true,
            // Full screen is a borderless window over the desktop: no mode switch, quick to toggle.
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen ?? _prefs.GetInt(FullscreenKey) == 1,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(GameBoot.FrameTime);
        // After a stall the host loop catches up at most this much; the cap below drops what is still beyond it.
        MaxElapsedTime = TimeSpan.FromSeconds(CatchUpCap.MaxSeconds);
        IsMouseVisible = true;
        Window.Title = "Brickfront";
        Window.AllowUserResizing = true;
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Deactivated += OnFocusLost;
        Exiting += OnExiting;

        // Ctrl+C in the terminal (or a polite kill) closes the window as its close button would, saving everything.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _closeAsked = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }

        // With the sound opened ahead, the engine and the title scene are built on a worker thread while the window and
        // its graphics come up; Initialize takes them over.
        if (sound != null) _launching = Task.Run(() => Launch(sound.GetAwaiter().GetResult().Audio));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var s in _signals) s.Dispose();
            // A window that failed before taking the engine over lets its building finish before the settings close.
            try
            {
                _launching?.Wait();
            }
            catch (AggregateException)
            {
            }
            if (_abandoned) _launchLines.Drop();
            else _launchLines.Release();
        }
        base.Dispose(disposing);
    }

    private bool _abandoned;

    /// <summary>This window is being replaced by another before its first frame: what its engine's building said is not said.</summary>
    internal void Abandon() => _abandoned = true;

    public int ExitCode { get; private set; } = WindowedGame.ExitOk;

    /// <summary>A benchmark's hooks (none in play): unpaced frames without vertical sync, a call after every frame.</summary>
    internal FrameProbe? Probe
    {
        get => _probe;
        init
        {
            _probe = value;
            if (value == null) return;
            _graphics.SynchronizeWithVerticalRetrace = false;
            IsFixedTimeStep = value.Paced;
        }
    }

    private readonly FrameProbe? _probe;

    /// <summary>True once the first frame ran: the window and its graphics are up.</summary>
    public bool Started { get; private set; }

    private int Stored(string key, int fallback) => _prefs.HasKey(key) ? _prefs.GetInt(key) : fallback;

    protected override void Initialize()
    {
        if (_graphics.IsFullScreen) GoFullscreen(apply: true);
        base.Initialize();

        _log.Info($"graphics: {GraphicsDevice.Adapter.Description}; {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}{(_graphics.IsFullScreen ? " full screen" : "")}");
        SoundStart sound;
        if (_sound != null)
        {
            sound = _sound.GetAwaiter().GetResult();
        }
        else
        {
            // The sound libraries print every driver they tried; that goes to the log, and the player gets our one line.
            SoundStart? opened = null;
            var said = NativeErrors.Capture(() => opened = SoundStart.Open(_startup.Samples));
            if (said.Length > 0) _log.Info($"the sound system said:\n{said}");
            sound = opened!;
        }
        _audio = sound.Audio;
        foreach (var warning in sound.Warnings) _log.Warn(warning);
        if (MonoGameAudio.Failure is { } noSound) _log.Info($"sound: none ({noSound.GetType().Name}: {noSound.Message})");
        else _log.Info("sound: the audio device is open");
        _mouseButtons.Evented = Sdl.WatchMouseButtons((down, button, x, y) =>
        {
            if (button == Sdl.ButtonLeft) _mouseButtons.Add(down, new NVector2(x, y));
        }, (x, y) => _mouseButtons.Moved(new NVector2(x, y)));
        // The engine and its first scene, built on a worker thread while the graphics came up (or here and now).
        var launch = _launching != null ? _launching.GetAwaiter().GetResult() : Launch(sound.Audio);
        _ads = launch.Ads;
        _recorder = launch.Recorder;
        _engine = launch.Engine;
        _input = launch.Input;
        _cursor = launch.Cursor;
        _launchLines.Release();

        _keys = _input.Keys!;
        _pointer = _input.Pointer!;
        _pad = new GamepadInput(_input);
        _pad2 = new GamepadInput(_input, pad: 1);
        _virtualPads = VirtualPads.FromEnvironment(_log.Info);
        _clock.Start();
    }

    /// <summary>What <see cref="Launch"/> builds, handed to the main thread in one piece.</summary>
    private sealed record Launched(Engine Engine, GameInput Input, OfflineAds Ads, ReplayRecorder? Recorder, ReplayCursor? Cursor);

    /// <summary>
    /// The engine over the game's services, its first scene loaded, and the input road to it. Touches nothing the main
    /// thread uses until it takes the result: the settings (read here, not by the window until then), the sound (already
    /// open) and the log (lines held until <see cref="Initialize"/> has said its own).
    /// </summary>
    private Launched Launch(IAudio audio)
    {
        var ads = new OfflineAds(() => _engine.App.NetworkReachable);
        // A replay being watched plays on settings of its own, and sees the player's stages through a layer of its
        // own: a stage it saves, copies or deletes changes only that layer, so nothing the player keeps is touched.
        IPrefs prefs = _prefs;
        IStageFolder stages = new DiskStageFolder(Path.Combine(_dataDir, DataPaths.StagesFolder));
        if (_replay != null)
        {
            var own = new MemoryPrefs();
            foreach (var (k, v) in _replay.Header.Prefs) own.SetInt(k, v);
            prefs = own;
            stages = new OverlayStageFolder(stages, () => DateTime.UtcNow);
        }
        var (maker, makerWarnings) = _maker.GetAwaiter().GetResult();
        foreach (var warning in makerWarnings) _launchLines.Say(warning);
        var services = new EngineServices
        {
            StageFolder = stages,
            Audio = audio,
            Prefs = prefs,
            App = new DesktopApp(Exit, _log.Warn, firstAnswer: _startup.Reachable),
            Ads = ads,
            Joystick = new VirtualJoystick(),
            Maker = maker,
            Warn = _launchLines.Say,
        };
        var seed = _replay?.Header.Seed ?? _options.Seed;
        var scene = _replay != null ? _replay.Header.StartScene : _options.StartScene;
        var bot = _replay?.Header.Bot ?? _options.Bot;
        ReplayRecorder? recorder = null;
        if (_replay == null)
        {
            // Every run is recorded in memory, so a failure can leave a replay of it (and --record keeps one anyway).
            recorder = new ReplayRecorder(new ReplayHeader(ReplayHeader.GameVersion, seed, scene, bot, true, prefs.Snapshot()));
        }
        var engine = GameBoot.Launch(services, seed, scene);
        var input = new GameInput(engine, ads, null, TemplateCatalog.Game, bot, windowControls: true, recorder);
        if (recorder != null) recorder.State = new ReplayState(engine, ads);
        // The house ads are set up through the input road, so a replay's provider is set up the same way.
        if (_replay == null)
            foreach (var (action, amount) in HouseAds.SetUp(services.Maker)) input.Ads(action, amount);
        var cursor = _replay != null ? new ReplayCursor(_replay, new ReplayState(engine, ads)) : null;
        return new Launched(engine, input, ads, recorder, cursor);
    }

    /// <summary>Writes the run's recording to <paramref name="path"/> (default: the --record file); false if there is none or it fails.</summary>
    public bool SaveRecording(string? path = null)
    {
        path ??= _options.RecordPath;
        if (_recorder == null || path == null) return false;
        try
        {
            _recorder.Save(path);
            if (path == _options.RecordPath) _log.Info($"replay written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Warn($"warning: could not write the replay {path}: {e.Message}");
            return false;
        }
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        // A window that swaps by copying keeps its back buffer, which is then the kept picture (unless asked to swap as usual).
        _picture = new WindowPicture(GraphicsDevice, _copyingVisual != 0 && GlxSwapCopy.IsSoftware(GraphicsDevice.Adapter.Description) && GlxSwapCopy.BackBufferKept());
        _log.Info(_picture.KeptInBackBuffer ? "drawing: the window swaps by copying; only what changes is drawn into its back buffer" : "drawing: only what changes is drawn, into a picture copied to the window each frame");
        if (Environment.GetEnvironmentVariable(RedrawCheck.Variable) == "1") _redrawCheck = new RedrawCheck();
        var atlas = _startup.Atlas;
        _renderer = new SceneRenderer(GraphicsDevice, atlas);
        Sdl.SetWindowIcon(Window.Handle, AppIcon.Pixels(atlas, 64), 64);
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _picture?.Dispose();
        _redrawCheck?.Dispose();
        _batch?.Dispose();
        (_audio as IDisposable)?.Dispose();
    }

    // ---- The frame ---------------------------------------------------------------------------------------

    protected override void Update(GameTime gameTime)
    {
        Started = true;
        if (_closeAsked) Exit();
        FollowRealSize();
        if (_probe is { DrawNothing: true })
        {
            base.Update(gameTime);
            return;
        }
        if (_options.QuitAfterSeconds is { } quitAfter && _clock.Elapsed.TotalSeconds >= quitAfter && !_quitAfterCapture)
        {
            _quitAfterCapture = true;
            if (_options.ScreenshotPath != null) _capturePath = Path.GetFullPath(_options.ScreenshotPath);
            else Exit();
        }

        // Every game frame is exactly 1/60 s, as headless, so a recorded window run replays the same there.
        if (!_catchUp.TakeFrame())
        {
            base.Update(gameTime);
            return;
        }

        if (_cursor != null)
        {
            PlayReplayFrame();
        }
        else
        {
            _virtualPads?.Apply();
            _pad.Poll();
            _pad2.Poll();
            ReadTouches();
            ReadMouse();
            _input.NetworkSeen(_engine.App.NetworkReachable);
            _input.Frame();
        }

        if (_notice != null && _clock.Elapsed.TotalSeconds >= _noticeUntil) _notice = null;
        base.Update(gameTime);
    }

    /// <summary>One frame of the replay being watched; at its end the game goes on with the player's own input.</summary>
    private void PlayReplayFrame()
    {
        try
        {
            if (_cursor!.Next(_input)) return;
            _log.Info("replay finished");
            ShowNotice("Replay finished");
        }
        catch (ReplayMismatchException m)
        {
            _log.Warn($"warning: {_options.ReplayPath}:{m.Line}: {m.Message}");
            ShowNotice("Replay went another way");
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            // The file changed or went while it was being watched: the game goes on from here.
            _log.Warn($"warning: the replay stopped: {e.Message}");
            ShowNotice("Replay stopped");
        }
        _cursor?.Dispose();
        _cursor = null;
    }

    protected override void BeginRun()
    {
        // The host loop holds a paced first frame until a whole frame time has passed since the loop began; it is drawn
        // as soon as it is ready instead, and the pacing starts after it.
        _pacedAfterFirstFrame = IsFixedTimeStep;
        IsFixedTimeStep = false;
        base.BeginRun();
    }

    /// <summary>Whether start-up's garbage has been collected (on the second frame).</summary>
    private bool _startupGarbageCollected;

    protected override void Draw(GameTime gameTime)
    {
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            IsFixedTimeStep = _pacedAfterFirstFrame;
        }
        else if (!_startupGarbageCollected)
        {
            _startupGarbageCollected = true;
            CollectStartupGarbage();
        }
        _catchUp.Drawn();
        if (_probe is { DrawNothing: true })
        {
            GraphicsDevice.Clear(Color.Black);
            _picture.Forget();
        }
        else
        {
            DrawFrame();
        }
        _probe?.Drawn?.Invoke(this);
        if (_capturePath != null)
        {
            var path = _capturePath;
            _capturePath = null;
            Capture(path);
            if (_quitAfterCapture) Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>
    /// Once the first frame is on screen: start-up (the atlas, the sounds, the first scene, compiling) leaves several
    /// MB of garbage that frames, allocating nothing, would never make the collector take; taken now, in one pause of
    /// a few milliseconds, and the memory handed back, it is never part of the game's footprint.
    /// </summary>
    private static void CollectStartupGarbage() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>Draws the scene into the window: only the parts that changed since the last frame are drawn again.</summary>
    private void DrawFrame()
    {
        var view = new UiView
        {
            // In menus the mouse moves the focus, which is the one highlight; elsewhere (the battle's buttons) hover shows.
            Hovered = _keys.FocusFollowsPointer ? null : _pointer.Hovered,
            Focused = _keys.Focused,
            KnobOffset = _pointer.KnobOffset,
            Notice = _notice ?? _prefs.Notice,
            AdCloseHovered = _pointer.AdCloseHovered,
            Corner = _engine.ActiveScene == SceneIndex.MainMenu ? VersionCorner : null,
        };
        _renderer.Record(_engine, view);
        _picture.Draw(_batch, _renderer.Commands, Window.ClientBounds.Size);
        if (_redrawCheck == null) return;
        _redrawCheck.Frame(_picture, _batch, _renderer.Commands, _log);
        if (!_redrawCheck.Failed) return;
        ExitCode = WindowedGame.ExitCrashed;
        Exit();
    }

    private static readonly string VersionCorner = "v" + WindowedGame.Version;

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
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
                if (!repeat) ToggleFullscreen();
                return;
            case Keys.F12:
                if (!repeat) _capturePath = ScreenshotFile();
                return;
            case Keys.Enter when _keysDown.Contains(Keys.LeftAlt) || _keysDown.Contains(Keys.RightAlt):
                if (!repeat) ToggleFullscreen();
                return;
        }
        if (_cursor == null) _input.KeyDown(key.ToString());
    }

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        _keysDown.Remove(e.Key);
        if (_cursor == null) _input.KeyUp(e.Key.ToString());
    }

    // ---- Mouse and touch ---------------------------------------------------------------------------------

    private void ReadMouse()
    {
        if (_clock.Elapsed.TotalSeconds - _lastTouch < TouchMouseQuiet)
        {
            _input.Hover(null);
            return;
        }
        MouseState m;
        try
        {
            m = Mouse.GetState(Window);
        }
        catch (Exception)
        {
            return;
        }
        _mouseBox = CurrentLetterbox();
        _mouseBounds = Window.ClientBounds;
        _mouseActive = IsActive;
        var toCanvas = _mouseToCanvas ??= MouseToCanvas;
        var at = new NVector2(m.X, m.Y);
        _input.Hover(toCanvas(at));
        _mouseButtons.Frame(_input, MouseId, toCanvas, m.LeftButton == ButtonState.Pressed, at);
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
        TouchCollection touches;
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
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
                    _input.PointerDown(t.Id, p);
                    break;
                case TouchLocationState.Moved:
                    if (_touches.Add(t.Id)) _input.PointerDown(t.Id, p);
                    else _input.PointerMove(t.Id, p);
                    break;
                default:
                    _touches.Remove(t.Id);
                    _input.PointerUp(t.Id);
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
            _input.PointerUp(id);
        }
    }

    // ---- Window ------------------------------------------------------------------------------------------

    /// <summary>Leaving the window during a battle pauses it, as players expect of a desktop game.</summary>
    private void OnFocusLost(object? sender, EventArgs e)
    {
        if (_engine == null) return;
        _keysDown.Clear();
        _mouseButtons.Reset();
        // A replay being watched carries its own focus changes.
        if (_cursor == null) _input.FocusLost();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_applying || _graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _windowedWidth && bounds.Height == _windowedHeight) return;
        _windowedWidth = Math.Max(MinWidth, bounds.Width);
        _windowedHeight = Math.Max(MinHeight, bounds.Height);
        _sizeChosen = true;
        Apply(() =>
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        });
    }

    private void ToggleFullscreen()
    {
        if (_graphics.IsFullScreen)
        {
            Apply(() =>
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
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
        SetWindowPref(FullscreenKey, _graphics.IsFullScreen ? 1 : 0);
    }

    /// <summary>
    /// Stores a setting of the window itself. While the game plays on the player's settings it goes through the input
    /// road, so a recording holds it; while a replay is watched, straight to the player's file.
    /// </summary>
    private void SetWindowPref(string key, int value)
    {
        if (_replay == null && _input != null) _input.Pref(key, value);
        else _prefs.SetInt(key, value);
    }

    private void GoFullscreen(bool apply)
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        void Set()
        {
            _graphics.IsFullScreen = true;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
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
            _graphics.ApplyChanges();
            _picture?.Settle();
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
    private void FollowRealSize()
    {
        // Elsewhere the system's own word on the window's size comes with every change (ClientSizeChanged), and a
        // drawable of another size than the window's may be meant (a high-resolution display).
        if (!_x11 || _applying || GraphicsDevice == null) return;
        var watching = _watchFrames > 0;
        if (watching) _watchFrames--;
        else if (++_sinceRead < RealSizeEvery) return;
        _sinceRead = 0;
        var pp = GraphicsDevice.PresentationParameters;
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
        if (_graphics.IsFullScreen && (w != mode.Width || h != mode.Height))
        {
            // Full screen is the whole screen: a window of another size was not made full screen by the system. It
            // is a window again, at the windowed size, and is remembered so (unless the mode was this launch's own).
            _log.Info($"full screen did not come about (the window is {w}x{h} on a {mode.Width}x{mode.Height} screen): windowed at {_windowedWidth}x{_windowedHeight}");
            Apply(() =>
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedWidth;
                _graphics.PreferredBackBufferHeight = _windowedHeight;
            });
            if (_modeChosen || _options.Fullscreen == null) SetWindowPref(FullscreenKey, 0);
            return;
        }
        _log.Info($"the window is {w}x{h}, not the {pp.BackBufferWidth}x{pp.BackBufferHeight} drawn at: drawing at its size");
        Apply(() =>
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
        });
        if (!_graphics.IsFullScreen)
        {
            _windowedWidth = Math.Max(MinWidth, w);
            _windowedHeight = Math.Max(MinHeight, h);
        }
    }

    private void OnExiting(object? sender, EventArgs e)
    {
        // A screenshot asked for on the command line is of the last frame, whatever ended the run.
        if (_options.ScreenshotPath != null && !_screenshotTaken && GraphicsDevice != null)
        {
            DrawFrame();
            Capture(Path.GetFullPath(_options.ScreenshotPath));
        }
        // Watching a replay stores the window's size or mode only when the player changed it meanwhile.
        var watching = _replay != null;
        if (_sizeChosen || (!watching && _options.Width == null && _options.Height == null))
        {
            SetWindowPref(WidthKey, _windowedWidth);
            SetWindowPref(HeightKey, _windowedHeight);
        }
        if (_modeChosen || (!watching && _options.Fullscreen == null)) SetWindowPref(FullscreenKey, _graphics.IsFullScreen ? 1 : 0);
        KeepScore(recorded: true);
        _prefs.Flush();
    }

    /// <summary>
    /// A game still going when the window closes (its close button, Ctrl+C, a polite kill, a failure) counts toward the
    /// high score, as leaving it through the menus does. A replay being watched plays on settings of its own and keeps
    /// nothing.
    /// </summary>
    /// <param name="recorded">Through the input road, so that a recording of the run holds it too; a failure's replay
    /// is already written, and the write goes straight to the settings.</param>
    internal void KeepScore(bool recorded)
    {
        if (_replay != null || _engine == null || Brickfront.Screens.Records.ScoreToKeep(_prefs) is not { } best) return;
        if (recorded && _input != null) _input.Pref(PrefKeys.HighScore, best);
        else _prefs.SetInt(PrefKeys.HighScore, best);
    }

    // ---- Screenshots -------------------------------------------------------------------------------------

    private string ScreenshotFile()
    {
        var folder = Path.Combine(_dataDir, "screenshots");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"brickfront-{stamp}.png");
    }

    /// <summary>Saves what the window shows now as a PNG and says so on screen.</summary>
    private void Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var texture = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            // Written beside the path and renamed over a file or nothing only: never through a link, never into a device.
            using var png = new MemoryStream();
            texture.SaveAsPng(png, w, h);
            AtomicFile.Write(path, png.GetBuffer().AsSpan(0, (int)png.Length), overFileOnly: true);
            ShowNotice("Screenshot saved");
            if (path == FullScreenshotPath()) _screenshotTaken = true;
            _log.Warn($"screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            ShowNotice("Screenshot failed");
            if (path == FullScreenshotPath()) _screenshotTaken = true;
            _log.Warn($"could not save the screenshot {path}: {e.Message}");
        }
    }

    private string? FullScreenshotPath() => _options.ScreenshotPath == null ? null : Path.GetFullPath(_options.ScreenshotPath);

    private void ShowNotice(string text)
    {
        _notice = text;
        _noticeUntil = _clock.Elapsed.TotalSeconds + NoticeSeconds;
    }
}
