using System.Numerics;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.PowerUps;

/// <summary>A bare scene with one effect controller, pickups to take and the fortification block.</summary>
internal sealed class EffectRig
{
    public static readonly (string template, string tag, float seconds)[] Effects =
    {
        ("TimeBuff", Tags.timeBuff, 5f),
        ("DemoBuff", Tags.Bomba, 2f),
        ("ShieldBuff", Tags.Shield, 7f),
        ("BarrierBuff", Tags.BarrierBuff, 10f),
        ("UpgradeBuff", Tags.Upgrade, 10f),
    };

    public EffectRig(Func<Engine, Component>? controller = null, ulong seed = 1)
    {
        G = Battle.Battle.Bare(seed);
        var e = G.Engine.CreateEntity("BuffControl");
        Controller = controller?.Invoke(G.Engine) ?? e.Add(new BuffControl { Barrier = Battle.Battle.T.FortificationBlock });
        Visitor = G.Engine.CreateEntity("TankVisitor", Tags.Tank);
        Visitor.Position = new Vector3(100, 100, 0); // far from everything: only handed to pickups by hand
        G.Frames(1);
    }

    public TestGame G { get; }
    public Component Controller { get; }
    public Entity Visitor { get; }

    /// <summary>Clones a pickup and lets the player's tank touch it (as a contact in the next physics step would).</summary>
    public Entity Take(string template, float x = 3, float y = 3)
    {
        var p = Put(template, x, y);
        G.Engine.Tick(0f); // its creation step
        p.Get<Pickup>()!.OnContactBegin(Visitor);
        return p;
    }

    /// <summary>Clones a pickup that nobody touches.</summary>
    public Entity Put(string template, float x = 3, float y = 3) =>
        G.Engine.Clone(Battle.Battle.T.ByName[template], new Vector3(x, y, 0));

    public int Blocks => G.Count(Tags.BarrierBuff2);

    public static bool On(string template) => PickupTests.FlagOn(template);

    /// <summary>Runs frames until the effect is off; returns the game seconds that took (∞ if it never did).</summary>
    public double SecondsUntilOff(string template, double max = 30)
    {
        var start = G.Engine.Time.Now;
        return G.RunUntil(() => !On(template), max) ? G.Engine.Time.Now - start : double.PositiveInfinity;
    }
}
