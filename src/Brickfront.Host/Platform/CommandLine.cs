using System.Globalization;

namespace Brickfront.Host.Platform;

/// <summary>How the game was asked to run, as read from the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>Run a script with no window (<c>--headless</c>).</summary>
    public bool Headless { get; init; }

    /// <summary>The script of a headless run; "-" reads standard input.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Seed of the random source: 1 for headless runs unless given, taken from the clock for the window.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>Whether <c>--seed</c> was given.</summary>
    public bool SeedGiven { get; init; }

    /// <summary>The data folder; null = the default folder (headless: a fresh temporary folder).</summary>
    public string? DataDir { get; init; }

    /// <summary>The built-in bot drives the player's tank.</summary>
    public bool Bot { get; init; }

    /// <summary>Print the names of the templates a script can clone, then exit.</summary>
    public bool ListTemplates { get; init; }

    /// <summary>Window: close cleanly after this many seconds of real time.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Window: save a PNG of the last frame here just before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Start in this build index instead of the main menu.</summary>
    public int? StartScene { get; init; }

    /// <summary>Window: full screen (true, <c>--fullscreen</c>) or a window (false, <c>--windowed</c>) for this launch; null = as last time.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>Window: size for this launch; null = as last time.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Write the art previews (PNG files) into this folder, then exit.</summary>
    public string? ArtPreviewDir { get; init; }

    /// <summary>Print the usage summary and exit.</summary>
    public bool Help { get; init; }

    /// <summary>Print the game's version and exit.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Write every input of this run to this replay file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this replay file back (headless: check it reaches the recorded state; window: watch it).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Headless: play this many simulated hours with the bot, checking the game after every frame.</summary>
    public double? SoakHours { get; init; }

    /// <summary>Like <see cref="SoakHours"/>, with random presses of everything on screen as well.</summary>
    public bool Monkey { get; init; }

    /// <summary>Host an online game on this port (<c>--host [PORT]</c>).</summary>
    public int? HostPort { get; init; }

    /// <summary>Join the online game at this address (<c>--join ADDRESS[:PORT]</c>).</summary>
    public string? JoinAddress { get; init; }

    /// <summary>The port of <see cref="JoinAddress"/>.</summary>
    public int JoinPort { get; init; } = OnlinePort;

    /// <summary>Headless online game: frames to play (the host's choice counts).</summary>
    public int OnlineFrames { get; init; } = 3600;

    /// <summary>Headless online game: the stage to play (the host's choice counts); null: an endless game.</summary>
    public int? OnlineStage { get; init; }

    /// <summary>Test only: this side's state is changed at this frame of an online game, so the two go out of step.</summary>
    public int? DesyncAtFrame { get; init; }

    /// <summary>Test only: what this side's player does in a headless online game (<c>--test-plan</c>).</summary>
    public OnlineTestPlan? TestPlan { get; init; }

    /// <summary>The default port of an online game.</summary>
    public const int OnlinePort = 27960;

    /// <summary>Whether this run plays online.</summary>
    public bool Online => HostPort != null || JoinAddress != null;
}

