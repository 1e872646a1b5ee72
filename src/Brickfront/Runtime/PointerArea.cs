using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>
/// A surface that follows a pointer pressed on it, as the stage editor's field does: <see cref="Down"/> where the
/// pointer goes down on it, <see cref="Move"/> wherever it moves while held (also off the surface), <see cref="Up"/>
/// when it comes up or is let go. Points are canvas pixels. Buttons above it take the pointer first; a hidden area
/// or one under a shown overlay takes nothing.
/// </summary>
public sealed class PointerArea : UiElement
{
    public Action<Vector2>? Down;
    public Action<Vector2>? Move;
    public Action? Up;

    /// <summary>The topmost pressable area under a canvas point, or null.</summary>
    public static PointerArea? HitTest(Engine engine, Vector2 canvasPoint)
    {
        PointerArea? best = null;
        var bestDepth = int.MinValue;
        var areas = engine.AllOfType<PointerArea>();
        for (var i = 0; i < areas.Count; i++)
        {
            var a = (PointerArea)areas[i];
            if (!a.Contains(canvasPoint) || !Canvas.IsPressable(engine, a)) continue;
            var depth = Canvas.DrawDepth(a);
            if (depth >= bestDepth)
            {
                best = a;
                bestDepth = depth;
            }
        }
        return best;
    }
}
