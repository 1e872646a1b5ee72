using System.Text;
using Brickfront.Host.Headless;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;

namespace Brickfront.Desktop;

/// <summary>The entry point: reads the command line, then runs a headless script, lists templates, writes art previews or opens the window.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, null);

    /// <summary>As <see cref="Main"/>, with a benchmark's hooks on the window.</summary>
    internal static int Run(string[] args, FrameProbe? probe)
    {
        Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        var parsed = CommandLine.Parse(args, ClockSeed);
        if (!parsed.Ok)
        {
            Console.Error.Write(parsed.Error + "\n" + CommandLine.Usage + "\n");
            return HeadlessRunner.ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage + "\n");
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.Write($"Brickfront {WindowedGame.Version}\n");
            return 0;
        }
        if (options.ArtPreviewDir != null) return WriteArtPreview(options.ArtPreviewDir);
        if (options.ListTemplates)
        {
            foreach (var name in TemplateCatalog.Game.Names) Console.Out.Write(name + "\n");
            return 0;
        }
        if (options.Headless)
        {
            // A buffered writer: dumps can be long and many; flushed before the exit status is returned.
            using var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16);
            using var stderr = new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false)) { AutoFlush = true };
            if (options.SoakHours != null) return SoakRunner.Run(options, stdout, stderr);
            using var stdin = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8);
            return HeadlessRunner.Run(options, stdin, stdout, stderr);
        }
        return WindowedGame.Run(options, probe ?? FirstFrameProbe());
    }

    /// <summary>
    /// With BRICKFRONT_FIRST_FRAME=1 in its environment the window says "first-frame" on standard output once its first
    /// frame is drawn, paced as the start-up benchmark paces the game, so a published build is measured from outside.
    /// </summary>
    private static FrameProbe? FirstFrameProbe()
    {
        if (Environment.GetEnvironmentVariable("BRICKFRONT_FIRST_FRAME") != "1") return null;
        var said = false;
        return new FrameProbe
        {
            Paced = true,
            Drawn = _ =>
            {
                if (said) return;
                said = true;
                Console.Out.Write("first-frame\n");
                Console.Out.Flush();
            },
        };
    }

    private static int WriteArtPreview(string folder)
    {
        try
        {
            Host.Art.ArtPreview.WriteAll(folder);
            Console.Out.Write($"art previews written to {Path.GetFullPath(folder)}\n");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.Write($"cannot write the art previews to {folder}: {e.Message}\n");
            return HeadlessRunner.ExitUsage;
        }
    }

    /// <summary>The window's seed when none is given: a different game every time.</summary>
    private static ulong ClockSeed() => (ulong)DateTime.UtcNow.Ticks;
}
