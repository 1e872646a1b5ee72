using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.Battlefield;

/// <summary>
/// A spawn marker: shown for 0.8 s where a tank is to appear, then it creates the player's tank or an enemy tank of a
/// random kind on its own cell and disappears.
/// </summary>
public sealed class Born : Component
{
    /// <summary>How long a marker stands before its tank appears.</summary>
    public const float Delay = 0.8f;

    /// <summary>True for the marker that brings the player's tank; set by whoever places the marker, right after cloning it.</summary>
    public bool isPlayer;

    /// <summary>Whose tank a player's marker brings: 0 the first player's, 1 the second's.</summary>
    public int playerIndex;

    /// <summary>Weights of the enemy kinds: indices into <see cref="enemyPrefabList"/>, each entry equally likely (12 : 4 : 1).</summary>
    public int[] enemyList = { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2 };

    /// <summary>The player's tank.</summary>
    public Template? PlayerPrefab;

    /// <summary>The second player's tank.</summary>
    public Template? PlayerPrefab2;

    /// <summary>The enemy tank kinds; indices 0, 1 and 2 are used.</summary>
    public Template[] enemyPrefabList = Array.Empty<Template>();

    protected internal override void Start()
    {
        Invoke(nameof(BornTank), Delay);
        Destroy(Entity, Delay);
    }

    /// <summary>Creates the tank on the marker's cell, with no rotation and no parent.</summary>
    private void BornTank()
    {
        Template? tank;
        if (isPlayer)
        {
            tank = playerIndex == 1 ? PlayerPrefab2 : PlayerPrefab;
        }
        else
        {
            var kind = enemyList.Length == 0 ? -1 : enemyList[Random.Range(0, enemyList.Length)];
            tank = kind >= 0 && kind < enemyPrefabList.Length ? enemyPrefabList[kind] : null;
        }
        if (tank != null) Clone(tank, Position, Vector3.Zero);
    }
}
