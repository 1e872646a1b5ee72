using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PowerUps;

/// <summary>
/// What every pickup shares: it lies on the field for <see cref="Lifetime"/> seconds of game time and then goes, and
/// it reacts only to the player's tank (tag "Tank") driving onto it. Each kind says in <see cref="Take"/> what it
/// gives; the five effect pickups only set their flag and wait for the battle's effect controller to remove them.
/// </summary>
public abstract class Pickup : Component
{
    /// <summary>How long an untouched pickup stays on the field.</summary>
    public const float Lifetime = 10f;

    // A delayed call rather than a timed sequence: the same moment, and nothing allocated for it.
    protected internal override void Start() => Invoke(nameof(DestroyDelay), Lifetime);

    /// <summary>Removes the pickup once its time on the field is over (the call is dropped if it goes sooner).</summary>
    private void DestroyDelay() => Destroy(Entity);

    protected internal override void OnContactBegin(Entity other)
    {
        if (other.Tag == Tags.Tank) Take();
    }

    /// <summary>What the pickup does when the player's tank touches it.</summary>
    protected abstract void Take();
}

/// <summary>Freeze (tag "timeBuff"): enemy tanks stop moving and firing.</summary>
public sealed class TimeBuff : Pickup
{
    protected override void Take() => SV.canMove = false;
}

/// <summary>Demolition (tag "Bomba"): any contact destroys an enemy tank.</summary>
public sealed class DemoBuff : Pickup
{
    protected override void Take() => SV.bomba = true;
}

/// <summary>Shield (tag "Shield"): enemy shells do not destroy the player's tank.</summary>
public sealed class ShieldBuff : Pickup
{
    protected override void Take() => SV.shield = true;
}

/// <summary>Fortification (tag "BarrierBuff"): steel blocks around the base.</summary>
public sealed class BarrierBuff : Pickup
{
    protected override void Take() => SV.barrier = true;
}

/// <summary>Upgrade (tag "Upgrade"): the player's tank fires upgraded shells.</summary>
public sealed class UpgradeBuff : Pickup
{
    protected override void Take() => SV.upgraded = true;
}

/// <summary>Score bonus (tag "ScoreBuff"): 2000 points at once, and the pickup is gone.</summary>
public sealed class ScoreBuff : Pickup
{
    /// <summary>Points the bonus adds.</summary>
    public const int Points = 2000;

    protected override void Take()
    {
        SV.score += Points;
        Destroy(Entity);
    }
}
