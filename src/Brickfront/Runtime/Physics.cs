using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>
/// An axis-aligned box on an entity. <see cref="Size"/> is the contact box: contacts begin when contact
/// boxes start to overlap. <see cref="SolidSize"/> (zero for none) is the blocking box: bodies are pushed out
/// of other entities' blocking boxes. Contact boxes may be larger than blocking boxes so that two things
/// pressed together are in contact.
/// </summary>
public sealed class Collider : Component
{
    public Vector2 Size = new(1f, 1f);
    public Vector2 SolidSize;
    public Vector2 Offset;

    public bool IsSolid => SolidSize.X > 0 && SolidSize.Y > 0;

    internal Body? Body;
    internal bool InGrid;
    internal long VisitMark;
    internal int GridMinX, GridMinY, GridMaxX, GridMaxY;

    protected internal override void Start()
    {
        Body = Entity.Get<Body>();
        Engine.Physics.Add(this);
    }

    internal Vector2 Centre(Vector3 position) => new(position.X + Offset.X, position.Y + Offset.Y);
}

/// <summary>Axes of a body that push-out may not move, and whether it may turn.</summary>
[Flags]
public enum AxisLock
{
    None = 0,
    X = 1,
    Y = 2,
    Rotation = 4,
    All = X | Y | Rotation,
}

/// <summary>
/// Marks an entity as a moving body. Code moves it by translation only; after each physics step the engine
/// pushes it out of blocking boxes it moved into, never along a locked axis.
/// </summary>
public sealed class Body : Component
{
    /// <summary>The axes that push-out may not move (and rotation, which nothing in the engine changes anyway).</summary>
    public AxisLock Constraints;

    /// <summary>Where the body stood at the start of the current physics step.</summary>
    public Vector3 StepStart { get; internal set; }

    /// <summary>Where it stood at the start of the previous step; the renderer interpolates from here.</summary>
    public Vector3 PreviousPosition { get; internal set; }

    internal Collider? Collider;

    /// <summary>Pushed out already in the current step, so where it stands is where it ends the step.</summary>
    internal bool Settled;

    /// <summary>In the world's body list; <see cref="Gone"/> once its entity was removed (dropped at the next step).</summary>
    internal bool InWorld, Gone;

    /// <summary>Shown and live when the current step's push-out and contacts began (they run no game code).</summary>
    internal bool Active;

    protected internal override void Start()
    {
        StepStart = PreviousPosition = Entity.Position;
        Engine.Physics.AddBody(this);
    }
}

