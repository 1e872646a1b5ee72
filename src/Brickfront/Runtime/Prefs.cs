namespace Brickfront.Runtime;

/// <summary>Stored settings: 32-bit integers under string keys. An absent key reads as the given default (0).</summary>
public interface IPrefs
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every stored key and value, in ordinal key order.</summary>
    IReadOnlyList<KeyValuePair<string, int>> Snapshot();

    /// <summary>Writes pending changes to lasting storage (called at the end of every frame and on exit).</summary>
    void Flush();
}

/// <summary>Settings kept in memory; the base of the file-backed store, which adds persistence in <see cref="Flush"/>.</summary>
public class MemoryPrefs : IPrefs
{
    protected readonly SortedDictionary<string, int> Values = new(StringComparer.Ordinal);

    /// <summary>True when something changed since the last flush.</summary>
    public bool Dirty { get; protected set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        CheckKey(key);
        return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckKey(key);
        if (Values.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        Dirty = true;
    }

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => Values.ToList();

    public virtual void Flush() => Dirty = false;

    /// <summary>Refuses keys that are empty or hold control characters: they cannot be stored safely.</summary>
    public static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("a settings key may not be empty", nameof(key));
        foreach (var ch in key)
            if (char.IsControl(ch))
                throw new ArgumentException($"settings key \"{Escape(key)}\" holds a control character", nameof(key));
    }

    private static string Escape(string s) =>
        string.Concat(s.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
