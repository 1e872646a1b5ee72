using System.Reflection;
using Brickfront.Runtime;

namespace Brickfront.Desktop.Headless;

/// <summary>
/// Hands the script's <c>key</c> commands to the desktop's keyboard mapping (<c>Input.KeyboardMapper</c>), found by
/// name so the runner builds whether or not the mapping is in this build. Made on the first <c>key</c> command only:
/// a script without one drives the joystick axes itself, untouched by the mapping.
/// </summary>
internal sealed class KeyboardBridge
{
    private readonly object _mapper;
    private readonly Action<object, string> _down, _up;
    private readonly Action<object> _update;

    private KeyboardBridge(object mapper, Action<object, string> down, Action<object, string> up, Action<object> update)
    {
        _mapper = mapper;
        _down = down;
        _up = up;
        _update = update;
    }

    /// <summary>The bridge, or null (with a warning) when this build has no keyboard mapping.</summary>
    public static KeyboardBridge? Create(Engine engine, TextWriter warnings)
    {
        var type = typeof(KeyboardBridge).Assembly.GetType("Brickfront.Desktop.Input.KeyboardMapper");
        var ctor = type?.GetConstructor([typeof(Engine)]);
        var down = type?.GetMethod("KeyDown", [typeof(string)]);
        var up = type?.GetMethod("KeyUp", [typeof(string)]);
        var update = type?.GetMethod("Update", Type.EmptyTypes);
        if (ctor == null || down == null || up == null || update == null)
        {
            warnings.Write("warning: this build has no keyboard mapping; key commands do nothing\n");
            return null;
        }
        return new KeyboardBridge(
            ctor.Invoke([engine]),
            (m, k) => Call(down, m, k),
            (m, k) => Call(up, m, k),
            m => Call(update, m, null));
    }

    public void KeyDown(string key) => _down(_mapper, key);
    public void KeyUp(string key) => _up(_mapper, key);
    public void Update() => _update(_mapper);

    private static void Call(MethodInfo method, object target, string? arg)
    {
        try
        {
            method.Invoke(target, arg == null ? null : [arg]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
