using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brickfront.Desktop.Input;
using Brickfront.Desktop.Platform;
using Brickfront.Desktop.Replay;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Desktop.Headless;

/// <summary>
/// <c>--soak HOURS</c> and <c>--monkey HOURS</c>: the bot plays simulated hours headless (endless games, some set up
/// to start near level 20 and climb past it, pauses, game-overs and restarts), and the monkey also presses random
/// buttons, keys, pointers and axes in every scene. After every frame the game is checked (see <see cref="Check"/>);
/// at the end one JSON line of figures is printed. On the first broken check the run stops, is played again from the
/// start with a recorder up to that frame, and the replay is written (to the data folder if one was given, else the
/// current folder), exit status 1.
/// </summary>
public sealed class SoakRunner
{
    /// <summary>Bounds that hold in any sound run (a leak of entities or scheduled work breaks them within minutes).</summary>
    public const int MaxEntities = 3000, MaxPending = 5000;

    /// <summary>The heap after a full collection may grow by this much from the first sample to the last.</summary>
    public const long HeapSlackBytes = 4 << 20;

    private const int FramesPerHour = 60 * 60 * 60;

    /// <summary>Frames in a non-battle scene before the soak presses something there, and before it restarts by itself.</summary>
    private const int MenuWaitFrames = 180, StuckFrames = 60 * 60;

    private readonly LaunchOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    private readonly Func<Engine, string?>? _extraCheck;

    private SoakRunner(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<Engine, string?>? extraCheck)
    {
        _options = options;
        _out = stdout;
        _err = stderr;
        _extraCheck = extraCheck;
    }

    /// <param name="extraCheck">Test seam: one more check after every frame (a message when it fails).</param>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<Engine, string?>? extraCheck = null) =>
        new SoakRunner(options, stdout, stderr, extraCheck).Run();

    /// <summary>What a run found.</summary>
    private sealed class Figures
    {
        public long Frames;
        public long FailedAt = -1;
        public string? Broken;
        public int Games, Restarts, Pauses, MaxLevel, MaxEntities, MaxPending, MonkeyActions, SceneLoads;
        public int HighScore, Unlocked;
        public long HeapFirst = -1, HeapLast = -1;
    }

