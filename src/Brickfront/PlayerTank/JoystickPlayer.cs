using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

/// <summary>
/// Steers the player's tank from the on-screen joystick's axes "H" and "V" while the joystick scheme is on: four-way,
/// horizontal before vertical, past a strict threshold of 0.4, at full speed. It rides on the tank template, so every
/// new tank brings its own. It never fires; it only turns the aim that <see cref="ButtonControl.Attack"/> fires along.
/// The second player's tank reads the axes "H2" and "V2" instead, in either scheme: the on-screen controls are the
/// first player's, and the second player's keys and pad hold those axes.
/// </summary>
public sealed class JoystickPlayer : Component
{
    /// <summary>An axis must go strictly beyond this to steer.</summary>
    public const float Threshold = 0.4f;

    /// <summary>The scene's lives manager.</summary>
    public PlayerManager? pm;

    /// <summary>The scene's button-control component, whose aim this component writes.</summary>
    public ButtonControl? bt;

    /// <summary>The player's tank.</summary>
    public Player? pl;

    protected internal override void Start()
    {
        pm = Engine.FindObjectOfType<PlayerManager>();
        // The component rides on the tank it steers; its own Player is that tank.
        pl = Entity.Get<Player>() ?? Engine.FindObjectOfType<Player>();
        var player = pl?.playerIndex ?? 0;
        bt = ButtonControl.Of(Engine, player);
        (_h, _v) = player == 0 ? ("H", "V") : ("H2", "V2");
    }

    private string _h = "H", _v = "V";

    protected internal override void FixedUpdate()
    {
        if (pl == null || pl.Entity.IsDestroyed) return;
        if (!SV.JoystickON && pl.playerIndex == 0) return;
        var stick = Engine.Joystick;
        SteerDirection d;
        if (stick.GetAxis(_h) < -Threshold) d = SteerDirection.Left;
        else if (stick.GetAxis(_h) > Threshold) d = SteerDirection.Right;
        else if (stick.GetAxis(_v) > Threshold) d = SteerDirection.Up;
        else if (stick.GetAxis(_v) < -Threshold) d = SteerDirection.Down;
        else return;
        Steering.Steer(d, pl, pl.Entity, bt, Time.FixedDeltaTime);
    }
}
