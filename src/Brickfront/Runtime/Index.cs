namespace Brickfront.Runtime;

/// <summary>
/// A list in order of addition from which entries leave without a search: a removed entry stays in place, counted,
/// until so many have gathered that one pass drops them all (at most once per as many removals as there are entries
/// left, so removal costs a constant on average). Readers skip entries that are gone; <see cref="Live"/> drops them first.
/// </summary>
internal sealed class OrderedBag<T>(Predicate<T> gone) where T : class
{
    private readonly List<T> _items = new();
    private int _dead;

    /// <summary>Every entry, gone ones included until the next compaction.</summary>
    public List<T> Items => _items;

    public void Add(T item) => _items.Add(item);

    /// <summary>One entry has just become gone.</summary>
    public void Dropped()
    {
        _dead++;
        if (_dead >= 16 && _dead * 2 >= _items.Count) Compact();
    }

    /// <summary>Takes out a live entry now, searching from the end (where entries that are moved soon after their addition are).</summary>
    public bool RemoveLive(T item)
    {
        var i = _items.LastIndexOf(item);
        if (i < 0) return false;
        _items.RemoveAt(i);
        return true;
    }

    /// <summary>The entries that are not gone, in order.</summary>
    public List<T> Live
    {
        get
        {
            if (_dead > 0) Compact();
            return _items;
        }
    }

    public bool HasLive => _items.Count > _dead;

    /// <summary>Drops every gone entry now.</summary>
    public void DropGone()
    {
        if (_dead > 0) Compact();
    }

    public void Clear()
    {
        _items.Clear();
        _dead = 0;
    }

    private void Compact()
    {
        _items.RemoveAll(gone);
        _dead = 0;
    }
}

/// <summary>Entities grouped by a string key (tag or name), in order of creation, so look-ups need no scan of the scene.</summary>
public sealed class EntityIndex
{
    private static readonly Predicate<Entity> Removed = static e => e.IsRemoved;
    private readonly Dictionary<string, OrderedBag<Entity>> _byKey = new(StringComparer.Ordinal);

    internal void Add(Entity e, string key)
    {
        if (!_byKey.TryGetValue(key, out var list)) _byKey[key] = list = new OrderedBag<Entity>(Removed);
        list.Add(e);
    }

    /// <summary>A removed entity leaves its key (it must already be marked removed).</summary>
    internal void Remove(Entity e, string key)
    {
        if (_byKey.TryGetValue(key, out var list)) list.Dropped();
    }

    internal void Move(Entity e, string from, string to)
    {
        if (_byKey.TryGetValue(from, out var list)) list.RemoveLive(e);
        Add(e, to);
    }

    /// <summary>At most this many keys' lists are kept from one scene to the next.</summary>
    private const int KeptKeys = 1024;

    /// <summary>
    /// Empties every key. The lists stay for the next scene (its entities mostly bear the same tags and names), so
    /// filing them makes no new ones; past <see cref="KeptKeys"/> keys they all go.
    /// </summary>
    internal void Clear()
    {
        if (_byKey.Count > KeptKeys) _byKey.Clear();
        else
            foreach (var kv in _byKey) kv.Value.Clear();
    }

    /// <summary>Drops every removed entity from every key now.</summary>
    internal void DropRemoved()
    {
        foreach (var kv in _byKey) kv.Value.DropGone();
    }

    /// <summary>All entities under the key, shown or not (do not modify).</summary>
    public IReadOnlyList<Entity> Raw(string key) => _byKey.TryGetValue(key, out var list) ? list.Live : Array.Empty<Entity>();

    /// <summary>The keys that have at least one entity.</summary>
    public IEnumerable<string> Keys => _byKey.Where(kv => kv.Value.HasLive).Select(kv => kv.Key);

    /// <summary>The first shown, live entity under the key, or null.</summary>
    public Entity? First(string key)
    {
        if (!_byKey.TryGetValue(key, out var bag)) return null;
        var list = bag.Items;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsDestroyed && e.ActiveInHierarchy) return e;
        }
        return null;
    }

    /// <summary>The first shown, live entity under the key that passes <paramref name="test"/>, or null. Allocates nothing for a static test.</summary>
    public Entity? FirstWhere<TState>(string key, TState state, Func<Entity, TState, bool> test)
    {
        if (!_byKey.TryGetValue(key, out var bag)) return null;
        var list = bag.Items;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsDestroyed && e.ActiveInHierarchy && test(e, state)) return e;
        }
        return null;
    }

    /// <summary>How many shown, live entities are under the key.</summary>
    public int Count(string key)
    {
        if (!_byKey.TryGetValue(key, out var bag)) return 0;
        var list = bag.Items;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsDestroyed && e.ActiveInHierarchy) n++;
        }
        return n;
    }

    /// <summary>Appends every shown, live entity under the key to <paramref name="into"/>.</summary>
    public void All(string key, List<Entity> into)
    {
        if (!_byKey.TryGetValue(key, out var bag)) return;
        var list = bag.Items;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsDestroyed && e.ActiveInHierarchy) into.Add(e);
        }
    }
}
