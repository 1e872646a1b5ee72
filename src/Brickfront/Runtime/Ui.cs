using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>
/// A user-interface element on the 1280×720 reference canvas. The element's entity position is in world units
/// (one unit = <see cref="Canvas.PixelsPerUnit"/> px, origin at the canvas centre, y up), so UI entities can slide
/// like any other; <see cref="Width"/> and <see cref="Height"/> are in canvas pixels, centred on that position.
/// </summary>
public class UiElement : Component
{
    public float Width, Height;

    /// <summary>Draw order among UI elements; higher draws above. Children draw above their parent.</summary>
    public int Order;

    /// <summary>A shown overlay blocks every button that is not inside it.</summary>
    public bool Modal;

    /// <summary>Shown as the child of a button (a lock over a stage's button), it keeps that button from being pressed.</summary>
    public bool Covers;

    /// <summary>A menu's panel: it grows with the UI scale, with everything on it (see <see cref="UiScale"/>).</summary>
    public bool Grows;

    /// <summary>
    /// The element's rectangle on the canvas (left, top, width, height), in pixels, at the chosen UI scale: drawing,
    /// the pointer and the keyboard's focus all go by it.
    /// </summary>
    public (float x, float y, float w, float h) CanvasRect
    {
        get
        {
            var c = Canvas.ToCanvas(Entity.Position);
            if (UiScale.Factor == 1f) return (c.X - Width / 2, c.Y - Height / 2, Width, Height);
            return UiScale.Rect(this, c);
        }
    }

    /// <summary>The centre of <see cref="CanvasRect"/>.</summary>
    public Vector2 CanvasCentre
    {
        get
        {
            var c = Canvas.ToCanvas(Entity.Position);
            if (UiScale.Factor == 1f) return c;
            var (x, y, w, h) = UiScale.Rect(this, c);
            return new Vector2(x + w / 2, y + h / 2);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (x, y, w, h) = CanvasRect;
        return canvasPoint.X >= x && canvasPoint.X < x + w && canvasPoint.Y >= y && canvasPoint.Y < y + h;
    }
}

/// <summary>How a label's text sits in its rectangle.</summary>
public enum TextAlign { Left, Centre, Right }

/// <summary>A text label.</summary>
public sealed class Label : UiElement
{
    public string text = "";
    public Rgba color = Rgba.White;

    /// <summary>Text size as a multiple of the pixel font's base size.</summary>
    public float Scale = 3f;

    public TextAlign Align = TextAlign.Centre;
}

/// <summary>An image with a tint and a fill amount (0 shows nothing, 1 the whole image).</summary>
public sealed class UiImage : UiElement
{
    public string? sprite;
    public Rgba color = Rgba.White;
    public float fillAmount = 1f;

    /// <summary>Drawn as a nine-slice frame (panels and button faces) rather than stretched.</summary>
    public bool NineSlice;

    /// <summary>
    /// The battle's right panel: the window writes onto it what the battle still asks and what helps the player now,
    /// worked out from the shared state by the layers above and kept out of the scene itself.
    /// </summary>
    public bool ShowsBattleStatus;
}

/// <summary>
/// A button. Its entity's name is the operation it calls; pressing calls the press handlers, letting go the release
/// handlers. A button that is hidden, inside a hidden panel or under a shown overlay cannot be pressed.
/// </summary>
public sealed class UiButton : UiElement
{
    private readonly List<Action> _press = new(1);
    private readonly List<Action> _release = new(1);

    public string? Caption;
    public string? Icon;

    /// <summary>
    /// The caption's size as a multiple of the pixel font, where the button's caption is to stand out (a stage's
    /// number); 0 fits it to the button like its row's other captions.
    /// </summary>
    public float CaptionScale;

    /// <summary>Drawn as chosen (the palette's tile, a switch that is on).</summary>
    public bool Selected;

    /// <summary>Clip played when the button is pressed (menu buttons click; the battle controls stay quiet).</summary>
    public string? ClickSound;

    /// <summary>The way back from the screen it is on: Esc and the gamepad's B press it.</summary>
    public bool Back;

    /// <summary>Any key or gamepad button presses it while it can be pressed (the title screen).</summary>
    public bool AnyKey;

    /// <summary>Drawn with no face of its own: a pressable area over what lies beneath (the title screen).</summary>
    public bool Bare;

    /// <summary>
    /// The button the keyboard focus starts on when its screen opens, rather than the first one: the answer to a
    /// question that leaves everything as it is (CANCEL before erasing the progress).
    /// </summary>
    public bool FirstFocus;

    /// <summary>
    /// Buttons that share a group (the open stages of a stage page) keep the arrow keys among themselves: left and right
    /// step through the group, up and down leave it only where no member lies that way.
    /// </summary>
    public string? FocusGroup;

    /// <summary>Only the pointer presses it; the keyboard focus passes it by (the padlock of a locked stage).</summary>
    public bool PointerOnly;

    /// <summary>
    /// Only the keyboard presses it; the pointer going down on it gives it the keyboard focus and nothing more (a line
    /// typed into, whose Enter acts on what is typed).
    /// </summary>
    public bool KeysOnly;

