using System.Globalization;
using System.Runtime.InteropServices;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// Gamepads made up inside SDL, for trying the pad path in a window where no pad is plugged in: with
/// <see cref="Variable"/> naming a timeline file, the game attaches two virtual game controllers to SDL as it starts
/// (the first and the second pad, in that order) and works their buttons and sticks as the file says. SDL and MonoGame
/// then see them exactly as they see real pads, so everything from SDL's events to the players' tanks runs as it does
/// for real pads.
/// </summary>
/// <remarks>
/// A line of the file: <c>SECONDS PAD button NAME 0|1</c>, <c>SECONDS PAD axis NAME VALUE</c> (−32768 to 32767),
/// <c>SECONDS PAD unplug</c>, <c>SECONDS PAD plug</c> or <c>SECONDS quit</c> (the window closes), where SECONDS are
/// the game's time from its first frame, 1/60 s a frame, and PAD is 0 or 1: a busy machine that draws few frames a
/// second, and runs several game frames between two readings of SDL's devices, still sees every step in the frame
/// it names, and a press it holds for some frames is read in every one of them. Button names are SDL's (a, b, x, y,
/// back, guide, start, leftstick, rightstick, leftshoulder, rightshoulder, dpup, dpdown, dpleft, dpright), axis names
/// too (leftx, lefty, rightx, righty, lefttrigger, righttrigger). Blank lines and lines starting with # are skipped; a
/// line that cannot be read is skipped with a line in the log.
/// </remarks>
internal sealed class VirtualPads
{
    /// <summary>The environment variable naming the timeline file.</summary>
    public const string Variable = "BRICKFRONT_VIRTUAL_PADS";

    private const int GameControllerType = 1;

    private static readonly string[] ButtonNames =
        ["a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder", "dpup", "dpdown", "dpleft", "dpright"];

    private static readonly string[] AxisNames = ["leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger"];

    private readonly record struct Step(long Frame, int Pad, string Kind, int Index, int Value);

    private readonly List<Step> _steps = new();
    private readonly IntPtr[] _pads = new IntPtr[2];
    private readonly int[] _deviceIndex = [-1, -1];
    private readonly Action<string> _log;
    private int _next;

    /// <summary>The game frames worked so far.</summary>
    private long _frame;

    /// <summary>The timeline's quit step is reached: the window is to close.</summary>
    public bool QuitDue { get; private set; }

    private VirtualPads(Action<string> log)
    {
        _log = log;
        // The calls below go to the SDL that MonoGame loaded, found as the game's other SDL calls find it.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Sdl).TypeHandle);
    }

    /// <summary>The pads of the timeline named by <see cref="Variable"/>, attached; null when it is not set.</summary>
    public static VirtualPads? FromEnvironment(Action<string> log)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        var pads = new VirtualPads(log);
        try
        {
            pads.Read(File.ReadAllLines(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"virtual pads: cannot read {path}: {e.Message}");
            return null;
        }
        try
        {
            for (var pad = 0; pad < 2; pad++) pads.Plug(pad);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log("virtual pads: SDL has no virtual joysticks here");
            return null;
        }
        log("virtual pads: two attached");
        return pads;
    }

