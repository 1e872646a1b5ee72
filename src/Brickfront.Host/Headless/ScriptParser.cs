/*
 * Turns the text of a headless script into typed ScriptCommand records and gathers a message for
 * each line that cannot be run. Read does the walking: it takes lines from a LineReader, skips
 * blanks and comments, and hands the rest to ParseLine, which picks a case by the first word and
 * throws ScriptException when a check fails. Parse drains Read to list the faults and, if asked,
 * keep the commands. HeadlessRunner checks a whole script with Parse first, and for a script file
 * then goes through Read a second time with a new reader while the game runs. The position lives
 * in the reader, so each pass needs its own.
 */
using System.Globalization;
using System.Text.Json;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Host.Replay;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Host.Headless;

/// <summary>A parsed script, or the problems that stop it from running (each "FILE:LINE: message").</summary>
public sealed record ParsedScript(IReadOnlyList<ScriptCommand> Commands, IReadOnlyList<string> Errors)
{
    /// <summary>
    /// Says only that no fault was found. Commands can still be empty, because Parse was told not
    /// to keep them or the script held only blanks and comments.
    /// </summary>
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Reads a headless script: one command a line; blank lines and lines starting with '#' are skipped. Everything that
/// can be known before the game runs is checked here (command names, numbers, shared-state fields, template names,
/// key names, axes, scene indices, state paths); button names are not, since buttons exist only once their scene does.
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest line a script may hold.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>How many faults of a script are listed; the rest are counted.</summary>
    public const int MaxErrorsListed = 100;

    /// <summary>
    /// Keeps the commands, since the reader made here is used up by this one pass.
    /// </summary>
    public static ParsedScript Parse(string text, string fileName, ITemplateCatalog templates) =>
        Parse(new LineReader(new StringReader(text), MaxLineChars), fileName, templates, keepCommands: true);

