/*
 * Reads a script in full, parses it, opens the settings folder, builds the engine and then passes
 * the commands one by one to Execute, which drives the engine, the input devices, the fake ads and
 * the dump. A check serializes the game's state to JSON, follows a dotted path into it with Lookup
 * and lets ExpectEvaluator compare what it finds with the script's value. A failed check is only
 * counted and the script goes on, while an exception from a command ends the run at once. The
 * audio, app, ads and joystick objects are given to the engine and kept here too, so that commands
 * can steer them and dumps can read them between frames.
 */
using System.Numerics;
using System.Text.Json;
using Brickfront.Desktop.Input;
using Brickfront.Desktop.Platform;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Desktop.Headless;

/// <summary>
/// Runs the game with no window: the script's commands between frames of exactly 1/60 s, starting in scene 0 (or
/// the scene asked for), with recorded audio, the offline ad provider and settings in the data folder (a fresh
/// temporary folder unless one is given). Prints dumps and failed expectations on standard output, then
/// "N passed, N failed". Exit status: 0 all expectations held, 1 one failed, 2 the script or options are wrong,
/// 3 the game itself threw.
/// </summary>
public sealed class HeadlessRunner
{
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitCrashed = 3;

    private readonly LaunchOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private readonly RecordingAudio _audio = new();
    private readonly RecordingApp _app = new();
    private readonly OfflineAds _ads;
    private readonly VirtualJoystick _joystick = new();
    /// <summary>
    /// One catalog serves both the parser and CloneCommand, so the names checked against and the
    /// names cloned come from the same set.
    /// </summary>
    private readonly ITemplateCatalog _templates;
    /// <summary>
    /// Null until the instance Run has built the engine and the dump; Execute, Frame, Pointer and
    /// Expect all rely on that having happened first.
    /// </summary>
    private Engine _engine = null!;
    private StateDump _dump = null!;
    private Bot? _bot;
    // Made on the first key command only: a script without one drives the joystick axes itself, untouched by the mapping.
    private KeyboardMapper? _keyboard;
    private int _passed, _failed;

    private HeadlessRunner(LaunchOptions options, TextWriter stdout, TextWriter stderr, ITemplateCatalog templates)
    {
        _options = options;
        _out = stdout;
        _err = stderr;
        _templates = templates;
        // The provider's loads fail while the script has the network off, as a real one's would.
        _ads = new OfflineAds(() => _app.NetworkReachable);
    }

    /// <summary>Runs <see cref="LaunchOptions.ScriptPath"/> ("-" = <paramref name="stdin"/>) and returns the exit status.</summary>
    public static int Run(LaunchOptions options, TextReader stdin, TextWriter stdout, TextWriter stderr, ITemplateCatalog? templates = null)
    {
        var runner = new HeadlessRunner(options, stdout, stderr, templates ?? TemplateCatalog.Game);
        return runner.Run(stdin);
    }

