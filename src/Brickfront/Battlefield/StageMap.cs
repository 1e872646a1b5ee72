using Brickfront.Runtime;

namespace Brickfront.Battlefield;

/// <summary>
/// The stage battle's builder: only what every stage shares — the border ring and the player's spawn marker — and
/// then the same paced stream of enemy spawn markers as the endless battle. The stage's base and terrain come with
/// its map (cloned by the stage controller).
/// </summary>
/// <remarks><see cref="BattlefieldBuilder.itemList"/> roles: 0 the border block, 1 the spawn marker.</remarks>
public sealed class StageMap : BattlefieldBuilder
{
    /// <summary>
    /// The enemy kinds the stage's markers draw from (indices into the marker's tank list, each entry equally likely),
    /// or null for the marker's own mix.
    /// </summary>
    public int[]? enemyList;

    protected override Template Marker => itemList[1];

    public override void InitMap()
    {
        CreateBorder(itemList[0]);
        CreatePlayerMarker();
    }

    protected override void OnEnemyMarker(Born marker)
    {
        if (enemyList != null) marker.enemyList = enemyList;
    }
}