    /// <summary>
    /// Reads a whole script and lists its faults; the commands are kept only with <paramref name="keepCommands"/>
    /// (a script read from a file is read again as it runs, so its length costs no memory).
    /// </summary>
    public static ParsedScript Parse(LineReader reader, string fileName, ITemplateCatalog templates, bool keepCommands)
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<string>();
        // Counts faults past MaxErrorsListed. With 250 faults, 100 messages are listed, this
        // reaches 150, and the line added at the end makes 101 entries.
        var more = 0;
        foreach (var (command, error) in Read(reader, fileName, templates))
        {
            // Read sets exactly one half of the pair, so a null error means the command is there.
            if (error == null)
            {
                if (keepCommands) commands.Add(command!);
            }
            else if (errors.Count < MaxErrorsListed) errors.Add(error);
            else more++;
        }
        if (more > 0) errors.Add($"{fileName}: {more} more lines are wrong");
        return new ParsedScript(commands, errors);
    }

    /// <summary>The script's commands as they are read, each with null, or null with its "FILE:LINE: message".</summary>
    public static IEnumerable<(ScriptCommand? command, string? error)> Read(LineReader reader, string fileName, ITemplateCatalog templates)
    {
        // The pairs are produced lazily: a line is read only when the caller asks for the next
        // pair, so a caller that runs commands as it goes holds one at a time. An I/O failure of
        // the reader is not caught here and reaches whoever is enumerating.
        while (true)
        {
            string? text;
            // C# allows no yield return inside a try block that has a catch, so both try blocks
            // here leave their outcome in locals and the yield follows them.
            string? tooLong = null;
            try
            {
                text = reader.ReadLine();
            }
            catch (LineTooLongException e)
            {
                // A null text also ends the loop, so an overlong line is reported and then reading
                // stops; faults on later lines are not listed.
                text = null;
                tooLong = $"{fileName}:{e.Line}: {e.Message}";
            }
            if (tooLong != null) yield return (null, tooLong);
            if (text == null) yield break;
            var line = text.TrimEnd('\r').Trim();
            // The line is trimmed by now, so an indented '#' starts a comment too. A '#' further
            // along is part of the command: "frames 5 # x" counts as three arguments and is
            // refused.
            if (line.Length == 0 || line[0] == '#') continue;
            ScriptCommand? command = null;
            string? error = null;
            try
            {
                // Only ScriptException becomes a listed fault. Any other exception type would end
                // the whole enumeration, so a check added to ParseLine has to throw that one.
                command = ParseLine(line, reader.LineNumber, templates);
            }
            catch (ScriptException e)
            {
                error = $"{fileName}:{reader.LineNumber}: {e.Message}";
            }
            yield return (command, error);
        }
    }

    /// <summary>Parses one non-blank, non-comment line; throws <see cref="ScriptException"/> with the problem.</summary>
    public static ScriptCommand ParseLine(string line, int lineNo, ITemplateCatalog templates)
    {
        // Splits at any run of whitespace. The line must be trimmed and not blank: a blank one has
        // no t[0], and ParseExpect cuts "expect" off the front by its length.
        var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var cmd = t[0];
        switch (cmd)
        {
            case "frames":
                Args(t, 1);
                // A count of 0 is accepted and runs no frame.
                return new FramesCommand(lineNo, WholeNumber(t[1], "frame count"));
            case "wait":
            {
                Args(t, 1);
                var s = Number(t[1], "wait");
                if (s < 0) throw new ScriptException($"wait needs a number of seconds of 0 or more, not '{t[1]}'");
                // Rounds up to whole frames at 60 a second, less a tiny allowance so that a
                // product left a hair above a whole number by rounding does not cost an extra
                // frame. "wait 0.5" gives 30 and "wait 0.51" gives 30.6, so 31; "wait 0" gives 0.
                var frames = Math.Ceiling(s * 60 - 1e-9);
                // Has to come before the cast, since a double outside the range of int has no
                // meaningful int value.
                if (frames > int.MaxValue) throw new ScriptException($"wait of {t[1]} seconds is too long");
                return new FramesCommand(lineNo, (int)Math.Max(0, frames));
            }
            case "press":
            case "release":
            case "click":
                Args(t, 1);
                // The case labels let only three words through, so the last arm can only be
                // "click". The button name is passed on unchecked; HeadlessRunner.Execute writes a
                // warning if nothing in the scene has it when the command runs.
                return new PointerCommand(lineNo, cmd switch { "press" => PointerAction.Press, "release" => PointerAction.Release, _ => PointerAction.Click }, t[1]);
            case "pointer":
            {
                Args(t, 3);
                var x = Number(t[1], "x");
                var y = Number(t[2], "y");
                // The edges are included. Number has already refused NaN, which would slip past
                // all four comparisons.
                if (x < 0 || x > Canvas.Width || y < 0 || y > Canvas.Height)
                    throw new ScriptException($"pointer takes a point of the canvas, x 0 to {Canvas.Width} and y 0 to {Canvas.Height}, not ({t[1]}, {t[2]})");
                var phase = t[3] switch
                {
                    "down" => PointerPhase.Down,
                    "up" => PointerPhase.Up,
                    "move" => PointerPhase.Move,
                    _ => throw new ScriptException($"pointer needs down, up or move, not '{t[3]}'"),
                };
                return new CanvasPointerCommand(lineNo, (float)x, (float)y, phase);
            }
            case "axis":
            {
                Args(t, 2);
                // Four names pass, H and V as well as H2 and V2, and case matters.
                if (t[1] is not ("H" or "V" or "H2" or "V2")) throw new ScriptException($"unknown axis '{t[1]}' (H or V)");
                var v = Number(t[2], "axis value");
                if (v < -1 || v > 1) throw new ScriptException($"axis value must be from -1 to 1, not '{t[2]}'");
                return new AxisCommand(lineNo, t[1], (float)v);
            }
            case "key":
                Args(t, 2);
                if (!KeyNames.Contains(t[1])) throw new ScriptException($"unknown key '{t[1]}'");
                // Needed because the next line treats every word other than "down" as a release.
                if (t[2] is not ("down" or "up")) throw new ScriptException($"key needs down or up, not '{t[2]}'");
                return new KeyCommand(lineNo, t[1], t[2] == "down");
            case "set":
                Args(t, 2);
                // The value stays text in the command; this checks that the field accepts it
                // before the game starts.
                CheckField(t[1], t[2]);
                return new SetCommand(lineNo, t[1], t[2]);
            case "pref":
            {
                Args(t, 2);
                // Tested before the two checks below, so "pref * delete" passes while "pref * 5"
                // is refused. A null value is what marks a deletion.
                if (t[2] == "delete") return new PrefCommand(lineNo, t[1], null);
                if (t[1] == PrefCommand.AllKeys) throw new ScriptException("pref * only takes delete");
                // Takes digits with an optional leading sign, so "-5" passes, while "1.0", "1,000"
                // and 2147483648 do not.
                if (!int.TryParse(t[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    throw new ScriptException($"'{t[2]}' is not a 32-bit whole number or delete");
                return new PrefCommand(lineNo, t[1], v);
            }
            case "load":
            {
                Args(t, 1);
                var scene = WholeNumber(t[1], "build index");
                // Only the upper end needs a check, as WholeNumber refuses negatives.
                if (scene >= SceneIndex.Count) throw new ScriptException($"no scene has build index {scene} (0 to {SceneIndex.Count - 1})");
                return new LoadCommand(lineNo, scene);
            }
            case "clone":
            {
                // The length includes the command word: four words without an angle, which then is
                // 0, or five with one.
                if (t.Length is < 4 or > 5) throw new ScriptException("clone takes TEMPLATE X Y [ANGLE]");
                if (templates.Find(t[1]) == null) throw new ScriptException($"unknown template '{t[1]}'");
                var x = Number(t[2], "x");
                var y = Number(t[3], "y");
                var angle = t.Length == 5 ? Number(t[4], "angle") : 0;
                // Checks the doubles as written, before they are narrowed to float.
                CheckPlace(x, y, angle);
                return new CloneCommand(lineNo, t[1], (float)x, (float)y, (float)angle);
            }
            case "ads":
                return ParseAds(t, lineNo);
            case "network":
                Args(t, 1);
                return t[1] switch
                {
                    "on" => new NetworkCommand(lineNo, true),
                    "off" => new NetworkCommand(lineNo, false),
                    _ => throw new ScriptException($"network needs on or off, not '{t[1]}'"),
                };
            case "dump":
                Args(t, 0);
                return new DumpCommand(lineNo);
            case "expect":
                // Gets the raw line and not the split words, because splitting would lose the
                // exact spacing inside a quoted value.
                return ParseExpect(line, lineNo);
            default:
                throw new ScriptException($"unknown command '{cmd}'");
        }
    }

    private const string AdsCommands = "interstitial, rewarded, close, reward, delay or network";

    private static AdsCommand ParseAds(string[] t, int lineNo)
    {
        // Lengths here count "ads" itself, so 2 is a subcommand alone and 3 is a subcommand with
        // one argument.
        if (t.Length < 2) throw new ScriptException($"ads needs {AdsCommands}");
        switch (t[1])
        {
            case "interstitial":
            case "rewarded":
            {
                if (t.Length != 3) throw new ScriptException($"ads {t[1]} needs ready, fail or pending");
                var interstitial = t[1] == "interstitial";
                return new AdsCommand(lineNo, t[2] switch
                {
                    "ready" => interstitial ? AdsAction.InterstitialReady : AdsAction.RewardedReady,
                    "fail" => interstitial ? AdsAction.InterstitialFail : AdsAction.RewardedFail,
                    "pending" => interstitial ? AdsAction.InterstitialPending : AdsAction.RewardedPending,
                    _ => throw new ScriptException($"ads {t[1]} needs ready, fail or pending, not '{t[2]}'"),
                });
            }
            case "close":
                if (t.Length != 2) throw new ScriptException("ads close takes no arguments");
                return new AdsCommand(lineNo, AdsAction.Close);
            case "reward":
                if (t.Length != 3) throw new ScriptException("ads reward takes 1 argument, the AMOUNT");
                // Any finite amount passes, including 0 and negative ones.
                return new AdsCommand(lineNo, AdsAction.Reward, Number(t[2], "reward amount"));
            case "delay":
            {
                if (t.Length != 3) throw new ScriptException("ads delay takes 1 argument, the SECONDS");
                var seconds = Number(t[2], "delay");
                // Both ends are allowed, so the longest delay is one hour.
                if (seconds is < 0 or > 3600) throw new ScriptException($"ads delay must be 0 to 3600 seconds, not {t[2]}");
                return new AdsCommand(lineNo, AdsAction.Delay, seconds);
            }
            case "network":
                if (t.Length != 3) throw new ScriptException("ads network needs on or off");
                // Becomes an AdsCommand, which the runner passes to input.Ads; the top-level
                // "network" command goes to input.Network instead.
                return new AdsCommand(lineNo, t[2] switch
                {
                    "on" => AdsAction.NetworkOn,
                    "off" => AdsAction.NetworkOff,
                    _ => throw new ScriptException($"ads network needs on or off, not '{t[2]}'"),
                });
            default:
                throw new ScriptException($"unknown ads command '{t[1]}' ({AdsCommands})");
        }
    }

    /// <summary>
    /// ParseExpect compares whole words with these, so the order of entries does not matter: "&lt;"
    /// cannot match the start of "&lt;=".
    /// </summary>
    private static readonly (string text, CompareOp op)[] Ops =
    [
        ("==", CompareOp.Equal), ("!=", CompareOp.NotEqual), ("<=", CompareOp.LessOrEqual),
        (">=", CompareOp.GreaterOrEqual), ("<", CompareOp.Less), (">", CompareOp.Greater),
        ("has", CompareOp.Has), ("lacks", CompareOp.Lacks),
    ];

    private static ExpectCommand ParseExpect(string line, int lineNo)
    {
        // expect PATH OP VALUE, where VALUE (a quoted string) may hold spaces: split off the first three words only.
        var rest = line["expect".Length..].TrimStart();
        // Each call takes a word off the front of rest. From `a.b == "x  y"` the path is a.b, the
        // operator is ==, and what remains is the quoted string with both its spaces.
        var path = NextWord(ref rest);
        var opText = NextWord(ref rest);
        var valueText = rest.Trim();
        if (path.Length == 0 || opText.Length == 0 || valueText.Length == 0) throw new ScriptException("expect takes PATH OP VALUE");

        // HeadlessRunner.Lookup later follows these one by one, as a key in an object or a
        // position in an array: "a.b.0" gives a, b and 0.
        var segments = path.Split('.');
        try
        {
            DumpSchema.CheckPath(segments, path);
        }
        catch (FormatException e)
        {
            // Changes the exception type so that Read lists a bad path as a fault of its line.
            throw new ScriptException(e.Message);
        }

        // A placeholder until the table is searched; known, not this value, tells whether the
        // operator was found.
        var op = CompareOp.Equal;
        var known = false;
        foreach (var (text, o) in Ops)
            if (text == opText) { op = o; known = true; }
        if (!known) throw new ScriptException($"unknown comparison '{opText}' (== != < <= > >= has lacks)");

        var value = ParseValue(valueText);
        // ExpectEvaluator.Holds answers false when an ordering comparison has a non-number on
        // either side, so "< true" would fail on every run; it is refused here as a script fault
        // instead.
        if (op is not (CompareOp.Equal or CompareOp.NotEqual or CompareOp.Has or CompareOp.Lacks) && value.Kind != ExpectKind.Number)
            throw new ScriptException($"{opText} compares numbers only, not {valueText}");
        return new ExpectCommand(lineNo, path, segments, op, opText, value);
    }

    /// <summary>
    /// Returns the text up to the first whitespace and leaves rest at the start of the next word.
    /// Rest must not begin with whitespace, or the word comes back empty; an empty rest also gives
    /// an empty word, which ParseExpect reports.
    /// </summary>
    private static string NextWord(ref string rest)
    {
        var i = 0;
        while (i < rest.Length && !char.IsWhiteSpace(rest[i])) i++;
        var word = rest[..i];
        rest = rest[i..].TrimStart();
        return word;
    }

    private static ExpectValue ParseValue(string text)
    {
        // The three literals match in lower case only. The text must not be empty, since its first
        // character is read below; ParseExpect has checked that.
        switch (text)
        {
            case "true": return new ExpectValue(ExpectKind.Bool, 0, true, null, text);
            case "false": return new ExpectValue(ExpectKind.Bool, 0, false, null, text);
            case "null": return new ExpectValue(ExpectKind.Null, 0, false, null, text);
        }
        if (text[0] == '"')
        {
            try
            {
                // Read as JSON, so escapes such as \" work, and text after the closing quote
                // raises a JsonException that ends in the message below.
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.String)
                    return new ExpectValue(ExpectKind.Quoted, 0, false, doc.RootElement.GetString(), text);
            }
            catch (JsonException)
            {
                // reported below
            }
            throw new ScriptException($"{text} is not a string in double quotes");
        }
        // Comes after the quoted case, where spaces are allowed, and gives "5 6" a clearer message
        // than a failed number would.
        if (text.Any(char.IsWhiteSpace)) throw new ScriptException($"expect takes one VALUE after the comparison, not '{text}'");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return new ExpectValue(ExpectKind.Number, d, false, null, text);
        throw new ScriptException($"expected value must be a number, true, false, null or a string in double quotes, not '{text}'");
    }

    /// <summary>How far from the battlefield's centre a clone may be placed: far beyond any battlefield, near enough for the physics.</summary>
    public const double MaxCloneCoordinate = InputCommands.MaxCloneCoordinate;

    /// <summary>The largest rotation a clone takes, in degrees either way (ten turns).</summary>
    public const double MaxCloneAngle = InputCommands.MaxCloneAngle;

    /// <summary>Refuses a clone's place or rotation outside the sane range (a typo of an exponent, say).</summary>
    internal static void CheckPlace(double x, double y, double angle)
    {
        // PlaceProblem returns null when the place is acceptable, otherwise the message to show.
        if (InputCommands.PlaceProblem(x, y, angle) is { } problem) throw new ScriptException(problem);
    }

    internal static void CheckField(string field, string value)
    {
        if (InputCommands.SetProblem(field, value) is { } problem) throw new ScriptException(problem);
    }

    private static void Args(string[] t, int n)
    {
        // Leaves out t[0], the command word, from the count.
        if (t.Length - 1 == n) return;
        throw new ScriptException(n switch
        {
            0 => $"{t[0]} takes no arguments",
            1 => $"{t[0]} takes 1 argument, not {t.Length - 1}",
            _ => $"{t[0]} takes {n} arguments, not {t.Length - 1}",
        });
    }

    private static int WholeNumber(string s, string what)
    {
        // NumberStyles.None takes digits alone: "007" is 7, while "+5", "-1", "1.0" and anything
        // above 2147483647 are refused.
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        throw new ScriptException($"{what} must be a whole number of 0 or more, not '{s}'");
    }

    private static double Number(string s, string what)
    {
        // Accepts signs, decimals and exponents with a point whatever the machine's locale, so
        // "1e3" is 1000. The finite check is needed because "NaN" and "Infinity" parse
        // successfully.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new ScriptException($"{what} must be a number, not '{s}'");
    }

    /// <summary>The pseudo-field of <c>set</c> that chooses one or two players (not part of the shared state).</summary>
    public const string TeamField = InputCommands.TeamField;

    /// <summary>The keyboard's key names and both gamepads' button names ("PadA", "Pad2Left").</summary>
    private static readonly HashSet<string> KeyNames = new(
        Input.KeyNames.Keyboard.Concat(Input.KeyNames.PadOf(0)).Concat(Input.KeyNames.PadOf(1)), StringComparer.Ordinal);
}

/// <summary>A script line that cannot be run; the message says why.</summary>
public sealed class ScriptException(string message) : Exception(message);
