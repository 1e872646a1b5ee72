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
    public static TestGame Endless(ulong seed = 1)
    {
        PlayerManager.Instance = null; // a manager left over from an earlier test's engine
        return new TestGame(SceneIndex.EndlessBattle, seed);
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
