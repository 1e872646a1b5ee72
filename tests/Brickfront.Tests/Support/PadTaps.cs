using Brickfront.Desktop.Input;
using Microsoft.Xna.Framework.Input;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Tests.Support;

/// <summary>Gamepad buttons worked through the real pad reading of a headless game, as a player works them.</summary>
internal static class PadTaps
{
    /// <summary>The pad's state with only <paramref name="button"/> held, the sticks at rest.</summary>
    public static GamePadState Holding(Buttons button) => new(XVector2.Zero, XVector2.Zero, 0, 0, [button]);

    /// <summary>The pad's state with nothing held.</summary>
    public static readonly GamePadState Nothing = new(XVector2.Zero, XVector2.Zero, 0, 0, Array.Empty<Buttons>());

    /// <summary>Holds the button for one frame, then lets go of everything for another, each frame run by <paramref name="frame"/>.</summary>
    public static void Tap(this GamepadInput pad, Buttons button, Action frame)
    {
        pad.Apply(Holding(button));
        frame();
        pad.Apply(Nothing);
        frame();
    }
}
