using System.Diagnostics;
using Brickfront.Desktop;
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.Host.Replay;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Bench;

/// <summary>
/// The bot plays battles headless at the fixed 1/60 s frame, one battle after another, with the difficulty set
/// back at the start of each battle. After a warm-up it runs a fixed number of simulated seconds and reports the
/// engine's speed (the bot's own time is measured apart and left out), the frame time's median and 99th percentile,
/// what a battle frame allocates, and the generation-0 collections, all outside scene loads.
/// </summary>
internal static class SimBench
{
    /// <summary>
    /// What a battle of the case starts at: the endless battle's first level or the floor that its ramp reaches at
    /// level 12, or the first stage with every power-up kept on: freeze, demolition, shield, fortification and
    /// upgraded shells all turned on again every second, as if a pickup of every kind were taken each second. (Turning
    /// them on before every frame would not do: the ends the effects ask for come due every frame after the first
    /// period, and a fortification started anew every frame piles up its blocks.) <paramref name="Players"/> 2 plays
    /// the battle by two, a bot on each tank.
    /// </summary>
    public sealed record Difficulty(string Name, int Scene, int Tanks, float Times, bool AllEffects = false, int Players = 1);

    public static readonly Difficulty Level1 = new("level1", SceneIndex.UnlimitedBattle, 10, 151f);
    public static readonly Difficulty Floor = new("floor", SceneIndex.UnlimitedBattle, 21, 74f);
    public static readonly Difficulty Effects = new("effects", SceneIndex.StageBattle, 10, 151f, AllEffects: true);
    public static readonly Difficulty Coop = new("coop", SceneIndex.UnlimitedBattle, 10, 151f, Players: 2);

    public static Difficulty? ByName(string name) => name switch
    {
        "level1" => Level1,
        "floor" => Floor,
        "effects" => Effects,
        "coop" => Coop,
        _ => null,
    };

    /// <summary>The shared state a new battle at this difficulty starts from.</summary>
    public static void Reset(Difficulty d)
    {
        SV.GameReset();
        Team.Set(d.Players);
        SV.paused = false;
        SV.unlimited = d.Scene == SceneIndex.UnlimitedBattle;
        SV.stage = d.Scene == SceneIndex.StageBattle;
        SV.selectedLevel = 1;
        // The stage's clear rule counts destroyed tanks from the stage's start.
        if (SV.stage) SV.enemyNum = 0;
        SV.tankNumCount = SV.tankNum = d.Tanks;
        SV.enemyAttackTime = SV.enemyMoveTime = d.Times;
    }

    private static void KeepEffectsOn()
    {
        SV.canMove = false;
        SV.bomba = SV.shield = SV.barrier = SV.upgraded = true;
    }

    public static string Run(Difficulty d, double seconds, ulong seed, bool hash)
    {
        var audio = new RecordingAudio();
        var engine = GameBoot.Create(new EngineServices { Audio = audio }, seed, SceneIndex.MainMenu);
        Reset(d);
        engine.LoadSceneNow(d.Scene);
        var bot = new Bot(engine);
        var second = d.Players > 1 ? new Bot(engine, player: 1) : null;

        var frameIndex = 0;
        void Frame()
        {
            if (d.AllEffects && frameIndex++ % 60 == 0) KeepEffectsOn();
            engine.Tick(GameBoot.FrameTime);
            audio.Played.Clear();
            // A battle that ended (lost, or won into the intro) goes on in a fresh one at the same difficulty.
            if (engine.ActiveScene != d.Scene)
            {
                Reset(d);
                engine.LoadSceneNow(d.Scene);
            }
        }

        // Warm-up: the JIT, pools and collections reach their working sizes.
        for (var i = 0; i < 1800; i++) { bot.Step(); second?.Step(); Frame(); }

        var frames = (int)Math.Round(seconds * 60);
        var micros = new List<double>(frames);
        var allocs = new List<double>(frames);
        var state = new StateHash();
        long botTicks = 0, engineTicks = 0;
        var gen0 = 0;
        var loads = 0;
        long loadBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var loadsBefore = engine.SceneLoads;
            var t0 = Stopwatch.GetTimestamp();
            bot.Step();
            second?.Step();
            var t1 = Stopwatch.GetTimestamp();
            var gcBefore = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var t2 = Stopwatch.GetTimestamp();
            botTicks += t1 - t0;
            engineTicks += t2 - t1;
            if (hash) state.Add(engine);
            if (engine.SceneLoads != loadsBefore)
            {
                loads++;
                loadBytes += allocated;
                continue;
            }
            gen0 += GC.CollectionCount(0) - gcBefore;
            micros.Add((t2 - t1) * 1e6 / Stopwatch.Frequency);
            allocs.Add(allocated);
        }

        var engineSeconds = engineTicks / (double)Stopwatch.Frequency;
        var line = new JsonLine(d.Name)
            .Add("simSeconds", frames / 60.0, 1)
            .Add("simSecondsPerWallSecond", frames / 60.0 / engineSeconds, 0)
            .Add("frameMicrosMedian", Stats.Median(micros))
            .Add("frameMicrosP99", Stats.Percentile(micros, 99))
            .Add("allocBytesPerFrameMedian", Stats.Median(allocs), 0)
            .Add("allocBytesPerFrameP99", Stats.Percentile(allocs, 99), 0)
            .Add("gen0", gen0)
            .Add("peakWorkingSetMB", Stats.PeakWorkingSetMB(), 1)
            .Add("framesAllocating", allocs.Count(a => a > 0))
            .Add("allocBytesTotal", (long)allocs.Sum())
            .Add("botMicrosPerFrame", botTicks * 1e6 / Stopwatch.Frequency / frames)
            .Add("sceneLoads", loads)
            .Add("allocBytesPerSceneLoad", loads == 0 ? 0 : loadBytes / loads)
            .Add("score", SV.score);
        if (hash) line.Add("stateHash", state.Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
        return line.ToString();
    }
}
