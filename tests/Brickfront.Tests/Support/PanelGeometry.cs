using Brickfront.Host.Art;
using Brickfront.Host.Rendering;
using Brickfront.Runtime;

namespace Brickfront.Tests.Support;

/// <summary>
/// Where the screens' elements stand, as the layout tests measure them: which panel an element sits on, what it puts
/// on screen (a label its text as the window draws it), and whether one rectangle lies inside another.
/// </summary>
internal static class PanelGeometry
{
    public static bool IsPanel(Entity e) => e.Get<UiImage>() is { NineSlice: true, sprite: UiScale.PanelSprite };

    /// <summary>The panel an element sits on: its nearest panel ancestor, or a panel beside it under the same veil.</summary>
    public static Entity? PanelOf(Entity e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (IsPanel(p)) return p;
            foreach (var c in p.Children)
                if (c != e && IsPanel(c)) return c;
        }
        return null;
    }

    /// <summary>
    /// What an element puts on screen: a label its text as the window draws it (at the scale the renderer draws it,
    /// which follows the UI scale; its alignment; centred in its height), an empty label nothing; anything else its
    /// rectangle.
    /// </summary>
    public static (float x, float y, float w, float h)? Ink(UiElement el)
    {
        var (x, y, w, h) = el.CanvasRect;
        if (el is not Label label) return (x, y, w, h);
        if (string.IsNullOrEmpty(label.text)) return null;
        var scale = TextLayout.LabelScale(label);
        var lines = label.text.Split('\n');
        var widest = lines.Max(l => TextLayout.TextWidth(l, 0, l.Length)) * scale;
        var height = ((lines.Length - 1) * PixelFont.CellHeight + PixelFont.Baseline) * scale;
        var left = label.Align switch { TextAlign.Left => x, TextAlign.Right => x + w - widest, _ => x + (w - widest) / 2 };
        return (left, y + (h - height) / 2, widest, height);
    }

    /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/>, give or take a hundredth of a pixel.</summary>
    public static bool Inside((float x, float y, float w, float h) inner, (float x, float y, float w, float h) outer) =>
        inner.x >= outer.x - 0.01f && inner.y >= outer.y - 0.01f &&
        inner.x + inner.w <= outer.x + outer.w + 0.01f && inner.y + inner.h <= outer.y + outer.h + 0.01f;

    /// <summary>The rectangle a panel's frame leaves inside it, <paramref name="keep"/> canvas pixels in from each side.</summary>
    public static (float x, float y, float w, float h) Within(Entity panel, float keep)
    {
        var (x, y, w, h) = panel.Get<UiImage>()!.CanvasRect;
        return (x + keep, y + keep, w - 2 * keep, h - 2 * keep);
    }
}
