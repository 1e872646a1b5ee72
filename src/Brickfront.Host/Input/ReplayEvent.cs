/*
 * Turns single game inputs into replay-file lines and back. Factory methods pack each input into
 * one shared record, where the kind decides which fields carry meaning and the rest stay at their
 * defaults. ToLine writes a keyword followed by space-separated values, and Parse takes such a
 * line already split into tokens, picks a case by keyword and token count, and builds the event
 * through the same factories. Its checks throw inside Parse, which turns the exceptions it expects
 * into a null result and a message.
 */
using System.Globalization;
using System.Numerics;

namespace Brickfront.Host.Input;

/// <summary>
/// A new kind needs a factory, a ToLine arm and a Parse case that agree on keyword and token count;
/// without the arm, ToLine throws.
/// </summary>
public enum ReplayKind { Key, PointerDown, PointerMove, PointerUp, Hover, Button, Axis, Focus, Set, Reset, Pref, Load, Clone, Ads, Network, Text }

/// <summary>Where <see cref="GameInput"/> hands every input before applying it, and says when a frame has run: a replay's recorder.</summary>
public interface IInputRecorder
{
    void Add(ReplayEvent e);

    void FrameDone();
}

/// <summary>One input of a recording, and its line in a replay file.</summary>
public readonly record struct ReplayEvent(ReplayKind Kind, string Text = "", string Text2 = "", int Id = 0, bool Flag = false, float X = 0, float Y = 0, float Angle = 0, double Amount = 0)
{
    /// <summary>
    /// Pins the decimal point: under a culture with a decimal comma, 0.5 would be written 0,5 and
    /// Real would refuse it.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static ReplayEvent Key(string name, bool down) => new(ReplayKind.Key, name, Flag: down);
    /// <summary>
    /// Any character but 'D' gives a move; Parse lets only D and M through to here.
    /// </summary>
    public static ReplayEvent PointerAt(char what, int id, Vector2 p) => new(what == 'D' ? ReplayKind.PointerDown : ReplayKind.PointerMove, Id: id, X: p.X, Y: p.Y);
    public static ReplayEvent PointerUp(int id) => new(ReplayKind.PointerUp, Id: id);
    /// <summary>
    /// Flag keeps "no pointer" apart from a pointer at 0,0: null is written "h -", the origin "h 0
    /// 0".
    /// </summary>
    public static ReplayEvent Hover(Vector2? p) => new(ReplayKind.Hover, Flag: p.HasValue, X: p?.X ?? 0, Y: p?.Y ?? 0);
    public static ReplayEvent Button(PointerAction action, string name) => new(ReplayKind.Button, name, Id: (int)action);
    public static ReplayEvent Axis(string axis, float value) => new(ReplayKind.Axis, axis, X: value);
    public static ReplayEvent Focus() => new(ReplayKind.Focus);
    public static ReplayEvent Set(string field, string value) => new(ReplayKind.Set, field, value);
    public static ReplayEvent Reset() => new(ReplayKind.Reset);
    /// <summary>
    /// Flag separates a missing value from a stored zero: null becomes "r key -", 0 becomes "r key
    /// 0".
    /// </summary>
    public static ReplayEvent Pref(string key, int? value) => new(ReplayKind.Pref, key, Id: value ?? 0, Flag: value.HasValue);
    public static ReplayEvent Load(int scene) => new(ReplayKind.Load, Id: scene);
    public static ReplayEvent CloneOf(string template, float x, float y, float angle) => new(ReplayKind.Clone, template, X: x, Y: y, Angle: angle);
    public static ReplayEvent Ads(AdsAction action, double amount) => new(ReplayKind.Ads, Id: (int)action, Amount: amount);
    public static ReplayEvent Network(bool reachable) => new(ReplayKind.Network, Flag: reachable);
    public static ReplayEvent Typed(string chars) => new(ReplayKind.Text, chars);

    private static string F(float v) => v.ToString("R", Inv);

    /// <summary>The event's line in a replay file; numbers are written so they read back to the same bits.</summary>
    public string ToLine() => Kind switch
    {
        ReplayKind.Key => $"k {(Flag ? "D" : "U")} {Text}",
        ReplayKind.PointerDown => $"p D {Id} {F(X)} {F(Y)}",
        ReplayKind.PointerMove => $"p M {Id} {F(X)} {F(Y)}",
        ReplayKind.PointerUp => $"p U {Id}",
        ReplayKind.Hover => Flag ? $"h {F(X)} {F(Y)}" : "h -",
        ReplayKind.Button => $"b {((PointerAction)Id).ToString().ToLowerInvariant()} {Text}",
        ReplayKind.Axis => $"a {Text} {F(X)}",
        ReplayKind.Focus => "focus",
        ReplayKind.Set => $"set {Text} {Text2}",
        ReplayKind.Reset => "reset",
        ReplayKind.Pref => $"r {Text} {(Flag ? Id.ToString(Inv) : "-")}",
        ReplayKind.Load => $"load {Id}",
        ReplayKind.Clone => $"clone {Text} {F(X)} {F(Y)} {F(Angle)}",
        ReplayKind.Ads => $"ads {(AdsAction)Id} {Amount.ToString("R", Inv)}",
        ReplayKind.Network => $"net {(Flag ? 1 : 0)}",
        ReplayKind.Text => $"t {Text}",
        _ => throw new InvalidOperationException(Kind.ToString()),
    };

    /// <summary>Reads an event line; null with <paramref name="problem"/> set when it is not one.</summary>
    public static ReplayEvent? Parse(string[] t, out string problem)
    {
        // Tokens must number at least one, because the first is read before any length is checked.
        problem = "";
        try
        {
            switch (t[0])
            {
                case "k" when t.Length == 3 && t[1] is "D" or "U": return Key(Name(t[2]), t[1] == "D");
                case "p" when t.Length == 5 && t[1] is "D" or "M": return PointerAt(t[1][0], Int(t[2]), new Vector2(Real(t[3]), Real(t[4])));
                case "p" when t.Length == 3 && t[1] == "U": return PointerUp(Int(t[2]));
                case "h" when t.Length == 2 && t[1] == "-": return Hover(null);
                case "h" when t.Length == 3: return Hover(new Vector2(Real(t[1]), Real(t[2])));
                case "b" when t.Length == 3:
                    // ToLine writes the action in lower case, so the match ignores case but
                    // capitals are then refused. IsDefined is needed because TryParse also accepts
                    // numbers that belong to no action.
                    if (!Enum.TryParse<PointerAction>(t[1], ignoreCase: true, out var action) || !Enum.IsDefined(action) || t[1].AsSpan().ContainsAnyInRange('A', 'Z'))
                        throw new FormatException($"unknown button action '{t[1]}'");
                    return Button(action, Name(t[2]));
                case "a" when t.Length == 3 && t[1] is "H" or "V" or "H2" or "V2": return Axis(t[1], Real(t[2]));
                case "focus" when t.Length == 1: return Focus();
                case "set" when t.Length == 3:
                    // SetProblem returns null when the pair is acceptable, otherwise the text that
                    // becomes the problem.
                    if (InputCommands.SetProblem(t[1], t[2]) is { } wrong) throw new FormatException(wrong);
                    return Set(Name(t[1]), Name(t[2]));
                case "reset" when t.Length == 1: return Reset();
                case "r" when t.Length == 3: return Pref(Name(t[1]), t[2] == "-" ? null : Int(t[2]));
                case "load" when t.Length == 2:
                    var scene = Int(t[1]);
                    // Checked while reading, so a bad index is reported with its line instead of
                    // surfacing when the scene is loaded.
                    if (scene is < 0 or >= State.SceneIndex.Count) throw new FormatException($"no scene has build index {scene}");
                    return Load(scene);
                case "clone" when t.Length == 5:
                    var (x, y, angle) = (Real(t[2]), Real(t[3]), Real(t[4]));
                    if (InputCommands.PlaceProblem(x, y, angle) is { } away) throw new FormatException(away);
                    return CloneOf(Name(t[1]), x, y, angle);
                case "ads" when t.Length == 3:
                    // TryParse also takes numeric text; comparing with the enum's own name leaves
                    // only the exact spelling ToLine writes.
                    if (!Enum.TryParse<AdsAction>(t[1], out var ads) || !Enum.IsDefined(ads) || ads.ToString() != t[1])
                        throw new FormatException($"unknown ad event '{t[1]}'");
                    var amount = double.Parse(t[2], NumberStyles.Float, Inv);
                    // Parsing can yield infinity without throwing, as for 1e999, so finiteness
                    // needs its own test.
                    if (!double.IsFinite(amount)) throw new FormatException($"'{t[2]}' is not a finite number");
                    return Ads(ads, amount);
                case "net" when t.Length == 2 && t[1] is "0" or "1": return Network(t[1] == "1");
                case "t" when t.Length == 2: return Typed(Name(t[1]));
            }
            // Reached when no case matched, which includes a known keyword with the wrong token
            // count: "k D" has two tokens where a key needs three.
            problem = $"unknown or malformed line '{string.Join(' ', t)}'";
            return null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
        catch (OverflowException e)
        {
            // OverflowException derives from neither type in the filter above, so it needs its own
            // handler.
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Only a leading sign is allowed: -3 passes, while 1,000, 2.0 and 2147483648 (one past the int
    /// range) throw.
    /// </summary>
    internal static int Int(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out var v) ? v : throw new FormatException($"'{s}' is not a whole number");

    /// <summary>
    /// The finite test also stops NaN and values too large for a float, such as 1e39.
    /// </summary>
    internal static float Real(string s) =>
        float.TryParse(s, NumberStyles.Float, Inv, out var v) && float.IsFinite(v) ? v : throw new FormatException($"'{s}' is not a finite number");

    /// <summary>
    /// Returns the name unchanged or throws. Whitespace is barred because a space separates tokens:
    /// a name "a b" would read back as two and fail its case's length check. The factories don't
    /// check this themselves.
    /// </summary>
    internal static string Name(string s)
    {
        if (s.Length == 0 || s.Length > 64) throw new FormatException("a name must be 1 to 64 characters");
        foreach (var c in s)
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                throw new FormatException("a name may not hold spaces or control characters");
        return s;
    }
}