/// <summary>
/// Contacts and push-out for axis-aligned boxes. Fixed colliders (no <see cref="Body"/>) sit in a uniform grid of
/// one-cell buckets; bodies are tested against the buckets they sweep and against each other with a swept test,
/// so a fast shell cannot jump over a wall, a tank or an oncoming shell between two steps. Bodies meet only the bodies
/// that a <see cref="BodyGrid"/> finds near them, tested in the order of the body list, so the outcome is the same as
/// testing every pair.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Overlap below this depth does not count, so boxes that merely touch neither block nor contact.</summary>
    public const float Skin = 1e-4f;

    /// <summary>A body blocked by a corner that overlaps it sideways by no more than this slides past it.</summary>
    public const float SlideTolerance = 0.3f;

    private readonly Dictionary<(int, int), List<Collider>> _grid = new();

    /// <summary>At most this many cells' lists are kept from one scene to the next.</summary>
    private const int KeptCells = 1024;
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _scratch = new();
    private HashSet<(long, long)> _touching = new();
    private HashSet<(long, long)> _touchingNext = new();
    private readonly List<(Entity a, Entity b)> _begins = new();
    private long _visitMark;
    private readonly BodyGrid _near = new();
    private readonly List<int> _candidates = new();
    private int _goneBodies;

    /// <summary>While true, push-out tests every body (some body rides on another, so no box bounds where it goes).</summary>
    private bool _walkAll;

    /// <summary>Index of the body being pushed out.</summary>
    private int _resolving = -1;

    /// <summary>Moving bodies in the scene.</summary>
    public int BodyCount => _bodies.Count - _goneBodies;

    internal void Add(Collider c)
    {
        if (c.Body != null)
        {
            c.Body.Collider = c;
            return;
        }
        Insert(c);
    }

    internal void AddBody(Body b)
    {
        b.Collider ??= b.Entity.Get<Collider>();
        b.InWorld = true;
        _bodies.Add(b);
    }

    private void Insert(Collider c)
    {
        var centre = c.Centre(c.Entity.Position);
        var half = Vector2.Max(c.Size, c.SolidSize) * 0.5f;
        c.GridMinX = Cell(centre.X - half.X);
        c.GridMaxX = Cell(centre.X + half.X);
        c.GridMinY = Cell(centre.Y - half.Y);
        c.GridMaxY = Cell(centre.Y + half.Y);
        for (var x = c.GridMinX; x <= c.GridMaxX; x++)
            for (var y = c.GridMinY; y <= c.GridMaxY; y++)
            {
                if (!_grid.TryGetValue((x, y), out var list)) _grid[(x, y)] = list = new List<Collider>(2);
                list.Add(c);
            }
        c.InGrid = true;
    }

    /// <summary>
    /// Cells this far from the centre and beyond are one: no battlefield reaches so far, and a thing put out there
    /// (by a script, say) cannot make a walk over a box's cells run past the end of the numbers.
    /// </summary>
    private const int CellLimit = 1 << 24;

    private static int Cell(float v)
    {
        var f = MathF.Floor(v + 0.5f);
        return f >= CellLimit ? CellLimit : f <= -CellLimit ? -CellLimit : (int)f;
    }

    internal void Remove(Entity e)
    {
        var c = e.Get<Collider>();
        if (c != null && c.InGrid)
        {
            for (var x = c.GridMinX; x <= c.GridMaxX; x++)
                for (var y = c.GridMinY; y <= c.GridMaxY; y++)
                    if (_grid.TryGetValue((x, y), out var list)) list.Remove(c);
            c.InGrid = false;
        }
        // A body is only marked here and dropped from the list at the next step: no search, and the list keeps its order.
        if (e.Get<Body>() is { InWorld: true, Gone: false } b)
        {
            b.Gone = true;
            _goneBodies++;
        }
    }

    /// <summary>Drops the bodies of removed entities from the body list now.</summary>
    internal void DropGone()
    {
        if (_goneBodies == 0) return;
        _bodies.RemoveAll(LeaveWorld);
        _goneBodies = 0;
    }

    private static readonly Predicate<Body> LeaveWorld = static b =>
    {
        if (!b.Gone) return false;
        b.InWorld = false;
        return true;
    };

    internal void Clear()
    {
        foreach (var b in _bodies) b.InWorld = false;
        // The cells' lists stay (emptied) for the next scene, so filing its colliders makes no new ones; an arena
        // bigger than any battlefield lets them go.
        if (_grid.Count > KeptCells) _grid.Clear();
        else
            foreach (var kv in _grid) kv.Value.Clear();
        _bodies.Clear();
        _touching.Clear();
        _touchingNext.Clear();
        _begins.Clear();
        _goneBodies = 0;
    }

    /// <summary>Records where every body starts the step.</summary>
    internal void BeginStep()
    {
        DropGone();
        foreach (var b in _bodies)
        {
            b.PreviousPosition = b.StepStart;
            b.StepStart = b.Entity.Position;
            b.Settled = false;
        }
    }

    /// <summary>Push-out, then contact detection; returns the contacts that began, in a fixed order.</summary>
    internal List<(Entity a, Entity b)> EndStep()
    {
        // Bodies removed since the step began (none in the engine's own loop) leave the list first.
        DropGone();
        foreach (var b in _bodies) b.Active = b.Entity.ActiveInHierarchy;

        FilePushBoxes();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            _resolving = i;
            if (b.Collider is { IsSolid: true } && b.Active && !b.Entity.IsDestroyed)
                Resolve(b);
            b.Settled = true;
        }
        _resolving = -1;

        FileSweptBoxes();
        _begins.Clear();
        _touchingNext.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var c = b.Collider;
            if (c == null || !b.Active) continue;
            var from = c.Centre(b.StepStart);
            var to = c.Centre(b.Entity.Position);
            var half = c.Size * 0.5f;

            // Fixed colliders in the buckets that the swept box covers.
            GatherFixed(from, to, half, solidOnly: false);
            foreach (var s in _scratch)
            {
                if (IsFamily(s.Entity, b.Entity)) continue;
                var sc = s.Centre(s.Entity.Position);
                if (Sweep(from, to, half, sc, sc, s.Size * 0.5f)) Touch(b.Entity, s.Entity);
            }

            // Later bodies whose swept boxes meet this one's, with their own sweeps, in list order.
            var lo = Vector2.Min(from, to) - half;
            var hi = Vector2.Max(from, to) + half;
            _near.Query(lo.X, lo.Y, hi.X, hi.Y, after: i, except: i, _candidates);
            foreach (var j in _candidates)
            {
                var o = _bodies[j];
                var oc = o.Collider!;
                if (IsFamily(o.Entity, b.Entity)) continue;
                if (Sweep(from, to, half, oc.Centre(o.StepStart), oc.Centre(o.Entity.Position), oc.Size * 0.5f))
                    Touch(b.Entity, o.Entity);
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
        return _begins;
    }

    /// <summary>
    /// Files every shown solid body for push-out by a box holding every place it can stand during push-out: where it
    /// started the step and where it moved to, widened by the most a corner slide can nudge it, plus its blocking box.
    /// A body riding on another body can be carried anywhere, so then push-out walks every body instead.
    /// </summary>
    private void FilePushBoxes()
    {
        _walkAll = false;
        _near.Reset(_bodies.Count);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Collider is not { IsSolid: true } c || !b.Active || b.Entity.IsDestroyed) continue;
            for (var p = b.Entity.Parent; p != null; p = p.Parent)
                if (p.Get<Body>() != null) _walkAll = true;
            var start = c.Centre(b.StepStart);
            var end = c.Centre(b.Entity.Position);
            var move = end - start;
            var slide = MathF.Max(MathF.Abs(move.X), MathF.Abs(move.Y));
            var reach = c.SolidSize * 0.5f + new Vector2(slide, slide);
            var lo = Vector2.Min(start, end) - reach;
            var hi = Vector2.Max(start, end) + reach;
            _near.Set(i, lo.X, lo.Y, hi.X, hi.Y);
        }
        _near.Build();
    }

    /// <summary>Files every shown body for contacts by its contact box swept from its start to its end of the step.</summary>
    private void FileSweptBoxes()
    {
        _near.Reset(_bodies.Count);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Collider is not { } c || !b.Active) continue;
            var from = c.Centre(b.StepStart);
            var to = c.Centre(b.Entity.Position);
            var half = c.Size * 0.5f;
            var lo = Vector2.Min(from, to) - half;
            var hi = Vector2.Max(from, to) + half;
            _near.Set(i, lo.X, lo.Y, hi.X, hi.Y);
        }
        _near.Build();
    }

    private void Touch(Entity a, Entity b)
    {
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        if (!_touchingNext.Add(key)) return;
        if (!_touching.Contains(key)) _begins.Add((a, b));
    }

    private static bool IsFamily(Entity a, Entity b)
    {
        for (var p = a.Parent; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>
    /// Whether box A moving from <paramref name="a0"/> to <paramref name="a1"/> and box B moving from
    /// <paramref name="b0"/> to <paramref name="b1"/> overlap at any moment of the step (both move linearly).
    /// </summary>
    internal static bool Sweep(Vector2 a0, Vector2 a1, Vector2 ha, Vector2 b0, Vector2 b1, Vector2 hb)
    {
        var start = b0 - a0;            // B relative to A at the start
        var motion = (b1 - b0) - (a1 - a0); // relative motion of B
        var reach = ha + hb - new Vector2(Skin, Skin);
        float tEnter = 0f, tExit = 1f;
        if (!Axis(start.X, motion.X, reach.X, ref tEnter, ref tExit)) return false;
        if (!Axis(start.Y, motion.Y, reach.Y, ref tEnter, ref tExit)) return false;
        return tEnter <= tExit;
    }

    private static bool Axis(float start, float motion, float reach, ref float tEnter, ref float tExit)
    {
        if (motion == 0f) return MathF.Abs(start) < reach;
        var t0 = (-reach - start) / motion;
        var t1 = (reach - start) / motion;
        if (t0 > t1) (t0, t1) = (t1, t0);
        tEnter = MathF.Max(tEnter, t0);
        tExit = MathF.Min(tExit, t1);
        return tEnter <= tExit;
    }

    // ---- Push-out -------------------------------------------------------------------------------------

    private void Resolve(Body body)
    {
        var c = body.Collider!;
        var e = body.Entity;
        var start = body.StepStart;
        var end = e.Position;
        if (start == end) return;
        var half = c.SolidSize * 0.5f;
        var pos = new Vector2(start.X + c.Offset.X, start.Y + c.Offset.Y);
        var delta = new Vector2(end.X - start.X, end.Y - start.Y);

        var blockedX = MoveAxis(body, ref pos, half, delta.X, horizontal: true, out var blockerX);
        var blockedY = MoveAxis(body, ref pos, half, delta.Y, horizontal: false, out var blockerY);

        // Corner slide: a body blocked by a corner that only just overlaps it sideways is nudged past it.
        if (blockedY && blockerY != null && (body.Constraints & AxisLock.X) == 0)
            Slide(body, ref pos, half, blockerY, MathF.Abs(delta.Y), horizontal: true);
        else if (blockedX && blockerX != null && (body.Constraints & AxisLock.Y) == 0)
            Slide(body, ref pos, half, blockerX, MathF.Abs(delta.X), horizontal: false);

        e.Position = new Vector3(pos.X - c.Offset.X, pos.Y - c.Offset.Y, 0);
    }

    /// <summary>Moves along one axis up to the first blocking box that the move would newly enter.</summary>
    private bool MoveAxis(Body body, ref Vector2 pos, Vector2 half, float d, bool horizontal, out Collider? blocker)
    {
        blocker = null;
        if (d == 0f) return false;
        var target = pos + (horizontal ? new Vector2(d, 0) : new Vector2(0, d));
        var allowed = horizontal ? target.X : target.Y;
        CollectSolids(body, pos, target, half);
        foreach (var s in _scratch)
        {
            var sc = s.Centre(s.Entity.Position);
            var sh = s.SolidSize * 0.5f;
            // Another body is judged by where it started the step, so one that drove into this body during the step
            // still blocks it. Until it has been pushed out itself it may end anywhere between its start and where it
            // moved to, so both places block.
            var scStart = s.Body != null ? s.Centre(s.Body.StepStart) : sc;
            if (Overlaps(pos, half, scStart, sh))
            {
                // Already inside at the start (say, placed on top of it): it may move out, but not deeper in.
                if (horizontal ? (d > 0 ? scStart.X > pos.X : scStart.X < pos.X) : (d > 0 ? scStart.Y > pos.Y : scStart.Y < pos.Y))
                    allowed = horizontal ? pos.X : pos.Y;
                continue;
            }
            if (Limit(pos, target, half, d, horizontal, sc, sh, ref allowed)) blocker = s;
            if (s.Body is { Settled: false } && Limit(pos, target, half, d, horizontal, scStart, sh, ref allowed)) blocker = s;
        }
        // Never move backwards past the start of the step.
        if (horizontal)
        {
            allowed = d > 0 ? MathF.Max(allowed, pos.X) : MathF.Min(allowed, pos.X);
            pos.X = allowed;
        }
        else
        {
            allowed = d > 0 ? MathF.Max(allowed, pos.Y) : MathF.Min(allowed, pos.Y);
            pos.Y = allowed;
        }
        return blocker != null;
    }

    /// <summary>
    /// Lowers <paramref name="allowed"/> to stop short of a box at <paramref name="sc"/> that the move would enter;
    /// a box behind the mover (which the move only leaves) does not stop it. True when this box is the nearest so far.
    /// </summary>
    private static bool Limit(Vector2 pos, Vector2 target, Vector2 half, float d, bool horizontal, Vector2 sc, Vector2 sh, ref float allowed)
    {
        if (!Overlaps(target, half, sc, sh)) return false;
        if (horizontal ? (d > 0 ? sc.X <= pos.X : sc.X >= pos.X) : (d > 0 ? sc.Y <= pos.Y : sc.Y >= pos.Y)) return false;
        var limit = horizontal
            ? (d > 0 ? sc.X - sh.X - half.X : sc.X + sh.X + half.X)
            : (d > 0 ? sc.Y - sh.Y - half.Y : sc.Y + sh.Y + half.Y);
        if (d > 0 ? limit >= allowed : limit <= allowed) return false;
        allowed = limit;
        return true;
    }

    private void Slide(Body body, ref Vector2 pos, Vector2 half, Collider blocker, float amount, bool horizontal)
    {
        var bc = blocker.Centre(blocker.Entity.Position);
        var bh = blocker.SolidSize * 0.5f;
        float overlap, dir;
        if (horizontal)
        {
            dir = pos.X >= bc.X ? 1f : -1f;
            overlap = dir > 0 ? bc.X + bh.X - (pos.X - half.X) : pos.X + half.X - (bc.X - bh.X);
        }
        else
        {
            dir = pos.Y >= bc.Y ? 1f : -1f;
            overlap = dir > 0 ? bc.Y + bh.Y - (pos.Y - half.Y) : pos.Y + half.Y - (bc.Y - bh.Y);
        }
        if (overlap <= 0f || overlap > SlideTolerance) return;
        var step = MathF.Min(overlap, amount) * dir;
        var nudged = horizontal ? pos + new Vector2(step, 0) : pos + new Vector2(0, step);
        CollectSolids(body, pos, nudged, half);
        foreach (var s in _scratch)
        {
            var sc = s.Centre(s.Entity.Position);
            var sh = s.SolidSize * 0.5f;
            if (!Overlaps(pos, half, sc, sh) && Overlaps(nudged, half, sc, sh)) return;
        }
        pos = nudged;
    }

    /// <summary>Fills the scratch list with the shown fixed colliders, each once, in the buckets a box covers moving from a to b.</summary>
    private void GatherFixed(Vector2 a, Vector2 b, Vector2 half, bool solidOnly)
    {
        _scratch.Clear();
        _visitMark++;
        var minX = Cell(MathF.Min(a.X, b.X) - half.X);
        var maxX = Cell(MathF.Max(a.X, b.X) + half.X);
        var minY = Cell(MathF.Min(a.Y, b.Y) - half.Y);
        var maxY = Cell(MathF.Max(a.Y, b.Y) + half.Y);
        if ((long)(maxX - minX + 1) * (maxY - minY + 1) > Math.Max(SweptCellsWalked, _grid.Count))
        {
            // A box swept across more of the plane than there are filed cells (only ever far off any battlefield):
            // the filed cells are walked instead.
            foreach (var (cell, list) in _grid)
                if (cell.Item1 >= minX && cell.Item1 <= maxX && cell.Item2 >= minY && cell.Item2 <= maxY)
                    GatherFrom(list, solidOnly);
            return;
        }
        for (var x = minX; x <= maxX; x++)
            for (var y = minY; y <= maxY; y++)
            {
                if (_grid.TryGetValue((x, y), out var list)) GatherFrom(list, solidOnly);
            }
    }

    /// <summary>The most cells a swept box's walk visits one by one; a battlefield's boxes cover a handful.</summary>
    private const long SweptCellsWalked = 4096;

    private void GatherFrom(List<Collider> list, bool solidOnly)
    {
        foreach (var s in list)
        {
            if (solidOnly && !s.IsSolid) continue;
            if (s.VisitMark == _visitMark) continue;
            s.VisitMark = _visitMark;
            if (s.Entity.ActiveInHierarchy) _scratch.Add(s);
        }
    }

    private void CollectSolids(Body body, Vector2 a, Vector2 b, Vector2 half)
    {
        GatherFixed(a, b, half, solidOnly: true);
        _scratch.RemoveAll(static s => s.Entity.IsDestroyed);
        if (_walkAll)
        {
            foreach (var o in _bodies)
            {
                if (o == body || o.Collider is not { IsSolid: true } oc) continue;
                if (!o.Active || o.Entity.IsDestroyed || IsFamily(o.Entity, body.Entity)) continue;
                _scratch.Add(oc);
            }
            return;
        }
        // Only bodies whose push-out boxes meet the box swept from a to b can block or hold this one; they come in
        // list order, as a walk over every body would give them.
        var lo = Vector2.Min(a, b) - half;
        var hi = Vector2.Max(a, b) + half;
        _near.Query(lo.X, lo.Y, hi.X, hi.Y, after: -1, except: _resolving, _candidates);
        foreach (var j in _candidates)
        {
            var o = _bodies[j];
            if (!IsFamily(o.Entity, body.Entity)) _scratch.Add(o.Collider!);
        }
    }

    private static bool Overlaps(Vector2 a, Vector2 ha, Vector2 b, Vector2 hb) =>
        MathF.Abs(a.X - b.X) < ha.X + hb.X - Skin && MathF.Abs(a.Y - b.Y) < ha.Y + hb.Y - Skin;
}
