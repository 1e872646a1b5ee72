using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.Host.Input;

/// <summary>
/// The mouse and touches on the canvas. A pointer that goes down on a button presses it; the button is let go when
/// the pointer comes up or leaves it. A pointer that goes down on the shown joystick base drags the knob and sets the
/// joystick axes until it comes up. A pointer that goes down on a <see cref="PointerArea"/> (the editor's field) is
/// followed by it until it comes up. Several pointers act at once (two thumbs: one on the stick, one on fire).
/// Positions are canvas pixels: the window undoes its scaling before it calls in. While a full-screen ad is on screen
/// a pointer going down presses only the ad's close button; the game's buttons cannot be pressed.
/// </summary>
public sealed class PointerInput : IPointerSink
{
    /// <summary>Name of the joystick's image in the battle scenes.</summary>
    public const string JoystickImage = "Joystickim";

    private const int MaxPointers = 10;

    private struct Pointer
    {
        public bool Active;
        public int Id;
        public UiButton? Button;
        public PointerArea? Area;
        public bool Joystick;
    }

    private readonly Engine _engine;
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private int _sceneLoads = -1;
    private UiImage? _stick;

    public PointerInput(Engine engine) => _engine = engine;

    private Vector2 _dragOffset;

    /// <summary>
    /// The knob's offset from the base's centre in canvas pixels: where a drag holds it, else where the axes stand (the
    /// keyboard, the gamepad or the bot steering), zero at rest.
    /// </summary>
    public Vector2 KnobOffset
    {
        get
        {
            if (Dragging) return _dragOffset;
            var stick = ShownJoystick();
            if (stick == null) return Vector2.Zero;
            var axes = new Vector2(_engine.Joystick.GetAxis("H"), -_engine.Joystick.GetAxis("V"));
            if (axes.LengthSquared() > 1f) axes = Vector2.Normalize(axes);
            return axes * (stick.Width / 2);
        }
    }

    /// <summary>The button under the mouse, for the hover highlight (null for touch or when over nothing).</summary>
    public UiButton? Hovered { get; private set; }

    /// <summary>Whether some pointer is dragging the joystick.</summary>
    public bool Dragging
    {
        get
        {
            foreach (var p in _pointers)
                if (p.Active && p.Joystick) return true;
            return false;
        }
    }

    /// <summary>The joystick's image if it is on screen now (shown and filled), else null.</summary>
    public UiImage? ShownJoystick()
    {
        SyncScene();
        var s = _stick;
        return s != null && !s.Entity.IsDestroyed && s.Entity.ActiveInHierarchy && s.fillAmount > 0 ? s : null;
    }

    /// <summary>The mouse is over the close button of the ad on screen.</summary>
    public bool AdCloseHovered { get; private set; }

    /// <summary>Sets the hover highlight from the mouse position (null when the mouse is outside the window).</summary>
    public void Hover(Vector2? canvasPoint)
    {
        Hovered = canvasPoint is { } p ? Canvas.HitTest(_engine, p) : null;
        AdCloseHovered = canvasPoint is { } q && _engine.Ads is IAdOverlay { OnScreen: { } card } && AdCardLayout.HitsClose(card, q);
    }

    /// <summary>A button only the keys press that a pointer went down on: it is to have the keyboard focus.</summary>
    public UiButton? FocusAsked { get; private set; }

    /// <summary>The button a pointer asked the focus for since the last call, or null.</summary>
    public UiButton? TakeFocusAsked()
    {
        var b = FocusAsked;
        FocusAsked = null;
        return b;
    }

    /// <summary>Pointer <paramref name="id"/> went down at a canvas point.</summary>
    public void Down(int id, Vector2 canvasPoint)
    {
        if (_engine.Ads is IAdOverlay { OnScreen: { } card } ad)
        {
            if (AdCardLayout.HitsClose(card, canvasPoint)) ad.Dismiss();
            return;
        }
        SyncScene();
        var slot = Slot(id, create: true);
        if (slot < 0) return;
        ref var p = ref _pointers[slot];
        Let(ref p);
        p.Active = true;
        p.Id = id;

        var button = Canvas.HitTest(_engine, canvasPoint);
        if (button is { KeysOnly: true })
        {
            FocusAsked = button;
            return;
        }
        if (button != null)
        {
            p.Button = button;
            Canvas.Press(button);
            button.Slide?.Invoke(button.Across(canvasPoint));
            return;
        }
        var area = PointerArea.HitTest(_engine, canvasPoint);
        if (area != null)
        {
            p.Area = area;
            area.Down?.Invoke(canvasPoint);
            return;
        }
        var stick = ShownJoystick();
        if (stick != null && stick.Contains(canvasPoint) && !UnderOverlay() && !Dragging)
        {
            p.Joystick = true;
            Drag(stick, canvasPoint);
        }
    }

