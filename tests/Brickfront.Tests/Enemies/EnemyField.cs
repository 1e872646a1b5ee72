using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Enemies;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Enemies;

/// <summary>
/// An empty battlefield for the enemy tests: a bare engine, the enemy templates (with plain explosion stand-ins),
/// a lives manager to count kills, and usually the "Bullets" entity. Time runs in whole physics steps.
/// </summary>
internal sealed class EnemyField
{
    public static readonly Template SmallBoom = new("SmallBoom", _ => { });
    public static readonly Template TankBoom = new("TankBoom", _ => { });

    public EnemyField(ulong seed = 1, bool bullets = true)
    {
        Game = TestGame.Bare(seed);
        Templates = EnemyTemplates.Create(SmallBoom, TankBoom);
        Lives = Game.Spawn("Lives").Add(new PlayerManager());
        PlayerManager.Instance = Lives;
        if (bullets) Bullets = Game.Spawn(EntityNames.Bullets);
    }

    public TestGame Game { get; }
    public Engine Engine => Game.Engine;
    public EnemyTemplates Templates { get; }
    public PlayerManager Lives { get; }
    public Entity? Bullets { get; }
    public List<string> Played => Game.Audio.Played;

    /// <summary>Runs <paramref name="n"/> frames of exactly one physics step each.</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) Engine.Tick(GameTime.FixedStep);
    }

    public Entity Clone(Template t, float x, float y, float angle = 0) =>
        Engine.Clone(t, new Vector3(x, y, 0), new Vector3(0, 0, angle));

    /// <summary>A tank of <paramref name="t"/> whose spawn shield is already over, held by the freeze (which is lifted again).</summary>
    public Entity Unshielded(Template t, float x, float y)
    {
        var was = SV.canMove;
        SV.canMove = false;
        var tank = Clone(t, x, y);
        Steps(60);
        SV.canMove = was;
        Assert.False(tank.Get<Enemy>()!.isDefended);
        return tank;
    }

    /// <summary>A still box with a tag, laid on top of something so that a contact begins in the next step.</summary>
    public Entity Probe(string tag, Vector3 at, float size = 0.2f, bool solid = false)
    {
        var e = Engine.CreateEntity("Probe", tag);
        e.Position = at;
        e.Add(new Collider { Size = new Vector2(size, size), SolidSize = solid ? new Vector2(size, size) : default });
        return e;
    }

    /// <summary>Lays a fresh box with <paramref name="tag"/> on <paramref name="target"/> for one step, then takes it away.</summary>
    public void Touch(Entity target, string tag)
    {
        var p = Probe(tag, target.Position);
        Steps(1);
        Engine.Destroy(p);
        Steps(1);
    }

    public IEnumerable<Entity> Named(string name) => Engine.Entities.Where(e => e.Name == name && !e.IsDestroyed);

    public List<Entity> Shells() => Named("EnemyBullet").ToList();
}
