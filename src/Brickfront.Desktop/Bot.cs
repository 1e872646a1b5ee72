using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Desktop;

/// <summary>
/// A simple built-in player for soak tests and benchmarks. Once per frame, before the engine runs it, it looks at the
/// battlefield and works the player's controls as a person would: the joystick axes (or, in the button scheme, the
/// direction buttons) and the fire button. It turns toward an enemy tank that is in line with it and fires; otherwise
/// it roams, changing direction now and then and whenever it has stopped moving, and shoots what blocks it. It never
/// fires along a line that runs into its own base. It keeps its own seeded random source, so it never disturbs the
/// game's draws and the same run always plays the same way.
/// </summary>
public sealed class Bot
{
    private enum Dir { None, Up, Left, Down, Right }

    /// <summary>How far off a line (in cells) an enemy may be and still count as in line.</summary>
    private const float InLine = 0.45f;

    /// <summary>Frames without progress after which the bot counts itself stuck.</summary>
    private const int StuckFrames = 8;

    /// <summary>Frames between two clicks of the fire button: just over the 0.3 s the fire operation waits.</summary>
    private const int FireEveryFrames = 20;

    private readonly Engine _engine;
    private readonly GameRandom _random = new(0xB0B5EED);
    private readonly List<Entity> _enemies = new(16);
    private Dir _roam = Dir.Up;
    private int _roamFrames;
    private Dir _steering = Dir.None;
    private UiButton? _heldButton;
    private Vector3 _lastPosition;
    private int _stillFrames;
    private int _sceneLoads = -1;
    private int _fireWait;

    public Bot(Engine engine) => _engine = engine;

    /// <summary>Works the controls for the coming frame.</summary>
    public void Step()
    {
        if (_engine.SceneLoads != _sceneLoads)
        {
            // A new scene: its buttons are new, and nothing is held any more.
            _sceneLoads = _engine.SceneLoads;
            _heldButton = null;
            _steering = Dir.None;
            _stillFrames = 0;
        }

        var tank = _engine.FindWithTag(Tags.Tank);
        if (tank == null)
        {
            Steer(Dir.None);
            return;
        }

        var position = tank.Position;
        var moved = Vector3.DistanceSquared(position, _lastPosition) > 0.0001f;
        _lastPosition = position;
        _stillFrames = _steering != Dir.None && !moved ? _stillFrames + 1 : 0;
        var stuck = _stillFrames >= StuckFrames;

        var target = EnemyInLine(position);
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
            fire = stuck;
        }
        if (stuck) _stillFrames = 0;

        Steer(want);
        if (_fireWait > 0) _fireWait--;
        else if (fire && !TowardBase(position, want)) Fire();
    }

    /// <summary>The direction of the nearest enemy tank in the same row or column, or none.</summary>
    private Dir EnemyInLine(Vector3 from)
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
        return best;
    }

    /// <summary>Whether a shell fired that way could strike the base or the walls right around it.</summary>
    private bool TowardBase(Vector3 from, Dir dir)
    {
        var heart = _engine.FindWithTag(Tags.Heart);
        if (heart == null) return false;
        var d = heart.Position - from;
        return dir switch
        {
            Dir.Down => d.Y < 0 && MathF.Abs(d.X) < 1.6f,
            Dir.Up => d.Y > 0 && MathF.Abs(d.X) < 1.6f,
            Dir.Left => d.X < 0 && MathF.Abs(d.Y) < 1.6f,
            Dir.Right => d.X > 0 && MathF.Abs(d.Y) < 1.6f,
            _ => false,
        };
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
        if (SV.JoystickON)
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