    private int Run(TextReader stdin)
    {
        var path = _options.ScriptPath ?? "-";
        var shownName = path == "-" ? "stdin" : path;
        string text;
        try
        {
            text = path == "-" ? stdin.ReadToEnd() : File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return UsageError(e is FileNotFoundException or DirectoryNotFoundException
                ? $"script not found: {path}"
                : $"cannot read the script {path}: {e.Message}");
        }

        // Parsing comes before any folder is touched, so a script with errors lists them all and
        // leaves without running a command or creating a temporary folder.
        var script = ScriptParser.Parse(text, shownName, _templates);
        if (!script.Ok)
        {
            foreach (var error in script.Errors) _err.Write(error + "\n");
            return ExitUsage;
        }

        // Set only when the folder is created here. The cleanup at the end deletes whatever this
        // names, so it must stay null for a folder given by the caller, or the user's saves would
        // be removed.
        string? tempFolder = null;
        FilePrefs prefs;
        try
        {
            string folder;
            if (_options.DataDir != null)
            {
                folder = Path.GetFullPath(_options.DataDir);
            }
            else
            {
                folder = tempFolder = Directory.CreateTempSubdirectory("brickfront-headless-").FullName;
            }
            // The callback sends the store's messages to the error stream, which keeps standard
            // output to dumps, failures and the final count.
            prefs = FilePrefs.Open(folder, message => _err.Write(message + "\n"));
            // Opening an unlistable folder can succeed (no settings file is seen); refuse it here rather than lose saves.
            _ = Directory.GetFileSystemEntries(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return UsageError($"cannot use the data folder {_options.DataDir}: {e.Message}");
        }

        try
        {
            var services = new EngineServices { Audio = _audio, Prefs = prefs, App = _app, Ads = _ads, Joystick = _joystick };
            // Scene 0 is a valid request, so only a missing start scene falls back to the main
            // menu.
            _engine = GameBoot.Create(services, _options.Seed, _options.StartScene ?? SceneIndex.MainMenu);
            _dump = new StateDump(_engine, _audio, _ads);
            if (_options.Bot) _bot = new Bot(_engine);

            foreach (var command in script.Commands)
            {
                try
                {
                    Execute(command);
                }
                catch (Exception e)
                {
                    // Standard output is flushed before the error is written, so dumps made before
                    // the failure are not left in a buffer. The count line is not printed on this
                    // path.
                    _out.Flush();
                    _err.Write($"{shownName}:{command.Line}: the game failed: {e}\n");
                    return ExitCrashed;
                }
            }
            prefs.Flush();
            _out.Write($"{_passed} passed, {_failed} failed\n");
            _out.Flush();
            // Reached only when every command ran; a script with no expectations counts 0 failed
            // and so exits with 0.
            return _failed == 0 ? ExitOk : ExitFailed;
        }
        finally
        {
            // Runs on the normal and the crash return alike. The settings store is disposed before
            // its folder is deleted, so that it is finished with the files by then.
            prefs.Dispose();
            if (tempFolder != null)
            {
                try
                {
                    Directory.Delete(tempFolder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A folder that cannot be removed gives a warning only; the exit status
                    // already chosen by the return above still stands.
                    _err.Write($"warning: could not remove the temporary data folder {tempFolder}: {e.Message}\n");
                }
            }
        }
    }

    private int UsageError(string message)
    {
        _err.Write(message + "\n" + CommandLine.Usage + "\n");
        return ExitUsage;
    }

    /// <summary>
    /// Carries out one command. FramesCommand is the only case that calls Tick, so input, settings
    /// and network changes made by the others are in place before the next frame. Anything thrown
    /// here is caught in Run and reported with the command's line.
    /// </summary>
    private void Execute(ScriptCommand command)
    {
        var e = _engine;
        switch (command)
        {
            case FramesCommand f:
                // A count of 120 makes 120 calls to Frame, which is two seconds of game time
                // however long they really take; a count of 0 does nothing.
                for (var i = 0; i < f.Count; i++) Frame();
                break;
            case PointerCommand p:
                Pointer(p.Action, p.Button);
                break;
            case AxisCommand a:
                _joystick.SetAxis(a.Axis, a.Value);
                break;
            case KeyCommand k:
                _keyboard ??= new KeyboardMapper(e);
                if (k.Down) _keyboard.KeyDown(k.Key);
                else _keyboard.KeyUp(k.Key);
                break;
            case SetCommand s:
                SV.Set(s.Field, s.Value);
                break;
            // Three cases in a fixed order: the AllKeys marker clears everything, a key with a
            // value is stored, and a key without one is deleted. The marker must be tested first,
            // or it would be taken for an ordinary key.
            case PrefCommand p:
                if (p.Key == PrefCommand.AllKeys) e.Prefs.DeleteAll();
                else if (p.Value is { } v) e.Prefs.SetInt(p.Key, v);
                else e.Prefs.DeleteKey(p.Key);
                break;
            case LoadCommand l:
                e.LoadScene(l.Scene);
                break;
            case CloneCommand c:
                // The template is placed at depth 0 and turned about the z axis only. The
                // null-forgiving mark relies on the name being in the catalog.
                e.Clone(_templates.Find(c.Template)!, new Vector3(c.X, c.Y, 0), new Vector3(0, 0, c.Angle));
                break;
            case AdsCommand a:
                switch (a.Action)
                {
                    case AdsAction.InterstitialReady: _ads.SetInterstitialOutcome(OfflineAds.Outcome.Ready); break;
                    case AdsAction.InterstitialFail: _ads.SetInterstitialOutcome(OfflineAds.Outcome.Fail); break;
                    case AdsAction.InterstitialPending: _ads.SetInterstitialOutcome(OfflineAds.Outcome.Pending); break;
                    case AdsAction.RewardedReady: _ads.SetRewardedOutcome(OfflineAds.Outcome.Ready); break;
                    case AdsAction.RewardedFail: _ads.SetRewardedOutcome(OfflineAds.Outcome.Fail); break;
                    case AdsAction.RewardedPending: _ads.SetRewardedOutcome(OfflineAds.Outcome.Pending); break;
                    case AdsAction.Close: _ads.Dismiss(); break;
                    // Amount has two meanings: here it is the size of the reward, and for Delay it
                    // is the load time in seconds.
                    case AdsAction.Reward: _ads.GrantReward(a.Amount); break;
                    case AdsAction.Delay: _ads.LoadSeconds = (float)a.Amount; break;
                    case AdsAction.NetworkOn: _ads.NoNetwork = false; break;
                    case AdsAction.NetworkOff: _ads.NoNetwork = true; break;
                }
                break;
            case NetworkCommand n:
                // The ad provider was given a delegate that reads this property, so the change
                // reaches it without another call. NoNetwork, set by the ads command, is a
                // separate switch on the provider itself.
                _app.NetworkReachable = n.Reachable;
                break;
            case DumpCommand:
                // Passes true for takeSounds where Expect passes false, so a dump and a check do
                // not treat the recorded sounds alike.
                _out.Write(_dump.WriteLine(takeSounds: true));
                _out.Write('\n');
                break;
            case ExpectCommand x:
                Expect(x);
                break;
            default:
                // A new command type needs its own case above; without one the script stops here
                // with the crash status.
                throw new InvalidOperationException($"no handler for {command.GetType().Name}");
        }
    }

    /// <summary>One frame: the keyboard and the bot act on the controls, then the engine runs 1/60 s.</summary>
    private void Frame()
    {
        // Both kinds of input act before Tick, so the frame about to run sees them; after it, they
        // would come one frame late.
        _keyboard?.Update();
        _bot?.Step();
        _engine.Tick(GameBoot.FrameTime);
    }

    /// <summary>Acts on the button named after an operation as a pointer would; nothing happens if none can be pressed.</summary>
    private void Pointer(PointerAction action, string name)
    {
        if (action == PointerAction.Release)
        {
            // Let go of the held one if several share the name.
            foreach (var ent in _engine.Names.Raw(name))
            {
                if (ent.Get<UiButton>() is { IsHeld: true } held && Canvas.IsPressable(_engine, held))
                {
                    Canvas.Release(held);
                    return;
                }
            }
        }
        // Also reached by a release that found no held button, which then goes to whichever
        // pressable button the lookup returns.
        var b = Canvas.FindPressable(_engine, name);
        if (b == null) return;
        // The two tests overlap on purpose: Press runs only the first, Release only the second,
        // and any other action runs both, a full click with no frame between.
        if (action != PointerAction.Release) Canvas.Press(b);
        if (action != PointerAction.Press) Canvas.Release(b);
    }

    private void Expect(ExpectCommand x)
    {
        // Each check takes a new dump, so it sees the effect of the command just before it. The
        // element found is a view into this document and must be used before the document is
        // disposed.
        using var doc = JsonDocument.Parse(_dump.Write(takeSounds: false));
        var found = Lookup(doc.RootElement, x.Segments, out var actual);
        // A path that leads nowhere is passed as null, so expecting null holds both for a missing
        // value and for one dumped as null. The failure line shows "null" for both as well.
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
        // With no segments the loop is skipped and the root itself is the result.
        value = root;
        foreach (var s in segments)
        {
            if (value.ValueKind == JsonValueKind.Object)
            {
                if (!value.TryGetProperty(s, out value)) return false;
            }
            else if (value.ValueKind == JsonValueKind.Array && int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) && i < value.GetArrayLength())
            {
                // NumberStyles.None accepts digits only, so the index cannot be negative and the
                // upper bound is the only one to test. In an array of three, "2" gives the last
                // element, while "3" and "-1" give false.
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
    /// <summary>
    /// Equality works for every kind of value, ordering only between two numbers. A missing value
    /// therefore fails both "less than 5" and "at least 5", yet it passes "not equal to 5".
    /// </summary>
    public static bool Holds(JsonElement? actual, CompareOp op, ExpectValue expected)
    {
        switch (op)
        {
            case CompareOp.Equal: return AreEqual(actual, expected);
            case CompareOp.NotEqual: return !AreEqual(actual, expected);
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

    private static bool AreEqual(JsonElement? actual, ExpectValue expected)
    {
        // A missing value is treated as JSON null. Kinds are never converted, so the string "1"
        // does not equal the number 1, and numbers are compared as exact doubles: a dumped
        // 0.30000001 does not equal 0.3. The Number and String arms test the kind first, which is
        // what makes reading the value allowed.
        var kind = actual?.ValueKind ?? JsonValueKind.Null;
        return expected.Kind switch
        {
            ExpectKind.Null => kind == JsonValueKind.Null,
            ExpectKind.Bool => kind == (expected.Bool ? JsonValueKind.True : JsonValueKind.False),
            ExpectKind.Number => kind == JsonValueKind.Number && actual!.Value.GetDouble() == expected.Number,
            ExpectKind.String => kind == JsonValueKind.String && actual!.Value.GetString() == expected.String,
            _ => false,
        };
    }
}
