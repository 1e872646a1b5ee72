using System.Numerics;
using System.Text.Json;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Host.Replay;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Host.Headless;

/// <summary>
/// Runs the game with no window: the script's commands between frames of exactly 1/60 s, starting in scene 0 (or
/// the scene asked for), with recorded audio, the offline ad provider and settings in the data folder (a fresh
/// temporary folder unless one is given). Prints dumps and failed expectations on standard output, then
/// "N passed, N failed". Exit status: 0 all expectations held, 1 one failed, 2 the script or options are wrong,
/// 3 the game itself threw.
/// </summary>
public sealed partial class HeadlessRunner
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitCrashed = 3;

    private readonly LaunchOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly RecordingAudio _audio = new();
    private readonly RecordingApp _app = new();
    private readonly HouseAdProvider _ads;
    private readonly VirtualJoystick _joystick = new();
    private readonly ITemplateCatalog _templates;
    private Engine _engine = null!;
    private StateDump _dump = null!;
    private GameInput _input = null!;
    private int _passed, _failed;
    private string _shownName = "stdin";

    private HeadlessRunner(LaunchOptions options, TextWriter stdout, TextWriter stderr, ITemplateCatalog templates)
    {
        _options = options;
        _out = stdout;
        _err = stderr;
        _templates = templates;
        // The provider's loads fail while the script has the network off, as a real one's would.
        _ads = new HouseAdProvider(() => _app.NetworkReachable);
    }

    /// <summary>Runs <see cref="LaunchOptions.ScriptPath"/> ("-" = <paramref name="stdin"/>) and returns the exit status.</summary>
    public static int Run(LaunchOptions options, TextReader stdin, TextWriter stdout, TextWriter stderr, ITemplateCatalog? templates = null)
    {
        var runner = new HeadlessRunner(options, stdout, stderr, templates ?? TemplateCatalog.Game);
        return runner.Run(stdin);
    }

    private int Run(TextReader stdin)
    {
        if (OutputFile.Problem(_options.RecordPath, "record to") is { } refused) return Refuse(refused);
        if (_options.ReplayPath != null) return RunReplay();
        if (_options.Online) return RunOnline();
        var path = _options.ScriptPath ?? "-";
        var shownName = _shownName = path == "-" ? "stdin" : path;
        if (path != "-" && Directory.Exists(path)) return Refuse($"the script {path} is a folder, not a file");
        // A script file is read twice, line by line: once to check all of it before anything runs, then as it runs.
        // Standard input can be read once only: its commands are kept, up to the size a script file may have.
        Func<LineReader> open = () => LineReader.Of(SafeFile.OpenRead(path, MaxScriptBytes), ScriptParser.MaxLineChars);
        ParsedScript script;
        try
        {
            if (path == "-")
            {
                script = ScriptParser.Parse(new LineReader(stdin, ScriptParser.MaxLineChars, MaxScriptBytes), shownName, _templates, keepCommands: true);
            }
            else
            {
                using var reader = open();
                script = ScriptParser.Parse(reader, shownName, _templates, keepCommands: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(CannotRead("script", path, e));
        }
        if (!script.Ok)
        {
            foreach (var error in script.Errors) _err.Write(error + "\n");
            return ExitUsage;
        }
        var commands = path == "-" ? script.Commands : ReadAgain(open, shownName);

        return WithDataFolder(prefs =>
        {
            ReplayRecorder? recorder = null;
            if (_options.RecordPath != null)
                recorder = new ReplayRecorder(new ReplayHeader(ReplayHeader.GameVersion, _options.Seed, _options.StartScene ?? SceneIndex.MainMenu, _options.Bot, false, prefs.Snapshot()));
            Boot(prefs, _options.Seed, _options.StartScene ?? SceneIndex.MainMenu, _options.Bot, windowControls: false, recorder);
            var status = -1;
            using var next = commands.GetEnumerator();
            while (true)
            {
                try
                {
                    if (!next.MoveNext()) break;
                }
                catch (Exception e) when (e is ScriptException or IOException or UnauthorizedAccessException)
                {
                    // The file changed (or went) since it was checked.
                    _out.Flush();
                    _err.Write((e is ScriptException ? e.Message : CannotRead("script", path, e)) + "\n");
                    status = ExitUsage;
                    break;
                }
                var command = next.Current;
                try
                {
                    Execute(command);
                }
                catch (Exception e)
                {
                    _out.Flush();
                    _err.Write($"{shownName}:{command.Line}: the game failed: {e}\n");
                    status = ExitCrashed;
                    break;
                }
            }
            if (recorder != null && !SaveReplay(recorder, _options.RecordPath!) && status < 0) status = ExitUsage;
            if (status >= 0) return status;
            prefs.Flush();
            _out.Write($"{_passed} passed, {_failed} failed\n");
            _out.Flush();
            return _failed == 0 ? ExitOk : ExitFailed;
        });
    }

    private bool SaveReplay(ReplayRecorder recorder, string path)
    {
        try
        {
            recorder.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.Write($"cannot write the replay {path}: {e.Message}\n");
            return false;
        }
    }

    /// <summary>The pointer id of the script's <c>pointer</c> command: one mouse.</summary>
    private const int ScriptMouse = -1;

    private void Boot(FilePrefs prefs, ulong seed, int? scene, bool bot, bool windowControls, ReplayRecorder? recorder, bool botInBattlesOnly = false)
    {
        void Say(string line) => _err.Write(line + "\n");
        var services = HeadlessServices.Create(prefs, _audio, _app, _ads, _joystick, _options.DataDir, Say);
        _engine = GameBoot.Launch(services, seed, scene);
        _dump = new StateDump(_engine, _audio, _ads);
        _input = new GameInput(_engine, _ads, _app, _templates, bot, windowControls, recorder, botInBattlesOnly);
        if (recorder != null) recorder.State = new ReplayState(_engine, _ads);
    }

    /// <summary>Plays a replay file back and checks that it reaches the recorded state.</summary>
    private int RunReplay()
    {
        var path = _options.ReplayPath!;
        if (OnlineReplayText(path) is { } online) return RunOnlineReplay(path, online);
        ReplayFile? file;
        string error;
        try
        {
            file = ReplayFile.Open(path, _templates, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(CannotRead("replay", path, e));
        }
        if (file == null) return Refuse(error);

        return WithDataFolder(playersFolderUntouched: true, run: prefs =>
        {
            foreach (var (k, v) in file.Header.Prefs) prefs.SetInt(k, v);
            Boot(prefs, file.Header.Seed, file.Header.StartScene, file.Header.Bot, file.Header.WindowControls, recorder: null, file.Header.BotInBattlesOnly);
            var state = new ReplayState(_engine, _ads);
            using var cursor = new ReplayCursor(file, state);
            try
            {
                while (cursor.Next(_input)) { }
            }
            catch (ReplayMismatchException m)
            {
                _err.Write($"{path}:{m.Line}: {m.Message}\n");
                return ExitFailed;
            }
            catch (ReplayFormatException f)
            {
                _err.Write(f.Message + "\n");
                return ExitUsage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _err.Write(CannotRead("replay", path, e) + "\n");
                return ExitUsage;
            }
            catch (Exception e)
            {
                _err.Write($"{path}:{cursor.Line}: the game failed: {e}\n");
                return ExitCrashed;
            }
            var dump = state.Dump();
            _out.Write(dump + "\n");
            _out.Flush();
            if (dump != file.Dump)
            {
                _err.Write($"{path}:{file.EndLine}: the final state differs from the recorded one\n");
                return ExitFailed;
            }
            _err.Write($"replay matches: {file.Frames} frames, the final state as recorded\n");
            return ExitOk;
        });
    }

    /// <summary>A checked script file's commands, read from it again as they are taken.</summary>
    /// <exception cref="ScriptException">A line no longer reads as it did (the message is "FILE:LINE: what").</exception>
    private IEnumerable<ScriptCommand> ReadAgain(Func<LineReader> open, string shownName)
    {
        using var reader = open();
        foreach (var (command, error) in ScriptParser.Read(reader, shownName, _templates))
            yield return command ?? throw new ScriptException(error!);
    }

    /// <summary>A replay file larger than this is refused unread.</summary>
    public const long MaxReplayBytes = ReplayFile.MaxBytes;

    /// <summary>A script file larger than this is refused unread: a script is written by hand.</summary>
    public const long MaxScriptBytes = 64L * 1024 * 1024;

    /// <summary>The one line for a script or replay that cannot be read.</summary>
    internal static string CannotRead(string what, string path, Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"{what} not found: {path}",
        UnauthorizedAccessException => $"cannot read the {what} {path}: permission denied",
        RefusedFileException { TooLarge: true } when what == "replay" => $"{path}:1: the replay is larger than {MaxReplayBytes} bytes",
        RefusedFileException { TooLarge: true } => $"{path}:1: the {what} is larger than {MaxScriptBytes} bytes",
        RefusedFileException r when r.Reason == SafeFile.FolderReason => $"the {what} {path} is a folder, not a file",
        RefusedFileException r => $"cannot read the {what} {path}: {r.Reason}",
        _ => $"cannot read the {what} {path}: {e.Message}",
    };

    /// <summary>A run that cannot start: one line saying why, status 2.</summary>
    private int Refuse(string message)
    {
        _err.Write(message + "\n");
        return ExitUsage;
    }

    /// <summary>
    /// Opens the data folder's settings around a run: a script's in the given folder (a fresh temporary one unless one
    /// was given); a replay's always in a fresh temporary folder, with a copy of the given folder's stages, so that
    /// playing one back changes nothing the player keeps.
    /// </summary>
    private int WithDataFolder(Func<FilePrefs, int> run, bool playersFolderUntouched = false)
    {
        ScratchDataFolder? scratch = null;
        FilePrefs prefs;
        try
        {
            string folder;
            if (playersFolderUntouched || _options.DataDir == null)
            {
                scratch = ScratchDataFolder.Create("brickfront-headless-", playersFolderUntouched ? _options.DataDir : null);
                folder = scratch.Path;
            }
            else
            {
                folder = _options.DataDir;
            }
            var log = new GameLog(folder, _err);
            prefs = DataFolder.Open(folder, log.Warn).Prefs;
        }
        catch (DataFolderException e)
        {
            scratch?.Remove();
            return Refuse(e.Message);
        }
        catch (IOException e)
        {
            return Refuse($"cannot make a temporary data folder: {e.Message}");
        }

        try
        {
            return run(prefs);
        }
        finally
        {
            prefs.Dispose();
            if (scratch?.Remove() is { } warning) _err.Write(warning + "\n");
        }
    }

    private void Execute(ScriptCommand command)
    {
        var input = _input;
        switch (command)
        {
            case FramesCommand f:
                for (var i = 0; i < f.Count; i++) input.Frame();
                break;
            case PointerCommand p:
                if (_engine.Names.Raw(p.Button).Count == 0)
                    _err.Write($"{_shownName}:{p.Line}: warning: nothing named '{p.Button}' in scene {_engine.ActiveScene}\n");
                input.Button(p.Action, p.Button);
                break;
            case CanvasPointerCommand c:
                var point = new Vector2(c.X, c.Y);
                switch (c.Phase)
                {
                    case PointerPhase.Down: input.PointerDown(ScriptMouse, point); break;
                    case PointerPhase.Move: input.PointerMove(ScriptMouse, point); break;
                    case PointerPhase.Up: input.PointerUp(ScriptMouse); break;
                }
                break;
            case AxisCommand a:
                input.Axis(a.Axis, a.Value);
                break;
            case KeyCommand k:
                if (k.Down) input.KeyDown(k.Key);
                else input.KeyUp(k.Key);
                break;
            case SetCommand s:
                input.Set(s.Field, s.Value);
                break;
            case PrefCommand p:
                input.Pref(p.Key, p.Value);
                break;
            case LoadCommand l:
                input.Load(l.Scene);
                break;
            case CloneCommand c:
                input.Clone(c.Template, c.X, c.Y, c.Angle);
                break;
            case AdsCommand a:
                input.Ads(a.Action, a.Amount);
                break;
            case NetworkCommand n:
                input.Network(n.Reachable);
                break;
            case DumpCommand:
                _out.Write(_dump.WriteLine(takeSounds: true));
                _out.Write('\n');
                break;
            case ExpectCommand x:
                Expect(x);
                break;
            default:
                throw new InvalidOperationException($"no handler for {command.GetType().Name}");
        }
    }

    private void Expect(ExpectCommand x)
    {
        using var doc = JsonDocument.Parse(_dump.Write(takeSounds: false));
        var found = Lookup(doc.RootElement, x.Segments, out var actual);
        if (ExpectEvaluator.Holds(found ? actual : null, x.Op, x.Value))
        {
            _passed++;
            return;
        }
        _failed++;
        var shown = found ? actual.GetRawText() : "null";
        _out.Write($"FAIL line {x.Line}: {x.Path} is {shown}, expected {x.OpText} {x.Value.Text}\n");
    }

    /// <summary>Follows a dotted path through objects (by key) and arrays (by position); false if it leads nowhere.</summary>
    internal static bool Lookup(JsonElement root, string[] segments, out JsonElement value)
    {
        value = root;
        foreach (var s in segments)
        {
            if (value.ValueKind == JsonValueKind.Object)
            {
                if (!value.TryGetProperty(s, out value)) return false;
            }
            else if (value.ValueKind == JsonValueKind.Array && int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) && i < value.GetArrayLength())
            {
                value = value[i];
            }
            else
            {
                return false;
            }
        }
        return true;
    }
}

/// <summary>The comparison of an expectation: a dumped value (null when missing) against the script's value.</summary>
public static class ExpectEvaluator
{
    public static bool Holds(JsonElement? actual, CompareOp op, ExpectValue expected)
    {
        switch (op)
        {
            case CompareOp.Equal: return AreEqual(actual, expected);
            case CompareOp.NotEqual: return !AreEqual(actual, expected);
            case CompareOp.Has: return actual is { ValueKind: JsonValueKind.Array } list && Contains(list, expected);
            case CompareOp.Lacks: return actual is { ValueKind: JsonValueKind.Array } other && !Contains(other, expected);
        }
        if (actual is not { ValueKind: JsonValueKind.Number } n || expected.Kind != ExpectKind.Number) return false;
        var a = n.GetDouble();
        var b = expected.Number;
        return op switch
        {
            CompareOp.Less => a < b,
            CompareOp.LessOrEqual => a <= b,
            CompareOp.Greater => a > b,
            CompareOp.GreaterOrEqual => a >= b,
            _ => false,
        };
    }

    /// <summary>Whether a list holds an element equal to the expected value.</summary>
    private static bool Contains(JsonElement list, ExpectValue expected)
    {
        foreach (var item in list.EnumerateArray())
            if (AreEqual(item, expected)) return true;
        return false;
    }

    private static bool AreEqual(JsonElement? actual, ExpectValue expected)
    {
        var kind = actual?.ValueKind ?? JsonValueKind.Null;
        return expected.Kind switch
        {
            ExpectKind.Null => kind == JsonValueKind.Null,
            ExpectKind.Bool => kind == (expected.Bool ? JsonValueKind.True : JsonValueKind.False),
            ExpectKind.Number => kind == JsonValueKind.Number && actual!.Value.GetDouble() == expected.Number,
            ExpectKind.Quoted => kind == JsonValueKind.String && actual!.Value.GetString() == expected.Quoted,
            _ => false,
        };
    }
}
