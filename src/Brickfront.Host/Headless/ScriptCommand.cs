using Brickfront.Host.Input;

namespace Brickfront.Host.Headless;

/// <summary>One command of a headless script, with the line it came from.</summary>
public abstract record ScriptCommand(int Line);

/// <summary><c>frames N</c>, and <c>wait SECONDS</c> turned into whole frames.</summary>
public sealed record FramesCommand(int Line, int Count) : ScriptCommand(Line);

/// <summary><c>press</c>, <c>release</c> or <c>click</c> on the UI button named after an operation.</summary>
public sealed record PointerCommand(int Line, PointerAction Action, string Button) : ScriptCommand(Line);

public enum PointerPhase { Down, Up, Move }

/// <summary><c>pointer X Y down|up|move</c>: the mouse at a point of the 1280×720 canvas, in pixels.</summary>
public sealed record CanvasPointerCommand(int Line, float X, float Y, PointerPhase Phase) : ScriptCommand(Line);

/// <summary><c>axis H|V VALUE</c>.</summary>
public sealed record AxisCommand(int Line, string Axis, float Value) : ScriptCommand(Line);

/// <summary><c>key NAME down|up</c>.</summary>
public sealed record KeyCommand(int Line, string Key, bool Down) : ScriptCommand(Line);

/// <summary><c>set FIELD VALUE</c> on the shared game state.</summary>
public sealed record SetCommand(int Line, string Field, string Value) : ScriptCommand(Line);

/// <summary><c>pref KEY VALUE</c>, <c>pref KEY delete</c> (Value null) or <c>pref * delete</c> (Key "*").</summary>
public sealed record PrefCommand(int Line, string Key, int? Value) : ScriptCommand(Line)
{
    public const string AllKeys = InputCommands.AllPrefKeys;
}

/// <summary><c>load INDEX</c>: a scene load at the end of the next frame.</summary>
public sealed record LoadCommand(int Line, int Scene) : ScriptCommand(Line);

/// <summary><c>clone TEMPLATE X Y [ANGLE]</c>.</summary>
public sealed record CloneCommand(int Line, string Template, float X, float Y, float Angle) : ScriptCommand(Line);

/// <summary><c>ads …</c>: drives the offline ad provider (<see cref="Amount"/>: a reward's amount, or the load delay).</summary>
public sealed record AdsCommand(int Line, AdsAction Action, double Amount = 0) : ScriptCommand(Line);

/// <summary><c>network on|off</c>.</summary>
public sealed record NetworkCommand(int Line, bool Reachable) : ScriptCommand(Line);

/// <summary><c>dump</c>: one JSON line of state.</summary>
public sealed record DumpCommand(int Line) : ScriptCommand(Line);

public enum CompareOp { Equal, NotEqual, Less, LessOrEqual, Greater, GreaterOrEqual, Has, Lacks }

public enum ExpectKind { Number, Bool, Null, Quoted }

/// <summary>The right-hand side of an expectation; <see cref="Text"/> is how the script wrote it.</summary>
public sealed record ExpectValue(ExpectKind Kind, double Number, bool Bool, string? Quoted, string Text);

/// <summary><c>expect PATH OP VALUE</c>.</summary>
public sealed record ExpectCommand(int Line, string Path, string[] Segments, CompareOp Op, string OpText, ExpectValue Value) : ScriptCommand(Line);
