using System.Diagnostics;
using Brickfront.Desktop.Audio;
using Brickfront.Desktop.Input;
using Brickfront.Desktop.Platform;
using Brickfront.Desktop.Rendering;
using Brickfront.Editor;
using Brickfront.Host.Art;
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.Host.Online;
using Brickfront.Host.Platform;
using Brickfront.Host.Rendering;
using Brickfront.Host.Replay;
using Brickfront.Online;
using Brickfront.Runtime;
using Brickfront.State;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameTime = Microsoft.Xna.Framework.GameTime;
using NVector2 = System.Numerics.Vector2;

namespace Brickfront.Desktop;

/// <summary>
/// The MonoGame side of the game. Each frame: the keyboard, mouse, touches and gamepad act on the controls, the engine
/// runs one 1/60 s frame (after a stall at most 0.25 s of frames are caught up before the next draw), and the scene's 1280×720 canvas is drawn scaled into
/// the window with bars where the shapes differ, only the parts that changed drawn again. A fixed 60 Hz step with vertical sync paces it.
/// </summary>
internal sealed class BrickfrontGame : Game
{
    private const double NoticeSeconds = 2.0;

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
    private readonly CloseSignals _signals;
    private readonly Stopwatch _clock = new();
    private readonly CatchUpCap _catchUp = new();
    private readonly WindowMode _mode;
    private readonly WindowInput _windowInput;
    private readonly Screenshots _screenshots;
    private readonly WindowRecording _recording;

    private Engine _engine = null!;
    private IAudio _audio = null!;
    private GameInput _input = null!;
    private KeyboardMapper _keys = null!;
    private PointerInput _pointer = null!;
    private HouseAdProvider _ads = null!;
    private readonly ReplayFile? _replay;
    private ReplayCursor? _cursor;
    private SpriteBatch _batch = null!;
    private WindowPicture _picture = null!;
    private SceneRenderer _renderer = null!;
    private RedrawCheck? _redrawCheck;
    private VirtualPads? _virtualPads;

    /// <summary>Online play (none while a replay is watched), and the online battle being fought, with its own engine.</summary>
    private OnlineLink? _online;
    private OnlineRun? _run;
    private int _cornerPing = -1;
    private string? _pingCorner;

    private string? _notice;
    private double _noticeUntil;
    private bool _quitAfterCapture;
    private bool _pacedAfterFirstFrame, _firstFrameDrawn;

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
        _log.Info($"video driver {driver ?? "unknown"}");

        _mode = new WindowMode(this, options, _prefs, log, x11: driver == "x11", watching: replay != null);
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(GameBoot.FrameTime);
        // After a stall the host loop catches up at most this much; the cap below drops what is still beyond it.
        MaxElapsedTime = TimeSpan.FromSeconds(CatchUpCap.MaxSeconds);
        IsMouseVisible = true;
        Window.Title = "Brickfront";
        _screenshots = new Screenshots(this, _dataDir, options.ScreenshotPath, log, ShowNotice);
        _windowInput = new WindowInput(this, _clock, () => _cursor != null, _mode.ToggleFullscreen, _screenshots.AskForOne);
        _recording = new WindowRecording(options.RecordPath, log);
        Deactivated += OnFocusLost;
        Exiting += OnExiting;

        // Ctrl+C in the terminal (or a polite kill) closes the window as its close button would, saving everything.
        _signals = new CloseSignals();

