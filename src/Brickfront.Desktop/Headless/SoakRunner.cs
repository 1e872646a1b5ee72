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
/// <c>--soak HOURS</c> and <c>--monkey HOURS</c>: simulated hours headless, the bot in the battles and the soak's own
/// player (<see cref="Driver"/>) on every screen between them: endless games (every other one set up to climb past
/// level 20) and stage runs through all fifty stages, pauses, returns to the menu, ads, game-overs, restarts and
/// rewarded continues. The monkey also presses random buttons, keys, pointers and axes in every scene. After every frame the game is checked (see <see cref="Check"/>);
/// at the end one JSON line of figures is printed. On the first broken check the run stops, is played again from the
/// start with a recorder up to that frame, and the replay is written (to the data folder if one was given, else the
/// current folder), exit status 1. The run plays on a fresh temporary folder holding a copy of the given data folder's
/// stages: the player's folder is only read (and, after a failure, given the replay).
/// </summary>
public sealed class SoakRunner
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
            var ads = new OfflineAds(() => app.NetworkReachable);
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

    /// <summary>
    /// The soak's own hands. It plays as a person would: from the main menu it starts endless games and stage runs in
    /// turn, pauses now and then (resuming, or going back to the menu), closes ads once they can be closed, and on a
    /// game-over screen presses one of its buttons (restart, the rewarded continue, the menu). The runner sets a game up
    /// where the bot alone would not get there: every other endless game starts near level 20 two kills from its end,
    /// and every stage battle starts two kills from its clear, so a stage run walks through all fifty stages. The
    /// monkey also presses anything at random, and every ten minutes checks that the main menu can still be reached.
    /// </summary>
    private sealed class Driver(Engine engine, GameInput input, OfflineAds ads, bool monkey, ulong seed, Figures f)
    {
        private static readonly string[] MonkeyKeys =
            ["Left", "Right", "Up", "Down", "Space", "Escape", "P", "M", "Enter", "Tab", "W", "A", "S", "D", "PadA", "PadB", "PadStart"];

        /// <summary>The monkey checks the way to the main menu this often, and allows this long to find it.</summary>
        private const int MenuCheckEvery = 60 * 60 * 10, MenuCheckFrames = 60 * 30;

        /// <summary>A battle longer than this goes back to the menu through the pause panel.</summary>
        private const int LongBattleFrames = 60 * 60 * 15;

        private readonly GameRandom _random = new(seed ^ 0x5EEDF00DUL);
        private readonly HashSet<string> _held = new(StringComparer.Ordinal);
        private readonly List<UiButton> _buttons = new();
        private int _sceneFrames;
        private int _lastLoads = -1;
        private long _nextPause = 60 * 60 * 2;
        private bool _wePaused;
        private int _pausedFrames;
        private int _menuStep;
        private bool _nextIsCoop;
        private bool _nextIsStage;
        private bool _highLevelGame;
        private bool _battleSetUp;
        private long _nextMenuCheck = MenuCheckEvery;
        private long _menuCheckUntil = -1;

        /// <summary>Set when a check of the driver's own fails (the main menu could not be reached).</summary>
        public string? Broken { get; private set; }

        public void BeforeFrame(long frame)
        {
            if (frame == 1)
            {
                // The window's house ads, set up through the input road as the window does.
                foreach (var (action, amount) in HouseAds.SetUp(engine.Services.Maker)) input.Ads(action, amount);
            }
            if (engine.SceneLoads != _lastLoads)
            {
                _lastLoads = engine.SceneLoads;
                _sceneFrames = 0;
                _menuStep = 0;
                _battleSetUp = false;
                _wePaused = false;
            }
            _sceneFrames++;
            var scene = engine.ActiveScene;
            var battle = scene is SceneIndex.EndlessBattle or SceneIndex.StageBattle;
            if (SV.stage) f.MaxStage = Math.Max(f.MaxStage, SV.selectedLevel);
            if (SV.unlimited && scene is SceneIndex.EndlessBattle or SceneIndex.EndlessIntro)
                f.MaxLevel = Math.Max(f.MaxLevel, UnlimitedController.LevelNumber);

            if (monkey && MenuCheck(frame, scene, battle)) return;

            // An ad on screen takes the input: close it once it can be closed (a rewarded one once it has paid).
            if (ads.OnScreen is { } card)
            {
                // (The bot closes one itself as soon as it can; this is the player who waits a little longer.)
                if (card.CanClose && (card.Kind == AdKind.Interstitial || card.Progress >= 1f) && _sceneFrames % 20 == 0)
                    input.Ads(AdsAction.Close);
                if (monkey) Monkey();
                return;
            }

            switch (scene)
            {
                // The bot plays on from a screen after half a second by itself; the soak chooses before it does.
                case SceneIndex.MainMenu:
                    if (_sceneFrames >= MenuWaitFrames && _sceneFrames % 2 == 0 && _menuStep < 4) MainMenuStep();
                    else if (_sceneFrames > 120 && _menuStep >= 99) _menuStep = 0; // the click did not take: start over
                    break;
                case SceneIndex.EndlessBattle or SceneIndex.StageBattle:
                    Battle(frame, scene);
                    break;
                case SceneIndex.EndlessGameOver or SceneIndex.StageGameOver:
                    GameOver();
                    break;
            }
            if (!battle && _sceneFrames > StuckFrames && _sceneFrames % 45 == 0)
            {
                // Somewhere with no way on by itself (the closing screen after stage 50): back out as a player would.
                Tap("Escape");
                Click("BackMainMenu");
                Click("BackMenu");
                if (_sceneFrames > StuckFrames * 3)
                {
                    f.Forced++;
                    input.Set(nameof(SV.paused), "false");
                    input.GameReset();
                    input.Load(SceneIndex.MainMenu);
                }
            }
            if (monkey) Monkey();
        }

        /// <summary>One step from the main menu into the next game; a step whose button is not there yet is tried again.</summary>
        private void MainMenuStep()
        {
            switch (_menuStep)
            {
                case 0:
                    if (Click("OpenSecimEkranı")) _menuStep = 1;
                    break;
                case 1:
                    // Every other endless game and every other stage run is played by two, a bot on each tank: the
                    // first endless game, the second stage run, and so on.
                    _nextIsCoop = _nextIsStage ? f.StageRuns % 2 == 1 : f.Games % 2 == 0;
                    if (Click(_nextIsCoop ? Screens.PlayersChoice.TwoName : Screens.PlayersChoice.OneName)) _menuStep = 2;
                    break;
                case 2 when _nextIsStage:
                    if (Click("StartStageMode")) _menuStep = 3;
                    break;
                case 2:
                    if (!Click("StartUnlimitedGame")) break;
                    if (_nextIsCoop) f.CoopGames++;
                    _nextIsStage = true;
                    _highLevelGame = f.Games % 2 == 1;
                    f.Games++;
                    _menuStep = 99; // the menu loads the battle in its own time
                    break;
                default:
                    // A stage run starts at a stage the sweep has not played lately: the runner picks it, as its button would.
                    _nextIsStage = false;
                    if (_nextIsCoop) f.CoopGames++;
                    f.StageRuns++;
                    var stage = 1 + (f.StageRuns * 7) % Content.StageLibrary.StageCount;
                    input.Set(nameof(SV.stage), "true");
                    input.Set(nameof(SV.selectedLevel), stage.ToString(CultureInfo.InvariantCulture));
                    input.Set(nameof(SV.enemyNum), "0");
                    input.Load(SceneIndex.StageBattle);
                    _menuStep = 99;
                    break;
            }
        }

        private void Battle(long frame, int scene)
        {
            if (!_battleSetUp && _sceneFrames == 2)
            {
                _battleSetUp = true;
                if (scene == SceneIndex.StageBattle)
                {
                    input.Set(nameof(SV.enemyNum), (Modes.StageClearRule.KillsToClear - 2).ToString(CultureInfo.InvariantCulture));
                }
                else if (_highLevelGame && UnlimitedController.LevelNumber < 19)
                {
                    var level = 19 + _random.Range(0, 4);
                    input.Set(nameof(SV.tankNumCount), (level + 9).ToString(CultureInfo.InvariantCulture));
                    input.Set(nameof(SV.tankNum), "2");
                }
            }
            if (SV.paused)
            {
                _pausedFrames++;
                if (_pausedFrames == 60 && _wePaused)
                {
                    _wePaused = false;
                    if (_random.Range(0, 6) == 0)
                    {
                        f.MenuReturns++;
                        Click("BackMainMenu");
                    }
                    else
                    {
                        Click("Resume");
                    }
                }
                else if (_pausedFrames % 300 == 0)
                {
                    Click("Resume"); // paused by a lost focus or the monkey
                }
                return;
            }
            _pausedFrames = 0;
            if (frame >= _nextPause || _sceneFrames > LongBattleFrames)
            {
                _nextPause = frame + 60 * 60 * (2 + _random.Range(0, 4));
                f.Pauses++;
                _wePaused = true;
                switch (_random.Range(0, 3))
                {
                    case 0: input.FocusLost(); break;
                    case 1: Tap("Escape"); break;
                    default: Click("Pause"); break;
                }
                if (_sceneFrames > LongBattleFrames) _pausedFrames = 1000; // straight back to the menu below
            }
            if (_pausedFrames >= 1000 && SV.paused) Click("BackMainMenu");
            if (_random.Range(0, 60 * 60 * 5) == 0)
            {
                f.Mutes++;
                Tap("M");
            }
        }

        /// <summary>
        /// The monkey's check that the main menu can always be reached: every ten minutes it stops its pranks and
        /// backs out as a player would (closing an ad, pausing, the menu buttons, Esc); not there in 30 s is a failure.
        /// Returns whether the check is under way this frame.
        /// </summary>
        private bool MenuCheck(long frame, int scene, bool battle)
        {
            if (_menuCheckUntil < 0)
            {
                if (frame < _nextMenuCheck) return false;
                _menuCheckUntil = frame + MenuCheckFrames;
                foreach (var k in _held) input.KeyUp(k);
                _held.Clear();
                input.PointerUp(1);
            }
            if (scene == SceneIndex.MainMenu)
            {
                f.MenuReached++;
                _menuCheckUntil = -1;
                _nextMenuCheck = frame + MenuCheckEvery;
                return true;
            }
            if (frame >= _menuCheckUntil)
            {
                Broken = $"the main menu could not be reached within 30 s from scene {scene}";
                return true;
            }
            if (frame % 15 != 0) return true;
            if (ads.OnScreen is { CanClose: true }) input.Ads(AdsAction.Close);
            else if (battle && !SV.paused) Click("Pause");
            else if (!Click("BackMainMenu") && !Click("BackMenu")) Tap("Escape");
            return true;
        }

        /// <summary>
        /// On a game-over screen: every other time waits for the rewarded video to load and takes the continue, else
        /// restarts or goes back to the menu (the monkey presses anything there).
        /// </summary>
        private void GameOver()
        {
            if (_sceneFrames == 1) _gameOvers++;
            if (_sceneFrames < 60 || _sceneFrames % 15 != 0) return;
            if (_gameOvers % 2 == 0 && _sceneFrames < 60 * 8)
            {
                foreach (var c in engine.AllOfType<Advertising.WatchAdOffer>())
                {
                    if (((Advertising.WatchAdOffer)c).watchButton is { } e && e.Get<UiButton>() is { } b && Canvas.IsPressable(engine, b) && !string.IsNullOrEmpty(e.Name))
                    {
                        f.Continues++;
                        input.Button(PointerAction.Click, e.Name);
                        return;
                    }
                }
                return;
            }
            if (!Click(_random.Range(0, 4) == 0 ? "BackMainMenu" : "RestartGame")) PressSomething();
        }

        private int _gameOvers;

        private void Tap(string key)
        {
            input.KeyDown(key);
            input.KeyUp(key);
        }

        /// <summary>Clicks the button of that name if one can be pressed now; says whether there was one.</summary>
        private bool Click(string name)
        {
            if (Canvas.FindPressable(engine, name) == null) return false;
            input.Button(PointerAction.Click, name);
            return true;
        }

        private void PressSomething()
        {
            _buttons.Clear();
            foreach (var c in engine.AllOfType<UiButton>())
                if (c is UiButton b && Canvas.IsPressable(engine, b) && !string.IsNullOrEmpty(b.Entity.Name)) _buttons.Add(b);
            if (_buttons.Count == 0) return;
            var name = _buttons[_random.Range(0, _buttons.Count)].Entity.Name;
            if (monkey || name != "ExitGame") input.Button(PointerAction.Click, name);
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
                    else if (_random.Range(0, 30) == 0) input.Ads(AdsAction.Close);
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
