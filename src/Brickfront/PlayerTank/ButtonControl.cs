using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

/// <summary>
/// The button side of the player's controls, one per battle scene: steering from the four direction buttons
/// (several may be held at once), the aim of the next shell (which the joystick writes too), and the fire operation
/// <see cref="Attack"/> that the fire button calls in both schemes, with a 0.3 s cooldown.
/// Its entity must not be rotated: its angles are added to the aim. In a two-player battle each player has one,
/// steering and firing only that player's tank; the second player's has no on-screen buttons.
/// </summary>
public sealed class ButtonControl : Component
{
    /// <summary>Game seconds between two shots.</summary>
    public const float Cooldown = 0.3f;

    /// <summary>Sound of a shot (the desktop plays it; it changes nothing in the game).</summary>
    public const string FireSound = "fire";

    private Player? pl;

    /// <summary>Whose controls these are: 0 the first player's, 1 the second's.</summary>
    public int playerIndex;

    /// <summary>The name of the entity carrying a player's controls.</summary>
    public static string EntityName(int player) => player == 0 ? "ButtonControl" : "ButtonControl2";

    /// <summary>The controls of <paramref name="player"/> in the running battle, or null.</summary>
    public static ButtonControl? Of(Engine engine, int player) =>
        player == 0 && Team.players == 1 ? engine.FindObjectOfType<ButtonControl>() : engine.Find(EntityName(player))?.Get<ButtonControl>();

    /// <summary>The ordinary shell.</summary>
    public Template? BulletPrefab;

    /// <summary>The upgraded shell, fired while <see cref="SV.upgraded"/> is true.</summary>
    public Template? BulletPrefab2;

    /// <summary>Aim rotation in degrees; only z is ever set (0 up, 90 left, 180 down, −90 right).</summary>
    public Vector3 BulletEulerAngles;

    /// <summary>Offset from the tank's centre at which the next shell starts.</summary>
    public Vector3 BulletEulerPosition = new(0, 0.55f, 0);

    private Entity? player;
    private bool left, right, up, down;
    private bool canShoot = true;

    /// <summary>The fire button is held (between its press and its release).</summary>
    private bool fireHeld;

    protected internal override void Start() => FindTank();

    private void FindTank()
    {
        if (Team.players == 1)
        {
            player = Engine.FindWithTag(Tags.Tank);
            pl = Engine.FindObjectOfType<Player>();
            return;
        }
        pl = Player.Of(Engine, playerIndex);
        player = pl?.Entity;
    }

    // Button steering, every physics step. The four checks stand on their own, so held buttons add up: up and
    // right move diagonally, left and right cancel out; the last of left, right, up, down sets the sprite and aim.
    protected internal override void FixedUpdate()
    {
        FindTank();
        if (player == null || pl == null) return;
        var dt = Time.FixedDeltaTime;
        if (left) Steering.Steer(SteerDirection.Left, pl, player, this, dt);
        if (right) Steering.Steer(SteerDirection.Right, pl, player, this, dt);
        if (up) Steering.Steer(SteerDirection.Up, pl, player, this, dt);
        if (down) Steering.Steer(SteerDirection.Down, pl, player, this, dt);
    }

    /// <summary>Fires a shell from the tank along the aim, unless a shot was fired less than 0.3 s ago or there is no tank.</summary>
    public void Attack()
    {
        if (!canShoot) return;
        // The tank is looked up afresh: between two physics steps the last one found may have been destroyed.
        var tank = Team.players == 1 ? Engine.FindWithTag(Tags.Tank) : Player.Of(Engine, playerIndex)?.Entity;
        if (tank == null) return;
        player = tank;
        var upgraded = SV.upgraded;
        var shell = upgraded ? BulletPrefab2 : BulletPrefab;
        if (shell == null) return;
        var parent = Engine.Find(upgraded ? EntityNames.Player1Bullets2 : EntityNames.Player1Bullets);
        Clone(shell, tank.Position + BulletEulerPosition, Entity.EulerAngles + BulletEulerAngles, parent);
        Engine.Audio.PlayOneShot(FireSound, 1f);
        // A delayed call rather than a timed sequence: it comes due at the same moment and in the same order,
        // and allocates nothing, so firing costs no garbage.
        Invoke(nameof(ShootDelay), Cooldown);
        canShoot = false;
    }

    private void ShootDelay()
    {
        canShoot = true;
        // Hold to fire: a held fire button fires again the moment the cooldown is over.
        if (fireHeld && State.Aids.HoldToFire) Attack();
    }

    /// <summary>The fire button went down (its press also fires): with hold to fire on, fire repeats until it is let go.</summary>
    public void AttackHeld() => fireHeld = true;

    /// <summary>The fire button was let go.</summary>
    public void AttackExit() => fireHeld = false;

    public void Left() => left = true;
    public void LeftExit() => left = false;
    public void Right() => right = true;
    public void RightExit() => right = false;
    public void Up() => up = true;
    public void UpExit() => up = false;
    public void Down() => down = true;
    public void DownExit() => down = false;
}