    private int Run()
    {
        var total = (long)Math.Ceiling(_options.SoakHours!.Value * FramesPerHour);
        var clock = Stopwatch.StartNew();
        Figures figures;
        try
        {
            figures = Play(total, recorder: null, out _);
        }
        catch (IOException e)
        {
            _err.Write($"cannot use the data folder: {e.Message}\n");
            return HeadlessRunner.ExitUsage;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        string? replayPath = null;
        if (figures.Broken != null)
        {
            // Deterministic: the same seed plays the same again, this time recorded up to the broken frame.
            var header = new ReplayHeader(ReplayHeader.GameVersion, _options.Seed, null, true, true, []);
            var recorder = new ReplayRecorder(header);
            Play(figures.FailedAt, recorder, out _);
            var folder = _options.DataDir != null ? Path.GetFullPath(_options.DataDir) : Directory.GetCurrentDirectory();
            replayPath = Path.Combine(folder, $"brickfront-{(_options.Monkey ? "monkey" : "soak")}-{_options.Seed}-failure.replay");
            try
            {
                recorder.Save(replayPath);
                _err.Write($"{(_options.Monkey ? "monkey" : "soak")}: {figures.Broken} at frame {figures.FailedAt}; replay written to {replayPath}\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _err.Write($"{figures.Broken} at frame {figures.FailedAt}; the replay could not be written: {e.Message}\n");
                replayPath = null;
            }
        }
        _out.Write(FiguresLine(figures, seconds, replayPath) + "\n");
        _out.Flush();
        return figures.Broken == null ? HeadlessRunner.ExitOk : HeadlessRunner.ExitFailed;
    }

    private string FiguresLine(Figures f, double seconds, string? replay)
    {
        var inv = CultureInfo.InvariantCulture;
        var hours = f.Frames / (double)FramesPerHour;
        var sb = new StringBuilder("{");
        void Add(string key, string value) => sb.Append(sb.Length > 1 ? "," : "").Append('"').Append(key).Append("\":").Append(value);
        Add("mode", _options.Monkey ? "\"monkey\"" : "\"soak\"");
        Add("ok", f.Broken == null ? "true" : "false");
        Add("seed", _options.Seed.ToString(inv));
        Add("simulatedHours", hours.ToString("0.###", inv));
        Add("frames", f.Frames.ToString(inv));
        Add("wallSeconds", seconds.ToString("0.0", inv));
        Add("speed", (seconds > 0 ? hours * 3600 / seconds : 0).ToString("0", inv));
        Add("games", f.Games.ToString(inv));
        Add("restarts", f.Restarts.ToString(inv));
        Add("pauses", f.Pauses.ToString(inv));
        Add("sceneLoads", f.SceneLoads.ToString(inv));
        Add("maxLevel", f.MaxLevel.ToString(inv));
        Add("highScore", f.HighScore.ToString(inv));
        Add("stagesUnlocked", f.Unlocked.ToString(inv));
        Add("monkeyActions", f.MonkeyActions.ToString(inv));
        Add("maxEntities", f.MaxEntities.ToString(inv));
        Add("maxPending", f.MaxPending.ToString(inv));
        Add("heapFirstKB", (f.HeapFirst / 1024).ToString(inv));
        Add("heapLastKB", (f.HeapLast / 1024).ToString(inv));
        Add("broken", f.Broken == null ? "null" : System.Text.Json.JsonSerializer.Serialize(f.Broken));
        Add("failedAtFrame", f.FailedAt.ToString(inv));
        Add("replay", replay == null ? "null" : System.Text.Json.JsonSerializer.Serialize(replay));
        return sb.Append('}').ToString();
    }

    /// <summary>Plays <paramref name="frames"/> frames from a fresh start, checking after each; stops at the first broken check.</summary>
    private Figures Play(long frames, ReplayRecorder? recorder, out Engine engine)
    {
        var f = new Figures();
        _lastHighScore = 0;
        _unlocked = new bool[51];
        string? temp = null;
        var folder = _options.DataDir != null ? Path.GetFullPath(_options.DataDir) : temp = Directory.CreateTempSubdirectory("brickfront-soak-").FullName;
        var prefs = FilePrefs.Open(folder, m => _err.Write(m + "\n"));
        try
        {
            if (recorder == null)
            {
                // A replay starts from these settings, so the recorded run must too: the soak always starts clean.
                prefs.DeleteAll();
                prefs.Flush();
            }
            else
            {
                prefs.DeleteAll();
            }
            var audio = new RecordingAudio();
            var app = new RecordingApp();
            var ads = new OfflineAds(() => app.NetworkReachable);
            void Say(string line) => _err.Write(line + "\n");
            // The same services as a headless replay's, so the replay of a failure plays the same game.
            var services = new EngineServices
            {
                Audio = audio,
                Prefs = prefs,
                App = app,
                Ads = ads,
                Joystick = new VirtualJoystick(),
                StageFolder = new Editor.DiskStageFolder(Path.Combine(prefs.Folder, DataPaths.StagesFolder)),
                Maker = MakerSettingsFile.Load(AppContext.BaseDirectory, _options.DataDir == null ? null : Path.GetFullPath(_options.DataDir), Say),
                Warn = Say,
            };
            engine = GameBoot.Launch(services, _options.Seed, null, Say);
            var input = new GameInput(engine, ads, app, TemplateCatalog.Game, bot: true, windowControls: true, recorder);
            if (recorder != null) recorder.State = new ReplayState(engine, ads);
            var driver = new Driver(engine, input, _options.Monkey, _options.Seed, f);

            var heapEvery = Math.Max(1, Math.Min(FramesPerHour, frames / 10));
            for (long frame = 1; frame <= frames; frame++)
            {
                try
                {
                    driver.BeforeFrame(frame);
                    input.Frame();
                    audio.Played.Clear();
                }
                catch (Exception e)
                {
                    f.Broken = $"the game failed: {e.GetType().Name}: {e.Message}";
                    if (recorder == null) _err.Write(e + "\n");
                }
                f.Frames = frame;
                f.Broken ??= Check(engine, prefs, f) ?? _extraCheck?.Invoke(engine);
                if (f.Broken == null && recorder == null && (frame % heapEvery == 0 || frame == frames))
                {
                    var heap = GC.GetTotalMemory(forceFullCollection: true);
                    if (f.HeapFirst < 0) f.HeapFirst = heap;
                    f.HeapLast = heap;
                    if (frame == frames && f.HeapLast > f.HeapFirst + Math.Max(HeapSlackBytes, f.HeapFirst / 10))
                        f.Broken = $"the heap grew from {f.HeapFirst / 1024} KB to {f.HeapLast / 1024} KB";
                }
                if (f.Broken != null)
                {
                    f.FailedAt = frame;
                    break;
                }
            }
            f.SceneLoads = engine.SceneLoads;
            return f;
        }
        finally
        {
            prefs.Dispose();
            if (temp != null)
            {
                try
                {
                    Directory.Delete(temp, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _err.Write($"warning: could not remove the temporary data folder {temp}: {e.Message}\n");
                }
            }
        }
    }

    private int _lastHighScore;
    private bool[] _unlocked = new bool[51];

    /// <summary>The checks after every frame; the first that fails, in words, or null.</summary>
    private string? Check(Engine engine, FilePrefs prefs, Figures f)
    {
        var entities = engine.Entities.Count;
        if (entities > f.MaxEntities) f.MaxEntities = entities;
        if (entities > MaxEntities) return $"{entities} entities, more than {MaxEntities}";
        var pending = engine.Scheduler.PendingCount;
        if (pending > f.MaxPending) f.MaxPending = pending;
        if (pending > MaxPending) return $"{pending} pending delayed calls and sequence steps, more than {MaxPending}";

        var high = prefs.GetInt(PrefKeys.HighScore);
        if (high < _lastHighScore) return $"the high score fell from {_lastHighScore} to {high}";
        _lastHighScore = high;
        f.HighScore = high;
        var unlocked = 0;
        for (var i = 1; i <= 50; i++)
        {
            var on = prefs.GetInt(PrefKeys.Stage(i)) != 0;
            if (_unlocked[i] && !on) return $"stage {i} was locked again";
            _unlocked[i] |= on;
            if (on) unlocked++;
        }
        f.Unlocked = unlocked;
        if (SV.unlimited && engine.ActiveScene is SceneIndex.EndlessBattle or SceneIndex.EndlessIntro)
            f.MaxLevel = Math.Max(f.MaxLevel, UnlimitedController.LevelNumber);
        return null;
    }

    /// <summary>The soak's own hands: starts and restarts games, pauses now and then, and (as the monkey) presses anything.</summary>
    private sealed class Driver(Engine engine, GameInput input, bool monkey, ulong seed, Figures f)
    {
        private static readonly string[] MonkeyKeys =
            ["Left", "Right", "Up", "Down", "Space", "Escape", "P", "M", "Enter", "Tab", "W", "A", "S", "D", "PadA", "PadB", "PadStart"];

        private readonly GameRandom _random = new(seed ^ 0x5EEDF00DUL);
        private readonly HashSet<string> _held = new(StringComparer.Ordinal);
        private int _sceneFrames;
        private int _lastLoads = -1;
        private int _pausedFrames;
        private long _nextPause = 60 * 60 * 3;

        public void BeforeFrame(long frame)
        {
            if (engine.SceneLoads != _lastLoads)
            {
                _lastLoads = engine.SceneLoads;
                _sceneFrames = 0;
            }
            _sceneFrames++;
            var scene = engine.ActiveScene;
            var battle = scene is SceneIndex.EndlessBattle or SceneIndex.StageBattle;

            if (frame == 1 || (!battle && _sceneFrames > StuckFrames) || (scene == SceneIndex.EndlessGameOver && engine.Entities.Count == 0))
            {
                NewGame(frame == 1);
                return;
            }
            if (!battle && _sceneFrames % MenuWaitFrames == 0) PressSomething();

            if (battle)
            {
                if (SV.paused)
                {
                    if (++_pausedFrames == 90) Tap("Escape");
                    if (_pausedFrames > 600) Tap("P"); // still paused: try the other key
                }
                else
                {
                    _pausedFrames = 0;
                    if (frame >= _nextPause)
                    {
                        _nextPause = frame + 60 * 60 * (2 + _random.Range(0, 4));
                        f.Pauses++;
                        if (_random.Range(0, 2) == 0) input.FocusLost();
                        else Tap("P");
                    }
                }
            }
            if (monkey) Monkey();
        }

        private void NewGame(bool first)
        {
            if (!first) f.Restarts++;
            f.Games++;
            foreach (var k in _held) input.KeyUp(k);
            _held.Clear();
            input.Set(nameof(SV.paused), "false");
            input.GameReset();
            input.Set(nameof(SV.unlimited), "true");
            if (f.Games % 2 == 0)
            {
                // Set up near level 20 with two kills to go, so the game climbs past it.
                var level = 19 + _random.Range(0, 4);
                input.Set(nameof(SV.tankNumCount), (level + 9).ToString(CultureInfo.InvariantCulture));
                input.Set(nameof(SV.tankNum), "2");
            }
            input.Load(SceneIndex.EndlessBattle);
        }

        private void Tap(string key)
        {
            input.KeyDown(key);
            input.KeyUp(key);
        }

        private readonly List<UiButton> _buttons = new();

        private void PressSomething()
        {
            _buttons.Clear();
            foreach (var c in engine.AllOfType<UiButton>())
                if (c is UiButton b && Canvas.IsPressable(engine, b)) _buttons.Add(b);
            if (_buttons.Count == 0) return;
            var name = _buttons[_random.Range(0, _buttons.Count)].Entity.Name;
            if (!string.IsNullOrEmpty(name)) input.Button(Headless.PointerAction.Click, name);
        }

        private void Monkey()
        {
            if (_random.Range(0, 12) != 0) return;
            f.MonkeyActions++;
            switch (_random.Range(0, 10))
            {
                case 0:
                case 1:
                    PressSomething();
                    break;
                case 2:
                case 3:
                {
                    var key = MonkeyKeys[_random.Range(0, MonkeyKeys.Length)];
                    if (_held.Remove(key)) input.KeyUp(key);
                    else if (_held.Count < 3 && _held.Add(key)) input.KeyDown(key);
                    break;
                }
                case 4:
                    input.Axis(_random.Range(0, 2) == 0 ? "H" : "V", _random.Range(-1f, 1f));
                    break;
                case 5:
                {
                    var p = new Vector2(_random.Range(0f, Canvas.Width), _random.Range(0f, Canvas.Height));
                    input.PointerDown(1, p);
                    input.PointerMove(1, p + new Vector2(_random.Range(-80f, 80f), _random.Range(-80f, 80f)));
                    break;
                }
                case 6:
                    input.PointerUp(1);
                    break;
                case 7:
                    input.Hover(new Vector2(_random.Range(0f, Canvas.Width), _random.Range(0f, Canvas.Height)));
                    break;
                case 8:
                    if (_random.Range(0, 20) == 0) input.FocusLost();
                    else Tap(_random.Range(0, 2) == 0 ? "M" : "Escape");
                    break;
                default:
                    input.Axis("H", 0);
                    input.Axis("V", 0);
                    break;
            }
        }
    }
}
