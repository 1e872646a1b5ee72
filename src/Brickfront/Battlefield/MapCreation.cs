using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Battlefield;

/// <summary>
/// Builds the endless battlefield when its entity is created — the base and its five walls, the border ring,
/// 60 pieces of random terrain and the player's spawn marker — and then keeps enemy spawn markers coming on the
/// top row for as long as the scene lasts.
/// </summary>
public sealed class MapCreation : Component
{
    /// <summary>
    /// The templates placed, by index: 0 the base, 1 the wall around the base (and random kind 1), 2–4 the other random
    /// terrain kinds, 5 the border block, 6 the spawn marker.
    /// </summary>
    public Template[] itemList = Array.Empty<Template>();

    /// <summary>The occupied-cell list: the position of everything placed through <see cref="CreateItem"/>, in order.</summary>
    public List<Vector3> itemPosiList = new();

    /// <summary>The x positions of the enemy spawn cells on the top row.</summary>
    public int[] EnemyWhere = { -6, 0, 6 };

    /// <summary>False after the pacing rule has seen more than three tanks and markers.</summary>
    public bool Created = true;

    /// <summary>Seconds until the pacing rule may schedule the next spawn.</summary>
    public float CreatetimeVal;

    /// <summary>How many pieces of random terrain a battlefield gets.</summary>
    public const int RandomPieces = 60;

    protected internal override void Start() => InitMap();

    /// <summary>Builds the battlefield, always in the same order so that a seed gives the same field.</summary>
    public void InitMap()
    {
        var none = Vector3.Zero;
        CreateItem(itemList[0], new Vector3(0, -6, 0), none);
        CreateItem(itemList[1], new Vector3(-1, -6, 0), none);
        CreateItem(itemList[1], new Vector3(1, -6, 0), none);
        CreateItem(itemList[1], new Vector3(-1, -5, 0), none);
        CreateItem(itemList[1], new Vector3(0, -5, 0), none);
        CreateItem(itemList[1], new Vector3(1, -5, 0), none);

        for (var x = -7; x <= 7; x++)
        {
            CreateItem(itemList[5], new Vector3(x, 7, 0), none);
            CreateItem(itemList[5], new Vector3(x, -7, 0), none);
        }
        for (var y = -6; y <= 6; y++)
        {
            CreateItem(itemList[5], new Vector3(7, y, 0), none);
            CreateItem(itemList[5], new Vector3(-7, y, 0), none);
        }

        for (var i = 0; i < RandomPieces; i++)
        {
            var kind = Random.Range(1, 5);
            var cell = CreateRandomPosi();
            CreateItem(itemList[kind], cell, none);
        }

        var marker = Clone(itemList[6], PlayerManager.PlayerSpawnCell, none);
        if (marker.Get<Born>() is { } born) born.isPlayer = true;
    }

    /// <summary>Places a template as a child of the builder and records its cell as occupied.</summary>
    public void CreateItem(Template createCOBJ, Vector3 createPosi, Vector3 createRota)
    {
        Clone(createCOBJ, createPosi, createRota, Entity);
        itemPosiList.Add(createPosi);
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

    /// <summary>Places one enemy spawn marker on a random spawn cell of the top row; the cell is not tested.</summary>
    public void CreateEnemy()
    {
        var x = EnemyWhere[Random.Range(0, EnemyWhere.Length)];
        CreateItem(itemList[6], new Vector3(x, 6, 0), Vector3.Zero);
    }

    // Spawn pacing: at most three tanks and markers on the field, a new spawn every 0.9 s while there is room,
    // and one at once when the field has just dropped back to three.
    protected internal override void Update()
    {
        var count = Engine.CountWithTag(Tags.Enemy) + Engine.CountWithTag(Tags.Born);
        if (count > 3)
        {
            Created = false;
        }
        else if (CreatetimeVal <= 0f || !Created)
        {
            Created = true;
            Invoke(nameof(CreateEnemy), 0.8f);
            CreatetimeVal = 0.9f;
        }
        if (CreatetimeVal > 0f) CreatetimeVal -= Time.deltaTime;
    }
}
