using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Brickfront.Desktop;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;

namespace Brickfront.Bench;

/// <summary>
/// Micro-benchmarks of the engine's hot paths with BenchmarkDotNet and its memory diagnoser, run in this process. Its
/// own report goes to standard error; standard output gets one JSON line per benchmark.
/// </summary>
internal static class Micro
{
    public static IEnumerable<string> Run(bool quick)
    {
        var job = (quick ? Job.Dry : Job.ShortRun).WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(new StreamLogger(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true }))
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .WithOptions(ConfigOptions.DisableLogFile);
        var summaries = BenchmarkRunner.Run([typeof(BattleFrame), typeof(PhysicsStep), typeof(TagLookups), typeof(Sequences)], config);
        foreach (var summary in summaries)
            foreach (var report in summary.Reports)
                yield return Line(report);
    }

    private static string Line(BenchmarkReport report)
    {
        var line = new JsonLine("micro").Add("benchmark", report.BenchmarkCase.Descriptor.Type.Name + "." + report.BenchmarkCase.Descriptor.WorkloadMethod.Name);
        if (report.ResultStatistics is { } stats) line.Add("meanNanos", stats.Mean, 1).Add("medianNanos", stats.Median, 1);
        line.Add("allocBytesPerOp", report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1);
        return line.ToString();
    }

    /// <summary>A battle a minute in, the bot at the controls.</summary>
    internal static (Engine engine, Bot bot) Battle()
    {
        var engine = GameBoot.Create(EngineServices.Headless(), 7, SceneIndex.MainMenu);
        NextBattle(engine);
        var bot = new Bot(engine);
        for (var i = 0; i < 3600; i++)
        {
            bot.Step();
            engine.Tick(GameBoot.FrameTime);
            if (engine.ActiveScene != SceneIndex.UnlimitedBattle) NextBattle(engine);
        }
        return (engine, bot);
    }

    /// <summary>A fresh first-level battle, as the sim case starts each one.</summary>
    internal static void NextBattle(Engine engine)
    {
        SimBench.Reset(SimBench.Level1);
        engine.LoadSceneNow(SceneIndex.UnlimitedBattle);
    }
}

/// <summary>One frame of a bot-driven endless battle at the first level (a new one starts when a battle ends; its load counts in).</summary>
[MemoryDiagnoser]
public class BattleFrame
{
    private Engine _engine = null!;
    private Bot _bot = null!;
    private RecordingAudio _audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _bot) = Micro.Battle();
        _audio = (RecordingAudio)_engine.Audio;
    }

    [Benchmark]
    public void Frame()
    {
        _bot.Step();
        _engine.Tick(GameBoot.FrameTime);
        _audio.Played.Clear();
        if (_engine.ActiveScene != SceneIndex.UnlimitedBattle) Micro.NextBattle(_engine);
    }
}

/// <summary>One physics step (a 0.02 s frame) of 200 tanks pressed together in rows, every one in contact with its neighbours.</summary>
[MemoryDiagnoser]
public class PhysicsStep
{
    private Engine _engine = null!;

    /// <summary>Pushes against the tank ahead every step, so push-out and contacts have work each time.</summary>
    private sealed class Pusher : Component
    {
        protected override void FixedUpdate() => Entity.Translate(0.05f, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        SV.InitialiseAll();
        var t = BattleTemplates.Default;
        _engine = new Engine(EngineServices.Headless(), i => i == 0 ? Build : null, 3);
        _engine.LoadSceneNow(0);
        _engine.Tick(GameTime.FixedStep);

        void Build(Engine e)
        {
            for (var y = 0; y < 10; y++)
            {
                e.Clone(t.Steel, new Vector3(20.5f, y, 0));
                for (var x = 0; x < 20; x++)
                {
                    var tank = e.CreateEntity("Tank", Tags.Tank);
                    tank.Position = new Vector3(x * 0.9f, y, 0);
                    tank.Add(new Collider { Size = BattleTemplates.TankContactSize, SolidSize = BattleTemplates.TankSolidSize });
                    tank.Add(new Body());
                    tank.Add(new Pusher());
                }
            }
        }
    }

    [Benchmark]
    public void Step() => _engine.Tick(GameTime.FixedStep);
}

/// <summary>The look-ups every frame makes: the first entity with a tag, the number with a tag, an entity by name.</summary>
[MemoryDiagnoser]
public class TagLookups
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup() => _engine = Micro.Battle().engine;

    [Benchmark]
    public int CountEnemiesAndMarkers() => _engine.CountWithTag(Tags.Enemy) + _engine.CountWithTag(Tags.Born);

    [Benchmark]
    public Entity? FirstTank() => _engine.FindWithTag(Tags.Tank);

    [Benchmark]
    public Entity? ShellGroupByName() => _engine.Find(EntityNames.Bullets);
}

/// <summary>Starting a timed sequence by name and running it to its end (one wait), and a delayed call.</summary>
[MemoryDiagnoser]
public class Sequences
{
    private Engine _engine = null!;
    private Waiter _waiter = null!;

    private sealed class Waiter : Component
    {
        public int Done;

        public IEnumerator<float> Wait()
        {
            yield return 0.01f;
            Done++;
        }

        public void Ping() => Done++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(EngineServices.Headless(), i => i == 0 ? _ => { } : null, 1);
        _engine.LoadSceneNow(0);
        _waiter = _engine.CreateEntity("Waiter").Add(new Waiter());
        _engine.Tick(GameBoot.FrameTime);
    }

    [Benchmark]
    public void StartAndRunToEnd()
    {
        _waiter.StartSequence(nameof(Waiter.Wait));
        _engine.Tick(GameBoot.FrameTime);
    }

    [Benchmark]
    public void DelayedCall()
    {
        _waiter.Invoke(nameof(Waiter.Ping), 0.01f);
        _engine.Tick(GameBoot.FrameTime);
    }
}
