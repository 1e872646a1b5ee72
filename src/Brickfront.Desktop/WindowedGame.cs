using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Brickfront.Desktop.Audio;
using Brickfront.Desktop.Platform;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Host.Replay;

namespace Brickfront.Desktop;

/// <summary>The windowed game: opens the window, plays until it is closed, and returns the exit status.</summary>
public static class WindowedGame
{
    /// <summary>0: closed normally; 2: no display, no OpenGL or no usable data folder; 3: the game failed.</summary>
    public const int ExitOk = 0, ExitCannotStart = 2, ExitCrashed = 3;

    /// <summary>Opens the window and plays; returns the exit status.</summary>
    public static int Run(LaunchOptions options) => Run(options, null);

    /// <summary>As <see cref="Run(LaunchOptions)"/>, with a benchmark's hooks on the window.</summary>
    internal static int Run(LaunchOptions options, FrameProbe? probe)
    {
        if ((OutputFile.Problem(options.RecordPath, "record to") ?? OutputFile.Problem(options.ScreenshotPath, "save the screenshot to")) is { } refused)
        {
            Console.Error.Write(refused + "\n");
            return ExitCannotStart;
        }
        StartupWork.Begin();
        if (Display.Missing(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.Write(noDisplay + "\n");
            return ExitCannotStart;
        }
        // Where the processor draws, the window's copying configuration is looked for while the rest starts.
        if (Environment.GetEnvironmentVariable(BrickfrontGame.SwapVariable) != "1") GlxSwapCopy.Begin(Environment.GetEnvironmentVariable, Directory.Exists);
        string folder;
        try
        {
            folder = DataPaths.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.Write($"cannot use the data folder {options.DataDir}: {e.Message}\n");
            return ExitCannotStart;
        }
        ReplayFile? replay = null;
        if (options.ReplayPath != null)
        {
            // A replay to watch is read before anything opens: a bad one is one line and status 2.
            try
            {
                replay = ReplayFile.Open(options.ReplayPath, TemplateCatalog.Game, out var problem);
                if (replay == null)
                {
                    Console.Error.Write(problem + "\n");
                    return ExitCannotStart;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.Write(Host.Headless.HeadlessRunner.CannotRead("replay", options.ReplayPath, e) + "\n");
                return ExitCannotStart;
            }
        }
        // Made before any capture of native messages: the console's writer keeps the standard error it found.
        var log = new GameLog(folder, Console.Error);

        // The data folder opens on a worker thread while SDL sets up the window below (they share nothing: the window
        // object waits for the folder before it reads a setting). A folder that cannot be used still stops the start
        // with its one line and status 2, and the window is never shown.
        var seed = options.Seed;
        var opening = Task.Run(() =>
        {
            var opened = DataFolder.Open(folder, log.Warn);
            log.Info($"Brickfront {Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.ProcessArchitecture}), .NET {Environment.Version}");
            log.Info($"seed {seed}; data folder {opened.Path}{(opened.Writable ? "" : " (cannot be written: progress is kept in memory)")}");
            return opened;
        });

        // SDL opens its video driver in the window's constructor, and a driver it only probes (Wayland, where X cannot
        // be reached) may print errors of its own, as the sound libraries list every driver they tried: the player
        // gets our one line, the log their words. The sound device opens on a worker thread meanwhile, and is open
        // before the capture ends, so that its words are caught too; the window takes it over.
        BrickfrontGame? game = null;
        Exception? failed = null;
        var said = NativeErrors.Capture(() =>
        {
            var sound = SoundStart.Begin(StartupWork.Begin().Samples);
            try
            {
                game = new BrickfrontGame(options, opening, log, replay, sound) { Probe = probe };
            }
            catch (Exception e)
            {
                failed = e;
            }
            ((IAsyncResult)sound).AsyncWaitHandle.WaitOne();
        });
        DataFolder data;
        try
        {
            data = opening.GetAwaiter().GetResult();
        }
        catch (DataFolderException e)
        {
            Console.Error.Write(e.Message + "\n");
            return ExitCannotStart;
        }
        if (said.Length > 0) log.Info($"the video and sound systems said:\n{said}");

        // A run timed by --quit-after is a scripted one: a message box would wait for a click nobody makes.
        Func<string, string, bool> showBox = options.QuitAfterSeconds == null ? Sdl.ShowError : (_, _) => false;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Another thread failed: the process is about to end, so keep what can be kept.
            if (e.ExceptionObject is Exception ex) Crashed(ex, data, log, showBox, game == null ? null : game.SaveRecording, game == null ? null : () => game.KeepScore(recorded: false));
        };

        try
        {
            while (true)
            {
                try
                {
                    if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failed).Throw();
                    game!.Run();
                    return game.ExitCode;
                }
                catch (Exception e) when (game is not { Started: true } && Display.IsGraphicsFailure(e) && GlxSwapCopy.Asked != 0)
                {
                    // The copying visual is only a speed-up: a window that cannot start with it starts again without.
                    log.Info($"drawing: the window could not start with the X visual {GlxSwapCopy.Hex(GlxSwapCopy.Asked)} ({Display.Reason(e)}); starting it again with the system's own choice");
                    GlxSwapCopy.Withdraw();
                    (game, failed) = Restart(game, options, opening, log, replay, probe);
                }
            }
        }
        catch (NoDisplayException e)
        {
            log.Error(e.Message);
            return ExitCannotStart;
        }
        catch (Exception e) when (game is not { Started: true } && Display.IsGraphicsFailure(e))
        {
            log.Error(Display.NoOpenGl(e), e);
            return ExitCannotStart;
        }
        catch (Exception e)
        {
            return Crashed(e, data, log, showBox, game == null ? null : game.SaveRecording, game == null ? null : () => game.KeepScore(recorded: false));
        }
        finally
        {
            game?.SaveRecording();
            game?.Dispose();
            data.Prefs.Dispose();
        }
    }

