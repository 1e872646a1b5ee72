namespace Brickfront.Editor;

/// <summary>The five things the editor's palette paints, in the order of the palette keys 1 to 5.</summary>
public enum Tile : byte
{
    Empty,
    Brick,
    Steel,
    Water,
    Bush,
}

/// <summary>
/// The 13 × 13 inner field of a stage being edited, row 0 at the top (y = 6) and column 0 at the left (x = −6). The
/// base's cell and its five walls are fixed: the base always stands in the middle of the bottom row behind brick, so
/// painting them does nothing. Every other cell holds one palette tile.
/// </summary>
public sealed class StageDraft
{
    public const int Size = 13;
    public const int CellCount = Size * Size;

    /// <summary>Row and column of the base.</summary>
    public const int BaseRow = Size - 1, BaseColumn = Size / 2;

    private readonly Tile[] _cells = new Tile[CellCount];

    /// <summary>An empty field: nothing but the base behind its brick walls.</summary>
    public StageDraft() => Reset();

    /// <summary>The tile at a cell; the base's own cell reads as <see cref="Tile.Empty"/> (see <see cref="IsBase"/>).</summary>
    public Tile this[int row, int column] => _cells[Index(row, column)];

    /// <summary>Whether (row, column) lies inside the field.</summary>
    public static bool Inside(int row, int column) => row is >= 0 and < Size && column is >= 0 and < Size;

    public static bool IsBase(int row, int column) => row == BaseRow && column == BaseColumn;

    /// <summary>The base's cell and the five brick cells around it, which the editor never changes.</summary>
    public static bool IsFixed(int row, int column) =>
        row >= BaseRow - 1 && column >= BaseColumn - 1 && column <= BaseColumn + 1;

    /// <summary>Puts <paramref name="tile"/> at a cell; returns whether the field changed (fixed cells never do).</summary>
    public bool Set(int row, int column, Tile tile)
    {
        if (!Inside(row, column) || IsFixed(row, column)) return false;
        ref var cell = ref _cells[Index(row, column)];
        if (cell == tile) return false;
        cell = tile;
        return true;
    }

    /// <summary>Empties every cell that is not fixed; returns whether the field changed.</summary>
    public bool Clear()
    {
        var changed = false;
        for (var r = 0; r < Size; r++)
            for (var c = 0; c < Size; c++)
                changed |= Set(r, c, Tile.Empty);
        return changed;
    }

    /// <summary>The cells in row order, one byte per cell (a tile's number).</summary>
    public byte[] Snapshot()
    {
        var bytes = new byte[CellCount];
        for (var i = 0; i < CellCount; i++) bytes[i] = (byte)_cells[i];
        return bytes;
    }

    /// <summary>Takes the cells of a <see cref="Snapshot"/>; the fixed cells stay as they are.</summary>
    public void Restore(byte[] snapshot)
    {
        if (snapshot.Length != CellCount) throw new ArgumentException($"a snapshot holds {CellCount} cells", nameof(snapshot));
        for (var i = 0; i < CellCount; i++)
        {
            var tile = (Tile)snapshot[i];
            if (tile > Tile.Bush) throw new ArgumentException($"cell {i} holds no tile ({snapshot[i]})", nameof(snapshot));
            Set(i / Size, i % Size, tile);
        }
    }

    /// <summary>Takes every cell of another draft.</summary>
    public void CopyFrom(StageDraft other) => Array.Copy(other._cells, _cells, CellCount);

    public StageDraft Copy()
    {
        var d = new StageDraft();
        d.CopyFrom(this);
        return d;
    }

    /// <summary>Whether two drafts hold the same tile in every cell.</summary>
    public bool SameAs(StageDraft other) => _cells.AsSpan().SequenceEqual(other._cells);

    private void Reset()
    {
        Array.Clear(_cells);
        for (var r = BaseRow - 1; r <= BaseRow; r++)
            for (var c = BaseColumn - 1; c <= BaseColumn + 1; c++)
                if (!IsBase(r, c)) _cells[Index(r, c)] = Tile.Brick;
    }

    private static int Index(int row, int column)
    {
        if (!Inside(row, column)) throw new ArgumentOutOfRangeException(nameof(row), $"({row}, {column}) is outside the {Size} × {Size} field");
        return row * Size + column;
    }
}
