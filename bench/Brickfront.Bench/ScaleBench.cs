using System.Diagnostics;
using System.Numerics;
using Brickfront.Host.Headless;
using Brickfront.Host.Replay;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;

namespace Brickfront.Bench;

/// <summary>
/// How the engine's cost grows with the number of moving bodies: enemy tanks roaming a bordered arena with a fixed
/// number of enemy shells in flight (shells that end are replaced at once, at random places). The arena grows with
/// the number of bodies so that crowding stays the same; tanks do not fire, so the shell count is what is asked for.
/// </summary>
internal static class ScaleBench
{
    public static readonly int[] TankCounts = [4, 100, 400, 1000];
    public const int Shells = 2000;

    /// <summary>Arena cells per body.</summary>
    private const float CellsPerBody = 6f;

    public static string Run(int tanks, int shells, int frames, ulong seed, bool hash = false)
    {
        var templates = BattleTemplates.Default;
        var half = (int)MathF.Ceiling(MathF.Sqrt((tanks + shells) * CellsPerBody) / 2);
        SV.InitialiseAll();
        // Tanks roam but do not fire: the shells in flight stay the number asked for.
        SV.enemyAttackTime = 1e9f;
        Entity? bullets = null;
        var engine = new Engine(EngineServices.Headless(), i => i == 0 ? Build : null, seed);

        void Build(Engine e)
        {
            bullets = e.CreateEntity(EntityNames.Bullets);
            var walls = e.CreateEntity("Walls");
            for (var i = -half; i <= half; i++)
            {
                e.Clone(templates.Border, new Vector3(i, half, 0), default, walls);
                e.Clone(templates.Border, new Vector3(i, -half, 0), default, walls);
                if (i == -half || i == half) continue;
                e.Clone(templates.Border, new Vector3(half, i, 0), default, walls);
                e.Clone(templates.Border, new Vector3(-half, i, 0), default, walls);
            }
            // Tanks on every other cell of a lattice, from the middle out.
            var side = half - 1;
            var placed = 0;
            for (var y = -side; y <= side && placed < tanks; y += 2)
                for (var x = -side; x <= side && placed < tanks; x += 2, placed++)
                    e.Clone(templates.Enemies.EnemyTank, new Vector3(x, y, 0));
        }

        engine.LoadSceneNow(0);
        var random = new GameRandom(seed ^ 0x5CA1E);
        void TopUp()
        {
            var missing = shells - engine.CountWithTag(Tags.Bullet);
            for (var i = 0; i < missing; i++)
            {
                var p = new Vector3(random.Range(-half + 1.5f, half - 1.5f), random.Range(-half + 1.5f, half - 1.5f), 0);
                var angle = random.Range(0, 4) * 90f;
                engine.Clone(templates.Enemies.EnemyShell, p, new Vector3(0, 0, angle), bullets);
            }
        }

        for (var i = 0; i < 120; i++) { TopUp(); engine.Tick(GameBoot.FrameTime); }

        long ticks = 0;
        long bodyFrames = 0;
        var state = new StateHash();
        for (var i = 0; i < frames; i++)
        {
            TopUp();
            var t0 = Stopwatch.GetTimestamp();
            engine.Tick(GameBoot.FrameTime);
            ticks += Stopwatch.GetTimestamp() - t0;
            bodyFrames += engine.Physics.BodyCount;
            if (hash) state.Add(engine);
        }
        var micros = ticks * 1e6 / Stopwatch.Frequency / frames;
        var line = new JsonLine("scale")
            .Add("tanks", engine.CountWithTag(Tags.Enemy))
            .Add("bodies", engine.Physics.BodyCount)
            .Add("arenaCells", (2 * half + 1) * (2 * half + 1))
            .Add("microsPerFrame", micros)
            .Add("microsPerBodyPerFrame", ticks * 1e6 / Stopwatch.Frequency / bodyFrames, 3);
        if (hash) line.Add("stateHash", state.Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        return line.ToString();
    }
}
