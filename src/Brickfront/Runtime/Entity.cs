using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>
/// An object in a scene: a tag, a name, a transform (position with z = 0 and Euler angles in degrees),
/// an optional parent, a shown/hidden switch and a list of components.
/// Positions are world coordinates in battlefield cells (x right, y up). A child's transform is kept
/// relative to its parent, so children move with their parent.
/// </summary>
public sealed class Entity
{
    /// <summary>The tag of an entity that was given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    /// <summary>Made with the first child. A removed child stays in it, skipped, until enough have gathered to drop them.</summary>
    private List<Entity>? _children;
    private int _removedChildren;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private string _tag = Untagged;
    private bool _activeSelf = true;

    internal Entity(Engine engine, string name, long id)
    {
        Engine = engine;
        _name = name;
        Id = id;
    }

    public Engine Engine { get; }
    /// <summary>Unique in the engine's run; a reused clone gets a new one, so nothing meant for its earlier life reaches it.</summary>
    public long Id { get; private set; }

    /// <summary>The recyclable template this entity was cloned from, or null.</summary>
    internal Template? Origin { get; set; }

    /// <summary>
    /// Built ahead of time and not yet in the scene (see <see cref="BuiltAhead"/>): it has no id yet, and the filings its
    /// tag and name changes and added components would make are written down rather than made.
    /// </summary>
    internal BuiltAhead? Staged { get; set; }

    /// <summary>The entity enters the scene under the id it gets now (a clone built ahead is staged no longer).</summary>
    internal void Enter(long id)
    {
        Id = id;
        Staged = null;
    }

    /// <summary>A removed clone starts a new life: new id, the template's name and tag, shown, at the origin, no parent.</summary>
    internal void Revive(long id, string name, string tag)
    {
        Id = id;
        _name = name;
        _tag = tag;
        _activeSelf = true;
        IsDestroyed = false;
        IsRemoved = false;
        Parent = null;
        _children?.Clear();
        _removedChildren = 0;
        _localPosition = default;
        _localEuler = default;
    }
    private string _name;

    /// <summary>The entity's name. Changing it keeps the engine's name index up to date.</summary>
    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            if (Staged != null) Staged.Renamed(this, _name, value);
            else if (!IsRemoved) Engine.Names.Move(this, _name, value);
            _name = value;
        }
    }

    /// <summary>The entity's tag. Changing it keeps the engine's tag index up to date.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            if (Staged != null) Staged.Tagged(this, _tag, value);
            else if (!IsRemoved) Engine.Tags.Move(this, _tag, value);
            _tag = value;
        }
    }

    public Entity? Parent { get; private set; }
    /// <summary>The children that have not been removed, in the order they became children.</summary>
    public IReadOnlyList<Entity> Children
    {
        get
        {
            if (_children == null) return Array.Empty<Entity>();
            if (_removedChildren > 0) DropRemovedChildren();
            return _children;
        }
    }

    /// <summary>The children list as it stands, removed children included (skip them); null before the first child.</summary>
    internal List<Entity>? ChildList => _children;

    private static readonly Predicate<Entity> Removed = static e => e.IsRemoved;

    internal void DropRemovedChildren()
    {
        if (_children == null) return;
        _children.RemoveAll(Removed);
        _removedChildren = 0;
    }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once <see cref="Engine.Destroy"/> has taken this entity out of the scene (or marked it for removal).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Removed from the scene for good (after the deferred destruction ran).</summary>
    internal bool IsRemoved { get; set; }

    /// <summary>The entity's own shown flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown, and every ancestor shown: only such entities are updated, drawn, found by tag and take part in contacts.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (!e._activeSelf) return false;
            return !IsRemoved;
        }
    }

    public void SetActive(bool shown) => _activeSelf = shown;

    /// <summary>World position; z is always 0.</summary>
    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set
        {
            var v = new Vector3(value.X, value.Y, 0);
            _localPosition = Parent == null ? v : Parent.InverseTransformPoint(v);
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = new Vector3(value.X, value.Y, 0);
    }

    /// <summary>World rotation as Euler angles in degrees (x, y, z); only z turns anything on the plane.</summary>
    public Vector3 EulerAngles
    {
        get => Parent == null ? _localEuler : _localEuler + Parent.EulerAngles;
        set => _localEuler = Parent == null ? value : value - Parent.EulerAngles;
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set => _localEuler = value;
    }

    /// <summary>Moves the entity in world coordinates.</summary>
    public void Translate(float dx, float dy) => Position += new Vector3(dx, dy, 0);

    /// <summary>The entity's own up direction in the world (0° up, 90° left, 180° down, −90° right).</summary>
    public Vector2 Up => Geometry.UpFromAngle(EulerAngles.Z);

    /// <summary>Makes <paramref name="parent"/> the parent (or none), keeping the world position and rotation.</summary>
    public void SetParent(Entity? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        var worldPos = Position;
        var worldRot = EulerAngles;
        Parent?._children!.Remove(this);
        Parent = parent;
        if (parent != null) (parent._children ??= new List<Entity>(4)).Add(this);
        Position = worldPos;
        EulerAngles = worldRot;
    }

    /// <summary>A removed entity leaves its parent: it stays in the parent's list, skipped, until the list drops removed children.</summary>
    internal void DetachFromParent()
    {
        var p = Parent;
        if (p == null) return;
        Parent = null;
        if (++p._removedChildren >= 16 && p._removedChildren * 2 >= p._children!.Count) p.DropRemovedChildren();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var rotated = Geometry.Rotate(new Vector2(local.X, local.Y), EulerAngles.Z);
        var p = Position;
        return new Vector3(p.X + rotated.X, p.Y + rotated.Y, 0);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        var back = Geometry.Rotate(new Vector2(world.X - p.X, world.Y - p.Y), -EulerAngles.Z);
        return new Vector3(back.X, back.Y, 0);
    }

    /// <summary>Adds a component. Its creation step runs before the entity's next physics step or frame.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already belongs to an entity");
        component.Attach(this);
        _components.Add(component);
        if (Staged != null) Staged.Added(this, component);
        else Engine.Register(component);
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>The first component of class <typeparamref name="T"/> (or a subclass), or null.</summary>
    public T? Get<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    /// <summary>The first component of class <typeparamref name="T"/> on this entity or its descendants.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null || _children == null) return own;
        foreach (var child in _children)
        {
            if (child.IsRemoved) continue;
            var found = child.GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A direct or indirect child with the given name, or null.</summary>
    public Entity? FindChild(string name)
    {
        if (_children == null) return null;
        foreach (var child in _children)
        {
            if (child.IsRemoved) continue;
            if (child.Name == name) return child;
            var deeper = child.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