/// <summary>The outcome of reading the command line: options, or one line saying what is wrong.</summary>
public sealed record CommandLineResult(LaunchOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>Reads the command line into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        usage: Brickfront.Desktop [options]
          --headless --script FILE  run a script with no window and no sound; FILE - reads standard input
          --seed N                  seed of the random source (headless default 1; window default from the clock)
          --data-dir DIR            keep progress in DIR (headless default: a fresh temporary folder;
                                    replays, soak and monkey runs never change the progress or stages in DIR)
          --bot                     a simple built-in bot drives the player's tank
          --scene N                 start in scene N (0 to 8, 7 the stage editor, 8 the online lobby) instead of the main menu
          --list-templates          print the names of the templates a script can clone
          --quit-after SECONDS      window: close after SECONDS of real time
          --screenshot FILE         window: save a PNG of the last frame to FILE when quitting
          --fullscreen, --windowed  window: full screen or in a window, for this launch only
          --width N, --height N     window: size in pixels for this launch only (width 320 to 16384, height 180 to 16384)
          --art-preview DIR         write PNG previews of the sprites and a battlefield into DIR, then exit
          --record FILE             write every input of this run to a replay file (window or headless)
          --replay FILE             play a replay back: headless, check it ends in the recorded state; else watch it
          --soak HOURS              headless: the bot plays HOURS of simulated time, checking the game every frame
          --monkey HOURS            like --soak, pressing random buttons and keys in every scene as well
          --version                 print the game's version
          --host [PORT]             host an online game for two on PORT (default 27960, 0 any free one): the window opens on its lobby; headless: the bot plays
          --join ADDRESS[:PORT]     join the online game hosted at ADDRESS (port default 27960): the window opens on its lobby
          --frames N                headless online game: the host plays N frames (default 3600) and both print the dump
          --stage N                 headless online game: the host plays stage N instead of an endless game
          --help                    print this summary
        """;

    private static readonly string[] ValueOptions =
        ["--script", "--seed", "--data-dir", "--scene", "--quit-after", "--screenshot", "--width", "--height", "--record", "--replay", "--soak", "--monkey", "--art-preview",
         "--join", "--frames", "--stage", "--desync-at", "--test-plan"];

    /// <summary>The smallest and largest window the command line may ask for, in pixels.</summary>
    public const int MinWidth = 320, MinHeight = 180, MaxSize = 16384;

    /// <summary>
    /// Parses <paramref name="args"/>. Both <c>--name value</c> and <c>--name=value</c> are accepted.
    /// <paramref name="clockSeed"/> supplies the window's seed when none is given.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, Func<ulong>? clockSeed = null)
    {
        var o = new LaunchOptions();
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? value = null;
            if (Array.IndexOf(ValueOptions, name) >= 0)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return Fail($"{name} needs a value");
            }
            else if (inline != null && name != "--host")
            {
                return Array.IndexOf(Flags, name) >= 0 ? Fail($"{name} takes no value") : Fail($"unknown option '{arg}'");
            }

            switch (name)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--host":
                    var port = LaunchOptions.OnlinePort;
                    if (inline != null || (i + 1 < args.Count && !args[i + 1].StartsWith('-')))
                    {
                        var text = inline ?? args[++i];
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                            return Fail($"--host needs a port from 0 (any free one) to 65535, not '{text}'");
                    }
                    o = o with { HostPort = port };
                    break;
                case "--join":
                    if (!TryAddress(value!, out var host, out var joinPort)) return Fail($"--join needs ADDRESS or ADDRESS:PORT (port 1 to 65535), not '{value}'");
                    o = o with { JoinAddress = host, JoinPort = joinPort };
                    break;
                case "--test-plan":
                    var plan = OnlineTestPlan.Parse(value!, out var planError);
                    if (plan == null) return Fail(planError!);
                    o = o with { TestPlan = plan };
                    break;
                case "--frames":
                case "--stage":
                case "--desync-at":
                    framesGiven |= name == "--frames";
                    var max = name == "--stage" ? 50 : 100_000_000;
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < (name == "--desync-at" ? 0 : 1) || n > max)
                        return Fail($"{name} needs a whole number up to {max}, not '{value}'");
                    o = name switch
                    {
                        "--frames" => o with { OnlineFrames = n },
                        "--stage" => o with { OnlineStage = n },
                        _ => o with { DesyncAtFrame = n },
                    };
                    break;
                case "--bot": o = o with { Bot = true }; break;
                case "--list-templates": o = o with { ListTemplates = true }; break;
                case "--fullscreen" or "--windowed":
                    var full = name == "--fullscreen";
                    if (o.Fullscreen == !full) return Fail("--fullscreen and --windowed cannot both be given");
                    o = o with { Fullscreen = full };
                    break;
                case "--art-preview":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--art-preview needs a folder");
                    o = o with { ArtPreviewDir = value };
                    break;
                case "--help" or "-h" or "-?": o = o with { Help = true }; break;
                case "--version": o = o with { ShowVersion = true }; break;
                case "--script":
                    if (value!.Length == 0) return Fail("--script needs a file name");
                    o = o with { ScriptPath = value };
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = value };
                    break;
                case "--screenshot":
                    if (value!.Length == 0) return Fail("--screenshot needs a file name");
                    o = o with { ScreenshotPath = value };
                    break;
                case "--record":
                case "--replay":
                    if (value!.Length == 0) return Fail($"{name} needs a file name");
                    o = name == "--record" ? o with { RecordPath = value } : o with { ReplayPath = value };
                    break;
                case "--soak":
                case "--monkey":
                    if (o.SoakHours != null) return Fail("--soak and --monkey run one at a time");
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) || !double.IsFinite(hours) || hours <= 0 || hours > MaxSoakHours)
                        return Fail($"{name} needs a number of hours above 0 and at most {MaxSoakHours}, not '{value}'");
                    o = o with { SoakHours = hours, Monkey = name == "--monkey", Headless = true };
                    break;
                case "--seed":
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{value}'");
                    o = o with { Seed = seed, SeedGiven = true };
                    break;
                case "--scene":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var scene) || scene >= State.SceneIndex.Count)
                        return Fail($"--scene needs a build index from 0 to {State.SceneIndex.Count - 1}, not '{value}'");
                    o = o with { StartScene = scene };
                    break;
                case "--quit-after":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !double.IsFinite(secs) || secs < 0)
                        return Fail($"--quit-after needs a number of seconds, not '{value}'");
                    o = o with { QuitAfterSeconds = secs };
                    break;
                case "--width":
                case "--height":
                    var min = name == "--width" ? MinWidth : MinHeight;
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var px) || px < min || px > MaxSize)
                        return Fail($"{name} needs a size in pixels from {min} to {MaxSize}, not '{value}'");
                    o = name == "--width" ? o with { Width = px } : o with { Height = px };
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        if (o.Help || o.ShowVersion || o.ListTemplates || o.ArtPreviewDir != null) return new(o, null);
        if (o.ReplayPath != null)
        {
            // Everything else about the run comes from the file.
            if (o.ScriptPath != null || o.SoakHours != null || o.RecordPath != null || o.Bot || o.SeedGiven || o.StartScene != null)
                return Fail("--replay takes its seed, scene, bot and inputs from the file: it goes with none of --script, --soak, --monkey, --record, --bot, --seed, --scene");
            return new(o, null);
        }
        if (o.HostPort != null && o.JoinAddress != null) return Fail("--host and --join cannot both be given");
        if (o.Online && o.Headless)
        {
            if (o.ScriptPath != null || o.SoakHours != null || o.RecordPath != null || o.StartScene != null)
                return Fail("a headless online game plays by itself: it goes with none of --script, --soak, --monkey, --record, --replay, --scene");
            return new(o, null);
        }
        if (o.OnlineStage != null || o.DesyncAtFrame != null || o.TestPlan != null || framesGiven)
            return Fail("--frames, --stage, --desync-at and --test-plan belong to a headless online game (--headless with --host or --join)");
        if (o.Online)
        {
            // The window opens straight on the online lobby, hosting or joining.
            if (o.ScriptPath != null || o.SoakHours != null || o.StartScene != null)
                return Fail("--host and --join open the online lobby: they go with none of --script, --soak, --monkey, --scene");
            return new(o, null);
        }
        if (o.SoakHours != null)
        {
            if (o.ScriptPath != null || o.RecordPath != null || o.Bot || o.StartScene != null)
                return Fail("--soak and --monkey play by themselves (the bot is always on): they go with none of --script, --record, --bot, --scene");
            return new(o, null);
        }
        if (o.Headless && o.ScriptPath == null) return Fail("--headless needs --script FILE (or --replay FILE, --soak HOURS, --monkey HOURS)");
        if (!o.Headless && o.ScriptPath != null) return Fail("--script needs --headless");
        if (!o.Headless && !o.SeedGiven && clockSeed != null) o = o with { Seed = clockSeed() };
        return new(o, null);
    }

    public const double MaxSoakHours = 10000;

    /// <summary>Reads ADDRESS or ADDRESS:PORT (an IPv6 address in brackets when it has a port: [::1]:27960).</summary>
    public static bool TryAddress(string text, out string host, out int port)
    {
        host = text.Trim();
        port = LaunchOptions.OnlinePort;
        string? portText = null;
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']');
            if (close < 0) return false;
            var rest = host[(close + 1)..];
            host = host[1..close];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                portText = rest[1..];
            }
        }
        else if (host.Count(c => c == ':') == 1)
        {
            int colon = host.IndexOf(':');
            portText = host[(colon + 1)..];
            host = host[..colon];
        }
        if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)) return false;
        return host.Length > 0 && !host.Any(char.IsWhiteSpace);
    }

    private static readonly string[] Flags = ["--headless", "--bot", "--list-templates", "--fullscreen", "--windowed", "--help"];

    private static CommandLineResult Fail(string message) => new(null, message);
}
