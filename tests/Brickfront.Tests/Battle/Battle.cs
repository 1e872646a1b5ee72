using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Battle;

/// <summary>Helpers for the battle tests: the real endless battle scene, or a bare scene with hand-placed pieces.</summary>
internal static class Battle
{
    public static BattleTemplates T => BattleTemplates.Default;

    /// <summary>The endless battle scene, loaded through the game's own boot, with a seeded random source.</summary>
    public static TestGame Unlimited(ulong seed = 1)
    {
        PlayerManager.Instance = null; // a manager left over from an earlier test's engine
        return new TestGame(SceneIndex.UnlimitedBattle, seed);
    }

    /// <summary>
    /// The endless battle with no enemies: after the build, the builder's spawns place an inert entity instead of a
    /// marker, so only the player's tank, the terrain and the base are on the field.
    /// </summary>
    public static TestGame QuietUnlimited(ulong seed = 1)
    {
        var g = Unlimited(seed);
        g.Frames(1);
        var builder = g.Builder();
        builder.itemList = builder.itemList.ToArray();
        builder.itemList[6] = Stubs.Piece;
        return g;
    }

    /// <summary>Destroys the player's tank the game's way: its spawn shield is cut short and an enemy shell hits it.</summary>
    public static void ShootTank(this TestGame g)
    {
        var tank = g.WaitForTank();
        tank.Get<Player>()!.isDefended2 = false;
        g.Engine.Clone(T.Enemies.EnemyShell, tank.Position + new Vector3(0, 1.0f, 0), new Vector3(0, 0, 180));
        Assert.True(g.RunUntil(() => tank.IsDestroyed, 1), "the shell did not destroy the tank");
    }

    /// <summary>Breaks the base with an enemy shell dropped onto it.</summary>
    public static void BreakBase(this TestGame g)
    {
        var heart = g.Engine.FindWithTag(Tags.Heart)!;
        g.Engine.Clone(T.Enemies.EnemyShell, heart.Position, new Vector3(0, 0, 180));
        g.Frames(2);
        Assert.Equal("base_broken", heart.Get<SpriteRenderer>()!.sprite);
    }

    /// <summary>An empty scene (no manager, no builder) to fill by hand.</summary>
    public static TestGame Bare(ulong seed = 1)
    {
        PlayerManager.Instance = null;
        return TestGame.Bare(seed);
    }

    public static Entity Clone(this TestGame g, Template t, float x, float y, float angle = 0) =>
        g.Engine.Clone(t, new Vector3(x, y, 0), new Vector3(0, 0, angle));

    public static Entity? Tank(this TestGame g) => g.Engine.FindWithTag(Tags.Tank);

    public static PlayerManager Manager(this TestGame g) => g.Engine.FindObjectOfType<PlayerManager>()!;

    public static ButtonControl Control(this TestGame g) => g.Engine.FindObjectOfType<ButtonControl>()!;

    public static MapCreation Builder(this TestGame g) => g.Engine.FindObjectOfType<MapCreation>()!;

    /// <summary>Runs until the player's tank is on the field and its creation step has run.</summary>
    public static Entity WaitForTank(this TestGame g, double maxSeconds = 5)
    {
        Assert.True(g.RunUntil(() => g.Tank()?.Get<Player>()?.sr != null, maxSeconds), "no player tank appeared");
        return g.Tank()!;
    }

    public static string[] Played(this TestGame g) => g.Audio.TakePlayed();

    public static int Count(this TestGame g, Func<Entity, bool> which) => g.Engine.Entities.Count(e => !e.IsDestroyed && which(e));

    public static int CountNamed(this TestGame g, string name) => g.Count(e => e.Name == name);
}
