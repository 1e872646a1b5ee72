using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Host.Input;

/// <summary>
/// A simple built-in player for soak tests and benchmarks. Once per frame, before the engine runs it, it looks at the
/// battlefield and works the player's controls as a person would: the joystick axes (or, in the button scheme, the
/// direction buttons) and the fire button. It turns toward an enemy tank that is in line with it and fires; otherwise
/// it roams, changing direction now and then and whenever it has stopped moving, and shoots what blocks it. It does
/// not fire where its own base (or the walls around it) would be hit before the target. Outside a battle it goes
/// from the title screen into an endless battle, and restarts after a lost one. It keeps its own seeded random source, so it never disturbs the
/// game's draws and the same run always plays the same way.
/// A second bot plays the second player's tank in a two-player battle: it steers by that player's axes ("H2", "V2")
/// and fires through that player's controls, and leaves the screens to the first.
/// </summary>
public sealed class Bot
{
    private enum Dir { None, Up, Left, Down, Right }

    /// <summary>How far off a line (in cells) an enemy may be and still count as in line.</summary>
    private const float InLine = 0.45f;

    /// <summary>Frames without progress after which the bot counts itself stuck.</summary>
    private const int StuckFrames = 8;

    /// <summary>Frames of standing at a wall, shooting at a target behind it, before the bot goes elsewhere.</summary>
    private const int GiveUpFrames = 48;

    /// <summary>Frames the bot then roams without looking for targets.</summary>
    private const int IgnoreTargetsFrames = 45;

    /// <summary>Frames between two clicks of the fire button: just over the 0.3 s the fire operation waits.</summary>
    private const int FireEveryFrames = 20;

    private readonly Engine _engine;
    private readonly int _player;
    private readonly GameRandom _random;
    private readonly List<Entity> _enemies = new(16);
    private Dir _roam = Dir.Up;
    private int _roamFrames;
    private Dir _steering = Dir.None;
    private UiButton? _heldButton;
    private Vector3 _lastPosition;
    private int _stillFrames;
    private int _sceneLoads = -1;
    private int _fireWait;
    private int _ignoreTargets;

    /// <summary>Frames run since the bot last changed direction.</summary>
    private int _steadyFrames;

    /// <param name="player">0 for the first player's tank, 1 for the second's.</param>
    public Bot(Engine engine, int player = 0)
    {
        _engine = engine;
        _player = player;
        _random = new GameRandom(0xB0B5EED + (ulong)player);
    }

    /// <summary>Whether the bot also plays on through the screens between battles (the soak drives those itself).</summary>
    public bool WorksScreens { get; init; } = true;

    /// <summary>
    /// The bot only says what it would do (<see cref="AdvisedDirection"/>, <see cref="TakeAdvisedFire"/>) and touches no
    /// control: an online game sends that as its player's input, so both computers apply it on the same frame.
    /// </summary>
    public bool Advises { get; init; }

    /// <summary>Where the bot steers, when it <see cref="Advises"/>: 0 nowhere, 1 up, 2 left, 3 down, 4 right.</summary>
    public int AdvisedDirection { get; private set; }

    private bool _advisedFire;

    /// <summary>Whether the bot fired since the last time this was asked.</summary>
    public bool TakeAdvisedFire()
    {
        var fire = _advisedFire;
        _advisedFire = false;
        return fire;
    }

