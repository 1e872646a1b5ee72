using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Tests.Battle;

/// <summary>Inert stand-ins for tanks and terrain, so a test controls exactly what is on the field.</summary>
internal static class Stubs
{
    /// <summary>An empty entity: terrain that does nothing.</summary>
    public static readonly Template Piece = new("Piece", _ => { });

    public static readonly Template Tank = new("StubTank", e => e.Tag = Tags.Tank);

    /// <summary>Three enemy kinds that stand still and never die on their own.</summary>
    public static readonly Template[] EnemyKinds =
    {
        new("Kind0", e => e.Tag = Tags.Enemy),
        new("Kind1", e => e.Tag = Tags.Enemy),
        new("Kind2", e => e.Tag = Tags.Enemy),
    };

    /// <summary>A real spawn marker that creates stub tanks.</summary>
    public static readonly Template Marker = new("StubMarker", e =>
    {
        e.Tag = Tags.Born;
        e.Add(new Born { PlayerPrefab = Tank, enemyPrefabList = EnemyKinds });
    });

    /// <summary>A battlefield builder over stub pieces and the stub marker, in an otherwise empty scene.</summary>
    public static MapCreation Builder(Brickfront.Runtime.Engine engine)
    {
        var e = engine.CreateEntity("MapCreation");
        return e.Add(new MapCreation { itemList = new[] { Piece, Piece, Piece, Piece, Piece, Piece, Marker } });
    }
}
