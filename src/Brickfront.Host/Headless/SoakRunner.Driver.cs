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

public sealed partial class SoakRunner
{
    /// <summary>
    /// The soak's own hands. It plays as a person would: from the main menu it starts endless games and stage runs in
    /// turn, pauses now and then (resuming, or going back to the menu), closes ads once they can be closed, and on a
    /// game-over screen presses one of its buttons (restart, the rewarded continue, the menu). The runner sets a game up
    /// where the bot alone would not get there: every other endless game starts near level 20 two kills from its end,
    /// and every stage battle starts two kills from its clear, so a stage run walks through all fifty stages. The
    /// monkey also presses anything at random, and every ten minutes checks that the main menu can still be reached.
    /// </summary>
    private sealed class Driver(Engine engine, GameInput input, HouseAdProvider ads, bool monkey, ulong seed, Figures f)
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
            var battle = scene is SceneIndex.UnlimitedBattle or SceneIndex.StageBattle;
            if (SV.stage) f.MaxStage = Math.Max(f.MaxStage, SV.selectedLevel);
            if (SV.unlimited && scene is SceneIndex.UnlimitedBattle or SceneIndex.UnlimitedIntro)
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
                case SceneIndex.UnlimitedBattle or SceneIndex.StageBattle:
                    Battle(frame, scene);
                    break;
                case SceneIndex.UnlimitedGameOver or SceneIndex.StageGameOver:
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
                    if (!_nextIsCoop && Click(Screens.PlayersChoice.OneName)) _menuStep = 2;
                    // Two players on this computer: 2 PLAYERS, then ON THIS COMPUTER.
                    else if (_nextIsCoop && Click(Screens.PlayersChoice.AskTwoName) && Click(Screens.PlayersChoice.TwoName)) _menuStep = 2;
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
