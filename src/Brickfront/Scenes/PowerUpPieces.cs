using Brickfront.PowerUps;
using Brickfront.Runtime;

namespace Brickfront.Scenes;

/// <summary>
/// The power-up pieces a battle scene builder adds: the pickup spawner over the six pickups and, for a scene without a
/// controller of its own, the effect controller. A scene needs exactly one effect controller, or the fortification
/// would be placed twice.
/// </summary>
public static class PowerUpPieces
{
    /// <summary>Adds the spawner that places one of the six pickups every 20 s.</summary>
    public static BuffSpawner AddSpawner(Engine engine, BattleTemplates t) =>
        engine.CreateEntity("BuffSpawner").Add(new BuffSpawner { Buff = (Template[])t.Pickups.Clone() });

    /// <summary>Adds the spawner and the stage battle's effect controller (the endless battle's controller has its own).</summary>
    public static BuffControl AddSpawnerAndBuffControl(Engine engine, BattleTemplates t)
    {
        AddSpawner(engine, t);
        return engine.CreateEntity("BuffControl").Add(new BuffControl { Barrier = t.FortificationBlock });
    }
}