    /// <summary>Works the controls for the coming frame.</summary>
    public void Step()
    {
        if (_engine.Ads is IAdOverlay { OnScreen: { } card } ad)
        {
            // Like an impatient player: an interstitial is closed the moment it may be; a video is watched.
            if (card.Kind == AdKind.Interstitial && _player == 0) ad.Dismiss();
            return;
        }
        if (_engine.SceneLoads != _sceneLoads)
        {
            // A new scene: its buttons are new, and nothing is held any more.
            _sceneLoads = _engine.SceneLoads;
            _heldButton = null;
            _steering = Dir.None;
            _stillFrames = 0;
            _steadyFrames = 0;
        }

        if (_player > 0)
        {
            // The second tank's bot plays only two-player battles.
            if (!Team.Coop || _engine.ActiveScene is not (SceneIndex.UnlimitedBattle or SceneIndex.StageBattle)) return;
        }
        else if (WorksScreens ? WorkScreens() : _engine.ActiveScene is not (SceneIndex.UnlimitedBattle or SceneIndex.StageBattle)) return;

        _steadyFrames++;
        var tank = _player == 0 && Team.players == 1 ? _engine.FindWithTag(Tags.Tank) : PlayerTank.Player.Of(_engine, _player)?.Entity;
        if (tank == null)
        {
            Steer(Dir.None);
            return;
        }

        var position = tank.Position;
        var moved = Vector3.DistanceSquared(position, _lastPosition) > 0.0001f;
        _lastPosition = position;
        _stillFrames = _steering != Dir.None && !moved ? _stillFrames + 1 : 0;
        var stuck = _stillFrames > 0 && _stillFrames % StuckFrames == 0;

        if (_ignoreTargets > 0) _ignoreTargets--;
        var targetDistance = float.PositiveInfinity;
        var target = _ignoreTargets > 0 ? Dir.None : EnemyInLine(position, out targetDistance);
        if (target != Dir.None && _stillFrames >= GiveUpFrames)
        {
            // Held up too long shooting at a target through walls: go elsewhere for a while.
            _ignoreTargets = IgnoreTargetsFrames;
            _stillFrames = 0;
            PickRoam(avoid: target);
            target = Dir.None;
            targetDistance = float.PositiveInfinity;
            stuck = false;
        }

        Dir want;
        bool fire;
        if (target != Dir.None)
        {
            want = target;
            fire = true;
        }
        else
        {
            if (stuck || --_roamFrames <= 0) PickRoam(avoid: stuck ? _roam : Dir.None);
            want = _roam;
            // Blocked: shoot whatever is in the way, then try elsewhere.
            fire = _stillFrames >= StuckFrames / 2;
        }

        // Fire only once the tank faces that way: it turns with its first move, so steer for two frames (at least one
        // physics step) first.
        var facing = want == _steering && _steadyFrames >= 2;
        Steer(want);
        if (_fireWait > 0) _fireWait--;
        else if (fire && facing && !TowardBase(position, want, targetDistance)) Fire();
    }

    /// <summary>Frames the bot waits on a screen before it presses the next button there, as a person would.</summary>
    private const int ScreenFrames = 30;

    /// <summary>The buttons from the title screen into an endless battle, and the restart of a lost one; the deepest first.</summary>
    private static readonly string[] Route = ["StartUnlimitedGame", "OpenSecimEkranı", "BackMenu", "RestartGame"];

    private int _screenFrames;

    /// <summary>Outside a battle, plays on into the next one; returns true when it is on such a screen.</summary>
    private bool WorkScreens()
    {
        if (_engine.ActiveScene is SceneIndex.UnlimitedBattle or SceneIndex.StageBattle)
        {
            _screenFrames = 0;
            return false;
        }
        if (++_screenFrames < ScreenFrames) return true;
        _screenFrames = 0;
        foreach (var name in Route)
        {
            if (Canvas.FindPressable(_engine, name) is not { } b) continue;
            Canvas.Press(b);
            Canvas.Release(b);
            break;
        }
        return true;
    }