    private void Read(string[] lines)
    {
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < lines.Length; i++)
        {
            var t = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0 || t[0].StartsWith('#')) continue;
            if (t.Length == 2 && t[1] == "quit" && double.TryParse(t[0], NumberStyles.Float, inv, out var quitAt))
            {
                _steps.Add(new Step(FrameAt(quitAt), 0, "quit", 0, 0));
                continue;
            }
            if (t.Length >= 3 && double.TryParse(t[0], NumberStyles.Float, inv, out var at) && t[1] is "0" or "1")
            {
                var pad = t[1][0] - '0';
                int index;
                if (t.Length == 3 && t[2] is "plug" or "unplug")
                {
                    _steps.Add(new Step(FrameAt(at), pad, t[2], 0, 0));
                    continue;
                }
                if (t.Length == 5 && int.TryParse(t[4], NumberStyles.AllowLeadingSign, inv, out var value)
                    && (index = Array.IndexOf(t[2] == "button" ? ButtonNames : t[2] == "axis" ? AxisNames : [], t[3])) >= 0)
                {
                    _steps.Add(new Step(FrameAt(at), pad, t[2], index, Math.Clamp(value, short.MinValue, short.MaxValue)));
                    continue;
                }
            }
            _log($"virtual pads: line {i + 1} skipped: '{lines[i]}'");
        }
        // Steps of the same frame keep the file's order.
        var ordered = _steps.OrderBy(s => s.Frame).ToList();
        _steps.Clear();
        _steps.AddRange(ordered);
    }

    /// <summary>The game frame a time of the timeline falls on.</summary>
    private static long FrameAt(double seconds) => (long)Math.Round(Math.Max(0, seconds) / GameBoot.FrameTime);

    private void Plug(int pad)
    {
        if (_pads[pad] != IntPtr.Zero) return;
        var device = JoystickAttachVirtual(GameControllerType, AxisNames.Length, ButtonNames.Length, 0);
        if (device < 0)
        {
            _log($"virtual pads: pad {pad} could not be attached");
            return;
        }
        _deviceIndex[pad] = device;
        _pads[pad] = JoystickOpen(device);
    }

    private void Unplug(int pad)
    {
        if (_pads[pad] == IntPtr.Zero) return;
        JoystickClose(_pads[pad]);
        _pads[pad] = IntPtr.Zero;
        if (JoystickDetachVirtual(_deviceIndex[pad]) < 0)
        {
            // Still in SDL's list: it keeps its place, and the pads after it theirs; a later plug attaches a new one.
            _log($"virtual pads: pad {pad} could not be detached");
            _deviceIndex[pad] = -1;
            return;
        }
        // The pads after it move down one place in SDL's list.
        for (var other = 0; other < 2; other++)
            if (_deviceIndex[other] > _deviceIndex[pad]) _deviceIndex[other]--;
        _deviceIndex[pad] = -1;
    }

    /// <summary>Works the pads as the timeline says for this game frame; call once a frame, before the pads are read.</summary>
    public void Apply()
    {
        var now = _frame++;
        var worked = false;
        while (_next < _steps.Count && _steps[_next].Frame <= now)
        {
            var s = _steps[_next++];
            worked = true;
            switch (s.Kind)
            {
                case "quit": QuitDue = true; break;
                case "plug": Plug(s.Pad); break;
                case "unplug": Unplug(s.Pad); break;
                case "button" when _pads[s.Pad] != IntPtr.Zero:
                    if (JoystickSetVirtualButton(_pads[s.Pad], s.Index, (byte)(s.Value != 0 ? 1 : 0)) < 0)
                        _log($"virtual pads: pad {s.Pad} button {ButtonNames[s.Index]} could not be set");
                    break;
                case "axis" when _pads[s.Pad] != IntPtr.Zero:
                    if (JoystickSetVirtualAxis(_pads[s.Pad], s.Index, (short)s.Value) < 0)
                        _log($"virtual pads: pad {s.Pad} axis {AxisNames[s.Index]} could not be set");
                    break;
            }
        }
        // SDL takes a virtual pad's new state into the state it reports when it next updates its devices, which it
        // does as it reads the system's events, once for several game frames when the window is behind: it is told
        // now, so this very frame reads the pads as the timeline has them.
        if (worked) JoystickUpdate();
    }

    private const string Library = "SDL2";

    [DllImport(Library, EntryPoint = "SDL_JoystickAttachVirtual")]
    private static extern int JoystickAttachVirtual(int type, int axes, int buttons, int hats);

    [DllImport(Library, EntryPoint = "SDL_JoystickDetachVirtual")]
    private static extern int JoystickDetachVirtual(int deviceIndex);

    [DllImport(Library, EntryPoint = "SDL_JoystickOpen")]
    private static extern IntPtr JoystickOpen(int deviceIndex);

    [DllImport(Library, EntryPoint = "SDL_JoystickClose")]
    private static extern void JoystickClose(IntPtr joystick);

    [DllImport(Library, EntryPoint = "SDL_JoystickSetVirtualAxis")]
    private static extern int JoystickSetVirtualAxis(IntPtr joystick, int axis, short value);

    [DllImport(Library, EntryPoint = "SDL_JoystickUpdate")]
    private static extern void JoystickUpdate();

    [DllImport(Library, EntryPoint = "SDL_JoystickSetVirtualButton")]
    private static extern int JoystickSetVirtualButton(IntPtr joystick, int button, byte value);
}
