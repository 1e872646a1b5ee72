using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Host.Replay;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Host.Headless;

/// <summary>
/// <c>--soak HOURS</c> and <c>--monkey HOURS</c>: simulated hours headless, the bot in the battles and the soak's own
/// player (<see cref="Driver"/>) on every screen between them: endless games (every other one set up to climb past
/// level 20) and stage runs through all fifty stages, pauses, returns to the menu, ads, game-overs, restarts and
/// rewarded continues. The monkey also presses random buttons, keys, pointers and axes in every scene. After every frame the game is checked (see <see cref="Check"/>);
/// at the end one JSON line of figures is printed. On the first broken check the run stops, is played again from the
/// start with a recorder up to that frame, and the replay is written (to the data folder if one was given, else the
/// current folder), exit status 1. The run plays on a fresh temporary folder holding a copy of the given data folder's
/// stages: the player's folder is only read (and, after a failure, given the replay).
/// </summary>
public sealed partial class SoakRunner
{
    /// <summary>Bounds that hold in any sound run (a leak of entities or scheduled work breaks them within minutes).</summary>
    public const int MaxEntities = 3000, MaxPending = 5000;

    /// <summary>The heap after a full collection may grow by this much from the first sample to the last.</summary>
    public const long HeapSlackBytes = 4 << 20;

    private const int FramesPerHour = 60 * 60 * 60;

