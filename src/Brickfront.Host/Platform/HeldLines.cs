namespace Brickfront.Host.Platform;

/// <summary>
/// Lines for the log said on a worker thread whose turn in the log comes after lines the main thread has yet to say:
/// held, in order, until <see cref="Release"/>, which says them; every line after that is said at once.
/// </summary>
internal sealed class HeldLines
{
    private readonly object _gate = new();
    private readonly Action<string> _say;
    private List<string>? _held = new();

    public HeldLines(Action<string> say) => _say = say;

    public void Say(string line)
    {
        lock (_gate)
        {
            if (_held != null) _held.Add(line);
            else _say(line);
        }
    }

    /// <summary>Forgets the held lines unsaid, and lets later ones through.</summary>
    public void Drop()
    {
        lock (_gate) _held = null;
    }

    /// <summary>Says the held lines, in the order they came, and lets later ones through.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_held == null) return;
            foreach (var line in _held) _say(line);
            _held = null;
        }
    }
}