    /// <summary>
    /// A window that failed before its first frame is closed, and a new one is made in its place; its sound device is
    /// opened again in the new window (closing a window closes the sound system too), and the engine is built again.
    /// </summary>
    private static (BrickfrontGame? Game, Exception? Failed) Restart(BrickfrontGame? failedGame, LaunchOptions options, Task<DataFolder> opening,
        GameLog log, ReplayFile? replay, FrameProbe? probe)
    {
        if (failedGame != null)
        {
            failedGame.Abandon();
            failedGame.Dispose();
        }
        else
        {
            // One that failed in its constructor was never given back: its finalizer, which clears MonoGame's current
            // game, runs now rather than under the new one.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        BrickfrontGame? game = null;
        Exception? failed = null;
        var said = NativeErrors.Capture(() =>
        {
            try
            {
                game = new BrickfrontGame(options, opening, log, replay, null) { Probe = probe };
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        if (said.Length > 0) log.Info($"the video system said:\n{said}");
        return (game, failed);
    }

    /// <summary>
    /// An unhandled exception in the window: the progress so far is saved, the failure and its stack go to the log, the
    /// player gets one line on standard error and a message box (<paramref name="showBox"/>) where one can be shown.
    /// <paramref name="saveReplay"/> writes the run's recording to a path (the game's, once it exists);
    /// <paramref name="keepScore"/> lets the game being played count toward the high score.
    /// </summary>
    internal static int Crashed(Exception e, DataFolder data, GameLog log, Func<string, string, bool> showBox, Func<string, bool>? saveReplay = null,
        Action? keepScore = null)
    {
        if (saveReplay != null && data.Writable)
        {
            // The run so far as a replay beside the log: it plays the same inputs to the moment of the failure.
            var path = System.IO.Path.Combine(data.Path, $"crash-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.replay");
            try
            {
                if (saveReplay(path)) log.Info($"a replay of the run up to the failure was written to {path}");
            }
            catch (Exception replayFailure)
            {
                log.Error("could not write the replay of the failed run", replayFailure);
            }
        }
        try
        {
            keepScore?.Invoke();
            data.Prefs.Flush();
        }
        catch (Exception flush)
        {
            log.Error("could not save progress after the failure", flush);
        }
        var where = data.Writable && log.FilePath != null ? $"; details are in {log.FilePath}" : "";
        log.Error($"the game failed: {e.GetType().Name}: {e.Message}{where}", e);
        if (where.Length == 0) Console.Error.Write(e + "\n");
        try
        {
            var saved = data.Writable ? "\n\nYour progress was saved." : "";
            var details = where.Length > 0 ? $"\nDetails are in {log.FilePath}" : "";
            showBox("Brickfront", $"Brickfront stopped because of an error:\n{e.Message}{saved}{details}");
        }
        catch (Exception)
        {
            // No box then: the line on standard error and the log stand.
        }
        return ExitCrashed;
    }

    /// <summary>The game's version, as built.</summary>
    public static string Version =>
        typeof(WindowedGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "?";
}