    /// <summary>
    /// A slider: while the keyboard focus is on it, left and right call this with −1 or +1 (instead of moving the
    /// focus); the gamepad's left and right do the same.
    /// </summary>
    public Action<int>? Adjust;

    /// <summary>
    /// A slider: while the pointer holds it, this is called with where the pointer is across it (0 at its left edge,
    /// 1 at its right), on the press and on every move, also off the button.
    /// </summary>
    public Action<float>? Slide;

    /// <summary>Where a canvas point lies across the button, 0 at its left edge to 1 at its right.</summary>
    public float Across(Vector2 canvasPoint)
    {
        var (x, _, w, _) = CanvasRect;
        return w <= 0 ? 0f : Math.Clamp((canvasPoint.X - x) / w, 0f, 1f);
    }

    /// <summary>True between a press and its release.</summary>
    public bool IsHeld { get; private set; }

    public UiButton OnPress(Action a)
    {
        _press.Add(a);
        return this;
    }

    public UiButton OnRelease(Action a)
    {
        _release.Add(a);
        return this;
    }

    internal void Press()
    {
        IsHeld = true;
        if (ClickSound != null) Engine.Audio.PlayOneShot(ClickSound, 1f);
        for (var i = 0; i < _press.Count; i++) _press[i]();
    }

    internal void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        for (var i = 0; i < _release.Count; i++) _release[i]();
    }
}

/// <summary>The mapping between world units and the 1280×720 reference canvas, and the UI's pointer rules.</summary>
public static class Canvas
{
    public const float Width = 1280f, Height = 720f;
    public const float PixelsPerUnit = 48f;

    public static Vector2 ToCanvas(Vector3 world) => new(Width / 2 + world.X * PixelsPerUnit, Height / 2 - world.Y * PixelsPerUnit);

    public static Vector3 ToWorld(float canvasX, float canvasY) => new((canvasX - Width / 2) / PixelsPerUnit, (Height / 2 - canvasY) / PixelsPerUnit, 0);

    /// <summary>Whether a shown covering child of its own (a lock over a stage's button) lies over the element.</summary>
    public static bool IsCovered(UiElement element)
    {
        var children = element.Entity.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } child && child.Get<UiElement>() is { Covers: true }) return true;
        return false;
    }

    /// <summary>
    /// Whether a button (or another element that takes a pointer) can be pressed now: shown, every ancestor shown,
    /// not under a shown overlay it is not part of, not under a shown covering child of its own, and no full-screen ad
    /// covering the game.
    /// </summary>
    public static bool IsPressable(Engine engine, UiElement button)
    {
        var e = button.Entity;
        if (e.IsDestroyed || !e.ActiveInHierarchy) return false;
        if (engine.Ads is IAdOverlay { Covering: true }) return false;
        if (IsCovered(button)) return false;
        var all = engine.AllOfType<UiElement>();
        for (var i = 0; i < all.Count; i++)
        {
            var el = (UiElement)all[i];
            if (!el.Modal || el.Entity.IsDestroyed || !el.Entity.ActiveInHierarchy) continue;
            if (!IsWithin(e, el.Entity) && DrawsAbove(el, button)) return false;
        }
        return true;
    }

    /// <summary>The pressable buttons named <paramref name="operation"/>.</summary>
    public static UiButton? FindPressable(Engine engine, string operation)
    {
        var named = engine.Names.Raw(operation);
        for (var i = 0; i < named.Count; i++)
            if (named[i].Get<UiButton>() is { } b && IsPressable(engine, b)) return b;
        return null;
    }

    /// <summary>The topmost pressable button under a canvas point.</summary>
    public static UiButton? HitTest(Engine engine, Vector2 canvasPoint)
    {
        UiButton? best = null;
        var bestDepth = int.MinValue;
        var buttons = engine.AllOfType<UiButton>();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = (UiButton)buttons[i];
            if (!b.Contains(canvasPoint) || !IsPressable(engine, b)) continue;
            var depth = DrawDepth(b);
            if (depth >= bestDepth)
            {
                best = b;
                bestDepth = depth;
            }
        }
        return best;
    }

    public static void Press(UiButton b) => b.Press();

    public static void Release(UiButton b) => b.Release();

    private static bool IsWithin(Entity e, Entity ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>An overlay covers every element outside it whose top-level order is not above the overlay's.</summary>
    private static bool DrawsAbove(UiElement overlay, UiElement other) => RootOrder(overlay) >= RootOrder(other);

    private static int RootOrder(UiElement el)
    {
        var order = el.Order;
        for (var p = el.Entity.Parent; p != null; p = p.Parent)
            if (p.Get<UiElement>() is { } u) order = u.Order;
        return order;
    }

    /// <summary>Sort key for drawing and hit-testing: the root's order first, then depth in the tree.</summary>
    public static int DrawDepth(UiElement el)
    {
        var depth = 0;
        for (var p = el.Entity.Parent; p != null; p = p.Parent) depth++;
        return RootOrder(el) * 64 + depth;
    }
}
