using Brickfront.Host.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Desktop.Input;

/// <summary>
/// Reads one gamepad once a frame and hands its changes to the keyboard mapping under the pad's key names:
/// the d-pad and the left stick steer, A or X fire, Start pauses, B backs out of menus; Y, Back and the shoulder
/// buttons, like every other button, start from the title screen. The first pad connected is the first player's
/// ("PadLeft", "PadA", …), the second the second player's ("Pad2Left", "Pad2A", …). A pad that goes away lets go of
/// everything it held; one that comes is read from its next frame.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>The stick counts as pushed past this, and as let go below <see cref="StickRelease"/> (no flicker at the edge).</summary>
    public const float StickPress = 0.5f, StickRelease = 0.35f;

    private readonly IKeySink _keys;
    private readonly IReadOnlyList<string> _names;
    private readonly PlayerIndex _index;
    private readonly bool[] _down = new bool[KeyNames.PadOf(0).Count];
    private readonly bool[] _now = new bool[KeyNames.PadOf(0).Count];

    /// <param name="pad">0 for the first pad connected, 1 for the second.</param>
    public GamepadInput(IKeySink keys, int pad = 0)
    {
        _keys = keys;
        _names = KeyNames.PadOf(pad);
        _index = pad == 0 ? PlayerIndex.One : PlayerIndex.Two;
    }

    /// <summary>Whether the pad was connected at the last read.</summary>
    public bool Connected { get; private set; }

    /// <summary>Reads the pad and reports what went down or up since the last call.</summary>
    public void Poll()
    {
        GamePadState s;
        try
        {
            s = GamePad.GetState(_index);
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
        Connected = s.IsConnected;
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
        for (var i = 0; i < _names.Count; i++)
        {
            if (_now[i] == _down[i]) continue;
            _down[i] = _now[i];
            if (_now[i]) _keys.KeyDown(_names[i]);
            else _keys.KeyUp(_names[i]);
        }
    }

    private static bool Stick(float value, bool wasDown) => value > (wasDown ? StickRelease : StickPress);
}
