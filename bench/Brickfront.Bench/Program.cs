using System.Globalization;
using Brickfront.Bench;

// Benchmarks of the game: each case prints one JSON line. See the README's "Performance" section.
//
//   dotnet run -c Release --project bench/Brickfront.Bench -- CASE... [--seconds N] [--frames N] [--seed N] [--hash]
//
// Cases: sim (level1, floor, effects and coop), level1, floor, effects, coop, scale, scale4, scale100, scale400, scale1000, render, startup,
// net (two processes online on the loopback address), folders (the size of each --published DIR), micro (BenchmarkDotNet, its report on standard error), micro-quick (each benchmark run once, to see that they work).
// render and startup open windows: run them under a display (xvfb-run -a -s "-screen 0 1920x1080x24" ...).

if (args.Length > 1 && args[0] == NetBench.ChildCase) return NetBench.RunChild(args[1..]);
if (args.Length > 1 && args[0] == WindowBench.ChildCase)
{
    var inv = CultureInfo.InvariantCulture;
    if (args[1] == "startup") return StartupBench.RunChild(args[2], double.Parse(args[3], inv));
    Console.WriteLine(WindowBench.RenderChild(int.Parse(args[4], inv), int.Parse(args[2], inv), int.Parse(args[3], inv), ulong.Parse(args[5], inv), args.Length > 6 ? args[6] : WindowBench.DefaultDisplay));
    return 0;
}

var cases = new List<string>();
double? seconds = null;
int? frames = null;
ulong seed = 1;
var hash = false;
int? runs = null;
double? playSeconds = null;
string? published = null;
var folders = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = ulong.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--hash": hash = true; break;
        case "--runs": runs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--play-seconds": playSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--published":
            // The first is the one the startup case runs; the folders case sizes each.
            folders.Add(Value());
            published ??= folders[0];
            break;
        default: cases.Add(args[i]); break;
    }
}
if (cases.Count == 0) cases.Add("sim");

foreach (var name in cases)
{
    try
    {
        if (!RunCase(name)) return 2;
    }
    catch (InvalidOperationException e)
    {
        // A window case without a display, or a child that failed: one line, not a stack.
        Console.Error.WriteLine($"{name}: {e.Message}");
        return 1;
    }
}
return 0;

bool RunCase(string name)
{
    switch (name)
    {
        case "sim":
            Console.WriteLine(SimBench.Run(SimBench.Level1, seconds ?? 600, seed, hash));
            Console.WriteLine(SimBench.Run(SimBench.Floor, seconds ?? 600, seed, hash));
            Console.WriteLine(SimBench.Run(SimBench.Effects, seconds ?? 600, seed, hash));
            Console.WriteLine(SimBench.Run(SimBench.Coop, seconds ?? 600, seed, hash));
            break;
        case "scale":
            foreach (var n in ScaleBench.TankCounts) Console.WriteLine(ScaleBench.Run(n, ScaleBench.Shells, frames ?? 300, seed, hash));
            break;
        case "render":
            foreach (var line in WindowBench.Render(frames ?? 600, seed)) Console.WriteLine(line);
            break;
        case "micro":
            foreach (var line in Micro.Run(quick: false)) Console.WriteLine(line);
            break;
        case "micro-quick":
            foreach (var line in Micro.Run(quick: true)) Console.WriteLine(line);
            break;
        case "net":
            foreach (var link in new[] { NetBench.Loopback, NetBench.Lossy, NetBench.LossyStage })
            {
                var line = NetBench.Run(link, seconds ?? 60, seed);
                Console.WriteLine(line);
                if (line.Contains("\"sameFinalDump\":\"no\"", StringComparison.Ordinal)) throw new InvalidOperationException("the two games ended in different states");
            }
            break;
        case "startup":
            Console.WriteLine(StartupBench.Run(runs ?? 5, playSeconds ?? 60, published));
            break;
        case "folders":
            foreach (var folder in folders) Console.WriteLine(StartupBench.Folder(folder));
            break;
        default:
            if (SimBench.ByName(name) is { } d)
                Console.WriteLine(SimBench.Run(d, seconds ?? 600, seed, hash));
            else if (name.StartsWith("scale", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out var tanks))
                Console.WriteLine(ScaleBench.Run(tanks, ScaleBench.Shells, frames ?? 300, seed, hash));
            else
            {
                Console.Error.WriteLine($"unknown case '{name}'");
                return false;
            }
            break;
    }
    return true;
}
