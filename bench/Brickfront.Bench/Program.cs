using System.Diagnostics;
using Brickfront;
using Brickfront.Desktop;
using Brickfront.Runtime;
using Brickfront.State;

// Endless-battle benchmark: the bot plays headless battles at the fixed 1/60 s frame. Reports the simulation's
// speed (frames per second of wall time) and what steady-state frames allocate, so regressions in the per-frame
// paths (physics, scheduler, look-ups) show up as numbers rather than as flaky timed tests.
//
//   dotnet run -c Release --project bench/Brickfront.Bench -- [minutes of game time, default 10] [seed]

var minutes = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
var seed = args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1UL;
var frames = (int)(minutes * 60 * 60);

var audio = new RecordingAudio();
var engine = GameBoot.Create(new EngineServices { Audio = audio }, seed, SceneIndex.EndlessBattle);
SV.unlimited = true;
var bot = new Bot(engine);

// Warm up: JIT, pools and collections reach their working sizes.
for (var i = 0; i < 600; i++) { bot.Step(); engine.Tick(GameBoot.FrameTime); }

var worst = TimeSpan.Zero;
long allocatedInBattle = 0;
var battleFrames = 0;
var clock = Stopwatch.StartNew();
for (var i = 0; i < frames; i++)
{
    var scene = engine.ActiveScene;
    var before = GC.GetAllocatedBytesForCurrentThread();
    var t0 = clock.Elapsed;
    bot.Step();
    engine.Tick(GameBoot.FrameTime);
    audio.Played.Clear();
    var took = clock.Elapsed - t0;
    if (took > worst) worst = took;
    if (scene == SceneIndex.EndlessBattle && engine.ActiveScene == scene)
    {
        allocatedInBattle += GC.GetAllocatedBytesForCurrentThread() - before;
        battleFrames++;
    }
    // Keep playing: a lost battle goes on in a fresh one.
    if (engine.ActiveScene != SceneIndex.EndlessBattle && engine.ActiveScene != SceneIndex.EndlessIntro)
        engine.LoadScene(SceneIndex.EndlessBattle);
}
clock.Stop();

Console.WriteLine($"game time      {minutes:0.#} min ({frames} frames), seed {seed}");
Console.WriteLine($"wall time      {clock.Elapsed.TotalSeconds:0.00} s = {frames / clock.Elapsed.TotalSeconds:0} frames/s ({clock.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs a frame)");
Console.WriteLine($"slowest frame  {worst.TotalMilliseconds:0.00} ms");
Console.WriteLine($"allocation     {(battleFrames == 0 ? 0 : allocatedInBattle / (double)battleFrames):0.0} bytes a battle frame (timed sequences and new entities allocate; the rest should not)");
Console.WriteLine($"score {SV.score}, kills this scene {PlayerManager.Instance?.playerScore ?? 0}, scene loads {engine.SceneLoads}");
