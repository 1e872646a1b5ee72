using System.Numerics;

namespace Brickfront.Host.Input;

/// <summary>
/// The left mouse button as the window received it, press by press. Polling the button once a frame misses a press
/// and release that both fall inside one frame (a touchpad tap is that short), so the window's events are queued here
/// as they arrive and played to the pointer in order at the start of the next frame: every press clicks. Where the
/// events cannot be had, the polled state is used instead. The position a held button drags to comes from the
/// window's motion events too: while a button is held, the polled position can stay where the press was (SDL's
/// global mouse state is not refreshed under the pointer grab it takes for a drag), which froze every drag.
/// </summary>
public sealed class MouseButtons
{
    private readonly record struct Press(bool Down, Vector2 At);

    /// <summary>More presses than fit between two frames are not made by a hand; the oldest are dropped.</summary>
    private const int Capacity = 32;

    private readonly Press[] _queue = new Press[Capacity];
    private readonly object _gate = new();
    private int _start, _count;
    private bool _held;

    /// <summary>Where the window's last motion event put the mouse, and whether one came since the last frame.</summary>
    private Vector2 _movedTo;
    private bool _moved;

    /// <summary>Where a held pointer is: from the newest of the motion events and the polled position.</summary>
    private Vector2 _at;
    private Vector2 _lastPolled;
    private bool _atKnown;

    /// <summary>True once events arrive from the window: the polled button state is then ignored.</summary>
    public bool Evented { get; set; }

    /// <summary>Whether the pointer is held down now.</summary>
    public bool Held => _held;

    /// <summary>The button went down or up at a point of the window (may be called from the window's event pump).</summary>
    public void Add(bool down, Vector2 windowPoint)
    {
        lock (_gate)
        {
            if (_count == Capacity)
            {
                _start = (_start + 1) % Capacity;
                _count--;
            }
            _queue[(_start + _count) % Capacity] = new Press(down, windowPoint);
            _count++;
        }
    }

    /// <summary>The mouse moved to a point of the window (may be called from the window's event pump).</summary>
    public void Moved(Vector2 windowPoint)
    {
        lock (_gate)
        {
            _movedTo = windowPoint;
            _moved = true;
        }
    }

    /// <summary>
    /// Once a frame: plays the queued presses and releases to <paramref name="sink"/>, then follows the mouse with the
    /// held pointer. <paramref name="toCanvas"/> maps a window point to the canvas, or null when it is outside the
    /// window or the game (a press there is ignored). <paramref name="polledDown"/> and <paramref name="polledAt"/> are
    /// the polled button and position. A held pointer follows whichever moved since the last frame: a motion event
    /// of the window, else the polled position.
    /// </summary>
    public void Frame(IPointerSink sink, int id, Func<Vector2, Vector2?> toCanvas, bool polledDown, Vector2 polledAt)
    {
        if (Evented)
        {
            while (TryTake(out var press)) Apply(sink, id, press.Down, toCanvas(press.At));
        }
        else if (polledDown != _held)
        {
            Apply(sink, id, polledDown, toCanvas(polledAt));
        }
        bool moved;
        Vector2 movedTo;
        lock (_gate)
        {
            moved = _moved;
            movedTo = _movedTo;
            _moved = false;
        }
        if (moved) _at = movedTo;
        else if (!_atKnown || polledAt != _lastPolled) _at = polledAt;
        _atKnown = true;
        _lastPolled = polledAt;
        if (_held && toCanvas(_at) is { } c) sink.Move(id, c);
    }

    private void Apply(IPointerSink sink, int id, bool down, Vector2? canvas)
    {
        if (down)
        {
            if (canvas is not { } c || _held) return;
            sink.Down(id, c);
            _held = true;
        }
        else if (_held)
        {
            sink.Up(id);
            _held = false;
        }
    }

    private bool TryTake(out Press press)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                press = default;
                return false;
            }
            press = _queue[_start];
            _start = (_start + 1) % Capacity;
            _count--;
            return true;
        }
    }

    /// <summary>Forgets the held button and anything queued (the window lost the focus).</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _start = _count = 0;
            _moved = false;
        }
        _atKnown = false;
        _held = false;
    }
}
