using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Building blocks of the scenes' user interface, placed by canvas pixel (1280×720, origin top left) as a layout is
/// drawn up. A child made with a parent keeps the given canvas position.
/// </summary>
public static class UiKit
{
    /// <summary>The click of menu buttons.</summary>
    public const string ClickSound = "menu_click";

    public static readonly Rgba TitleColour = new(255, 214, 90);
    public static readonly Rgba TextColour = new(226, 230, 238);
    public static readonly Rgba CaptionColour = new(170, 178, 190);

    /// <summary>An empty entity at a canvas point.</summary>
    public static Entity At(Engine engine, string name, Entity? parent, float px, float py)
    {
        var e = engine.CreateEntity(name, Tags.Untagged, parent);
        e.Position = Canvas.ToWorld(px, py);
        return e;
    }

    /// <summary>A label centred at a canvas point; <paramref name="width"/> 0 makes it 200 px wide.</summary>
    public static Label Text(Engine engine, string name, Entity? parent, float px, float py, string text, float scale, Rgba colour, float width = 0, TextAlign align = TextAlign.Centre)
    {
        var lines = 1;
        foreach (var ch in text)
            if (ch == '\n') lines++;
        return At(engine, name, parent, px, py).Add(new Label
        {
            text = text,
            Scale = scale,
            color = colour,
            Width = width > 0 ? width : 200,
            Height = 10 * scale * lines - 2 * scale + 8,
            Align = align,
        });
    }

    public static UiImage Image(Engine engine, string name, Entity? parent, float px, float py, float w, float h, string? sprite, bool nineSlice) =>
        At(engine, name, parent, px, py).Add(new UiImage { sprite = sprite, Width = w, Height = h, NineSlice = nineSlice });

    /// <summary>A framed panel of a menu; its children draw above it, and it grows with the UI scale, with them.</summary>
    public static Entity Panel(Engine engine, string name, Entity? parent, float px, float py, float w, float h, int order = 0)
    {
        var e = At(engine, name, parent, px, py);
        e.Add(new UiImage { sprite = UiScale.PanelSprite, NineSlice = true, Width = w, Height = h, Order = order, Grows = true });
        return e;
    }

    /// <summary>A menu button with a caption; it clicks when pressed.</summary>
    public static UiButton Button(Engine engine, string name, Entity? parent, float px, float py, float w, float h, string caption, Action press, Action? release = null)
    {
        var b = At(engine, name, parent, px, py).Add(new UiButton { Width = w, Height = h, Caption = caption, ClickSound = ClickSound });
        b.OnPress(press);
        if (release != null) b.OnRelease(release);
        return b;
    }

    /// <summary>A button whose art is its face (the battle's controls); silent.</summary>
    public static UiButton IconButton(Engine engine, string name, Entity? parent, float px, float py, float size, string? icon, Action press, Action? release = null)
    {
        var b = At(engine, name, parent, px, py).Add(new UiButton { Width = size, Height = size, Icon = icon });
        b.OnPress(press);
        if (release != null) b.OnRelease(release);
        return b;
    }
}