    /// <summary>Pointer <paramref name="id"/> moved to a canvas point while down.</summary>
    public void Move(int id, Vector2 canvasPoint)
    {
        SyncScene();
        var slot = Slot(id, create: false);
        if (slot < 0) return;
        ref var p = ref _pointers[slot];
        if (p.Joystick)
        {
            var stick = ShownJoystick();
            if (stick != null) Drag(stick, canvasPoint);
            else Let(ref p);
        }
        else if (p.Area != null)
        {
            p.Area.Move?.Invoke(canvasPoint);
        }
        else if (p.Button is { Slide: { } slide } slider)
        {
            // A slider follows the pointer while it is held, also off its face.
            slide(slider.Across(canvasPoint));
        }
        else if (p.Button != null && !p.Button.Contains(canvasPoint))
        {
            // Sliding off a button lets it go, as a finger lifted would.
            Canvas.Release(p.Button);
            p.Button = null;
        }
    }

    /// <summary>Pointer <paramref name="id"/> came up.</summary>
    public void Up(int id)
    {
        var slot = Slot(id, create: false);
        if (slot < 0) return;
        ref var p = ref _pointers[slot];
        Let(ref p);
        p.Active = false;
    }

    /// <summary>Lets go of everything (the window lost the focus).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _pointers.Length; i++)
        {
            Let(ref _pointers[i]);
            _pointers[i].Active = false;
        }
    }

    /// <summary>Once per frame: lets go of buttons that can no longer be pressed and of a joystick that was hidden.</summary>
    public void Update()
    {
        SyncScene();
        var stick = ShownJoystick();
        for (var i = 0; i < _pointers.Length; i++)
        {
            ref var p = ref _pointers[i];
            if (!p.Active) continue;
            if (p.Button != null && !Canvas.IsPressable(_engine, p.Button))
            {
                Canvas.Release(p.Button);
                p.Button = null;
            }
            if (p.Area != null && !Canvas.IsPressable(_engine, p.Area)) Let(ref p);
            if (p.Joystick && (stick == null || UnderOverlay())) Let(ref p);
        }
    }

    private void Drag(UiImage stick, Vector2 canvasPoint)
    {
        var centre = Canvas.ToCanvas(stick.Entity.Position);
        var radius = stick.Width / 2;
        var offset = canvasPoint - centre;
        var axes = JoystickDrag.Axes(offset, radius);
        _engine.Joystick.SetAxis("H", axes.X);
        _engine.Joystick.SetAxis("V", axes.Y);
        _dragOffset = JoystickDrag.Knob(offset, radius);
    }

    /// <summary>Ends what a pointer holds: lets go of its button, or recentres the joystick.</summary>
    private void Let(ref Pointer p)
    {
        if (p.Button != null)
        {
            Canvas.Release(p.Button);
            p.Button = null;
        }
        if (p.Area != null)
        {
            var area = p.Area;
            p.Area = null;
            area.Up?.Invoke();
        }
        if (p.Joystick)
        {
            p.Joystick = false;
            _engine.Joystick.SetAxis("H", 0);
            _engine.Joystick.SetAxis("V", 0);
            _dragOffset = Vector2.Zero;
        }
    }

    /// <summary>A shown overlay (the pause panel, a game-over panel) blocks the joystick as it blocks buttons.</summary>
    private bool UnderOverlay()
    {
        var all = _engine.AllOfType<UiElement>();
        for (var i = 0; i < all.Count; i++)
        {
            var el = (UiElement)all[i];
            if (el.Modal && !el.Entity.IsDestroyed && el.Entity.ActiveInHierarchy) return true;
        }
        return false;
    }

    private int Slot(int id, bool create)
    {
        for (var i = 0; i < _pointers.Length; i++)
            if (_pointers[i].Active && _pointers[i].Id == id) return i;
        if (!create) return -1;
        for (var i = 0; i < _pointers.Length; i++)
            if (!_pointers[i].Active) return i;
        return -1;
    }

    private void SyncScene()
    {
        if (_engine.SceneLoads == _sceneLoads) return;
        // A new scene: its buttons and joystick are new; what the old scene's pointers held is gone.
        _sceneLoads = _engine.SceneLoads;
        if (Dragging)
        {
            _engine.Joystick.SetAxis("H", 0);
            _engine.Joystick.SetAxis("V", 0);
        }
        for (var i = 0; i < _pointers.Length; i++) _pointers[i] = default;
        _dragOffset = Vector2.Zero;
        Hovered = null;
        _stick = null;
        var named = _engine.Names.Raw(JoystickImage);
        for (var i = 0; i < named.Count; i++)
        {
            if (named[i].Get<UiImage>() is not { } image) continue;
            _stick = image;
            break;
        }
    }
}
