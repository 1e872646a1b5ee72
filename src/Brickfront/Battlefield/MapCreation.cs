using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.Battlefield;

/// <summary>
/// Builds the endless battlefield when its entity is created — the base and its five walls, the border ring,
/// 60 pieces of random terrain and the player's spawn marker — and then keeps enemy spawn markers coming on the
/// top row for as long as the scene lasts.
/// </summary>
/// <remarks>
/// <see cref="BattlefieldBuilder.itemList"/> roles: 0 the base, 1 the wall around the base (and random kind 1),
/// 2–4 the other random terrain kinds, 5 the border block, 6 the spawn marker.
/// </remarks>
public sealed class MapCreation : BattlefieldBuilder
{
    /// <summary>How many pieces of random terrain a battlefield gets.</summary>
    public const int RandomPieces = 60;

    protected override Template Marker => itemList[6];

    public override void InitMap()
    {
        var none = Vector3.Zero;
        CreateItem(itemList[0], new Vector3(0, -6, 0), none);
        CreateItem(itemList[1], new Vector3(-1, -6, 0), none);
        CreateItem(itemList[1], new Vector3(1, -6, 0), none);
        CreateItem(itemList[1], new Vector3(-1, -5, 0), none);
        CreateItem(itemList[1], new Vector3(0, -5, 0), none);
        CreateItem(itemList[1], new Vector3(1, -5, 0), none);

        CreateBorder(itemList[5]);

        for (var i = 0; i < RandomPieces; i++)
        {
            var kind = Random.Range(1, 5);
            var cell = CreateRandomPosi();
            CreateItem(itemList[kind], cell, none);
        }

        CreatePlayerMarker();
    }

    /// <summary>A free cell for random terrain: x from −6 to 6, then y from −5 to 5, drawn again until free.</summary>
    public Vector3 CreateRandomPosi()
    {
        while (true)
        {
            var x = Random.Range(-6, 7);
            var y = Random.Range(-5, 6);
            var p = new Vector3(x, y, 0);
            if (!HasThePosi(p)) return p;
        }
    }

    /// <summary>Whether the occupied-cell list holds this exact position.</summary>
    public bool HasThePosi(Vector3 createPosi)
    {
        for (var i = 0; i < itemPosiList.Count; i++)
            if (itemPosiList[i] == createPosi) return true;
        return false;
    }
}
