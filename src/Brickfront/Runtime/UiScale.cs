using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>
/// The user interface's size (the UI SCALE option, 100 % by default). The menus' panels (those marked
/// <see cref="UiElement.Grows"/>) grow about their centres with everything on them, as far as the canvas lets them
/// (a panel near the canvas's height cannot grow much), and are kept on the canvas; the text on them, and on a screen
/// that covers the whole canvas, grows to the chosen size wherever its own box and its panel leave room for it. The
/// battlefield, its side panels and the battle's controls keep their size. At 100 % nothing moves.
/// </summary>
public static class UiScale
{
    /// <summary>The sizes offered, in percent.</summary>
    public static readonly int[] Percents = [100, 125, 150];

    /// <summary>The chosen size as a factor: 1, 1.25 or 1.5.</summary>
    public static float Factor { get; private set; } = 1f;

    /// <summary>The chosen size in percent.</summary>
    public static int Percent { get; private set; } = 100;

    /// <summary>How far a grown panel keeps from the canvas's edges, canvas pixels.</summary>
    public const float CanvasMargin = 8;

    /// <summary>
    /// How far text keeps inside a panel's edges when it grows: the panel's frame (8 art pixels of 3 canvas pixels)
    /// and a little room.
    /// </summary>
    public const float PanelInset = 29;

    /// <summary>The sprite of the framed panels text sits on.</summary>
    public const string PanelSprite = "ui_panel";

    /// <summary>Sets the size; anything but one of <see cref="Percents"/> is 100 %.</summary>
    public static void Set(int percent)
    {
        Percent = Array.IndexOf(Percents, percent) >= 0 ? percent : 100;
        Factor = Percent / 100f;
    }

    /// <summary>
    /// An element's rectangle on the canvas at the chosen size, from its centre <paramref name="c"/> at 100 %: moved
    /// and grown with the panel it belongs to, or as it is.
    /// </summary>
    internal static (float x, float y, float w, float h) Rect(UiElement el, Vector2 c)
    {
        var g = Growth(el, out var from, out var to);
        var w = el.Width * g;
        var h = el.Height * g;
        var x = to.X + (c.X - from.X) * g;
        var y = to.Y + (c.Y - from.Y) * g;
        return (x - w / 2, y - h / 2, w, h);
    }

    /// <summary>
    /// How much an element grows (1: not at all), and the centre of its panel before and after: the panel grows about
    /// its centre by the chosen factor, or by less where that would take it past the canvas's margin, and its centre
    /// moves just far enough to keep it on the canvas.
    /// </summary>
    public static float Growth(UiElement el, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        if (Factor == 1f || el.Width >= Canvas.Width && el.Height >= Canvas.Height) return 1f;
        if (FrameOf(el.Entity) is not { } frame) return 1f;
        var g = MathF.Min(Factor, MathF.Min((Canvas.Width - 2 * CanvasMargin) / frame.Width, (Canvas.Height - 2 * CanvasMargin) / frame.Height));
        if (g <= 1f) return 1f;
        from = Canvas.ToCanvas(frame.Entity.Position);
        float halfW = frame.Width * g / 2, halfH = frame.Height * g / 2;
        to = new Vector2(Keep(from.X, halfW, Canvas.Width), Keep(from.Y, halfH, Canvas.Height));
        return g;
    }

    /// <summary>A centre moved just far enough that a half-size of <paramref name="half"/> stays within the margin.</summary>
    private static float Keep(float centre, float half, float size)
    {
        float least = CanvasMargin + half, most = size - CanvasMargin - half;
        return least >= most ? size / 2 : Math.Clamp(centre, least, most);
    }

    /// <summary>
    /// The panel an element grows with: the outermost growing panel among the element, its ancestors and their
    /// siblings (the text under a veil beside the veil's panel); null if none.
    /// </summary>
    public static UiElement? FrameOf(Entity e)
    {
        UiElement? frame = null;
        for (var a = e; a != null; a = a.Parent)
        {
            if (a.Get<UiElement>() is { Grows: true } own) frame = own;
            else if (a.Parent != null && GrowingChild(a.Parent, a) is { } beside) frame = beside;
        }
        return frame;
    }

    private static UiElement? GrowingChild(Entity parent, Entity except)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] != except && children[i].Get<UiElement>() is { Grows: true } g) return g;
        return null;
    }

    /// <summary>
    /// Whether an element's text grows with the chosen size, and where it must stay: inside the frame of the panel it
    /// is on (its nearest panel among its ancestors and their siblings), or, on a screen that covers the whole canvas,
    /// inside the canvas's margin. Text elsewhere (the battle's side panels) keeps its size.
    /// </summary>
    public static bool TextRoom(UiElement el, out (float x, float y, float w, float h) bounds)
    {
        bounds = default;
        if (Factor == 1f) return false;
        var grows = FrameOf(el.Entity) != null;
        for (var a = el.Entity; a != null; a = a.Parent)
        {
            var panel = a != el.Entity && IsPanel(a) ? a : a.Parent != null ? PanelChild(a.Parent, a) : null;
            if (panel != null)
            {
                if (!grows) return false;
                var (x, y, w, h) = panel.Get<UiImage>()!.CanvasRect;
                bounds = (x + PanelInset, y + PanelInset, w - 2 * PanelInset, h - 2 * PanelInset);
                return true;
            }
            if (a != el.Entity && a.Get<UiElement>() is { } screen && screen.Width >= Canvas.Width && screen.Height >= Canvas.Height)
            {
                bounds = (CanvasMargin, CanvasMargin, Canvas.Width - 2 * CanvasMargin, Canvas.Height - 2 * CanvasMargin);
                return true;
            }
        }
        return false;
    }

    private static bool IsPanel(Entity e) => e.Get<UiImage>() is { NineSlice: true, sprite: PanelSprite };

    private static Entity? PanelChild(Entity parent, Entity except)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] != except && IsPanel(children[i])) return children[i];
        return null;
    }
}
