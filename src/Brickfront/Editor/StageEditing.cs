namespace Brickfront.Editor;

/// <summary>
/// The editing operations on one draft: the chosen tile, the keyboard cursor, painting in strokes (a click and drag
/// is one stroke, so one undo step), the mirror tool (a stroke also paints the cell reflected across the middle
/// column), clear, undo and redo. Every change of the field goes through here, so the history sees it.
/// </summary>
public sealed class StageEditing
{
    private byte[]? _strokeStart;

    public StageEditing(StageDraft? start = null)
    {
        if (start != null) Draft.CopyFrom(start);
        CursorRow = StageDraft.Size / 2;
        CursorColumn = StageDraft.Size / 2;
    }

    public StageDraft Draft { get; } = new();
    public EditHistory History { get; } = new();

    /// <summary>The tile that painting puts down.</summary>
    public Tile Brush { get; set; } = Tile.Brick;

    /// <summary>While on, painting a cell paints its mirror image in the other half as well.</summary>
    public bool Mirror { get; set; }

    public int CursorRow { get; private set; }
    public int CursorColumn { get; private set; }

    /// <summary>Raised after every change of the field (painting, clear, undo, redo, a new start).</summary>
    public event Action? Changed;

    /// <summary>Counts the changes of the field; the scene redraws when it moves.</summary>
    public int Version { get; private set; }

    public bool InStroke => _strokeStart != null;

    /// <summary>Starts a stroke: what it paints until <see cref="EndStroke"/> is undone as one step.</summary>
    public void BeginStroke()
    {
        EndStroke();
        _strokeStart = Draft.Snapshot();
    }

    /// <summary>Paints the brush at a cell (and its mirror image) within the current stroke, starting one if needed.</summary>
    public void PaintAt(int row, int column)
    {
        if (!StageDraft.Inside(row, column)) return;
        if (_strokeStart == null) _strokeStart = Draft.Snapshot();
        var changed = Draft.Set(row, column, Brush);
        if (Mirror) changed |= Draft.Set(row, StageDraft.Size - 1 - column, Brush);
        if (changed) Touch();
    }

    /// <summary>Ends the current stroke and records it as one step.</summary>
    public void EndStroke()
    {
        if (_strokeStart == null) return;
        History.Record(_strokeStart, Draft.Snapshot());
        _strokeStart = null;
    }

    /// <summary>Paints one cell as a stroke of its own (the keyboard's Space).</summary>
    public void PaintOnce(int row, int column)
    {
        BeginStroke();
        PaintAt(row, column);
        EndStroke();
    }

    /// <summary>Paints at the cursor.</summary>
    public void PaintAtCursor() => PaintOnce(CursorRow, CursorColumn);

    /// <summary>Moves the keyboard cursor by a step, staying inside the field.</summary>
    public void MoveCursor(int dRow, int dColumn)
    {
        CursorRow = Math.Clamp(CursorRow + dRow, 0, StageDraft.Size - 1);
        CursorColumn = Math.Clamp(CursorColumn + dColumn, 0, StageDraft.Size - 1);
    }

    public void PlaceCursor(int row, int column)
    {
        if (!StageDraft.Inside(row, column)) return;
        CursorRow = row;
        CursorColumn = column;
    }

    /// <summary>Empties the field (one undo step).</summary>
    public void Clear()
    {
        EndStroke();
        var before = Draft.Snapshot();
        if (!Draft.Clear()) return;
        History.Record(before, Draft.Snapshot());
        Touch();
    }

    /// <summary>Takes every cell of another field (one undo step): a built-in stage opened as the start of a new one.</summary>
    public void Replace(StageDraft field)
    {
        EndStroke();
        var before = Draft.Snapshot();
        Draft.CopyFrom(field);
        History.Record(before, Draft.Snapshot());
        Touch();
    }

    public bool Undo()
    {
        EndStroke();
        if (!History.Undo(Draft)) return false;
        Touch();
        return true;
    }

    public bool Redo()
    {
        EndStroke();
        if (!History.Redo(Draft)) return false;
        Touch();
        return true;
    }

    /// <summary>Starts again from another field, forgetting the history.</summary>
    public void Open(StageDraft start)
    {
        _strokeStart = null;
        Draft.CopyFrom(start);
        History.Forget();
        Touch();
    }

    private void Touch()
    {
        Version++;
        Changed?.Invoke();
    }
}
