namespace Brickfront.Editor;

/// <summary>
/// Undo and redo for a <see cref="StageDraft"/>: each step keeps the field as it was before and after one operation
/// (a stroke, a clear). At most <see cref="Capacity"/> steps are kept; the oldest is forgotten first. A new step drops
/// whatever could have been redone.
/// </summary>
public sealed class EditHistory
{
    public const int Capacity = 200;

    private readonly List<(byte[] before, byte[] after)> _undo = new();
    private readonly List<(byte[] before, byte[] after)> _redo = new();

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>Records one operation; nothing is recorded when the field did not change.</summary>
    public void Record(byte[] before, byte[] after)
    {
        if (before.AsSpan().SequenceEqual(after)) return;
        _redo.Clear();
        if (_undo.Count == Capacity) _undo.RemoveAt(0);
        _undo.Add((before, after));
    }

    /// <summary>Puts the field back as it was before the last operation; returns whether there was one.</summary>
    public bool Undo(StageDraft draft)
    {
        if (_undo.Count == 0) return false;
        var step = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        _redo.Add(step);
        draft.Restore(step.before);
        return true;
    }

    /// <summary>Does the last undone operation again; returns whether there was one.</summary>
    public bool Redo(StageDraft draft)
    {
        if (_redo.Count == 0) return false;
        var step = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        _undo.Add(step);
        draft.Restore(step.after);
        return true;
    }

    public void Forget()
    {
        _undo.Clear();
        _redo.Clear();
    }
}
