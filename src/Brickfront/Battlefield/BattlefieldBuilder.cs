using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Battlefield;

/// <summary>
/// What both battlefield builders share: placing pieces as children of the builder (recording their cells), the
/// square border, and the stream of enemy spawn markers on the top row for as long as the scene lasts. Each builder
/// builds its own field when its entity is created (<see cref="InitMap"/>).
/// </summary>
public abstract class BattlefieldBuilder : Component
{
    /// <summary>The templates placed, by index; each builder gives the indices their roles.</summary>
    public Template[] itemList = Array.Empty<Template>();

    /// <summary>The occupied-cell list: the position of everything placed through <see cref="CreateItem"/>, in order.</summary>
    public List<Vector3> itemPosiList = new();

    /// <summary>The x positions of the enemy spawn cells on the top row.</summary>
    public int[] EnemyWhere = { -6, 0, 6 };

    /// <summary>False after the pacing rule has seen more than three tanks and markers.</summary>
    public bool Created = true;

    /// <summary>Seconds until the pacing rule may schedule the next spawn.</summary>
    public float CreatetimeVal;

    /// <summary>The spawn marker template (the player's and the enemies').</summary>
    protected abstract Template Marker { get; }

    protected internal override void Start() => InitMap();

    /// <summary>Builds the battlefield, always in the same order so that a seed gives the same field.</summary>
    public abstract void InitMap();

    /// <summary>Places a template as a child of the builder and records its cell as occupied.</summary>
    public void CreateItem(Template createCOBJ, Vector3 createPosi, Vector3 createRota)
    {
        Clone(createCOBJ, createPosi, createRota, Entity);
        itemPosiList.Add(createPosi);
    }

    /// <summary>The 56 blocks of the border ring: top and bottom edges left to right, then the sides bottom to top.</summary>
    protected void CreateBorder(Template block)
    {
        var none = Vector3.Zero;
        for (var x = -7; x <= 7; x++)
        {
            CreateItem(block, new Vector3(x, 7, 0), none);
            CreateItem(block, new Vector3(x, -7, 0), none);
        }
        for (var y = -6; y <= 6; y++)
        {
            CreateItem(block, new Vector3(7, y, 0), none);
            CreateItem(block, new Vector3(-7, y, 0), none);
        }
    }

    /// <summary>The player's spawn marker (in a two-player game each player's), placed directly: no parent, not recorded.</summary>
    protected void CreatePlayerMarker()
    {
        var marker = Clone(Marker, PlayerManager.PlayerSpawnCell, Vector3.Zero);
        if (marker.Get<Born>() is { } born) born.isPlayer = true;
        for (var p = 1; p < Team.players; p++)
        {
            var second = Clone(Marker, Team.SpawnCells[p], Vector3.Zero);
            if (second.Get<Born>() is { } b)
            {
                b.isPlayer = true;
                b.playerIndex = p;
            }
        }
    }

    /// <summary>Places one enemy spawn marker on a random spawn cell of the top row; the cell is not tested.</summary>
    public void CreateEnemy()
    {
        var x = EnemyWhere[Random.Range(0, EnemyWhere.Length)];
        CreateItem(Marker, new Vector3(x, 6, 0), Vector3.Zero);
        if (Entity.Children[^1].Get<Born>() is { } born) OnEnemyMarker(born);
    }

    /// <summary>A new enemy spawn marker, before its creation step runs.</summary>
    protected virtual void OnEnemyMarker(Born marker) { }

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
        if (CreatetimeVal > 0f) CreatetimeVal -= Time.DeltaTime;
    }
}
