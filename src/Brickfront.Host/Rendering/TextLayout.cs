using Brickfront.Host.Art;
using Brickfront.Runtime;

namespace Brickfront.Host.Rendering;

/// <summary>
/// Text layout in the pixel font: the width of a line, the scale a label is drawn at, and the scale of a button's
/// caption (its own, and one size for the captions of a row), with the art's scale, the buttons' frames and their
/// drawn faces that captions make room for. The renderer draws at what this says; it allocates nothing.
/// </summary>
public static class TextLayout
{
    /// <summary>Canvas pixels per art pixel: 16-pixel art fills a 48-pixel cell.</summary>
    public const int ArtScale = 3;

    /// <summary>The frame width of nine-slice art, in art pixels.</summary>
    public const int SliceBorder = 8;

    /// <summary>
    /// The art of the game's own buttons when the scene names no icon: the direction, fire, pause and sound buttons
    /// have drawn faces of their own, which say more than a caption.
    /// </summary>
    internal static readonly Dictionary<string, string> DefaultIcons = new(StringComparer.Ordinal)
    {
        ["Left"] = "ui_btn_left",
        ["Right"] = "ui_btn_right",
        ["Up"] = "ui_btn_up",
        ["Down"] = "ui_btn_down",
        ["Attack"] = "ui_btn_fire",
        ["Pause"] = "ui_btn_pause",
        ["Mute"] = "ui_btn_sound_on",
        ["SoundOn"] = "ui_btn_sound_off",
        ["SettingsMute"] = "ui_btn_sound_on",
        ["SettingsSoundOn"] = "ui_btn_sound_off",
    };

    /// <summary>Scale of a nine-slice frame: the art scale, or less for a small box, so two borders always fit.</summary>
    internal static float SliceScale(float w, float h) =>
        Math.Clamp(MathF.Floor(MathF.Min(w, h) / (2 * SliceBorder + 2)), 1f, ArtScale);

    /// <summary>
    /// The scale a label is drawn at: its own, or, where its widest line would run out of the label's width (a typed
    /// stage name, say), the largest whole scale at which it fits, but not below 1. A label without a width keeps its scale.
    /// </summary>
    public static float LabelScale(string? text, float scale, float width)
    {
        if (string.IsNullOrEmpty(text) || width <= 0) return scale;
        var widest = WidestLine(text, out _);
        if (widest * scale <= width) return scale;
        return MathF.Max(1f, MathF.Min(scale, MathF.Floor(width / widest)));
    }

    /// <summary>
    /// The scale a label is drawn at, at the chosen UI scale: at 100 % the one above; larger, the label's text grows
    /// towards its scale times the UI scale, as far as its own box and the panel it is on leave room (never past
    /// them), and never less than its panel's growth gives it.
    /// </summary>
    public static float LabelScale(Label label)
    {
        var (x, y, w, h) = label.CanvasRect;
        var text = label.text;
        if (UiScale.Factor == 1f) return LabelScale(text, label.Scale, w);
        var grown = UiScale.Growth(label, out _, out _);
        var least = LabelScale(text, label.Scale * grown, w);
        if (string.IsNullOrEmpty(text) || !UiScale.TextRoom(label, out var b)) return least;
        var widest = WidestLine(text, out var lines);
        if (widest <= 0) return least;
        // The room the text has: its box, cut to the bounds, about the line the text keeps (its alignment).
        var roomW = label.Align switch
        {
            TextAlign.Left => MathF.Min(w, b.x + b.w - x),
            TextAlign.Right => MathF.Min(w, x + w - b.x),
            _ => 2 * MathF.Min(w / 2, MathF.Min(x + w / 2 - b.x, b.x + b.w - x - w / 2)),
        };
        var roomH = 2 * MathF.Min(h / 2, MathF.Min(y + h / 2 - b.y, b.y + b.h - y - h / 2));
        var block = (lines - 1) * PixelFont.CellHeight + PixelFont.Baseline;
        // Grown, text leaves a little of its room free, across and down, so it does not run up against its neighbours.
        var fit = MathF.Min(label.Scale * UiScale.Factor, MathF.Min(GrownCaptionRoom * roomW / widest, GrownCaptionRoom * roomH / block));
        return MathF.Max(least, fit);
    }

