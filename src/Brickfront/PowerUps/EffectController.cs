using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PowerUps;

/// <summary>
/// The power-up handling of a battle scene, shared by the stage battle's <see cref="BuffControl"/> and the endless
/// battle's controller. Once per frame <see cref="HandlePowerUps"/> looks at the five effect flags that the pickups
/// set; for each flag that is on it removes one pickup of that kind and asks for the flag to be turned off again when
/// the effect's time is up. The fortification also places five blocks around the base, once, and while it is off
/// removes one block a frame.
/// </summary>
/// <remarks>
/// Every frame in which a flag is on asks for its own end, not just the first: the first request to come due ends
/// the effect (so a second pickup does not lengthen it), and the later ones come due one after another over the next
/// period of the same length, each ending the effect again (so a pickup taken in that period is cancelled almost at
/// once). Each request is a delayed call of the end method on the game clock, with the due time and the place in the
/// frame that a two-step timed sequence "wait, then assign" would have, so nothing is allocated per frame. Frames of
/// zero length (a paused game) all ask for the same moment, and one request serves them all.
/// </remarks>
[SuppressMessage("Performance", "CA1822", Justification = "Its timed calls (the effects' ends) are found by name among the component's instance methods.")]
public abstract class EffectController : Component
{
    public const float FreezeSeconds = 5f;
    public const float DemolitionSeconds = 2f;
    public const float ShieldSeconds = 7f;
    public const float FortificationSeconds = 10f;
    public const float UpgradeSeconds = 10f;

    /// <summary>The cells of the fortification blocks, in the order they are placed: left of the base, round over it, right.</summary>
    public static readonly Vector3[] FortificationCells =
    {
        new(-1, -6, 0), new(-1, -5, 0), new(0, -5, 0), new(1, -5, 0), new(1, -6, 0),
    };

    /// <summary>The fortification block (tag "BarrierBuff2").</summary>
    public Template? Barrier;

    /// <summary>1 once the blocks of the running fortification are placed; 0 again when a fortification ends.</summary>
    public int a;

    private enum Effect { Freeze, Demolition, Shield, Fortification, Upgrade }

    // The due time of the latest end request of each effect, so zero-length frames ask only once.
    private readonly double[] _lastDue = { double.NaN, double.NaN, double.NaN, double.NaN, double.NaN };

    /// <summary>The five checks, in this order: freeze, demolition, shield, fortification, upgrade.</summary>
    protected void HandlePowerUps()
    {
        if (!SV.canMove)
        {
            DestroyOne(Tags.timeBuff);
            AskForEnd(Effect.Freeze, nameof(TimeBuffDelay), FreezeSeconds);
        }
        if (SV.bomba)
        {
            DestroyOne(Tags.Bomba);
            AskForEnd(Effect.Demolition, nameof(BombaDelay), DemolitionSeconds);
        }
        if (SV.shield)
        {
            DestroyOne(Tags.Shield);
            AskForEnd(Effect.Shield, nameof(ShieldDelay), ShieldSeconds);
        }
        if (SV.barrier)
        {
            while (a < 1)
            {
                if (Barrier != null)
                    foreach (var cell in FortificationCells) Clone(Barrier, cell, Vector3.Zero);
                a += 1;
            }
            DestroyOne(Tags.BarrierBuff);
            AskForEnd(Effect.Fortification, nameof(BarrierDelay), FortificationSeconds);
        }
        else
        {
            DestroyOne(Tags.BarrierBuff2);
        }
        if (SV.upgraded)
        {
            DestroyOne(Tags.Upgrade);
            AskForEnd(Effect.Upgrade, nameof(UpgradeDelay), UpgradeSeconds);
        }
    }

    /// <summary>Destroys one shown entity with the tag, if there is one.</summary>
    private void DestroyOne(string tag)
    {
        var e = Engine.FindWithTag(tag);
        if (e != null) Destroy(e);
    }

    private void AskForEnd(Effect effect, string end, float seconds)
    {
        var due = Time.Now + seconds;
        if (_lastDue[(int)effect] == due) return;
        _lastDue[(int)effect] = due;
        Invoke(end, seconds);
    }

    /// <summary>The end of a freeze: enemy tanks move and fire again.</summary>
    private void TimeBuffDelay() => SV.canMove = true;

    /// <summary>The end of a demolition.</summary>
    private void BombaDelay() => SV.bomba = false;

    /// <summary>The end of a shield.</summary>
    private void ShieldDelay() => SV.shield = false;

    /// <summary>The end of a fortification: the next frames remove its blocks, and the next one places new ones.</summary>
    private void BarrierDelay()
    {
        SV.barrier = false;
        a = 0;
    }

    /// <summary>The end of an upgrade.</summary>
    private void UpgradeDelay() => SV.upgraded = false;
}
