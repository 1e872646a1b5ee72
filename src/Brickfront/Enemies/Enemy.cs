using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Enemies;

/// <summary>
/// An enemy tank. It roams on its own: every physics step it keeps its direction or, when the direction time has run
/// out, draws a new direction and time; independently it fires whenever its firing timer runs out. It is shielded for
/// its first second; after that one player shell (or, during the demolition, any contact) destroys it. During the
/// freeze it neither moves, turns nor fires, and its timers stand still.
/// </summary>
public class Enemy : Component
{
    /// <summary>Speed in units per second.</summary>
    public float moveSpeed = 3.0f;

    /// <summary>Rotation added to the tank's own rotation for a new shell; set by every move.</summary>
    protected Vector3 BulletEulerAngles = new(0, 0, 0);

    /// <summary>Offset from the tank's position at which a new shell is placed; set by every move.</summary>
    private Vector3 BulletEulerPosition = new(0, 0.55f, 0);

    /// <summary>The enemy shell.</summary>
    public Template? BulletPrefab;

    /// <summary>The tank's sprites: four (up, left, down, right), or sixteen for the armoured tank.</summary>
    public string?[] tankSprite = [];

    /// <summary>The sprites drawn for the four directions: 0 up, 1 left, 2 down, 3 right.</summary>
    public string?[] TankSkin = new string?[4];

    /// <summary>The explosion cloned where the tank is destroyed.</summary>
    public Template? Boom;

    /// <summary>Draws the tank.</summary>
    public SpriteRenderer? sr;

    /// <summary>Seconds left in the current direction.</summary>
    public float moveTime;

    /// <summary>Direction weights: every entry is a direction code, each equally likely to be drawn.</summary>
    public int[] moveWhereList = [0, 1, 1, 1, 2, 2, 3, 3, 3, 4, 4, 4, 4];

    /// <summary>Current direction: 0 stand, 1 right, 2 up, 3 left, 4 down.</summary>
    public int moveWhere;

    /// <summary>Seconds until the next shot.</summary>
    public float attackTime;

    /// <summary>Played once where the tank is destroyed.</summary>
    public string? DieAudio;

    /// <summary>True while the spawn shield is on: hits do not count.</summary>
    public bool isDefended = true;

    /// <summary>The visible shield, a child entity shown while the spawn shield is on.</summary>
    public Entity? DefendEffectPrefab;

    private Body? _body;

    protected internal override void Start()
    {
        DefendEffectPrefab?.SetActive(true);
        Invoke(nameof(DefendDelay), DefendSeconds);
        // A tank born during the freeze keeps its template's look and first wait.
        if (SV.canMove)
        {
            for (var i = 0; i < TankSkin.Length && i < tankSprite.Length; i++) TankSkin[i] = tankSprite[i];
            attackTime = Random.Range(0f, SV.enemyAttackTime) * 0.01f;
        }
    }

    /// <summary>How long the spawn shield lasts.</summary>
    public const float DefendSeconds = 1.0f;

    /// <summary>The end of the spawn shield, <see cref="DefendSeconds"/> after the start: from then on hits count.
    /// A delayed call rather than a timed sequence, so a tank's birth allocates nothing for it.</summary>
    protected void DefendDelay()
    {
        DefendEffectPrefab?.SetActive(false);
        isDefended = false;
    }

    protected internal override void FixedUpdate()
    {
        if (!SV.canMove) return;

        if (moveTime > 0)
        {
            Move(moveWhere);
            moveTime -= Time.FixedDeltaTime;
        }
        else
        {
            // Picking a new direction takes the whole step: the tank does not move in it.
            moveWhere = moveWhereList[Random.Range(0, moveWhereList.Length)];
            moveTime = Random.Range(0f, SV.enemyMoveTime) * 0.01f;
        }

        if (attackTime > 0)
        {
            attackTime -= Time.FixedDeltaTime;
        }
        else
        {
            Attack();
            attackTime = Random.Range(10f, SV.enemyAttackTime) * 0.01f;
        }
    }

