namespace Brickfront.Runtime;

/// <summary>Entities grouped by a string key (tag or name), in order of creation, so look-ups need no scan of the scene.</summary>
public sealed class EntityIndex
{
    private readonly Dictionary<string, List<Entity>> _byKey = new(StringComparer.Ordinal);

    internal void Add(Entity e, string key)
    {
        if (!_byKey.TryGetValue(key, out var list)) _byKey[key] = list = new List<Entity>();
        list.Add(e);
    }

    internal void Remove(Entity e, string key)
    {
        if (_byKey.TryGetValue(key, out var list)) list.Remove(e);
    }

    internal void Move(Entity e, string from, string to)
    {
        Remove(e, from);
        Add(e, to);
    }

    internal void Clear() => _byKey.Clear();

    /// <summary>All entities under the key, shown or not (do not modify).</summary>
    public IReadOnlyList<Entity> Raw(string key) => _byKey.TryGetValue(key, out var list) ? list : Array.Empty<Entity>();

    /// <summary>The keys that have at least one entity.</summary>
    public IEnumerable<string> Keys => _byKey.Where(kv => kv.Value.Count > 0).Select(kv => kv.Key);

    /// <summary>The first shown, live entity under the key, or null.</summary>
    public Entity? First(string key)
    {
        if (!_byKey.TryGetValue(key, out var list)) return null;
        foreach (var e in list)
            if (!e.IsDestroyed && e.ActiveInHierarchy) return e;
        return null;
    }

    /// <summary>How many shown, live entities are under the key.</summary>
    public int Count(string key)
    {
        if (!_byKey.TryGetValue(key, out var list)) return 0;
        var n = 0;
        foreach (var e in list)
            if (!e.IsDestroyed && e.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>Appends every shown, live entity under the key to <paramref name="into"/>.</summary>
    public void All(string key, List<Entity> into)
    {
        if (!_byKey.TryGetValue(key, out var list)) return;
        foreach (var e in list)
            if (!e.IsDestroyed && e.ActiveInHierarchy) into.Add(e);
    }
}