        // With the sound opened ahead, the engine and the title scene are built on a worker thread while the window and
        // its graphics come up; Initialize takes them over.
        if (sound != null) _launching = Task.Run(() => Launch(sound.GetAwaiter().GetResult().Audio));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _signals?.Dispose();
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
            _mode.Graphics.SynchronizeWithVerticalRetrace = false;
            IsFixedTimeStep = value.Paced;
        }
    }

    private readonly FrameProbe? _probe;

    /// <summary>True once the first frame ran: the window and its graphics are up.</summary>
    public bool Started { get; private set; }

    protected override void Initialize()
    {
        _mode.Initialize();
        base.Initialize();

        _log.Info($"graphics: {GraphicsDevice.Adapter.Description}; {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}{(_mode.Graphics.IsFullScreen ? " full screen" : "")}{(_mode.Graphics.SynchronizeWithVerticalRetrace ? "" : ", no vertical sync")}");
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
        var buttons = _windowInput.MouseButtons;
        buttons.Evented = Sdl.WatchMouseButtons((down, button, x, y) =>
        {
            if (button == Sdl.ButtonLeft) buttons.Add(down, new NVector2(x, y));
        }, (x, y) => buttons.Moved(new NVector2(x, y)));
        // The engine and its first scene, built on a worker thread while the graphics came up (or here and now).
        var launch = _launching != null ? _launching.GetAwaiter().GetResult() : Launch(sound.Audio);
        _ads = launch.Ads;
        _recording.Recorder = launch.Recorder;
        _engine = launch.Engine;
        _input = launch.Input;
        _cursor = launch.Cursor;
        _launchLines.Release();

        _keys = _input.Keys!;
        _pointer = _input.Pointers!;
        _windowInput.Attach(_input);
        _virtualPads = VirtualPads.FromEnvironment(_log.Info);
        _mode.Input = _input;
        _clock.Start();
    }

    /// <summary>What <see cref="Launch"/> builds, handed to the main thread in one piece.</summary>
    private sealed record Launched(Engine Engine, GameInput Input, HouseAdProvider Ads, ReplayRecorder? Recorder, ReplayCursor? Cursor);

    /// <summary>
    /// The engine over the game's services, its first scene loaded, and the input road to it. Touches nothing the main
    /// thread uses until it takes the result: the settings (read here, not by the window until then), the sound (already
    /// open) and the log (lines held until <see cref="Initialize"/> has said its own).
    /// </summary>
    private Launched Launch(IAudio audio)
    {
        var ads = new HouseAdProvider(() => _engine.App.NetworkReachable);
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
        if (_replay == null)
        {
            _online = new OnlineLink(new SessionOptions { Key = HeadlessRunner.OnlineKey, Name = PlayerName(), Log = _log.Info },
                ReplayHeader.GameVersion, NextOnlineSeed);
            // --host and --join open the port before the lobby is built, which then shows the game under way.
            if (_options.HostPort is { } port) _online.Host(port);
            else if (_options.JoinAddress is { } address) _online.Join(address.Contains(':') ? $"[{address}]:{_options.JoinPort}" : $"{address}:{_options.JoinPort}");
        }
        var (maker, makerWarnings) = _maker.GetAwaiter().GetResult();
        foreach (var warning in makerWarnings) _launchLines.Say(warning);
        var services = new EngineServices
        {
            StageFolder = stages,
            Audio = audio,
            Prefs = prefs,
            App = new DesktopApp(Exit, _log.Warn, firstAnswer: _startup.Reachable),
            Display = _mode,
            Ads = ads,
            Joystick = new VirtualJoystick(),
            Maker = maker,
            Warn = _launchLines.Say,
            Online = _online,
        };
        var seed = _replay?.Header.Seed ?? _options.Seed;
        var scene = _replay != null ? _replay.Header.StartScene : _options.Online ? SceneIndex.OnlineLobby : _options.StartScene;
        var bot = _replay?.Header.Bot ?? _options.Bot;
        // Every run is recorded in memory, so a failure can leave a replay of it (and --record keeps one anyway).
        var recorder = WindowRecording.Begin(_replay, seed, scene, bot, prefs);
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
    public bool SaveRecording(string? path = null) => _recording.Save(path);

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        // A window that swaps by copying keeps its back buffer, which is then the kept picture (unless asked to swap as usual).
        _picture = new WindowPicture(GraphicsDevice, _copyingVisual != 0 && GlxSwapCopy.IsSoftware(GraphicsDevice.Adapter.Description) && GlxSwapCopy.BackBufferKept());
        _log.Info(_picture.KeptInBackBuffer ? "drawing: the window swaps by copying; only what changes is drawn into its back buffer" : "drawing: only what changes is drawn, into a picture copied to the window each frame");
        if (Environment.GetEnvironmentVariable(RedrawCheck.Variable) == "1") _redrawCheck = new RedrawCheck();
        var atlas = _startup.Atlas;
        _renderer = new SceneRenderer(GraphicsDevice, atlas, static () => SpriteArt.BuildAtlas(ArtPalette.HighContrast));
        _mode.Changed = _picture.Settle;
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
        if (_signals.Asked) Exit();
        _mode.FollowRealSize();
        if (_probe is { DrawNothing: true })
        {
            base.Update(gameTime);
            return;
        }
        FollowDisplayChoices();
        // The command line's time is up, or the virtual pads' timeline reached its quit.
        if (((_options.QuitAfterSeconds is { } quitAfter && _clock.Elapsed.TotalSeconds >= quitAfter) || _virtualPads is { QuitDue: true }) && !_quitAfterCapture)
        {
            _quitAfterCapture = true;
            if (_options.ScreenshotPath != null) _screenshots.AskForCommandLine();
            else Exit();
        }

        // The network is heard every frame, whatever is on screen; an online battle keeps its own time with the other side.
        _online?.Poll();
        if (_run == null && _online is { Phase: OnlinePhase.Running, Session: { } session }) StartOnlineBattle(session);
        if (_run != null)
        {
            OnlineFrame();
            base.Update(gameTime);
            return;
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
            _windowInput.Frame();
            _input.NetworkSeen(_engine.App.NetworkReachable);
            _input.Frame();
        }

        if (_notice != null && _clock.Elapsed.TotalSeconds >= _noticeUntil) _notice = null;
        base.Update(gameTime);
    }

    /// <summary>
    /// The DISPLAY page's choices, read from the game's settings every frame, so that whatever changes them (the page,
    /// RESET PROGRESS, a replay's settings) is followed at once: the scaling of the picture and of the pointer's
    /// mapping, vertical sync, the frame-rate corner, and a screen mode the page asked for.
    /// </summary>
    private void FollowDisplayChoices()
    {
        var prefs = _engine.Prefs;
        _picture.Sharp = _windowInput.Sharp = DisplayChoices.Sharp(prefs);
        _mode.FollowChoices(DisplayChoices.Vsync(prefs));
        var corner = DisplayChoices.FpsCorner(prefs);
        if (corner == _frameRateShown) return;
        _frameRateShown = corner;
        _frameRate.Reset();
    }

    /// <summary>The frame-rate corner's reading, and whether it is shown.</summary>
    private readonly FrameRate _frameRate = new(Stopwatch.Frequency);
    private bool _frameRateShown;

    /// <summary>
    /// The battle has started on both computers: it is fought on an engine of its own, built from the host's seed as
    /// the other side builds its, with the ads off on both; the keys (and pads) go to it, the mouse to nothing.
    /// </summary>
    private void StartOnlineBattle(LockstepSession session)
    {
        if (!OnlineSettings.TryRead(session.Settings, out var settings))
        {
            _log.Warn("the online game could not start: the host's settings cannot be read");
            _online!.EndBattle("The host's game could not be read: the online game is over.");
            return;
        }
        var menu = _engine.Services;
        var services = new EngineServices
        {
            StageFolder = menu.StageFolder,
            Audio = menu.Audio,
            Prefs = menu.Prefs,
            App = menu.App,
            Ads = new HouseAdProvider { NoNetwork = true },
            Joystick = new VirtualJoystick(),
            Maker = menu.Maker,
            Warn = menu.Warn,
        };
        var game = OnlineGame.Start(services, session, settings, ReplayHeader.GameVersion, _dataDir);
        _run = new OnlineRun(game, _prefs, _options.Bot);
        _online!.Running = true;
        _input.Divert = _run;
        _windowInput.PointerOff = true;
        _log.Info($"online battle: {(session.IsHost ? "hosting" : "joined")}, {(settings.Unlimited ? "endless" : $"stage {settings.Stage}")}, input delay {session.InputDelay} frames");
    }

    /// <summary>
    /// One window frame of the online battle: the frames due whose inputs are here. At its end the window's own engine
    /// is back: at the mode choice when this player chose MAIN MENU, else in the lobby, which says why it ended.
    /// </summary>
    private void OnlineFrame()
    {
        var run = _run!;
        _virtualPads?.Apply();
        _windowInput.Frame();
        run.Frame();
        if (!run.Game.Over) return;
        var game = run.Game;
        LogFigures(run);
        if (game.ReplayPath != null) _log.Warn($"{game.Message} The inputs of both players are in {game.ReplayPath}");
        var left = game.End == EndReason.Closed && OnlinePlay.EndNotice == null;
        _online!.EndBattle(left ? null : game.Message);
        _run = null;
        _input.Divert = null;
        _windowInput.PointerOff = false;
        _cornerPing = -1;
        if (!left) return;
        Brickfront.Screens.OnlineLobby.ReopenModes = true;
        _input.Load(SceneIndex.MainMenu);
    }

    /// <summary>The figures of the online battle, when it ends or the window closes during it.</summary>
    private void LogFigures(OnlineRun run)
    {
        var session = run.Game.Session;
        _log.Info($"online battle over: {HeadlessRunner.FiguresLine(session.FinalFigures ?? session.Figures(), keyFrames: run.KeyFrames)}");
    }

    /// <summary>The seed of each battle this computer hosts: the run's own (--seed, else one from the clock), then the next ones.</summary>
    private ulong NextOnlineSeed() => _options.Seed + _onlineSeeds++;

    private ulong _onlineSeeds;

    /// <summary>The name the other player sees: this computer's user, in the letters a name may travel in.</summary>
    private static string PlayerName()
    {
        var user = Environment.UserName;
        return LockstepSession.CleanName(string.IsNullOrWhiteSpace(user) ? "Player" : user);
    }

    /// <summary>"ping 23 ms" in the corner during an online battle, made again only when the round trip changes.</summary>
    private string? OnlineCorner()
    {
        if (_run == null) return null;
        var ping = _run.Session.RoundTripMs;
        if (ping != _cornerPing || _pingCorner == null)
        {
            _cornerPing = ping;
            _pingCorner = "ping " + ping.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
        }
        return _pingCorner;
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
        if (_frameRateShown) _frameRate.Drawn(_clock.ElapsedTicks);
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
        if (_screenshots.TakeDue() && _quitAfterCapture) Exit();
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
        var run = _run;
        var view = run != null
            ? new UiView { Focused = run.Menus.Focused, Notice = _notice ?? _prefs.Notice, Corner = OnlineCorner(), FrameRate = _frameRateShown ? _frameRate : null }
            : new UiView
            {
                // In menus the mouse moves the focus, which is the one highlight; elsewhere (the battle's buttons) hover shows.
                Hovered = _keys.FocusFollowsPointer ? null : _pointer.Hovered,
                Focused = _keys.Focused,
                KnobOffset = _pointer.KnobOffset,
                Notice = _notice ?? _prefs.Notice,
                AdCloseHovered = _pointer.AdCloseHovered,
                Corner = _engine.ActiveScene == SceneIndex.MainMenu ? VersionCorner : null,
                FrameRate = _frameRateShown ? _frameRate : null,
            };
        _renderer.Record(run?.Engine ?? _engine, view);
        _picture.Draw(_batch, _renderer.Commands, Window.ClientBounds.Size);
        if (_redrawCheck == null) return;
        _redrawCheck.Frame(_picture, _batch, _renderer.Commands, _log);
        if (_redrawCheck.Done) Exit();
        if (!_redrawCheck.Failed) return;
        ExitCode = WindowedGame.ExitCrashed;
        Exit();
    }

    private static readonly string VersionCorner = "v" + WindowedGame.Version;

    /// <summary>Leaving the window during a battle pauses it, as players expect of a desktop game.</summary>
    private void OnFocusLost(object? sender, EventArgs e)
    {
        _run?.FocusLost();
        _windowInput.FocusLost();
    }

    private void OnExiting(object? sender, EventArgs e)
    {
        // A screenshot asked for on the command line is of the last frame, whatever ended the run.
        _screenshots.TakeAtExit(DrawFrame);
        // Watching a replay stores the window's size or mode only when the player changed it meanwhile.
        _mode.Remember();
        KeepScore(recorded: true);
        if (_run != null) LogFigures(_run);
        // The other player is told at once that this one left.
        _online?.Dispose();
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

    private void ShowNotice(string text)
    {
        _notice = text;
        _noticeUntil = _clock.Elapsed.TotalSeconds + NoticeSeconds;
    }
}
