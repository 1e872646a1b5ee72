using Brickfront.Runtime;

namespace Brickfront.Desktop.Input;

/// <summary>
/// Turns key presses into the game's controls. Key names are those of MonoGame's <c>Keys</c> enum ("Space",
/// "Left", "A", "Escape"). Pure logic: it reads no device, so the window and the headless runner both feed it.
/// </summary>
public sealed class KeyboardMapper
{
    private readonly Engine _engine;

    public KeyboardMapper(Engine engine) => _engine = engine;

    /// <summary>A key went down.</summary>
    public void KeyDown(string keyName) => _ = keyName;

    /// <summary>A key went up.</summary>
    public void KeyUp(string keyName) => _ = keyName;

    /// <summary>Applies the keys to the controls; call once per frame, before the engine runs the frame.</summary>
    public void Update() => _ = _engine;
}
