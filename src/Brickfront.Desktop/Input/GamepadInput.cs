using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Desktop.Input;

/// <summary>
/// Reads the first gamepad once a frame and hands its changes to the keyboard mapping under the pad's key names:
/// the d-pad and the left stick steer, A or X fire, Start pauses, B backs out of menus; Y, Back and the shoulder
/// buttons, like every other button, start from the title screen.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>The stick counts as pushed past this, and as let go below <see cref="StickRelease"/> (no flicker at the edge).</summary>
    public const float StickPress = 0.5f, StickRelease = 0.35f;

    private static readonly string[] Names =
        [
            "PadLeft", "PadRight", "PadUp", "PadDown", "PadStickLeft", "PadStickRight", "PadStickUp", "PadStickDown", "PadA", "PadX", "PadB", "PadStart",
            "PadY", "PadBack", "PadLeftShoulder", "PadRightShoulder",
        ];

    private readonly IKeySink _keys;
    private readonly bool[] _down = new bool[Names.Length];
    private readonly bool[] _now = new bool[Names.Length];

    public GamepadInput(IKeySink keys) => _keys = keys;

    /// <summary>Reads the pad and reports what went down or up since the last call.</summary>
    public void Poll()
    {
        GamePadState s;
        try
        {
            s = GamePad.GetState(PlayerIndex.One);
        }
        catch (Exception)
        {
            // A pad that vanished mid-read, or no game controller support at all: treated as no pad.
            s = default;
        }
        Apply(s);
    }

    /// <summary>Reports the changes from the last state to <paramref name="s"/>.</summary>
    public void Apply(GamePadState s)
    {
        if (!s.IsConnected)
        {
            Array.Clear(_now);
        }
        else
        {
            var stick = s.ThumbSticks.Left;
            _now[0] = s.DPad.Left == ButtonState.Pressed;
            _now[1] = s.DPad.Right == ButtonState.Pressed;
            _now[2] = s.DPad.Up == ButtonState.Pressed;
            _now[3] = s.DPad.Down == ButtonState.Pressed;
            _now[4] = Stick(-stick.X, _down[4]);
            _now[5] = Stick(stick.X, _down[5]);
            _now[6] = Stick(stick.Y, _down[6]);
            _now[7] = Stick(-stick.Y, _down[7]);
            _now[8] = s.Buttons.A == ButtonState.Pressed;
            _now[9] = s.Buttons.X == ButtonState.Pressed;
            _now[10] = s.Buttons.B == ButtonState.Pressed;
            _now[11] = s.Buttons.Start == ButtonState.Pressed;
            // Buttons of no control of their own: any of them starts from the title screen.
            _now[12] = s.Buttons.Y == ButtonState.Pressed;
            _now[13] = s.Buttons.Back == ButtonState.Pressed;
            _now[14] = s.Buttons.LeftShoulder == ButtonState.Pressed;
            _now[15] = s.Buttons.RightShoulder == ButtonState.Pressed;
        }
        for (var i = 0; i < Names.Length; i++)
        {
            if (_now[i] == _down[i]) continue;
            _down[i] = _now[i];
            if (_now[i]) _keys.KeyDown(Names[i]);
            else _keys.KeyUp(Names[i]);
        }
    }

    private static bool Stick(float value, bool wasDown) => value > (wasDown ? StickRelease : StickPress);
}
