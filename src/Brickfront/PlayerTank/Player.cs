using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

/// <summary>
/// The player's tank (tag "Tank"): its driving speed and direction sprites, its two shields (the 4 s spawn shield
/// and the power-up shield), its destruction by an enemy shell and the pickup sound. It neither moves nor fires:
/// the steering components move it and swap its sprite, and <see cref="ButtonControl.Attack"/> fires.
/// </summary>
public sealed class Player : Component
{
    /// <summary>How long a new tank is protected.</summary>
    public const float SpawnShieldSeconds = 4f;

    /// <summary>How long the shield effect stays up after a frame in which the power-up shield was on.</summary>
    public const float ShieldEffectSeconds = 7f;

    /// <summary>Whose tank it is: 0 the first player's, 1 the second's.</summary>
    public int playerIndex;

    /// <summary>Driving speed in world units per second.</summary>
    public float moveSpeed = 3f;

    /// <summary>Power-up shield on; rewritten every frame from <see cref="SV.shield"/>.</summary>
    public bool isDefended = true;

    /// <summary>Spawn shield on; false from <see cref="SpawnShieldSeconds"/> after the tank is created.</summary>
    public bool isDefended2 = true;

    /// <summary>The tank's own sprite renderer; the steering components set its sprite.</summary>
    public SpriteRenderer? sr;

    /// <summary>Up, left, down, right, then the same four for upgraded shells (always the ordinary index plus 4).</summary>
    public string[] tankSprite = new string[8];

    /// <summary>The explosion cloned where the tank is destroyed.</summary>
    public Template? Boom;

    /// <summary>The shield effect, a child of the tank that is shown and hidden.</summary>
    public Entity? DefendEffectPrefab;

    /// <summary>Played once where the tank is destroyed.</summary>
    public string? DieAudio;

    /// <summary>The source through which the pickup sound plays.</summary>
    public AudioSource? moveAudio;

    /// <summary>The pickup sound.</summary>
    public string? buffSes;

    // The shield effect's pending hides: one per frame in which the power-up shield was on, each due
    // ShieldEffectSeconds after that frame, oldest first. Kept here rather than as one timed sequence per frame so
    // that a shield does not allocate every frame; the hides fall in exactly the same frames. The first shield makes
    // room for ShieldEffectSeconds of frames at somewhat more than 60 a second, so the queue does not grow (allocate)
    // frame after frame while a shield is on; a tank that never has a shield costs nothing for it.
    private readonly Queue<double> _shieldHides = new();

    private const int ShieldHideRoom = 512;

    protected internal override void Start()
    {
        sr = Entity.Get<SpriteRenderer>();
        DefendEffectPrefab?.SetActive(true);
        Invoke(nameof(DefendDelay), SpawnShieldSeconds);
    }

    /// <summary>The spawn shield: 4 s after the tank is created the effect goes and shells count.</summary>
    private void DefendDelay()
    {
        DefendEffectPrefab?.SetActive(false);
        isDefended2 = false;
    }

    // The power-up shield follows SV.shield every frame. Each frame that sees it on shows the effect and asks for
    // the effect to be hidden 7 s later (ShieldDelay); while the flag stays on the next frame shows it again.
    protected internal override void Update()
    {
        if (SV.shield)
        {
            DefendEffectPrefab?.SetActive(true);
            isDefended = true;
            ShieldDelay();
        }
        else
        {
            isDefended = false;
        }
        HideDueShieldEffects();
    }

    /// <summary>Asks for the shield effect to be hidden <see cref="ShieldEffectSeconds"/> from now.</summary>
    private void ShieldDelay()
    {
        var due = Time.Now + ShieldEffectSeconds;
        // Frames of zero length (a paused game) all ask for the same moment; one request serves them all.
        if (_shieldHides.Count > 0 && _lastHide == due) return;
        if (_shieldHides.Count == 0) _shieldHides.EnsureCapacity(ShieldHideRoom);
        _shieldHides.Enqueue(due);
        _lastHide = due;
    }

    private double _lastHide = double.NegativeInfinity;

    private void HideDueShieldEffects()
    {
        var now = Time.Now + 1e-9;
        while (_shieldHides.Count > 0 && _shieldHides.Peek() <= now)
        {
            _shieldHides.Dequeue();
            DefendEffectPrefab?.SetActive(false);
        }
    }

    /// <summary>
    /// The tank of <paramref name="player"/> on the field, or null. With one player it is the one tank there is, found
    /// as it always was; with two, the tank whose <see cref="playerIndex"/> matches.
    /// </summary>
    public static Player? Of(Engine engine, int player)
    {
        if (Team.players == 1) return player == 0 && engine.FindWithTag(Tags.Tank) is { } t ? t.Get<Player>() : null;
        return engine.Tags.FirstWhere(Tags.Tank, player, static (e, p) => e.Get<Player>() is { } pl && pl.playerIndex == p)?.Get<Player>();
    }

    protected internal override void OnContactBegin(Entity other)
    {
        var tag = other.Tag;
        // An enemy shell destroys the tank unless a shield is on. (A second shell in the same step is not heard of
        // once the tank is destroyed, so one loss gives one explosion and one sound.)
        if (tag == Tags.Bullet && !isDefended && !isDefended2)
        {
            if (PlayerManager.Instance is { } pm) pm.Lost(playerIndex);
            if (Boom != null) Clone(Boom, Position, Entity.EulerAngles);
            AudioClip.PlayAtPoint(Engine, DieAudio, Position);
            Destroy(Entity);
        }
        if (tag == Tags.BarrierBuff || tag == Tags.Bomba || tag == Tags.ScoreBuff || tag == Tags.Shield
            || tag == Tags.timeBuff || tag == Tags.Upgrade)
            moveAudio?.PlayOneShot(buffSes, 1.0f);
    }
}