    /// <summary>The direction of the nearest enemy tank in the same row or column, or none.</summary>
    private Dir EnemyInLine(Vector3 from, out float distance)
    {
        _enemies.Clear();
        _engine.Tags.All(Tags.Enemy, _enemies);
        var best = Dir.None;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var d = _enemies[i].Position - from;
            if (MathF.Abs(d.X) < InLine && MathF.Abs(d.Y) < bestDistance)
            {
                best = d.Y > 0 ? Dir.Up : Dir.Down;
                bestDistance = MathF.Abs(d.Y);
            }
            if (MathF.Abs(d.Y) < InLine && MathF.Abs(d.X) < bestDistance)
            {
                best = d.X > 0 ? Dir.Right : Dir.Left;
                bestDistance = MathF.Abs(d.X);
            }
        }
        distance = bestDistance;
        return best;
    }

    /// <summary>
    /// Whether a shell fired that way could strike the base or the walls right around it before it reaches a target
    /// <paramref name="targetDistance"/> away (infinitely far when shooting at walls).
    /// </summary>
    private bool TowardBase(Vector3 from, Dir dir, float targetDistance)
    {
        var heart = _engine.FindWithTag(Tags.Heart);
        if (heart == null) return false;
        var d = heart.Position - from;
        var (along, across) = dir switch
        {
            Dir.Down => (-d.Y, d.X),
            Dir.Up => (d.Y, d.X),
            Dir.Left => (-d.X, d.Y),
            Dir.Right => (d.X, d.Y),
            _ => (0f, 0f),
        };
        const float guard = 1.6f; // the base and the ring of walls around it
        return along > 0 && MathF.Abs(across) < guard && along - guard < targetDistance;
    }

    /// <summary>A new roaming direction (mostly up and sideways, where the enemies come from), held for 0.5 to 2 s.</summary>
    private void PickRoam(Dir avoid)
    {
        Dir next;
        do
        {
            next = _random.Range(0, 8) switch
            {
                0 or 1 or 2 => Dir.Up,
                3 or 4 => Dir.Left,
                5 or 6 => Dir.Right,
                _ => Dir.Down,
            };
        }
        while (next == avoid);
        _roam = next;
        _roamFrames = _random.Range(30, 121);
    }

    /// <summary>Holds one direction on whichever control the current scheme uses, and lets go of the other.</summary>
    private void Steer(Dir dir)
    {
        var joystick = _engine.Joystick;
        if (Advises)
        {
            AdvisedDirection = (int)dir;
        }
        else if (_player > 0)
        {
            joystick.SetAxis("H2", dir == Dir.Left ? -1f : dir == Dir.Right ? 1f : 0f);
            joystick.SetAxis("V2", dir == Dir.Down ? -1f : dir == Dir.Up ? 1f : 0f);
        }
        else if (SV.JoystickON)
        {
            ReleaseButton();
            joystick.SetAxis("H", dir == Dir.Left ? -1f : dir == Dir.Right ? 1f : 0f);
            joystick.SetAxis("V", dir == Dir.Down ? -1f : dir == Dir.Up ? 1f : 0f);
        }
        else
        {
            joystick.SetAxis("H", 0f);
            joystick.SetAxis("V", 0f);
            if (dir != _steering || _heldButton == null || !_heldButton.IsHeld) ReleaseButton();
            if (dir != Dir.None && _heldButton == null)
            {
                var b = Canvas.FindPressable(_engine, ButtonName(dir));
                if (b != null)
                {
                    Canvas.Press(b);
                    _heldButton = b;
                }
            }
        }
        if (dir != _steering) _steadyFrames = 0;
        _steering = dir;
    }

    private void ReleaseButton()
    {
        if (_heldButton == null) return;
        if (!_heldButton.Entity.IsDestroyed) Canvas.Release(_heldButton);
        _heldButton = null;
    }

    /// <summary>Clicks the fire button if it can be pressed, then waits a little longer than the fire operation's own pause.</summary>
    private void Fire()
    {
        if (Advises)
        {
            _advisedFire = true;
            _fireWait = FireEveryFrames;
            return;
        }
        if (_player > 0)
        {
            // No button on screen: the second player's controls are worked as their keys work them.
            if (SV.paused) return;
            PlayerTank.ButtonControl.Of(_engine, _player)?.Attack();
            _fireWait = FireEveryFrames;
            return;
        }
        var b = Canvas.FindPressable(_engine, "Attack");
        if (b == null) return;
        Canvas.Press(b);
        Canvas.Release(b);
        _fireWait = FireEveryFrames;
    }

    private static string ButtonName(Dir dir) => dir switch
    {
        Dir.Up => "Up",
        Dir.Left => "Left",
        Dir.Down => "Down",
        _ => "Right",
    };
}