    /// <summary>The width of the widest of the text's lines in font pixels, and how many lines it has.</summary>
    private static float WidestLine(string text, out int lines)
    {
        float widest = 0;
        lines = 1;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, TextWidth(text, start, end));
            if (end < text.Length) lines++;
            start = end + 1;
        }
        return widest;
    }

    /// <summary>How much a button's caption grows with the UI scale: the chosen factor on a menu's panel, else 1.</summary>
    public static float CaptionGrowth(UiElement button) =>
        UiScale.Factor != 1f && UiScale.FrameOf(button.Entity) != null ? UiScale.Factor : 1f;

    /// <summary>Width of text[start..end) in font pixels, without the spacing after the last glyph.</summary>
    public static float TextWidth(string text, int start, int end) => TextWidth(text.AsSpan(start, end - start));

    /// <summary>Width of text in font pixels, without the spacing after the last glyph.</summary>
    public static float TextWidth(ReadOnlySpan<char> text)
    {
        var width = 0;
        foreach (var c in text) width += PixelFont.Advance(c);
        return Math.Max(0, width - PixelFont.Spacing);
    }

    /// <summary>
    /// The scale of a caption-only button's caption: the largest at which its own caption and those of the caption-only
    /// buttons beside it in its row (same parent, same height, same centre line) all fit, so the captions of one row
    /// come in one size. Allocates nothing.
    /// </summary>
    public static float RowCaptionScale(UiButton button)
    {
        var scale = OwnCaptionScale(button);
        var parent = button.Entity.Parent;
        if (parent == null) return scale;
        var (_, y, _, h) = button.CanvasRect;
        var siblings = parent.Children;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] is not { ActiveSelf: true, IsDestroyed: false } sibling || sibling == button.Entity) continue;
            if (sibling.Get<UiButton>() is not { Bare: false } other || !CaptionOnly(other)) continue;
            var (_, oy, _, oh) = other.CanvasRect;
            if (MathF.Abs(oy - y) < 0.5f && MathF.Abs(oh - h) < 0.5f) scale = MathF.Min(scale, OwnCaptionScale(other));
        }
        return scale;
    }

    private static bool CaptionOnly(UiButton b) =>
        !string.IsNullOrEmpty(b.Caption) && b.Icon == null && !DefaultIcons.ContainsKey(b.Entity.Name);

    private static float OwnCaptionScale(UiButton b)
    {
        var (_, _, w, h) = b.CanvasRect;
        var inner = SliceScale(w, h) * 4f;
        return CaptionScale(b.Caption ?? "", w - 2 * inner, h - 2 * inner, b.CaptionScale > 0 ? (int)b.CaptionScale : 3, CaptionGrowth(b));
    }

    /// <summary>
    /// The largest whole text scale, at most <paramref name="largest"/>, at which a caption fits its room (smaller only
    /// if it must); with a <paramref name="growth"/> above 1 (the UI scale), larger, up to that many times as large,
    /// as far as the room allows.
    /// </summary>
    public static float CaptionScale(string caption, float roomW, float roomH, int largest = 3, float growth = 1f)
    {
        var tw = TextWidth(caption, 0, caption.Length);
        var whole = WholeCaptionScale(tw, roomW, roomH, largest);
        if (growth == 1f || tw <= 0) return whole;
        // Grown, a caption leaves a little more of its room free than a whole scale needs, so it never meets the frame.
        return MathF.Max(whole, MathF.Min(largest * growth, MathF.Min(GrownCaptionRoom * roomW / tw, roomH / PixelFont.Baseline)));
    }

    /// <summary>The share of its room across that grown text (a button's caption, a label's line) may fill.</summary>
    private const float GrownCaptionRoom = 0.88f;

    private static float WholeCaptionScale(float tw, float roomW, float roomH, int largest)
    {
        for (var s = largest; s >= 1; s--)
            if (tw * s <= roomW && PixelFont.Baseline * s <= roomH) return s;
        return tw > 0 ? MathF.Max(0.5f, MathF.Min(roomW / tw, roomH / PixelFont.Baseline)) : 1f;
    }
}
