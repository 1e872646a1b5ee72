using Brickfront.Battlefield;
using Brickfront.Runtime;

namespace Brickfront.Modes;

/// <summary>Carried by a stage's map: hands the stage's mix of enemy kinds to the battle's builder when the map arrives.</summary>
public sealed class StageEnemyMix : Component
{
    /// <summary>Enemy kind indices (0 ordinary, 1 fast, 2 armoured), each entry equally likely.</summary>
    public int[] enemyList = Array.Empty<int>();

    protected internal override void Start()
    {
        if (enemyList.Length > 0 && Engine.FindObjectOfType<StageMap>() is { } builder) builder.enemyList = enemyList;
    }
}
