using System.Diagnostics;
using Brickfront.Desktop;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.State;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brickfront.Bench;

/// <summary>
/// The real window under whatever display there is, with one software rendering thread where the driver takes the
/// hint: the bot plays a busy endless battle for a number of drawn frames, then the same window draws nothing for as
/// many. The process's own processor time per drawn frame is compared between the two.
/// </summary>
internal static class WindowBench
{
    public const string ChildCase = "window-child";

    /// <summary>
    /// This program started again as a child that runs <paramref name="args"/>, with one software rendering thread and
    /// a silent sound device asked for in its environment (the drivers read it when they load). Returns what it printed.
    /// </summary>
    public static List<string> Child(Action<string>? eachLine, params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Brickfront.Bench.dll" or as the program itself.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        info.ArgumentList.Add(ChildCase);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "1";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        using var child = Process.Start(info)!;
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line)
        {
            eachLine?.Invoke(line);
            lines.Add(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the window child ({string.Join(' ', args)}) failed with exit {child.ExitCode}; is there a display?");
        return lines;
    }

    /// <summary>
    /// The display choices a render child can play with: the defaults, SHARP scaling with the frame-rate corner, or the
    /// high-contrast palette with the UI at 150 %.
    /// </summary>
    public const string DefaultDisplay = "default", SharpWithCorner = "sharp+fps", ContrastLargeUi = "contrast+ui150";

    /// <summary>
    /// The render case: one child per window size, one more at the larger size with SHARP scaling and the frame-rate
    /// corner, and one at 1280×720 in the high-contrast palette with the UI at 150 %.
    /// </summary>
    public static IEnumerable<string> Render(int frames, ulong seed)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (w, h, display) in new[] { (1280, 720, DefaultDisplay), (1920, 1080, DefaultDisplay), (1920, 1080, SharpWithCorner), (1280, 720, ContrastLargeUi) })
            yield return Child(null, "render", w.ToString(inv), h.ToString(inv), frames.ToString(inv), seed.ToString(inv), display).Last();
    }

    /// <summary>The game's window over a fresh data folder, starting in the endless battle with the bot at the controls.</summary>
    public static BrickfrontGame Game(string dataDir, int width, int height, ulong seed, FrameProbe probe)
    {
        var log = new GameLog(null, null);
        var data = DataFolder.Open(dataDir, log.Warn);
        var options = new LaunchOptions { Bot = true, Seed = seed, SeedGiven = true, StartScene = SceneIndex.UnlimitedBattle, Width = width, Height = height, Fullscreen = false };
        return new BrickfrontGame(options, data, log) { Probe = probe };
    }

    public static string RenderChild(int frames, int width, int height, ulong seed, string display)
    {
        var dir = Directory.CreateTempSubdirectory("brickfront-bench-");
        try
        {
            if (display == SharpWithCorner) File.WriteAllText(Path.Combine(dir.FullName, "prefs.json"), "{\"Scaling\": 1, \"FpsCorner\": 1}");
            if (display == ContrastLargeUi) File.WriteAllText(Path.Combine(dir.FullName, "prefs.json"), "{\"HighContrast\": 1, \"UiScale\": 150}");
            const int warmup = 120;
            var probe = new FrameProbe();
            var drawn = 0;
            TimeSpan cpuStart = default, cpuBusy = default, cpuEmpty = default;
            double wallBusy = 0;
            long allocStart = 0, allocBusy = 0;
            // Wall time between drawn frames while busy, for the slow frames a mean hides.
            var gaps = new double[frames];
            long lastDrawn = 0;
            var wall = new Stopwatch();
            var self = Process.GetCurrentProcess();
            probe.Drawn = game =>
            {
                drawn++;
                if (drawn == 1) SV.unlimited = true;
                var now = Stopwatch.GetTimestamp();
                if (drawn > warmup && drawn <= warmup + frames) gaps[drawn - warmup - 1] = (now - lastDrawn) * 1000.0 / Stopwatch.Frequency;
                lastDrawn = now;
                if (drawn == warmup || drawn == warmup + frames || drawn == 2 * warmup + frames || drawn == 2 * (warmup + frames))
                {
                    self.Refresh();
                    var cpu = self.TotalProcessorTime;
                    if (drawn == warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
                    if (drawn == warmup + frames) allocBusy = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                    if (drawn == warmup || drawn == 2 * warmup + frames)
                    {
                        cpuStart = cpu;
                        wall.Restart();
                    }
                    else if (drawn == warmup + frames)
                    {
                        cpuBusy = cpu - cpuStart;
                        wallBusy = wall.Elapsed.TotalSeconds;
                        probe.DrawNothing = true;
                    }
                    else
                    {
                        cpuEmpty = cpu - cpuStart;
                        game.Exit();
                    }
                }
            };
            using (var game = Game(dir.FullName, width, height, seed, probe)) game.Run();
            Array.Sort(gaps);
            var busy = cpuBusy.TotalMilliseconds * 1000 / frames;
            var empty = cpuEmpty.TotalMilliseconds * 1000 / frames;
            return new JsonLine("render")
                .Add("width", width)
                .Add("height", height)
                .Add("display", display)
                .Add("frames", frames)
                .Add("cpuMicrosPerFrameBusy", busy, 0)
                .Add("cpuMicrosPerFrameEmpty", empty, 0)
                .Add("ratio", busy / empty)
                .Add("fps", frames / wallBusy, 1)
                .Add("frameMsP99", gaps[Math.Min(frames - 1, (int)(frames * 0.99))], 2)
                .Add("frameMsMax", gaps[frames - 1], 2)
                .Add("allocBytesPerFrameBusy", allocBusy / (double)frames, 1)
                .Add("renderingThreads", Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "")
                .ToString();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>The cheapest window of ours: the same window set-up as the game's, clearing itself every frame and nothing else.</summary>
internal sealed class EmptyWindow : Game
{
    private readonly Action<Game>? _drawn;

    public EmptyWindow(int width, int height, Action<Game>? drawn)
    {
        _drawn = drawn;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        Window.Title = "Brickfront";
    }

    /// <summary>Also draws one textured sprite, alpha-blended, each frame: what any window drawing sprites has to set up.</summary>
    public bool DrawSprite { get; init; }

    private SpriteBatch? _batch;
    private Texture2D? _texture;

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        if (DrawSprite)
        {
            if (_batch == null)
            {
                _batch = new SpriteBatch(GraphicsDevice);
                _texture = new Texture2D(GraphicsDevice, 16, 16);
                var pixels = new Color[16 * 16];
                for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color(i * 16 % 256, i % 256, 128, i % 3 == 0 ? 0 : 255);
                _texture.SetData(pixels);
            }
            _batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_texture, new Rectangle(100, 100, 64, 64), Color.White);
            _batch.End();
        }
        _drawn?.Invoke(this);
        base.Draw(gameTime);
    }
}