    /// <summary>Frames between the soak's presses in a menu, and in a scene with no way on before it backs out.</summary>
    private const int MenuWaitFrames = 10, StuckFrames = 60 * 60;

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
        public int Continues, Games, StageRuns, Pauses, MenuReturns, Mutes, MenuReached, Forced, Resets, MaxLevel, MaxStage;
        public int MaxEntities, MaxPending, MonkeyActions, SceneLoads, InterstitialsShown, RewardedShown;
        public int HighScore, Unlocked, CoopGames;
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
        catch (DataFolderException e)
        {
            _err.Write(e.Message + "\n");
            return HeadlessRunner.ExitUsage;
        }
        catch (IOException e)
        {
            _err.Write($"cannot make a temporary data folder: {e.Message}\n");
            return HeadlessRunner.ExitUsage;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        string? replayPath = null;
        if (figures.Broken != null)
        {
            // Deterministic: the same seed plays the same again, this time recorded up to the broken frame.
            var header = new ReplayHeader(ReplayHeader.GameVersion, _options.Seed, null, true, true, []) { BotInBattlesOnly = true };
            var recorder = new ReplayRecorder(header);
            Play(figures.FailedAt, recorder, out _);
            var folder = _options.DataDir != null ? Path.GetFullPath(_options.DataDir) : Directory.GetCurrentDirectory();
            replayPath = Path.Combine(folder, $"brickfront-{(_options.Monkey ? "monkey" : "soak")}-{_options.Seed}-failure.replay");
            try
            {
                Directory.CreateDirectory(folder);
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
        Add("endlessGames", f.Games.ToString(inv));
        Add("stageRuns", f.StageRuns.ToString(inv));
        Add("twoPlayerGames", f.CoopGames.ToString(inv));
        Add("pauses", f.Pauses.ToString(inv));
        Add("menuReturns", f.MenuReturns.ToString(inv));
        Add("mutes", f.Mutes.ToString(inv));
        Add("interstitialsShown", f.InterstitialsShown.ToString(inv));
        Add("rewardedShown", f.RewardedShown.ToString(inv));
        Add("continues", f.Continues.ToString(inv));
        Add("menuReached", f.MenuReached.ToString(inv));
        Add("forcedToMenu", f.Forced.ToString(inv));
        Add("resets", f.Resets.ToString(inv));
        Add("maxStage", f.MaxStage.ToString(inv));
        Add("sceneLoads", f.SceneLoads.ToString(inv));
        Add("maxLevel", f.MaxLevel.ToString(inv));
        Add("highScore", f.HighScore.ToString(inv));
        Add("stagesUnlocked", f.Unlocked.ToString(inv));
        Add("monkeyActions", f.MonkeyActions.ToString(inv));
        Add("maxEntities", f.MaxEntities.ToString(inv));
        Add("maxPending", f.MaxPending.ToString(inv));
        // A run that failed before the heap was first measured has no figure to give.
        Add("heapFirstKB", f.HeapFirst < 0 ? "null" : (f.HeapFirst / 1024).ToString(inv));
        Add("heapLastKB", f.HeapLast < 0 ? "null" : (f.HeapLast / 1024).ToString(inv));
        Add("broken", f.Broken == null ? "null" : System.Text.Json.JsonSerializer.Serialize(f.Broken, TextJson.Default.String));
        Add("failedAtFrame", f.FailedAt.ToString(inv));
        Add("replay", replay == null ? "null" : System.Text.Json.JsonSerializer.Serialize(replay, TextJson.Default.String));
        return sb.Append('}').ToString();
    }

    /// <summary>Plays <paramref name="frames"/> frames from a fresh start, checking after each; stops at the first broken check.</summary>
    private Figures Play(long frames, ReplayRecorder? recorder, out Engine engine)
    {
        var f = new Figures();
        _lastHighScore = 0;
        _unlocked = new bool[51];
        // A folder of its own, with a copy of the given data folder's stages: the run never changes the player's folder.
        using var scratch = ScratchDataFolder.Create("brickfront-soak-", _options.DataDir);
        var prefs = FilePrefs.Open(scratch.Path, m => _err.Write(m + "\n"));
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
            var ads = new HouseAdProvider(() => app.NetworkReachable);
            void Say(string line) => _err.Write(line + "\n");
            // The same services as a headless replay's, so the replay of a failure plays the same game.
            var services = HeadlessServices.Create(prefs, audio, app, ads, new VirtualJoystick(), _options.DataDir, Say);
            engine = GameBoot.Launch(services, _options.Seed, null);
            var input = new GameInput(engine, ads, app, TemplateCatalog.Game, bot: true, windowControls: true, recorder, botInBattlesOnly: true);
            if (recorder != null) recorder.State = new ReplayState(engine, ads);
            var driver = new Driver(engine, input, ads, _options.Monkey, _options.Seed, f);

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
                f.Broken ??= driver.Broken ?? Check(engine, prefs, f) ?? _extraCheck?.Invoke(engine);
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
            f.InterstitialsShown = ads.InterstitialsShown;
            f.RewardedShown = ads.RewardedShown;
            return f;
        }
        finally
        {
            prefs.Dispose();
            if (scratch.Remove() is { } warning) _err.Write(warning + "\n");
        }
    }

    private int _lastHighScore;
    private bool[] _unlocked = new bool[51];

    private bool Relocked(FilePrefs prefs) => FirstRelocked(prefs) > 0;

    /// <summary>The first stage that was open and is locked now, or 0.</summary>
    private int FirstRelocked(FilePrefs prefs)
    {
        for (var i = 1; i <= 50; i++)
            if (_unlocked[i] && prefs.GetInt(PrefKeys.Stage(i)) == 0) return i;
        return 0;
    }

    /// <summary>The checks after every frame; the first that fails, in words, or null.</summary>
    private string? Check(Engine engine, FilePrefs prefs, Figures f)
    {
        var entities = engine.Entities.Count;
        if (entities > f.MaxEntities) f.MaxEntities = entities;
        if (entities > MaxEntities) return $"{entities} entities, more than {MaxEntities}";
        var pending = engine.Scheduler.PendingCount;
        if (pending > f.MaxPending) f.MaxPending = pending;
        if (pending > MaxPending) return $"{pending} pending delayed calls and sequence steps, more than {MaxPending}";

        if (prefs.Snapshot().Count == 0 && (_lastHighScore > 0 || Array.IndexOf(_unlocked, true) >= 0))
        {
            // Everything stored is gone at once: the settings' Reset (the monkey can press it). Start the watch again.
            f.Resets++;
            _lastHighScore = 0;
            Array.Clear(_unlocked);
        }
        var high = prefs.GetInt(PrefKeys.HighScore);
        if (high < _lastHighScore || Relocked(prefs))
        {
            // The settings' "Reset progress" erases every stored setting at once, as the player asked; anything less
            // than that is a lost high score or a lost unlock.
            if (prefs.Snapshot().Count != 0)
                return high < _lastHighScore ? $"the high score fell from {_lastHighScore} to {high}" : $"stage {FirstRelocked(prefs)} was locked again";
            _lastHighScore = 0;
            Array.Clear(_unlocked);
        }
        _lastHighScore = high;
        f.HighScore = high;
        var unlocked = 0;
        for (var i = 1; i <= 50; i++)
        {
            var on = prefs.GetInt(PrefKeys.Stage(i)) != 0;
            _unlocked[i] |= on;
            if (on) unlocked++;
        }
        f.Unlocked = Math.Max(f.Unlocked, unlocked);
        return null;
    }
}