    /// <summary>
    /// One step of movement in direction <paramref name="where"/> (1 right, 2 up, 3 left, 4 down). Any other value
    /// stands still with every axis locked, keeping the last look and aim.
    /// </summary>
    public void Move(int where)
    {
        var step = moveSpeed * Time.FixedDeltaTime;
        AxisLock locks;
        switch (where)
        {
            case 1:
                Show(TankSkin[3]);
                BulletEulerAngles = new Vector3(0, 0, -90);
                BulletEulerPosition = new Vector3(0.55f, 0, 0);
                Entity.Translate(step, 0);
                locks = AxisLock.Rotation | AxisLock.Y;
                break;
            case 2:
                Show(TankSkin[0]);
                BulletEulerAngles = new Vector3(0, 0, 0);
                BulletEulerPosition = new Vector3(0, 0.55f, 0);
                Entity.Translate(0, step);
                locks = AxisLock.Rotation | AxisLock.X;
                break;
            case 3:
                Show(TankSkin[1]);
                BulletEulerAngles = new Vector3(0, 0, 90);
                BulletEulerPosition = new Vector3(-0.55f, 0, 0);
                Entity.Translate(-step, 0);
                locks = AxisLock.Rotation | AxisLock.Y;
                break;
            case 4:
                Show(TankSkin[2]);
                BulletEulerAngles = new Vector3(0, 0, 180);
                BulletEulerPosition = new Vector3(0, -0.55f, 0);
                Entity.Translate(0, -step);
                locks = AxisLock.Rotation | AxisLock.X;
                break;
            default:
                locks = AxisLock.All;
                break;
        }
        // The lock comes after the move, so push-out this step already respects it.
        _body ??= Entity.Get<Body>();
        if (_body != null) _body.Constraints = locks;
    }

    private void Show(string? sprite)
    {
        if (sr != null) sr.sprite = sprite;
    }

    /// <summary>Fires one shell in the direction the tank last moved, as a child of "Bullets" when there is one.</summary>
    public void Attack()
    {
        if (!SV.canMove || BulletPrefab == null) return;
        var shell = Clone(BulletPrefab, Position + BulletEulerPosition, Entity.EulerAngles + BulletEulerAngles);
        shell.SetParent(Engine.Find(EntityNames.Bullets));
    }

    protected internal override void OnContactBegin(Entity other)
    {
        if (!IsHit(other)) return;
        Die(500, other);
    }

    /// <summary>
    /// Whether a contact counts as a hit: a player shell, or anything at all during the demolition, once the spawn
    /// shield is over. (A tank destroyed by the first of two shells arriving together hears of no second contact,
    /// so the pair counts as one kill.)
    /// </summary>
    /// <summary>The player whose shell or tank <paramref name="other"/> is, or −1.</summary>
    private static int KillerOf(Entity other) =>
        other.Get<PlayerTank.PlayerShellBase>() is { } shell ? shell.owner
        : other.Get<PlayerTank.Player>() is { } tank ? tank.playerIndex
        : -1;

    protected bool IsHit(Entity other) =>
        !isDefended &&
        (other.Tag == Tags.Player1Bullet || SV.bomba || other.Tag == Tags.Player1Bullet2);

    /// <summary>
    /// The tank's end: one kill for the lives manager (counted for the player whose shell or tank <paramref name="by"/>
    /// is, if either), explosion, sound, the shared counters, and away.
    /// </summary>
    protected void Die(int points, Entity by)
    {
        PlayerManager.Instance?.CountKill(KillerOf(by));
        if (Boom != null) Clone(Boom, Position, Entity.EulerAngles);
        AudioClip.PlayAtPoint(Engine, DieAudio, Position);
        SV.tankNum -= 1;
        SV.enemyNum += 1;
        SV.score += points;
        Destroy(Entity);
    }
}
