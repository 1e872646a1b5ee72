using System.Numerics;

namespace Brickfront.Content;

/// <summary>What one inner cell of a stage holds.</summary>
public enum StageCell : byte
{
    Empty,
    Brick,
    Steel,
    Water,
    Bush,
    Base,
}

/// <summary>
/// A stage's fixed battlefield: the 13 × 13 inner cells inside the border, row 0 at the top (y = 6) and column 0 at
/// the left (x = −6), its name, and the weights of the three enemy kinds its spawn markers draw from.
/// </summary>
public sealed class StageLayout
{
    public const int Size = 13;

    /// <summary>Half the size: the cell (0, 0) of the world is row 6, column 6.</summary>
    public const int Half = Size / 2;

    /// <summary>The cell characters of the map files, in the order of <see cref="StageCell"/>.</summary>
    public const string Symbols = ".#@~*H";

    /// <summary>Where the base stands, and the five cells of its walls.</summary>
    public static readonly (int x, int y) BaseCell = (0, -6);

    public static readonly (int x, int y)[] BaseWallCells = { (-1, -6), (1, -6), (-1, -5), (0, -5), (1, -5) };

    /// <summary>The enemy spawn cells of the top row, left to right.</summary>
    public static readonly (int x, int y)[] EnemySpawnCells = { (-6, 6), (0, 6), (6, 6) };

    /// <summary>The player's spawn cell.</summary>
    public static readonly (int x, int y) PlayerSpawnCell = (-2, -6);

    /// <summary>Weights of the ordinary, fast and armoured enemy kinds when a map names none.</summary>
    public static readonly int[] DefaultEnemyWeights = { 12, 4, 1 };

    private readonly StageCell[] _cells;

    public StageLayout(string name, StageCell[] cells, int[] enemyWeights)
    {
        if (cells.Length != Size * Size) throw new ArgumentException($"a stage has {Size * Size} cells", nameof(cells));
        if (enemyWeights.Length != 3) throw new ArgumentException("three enemy weights: ordinary, fast, armoured", nameof(enemyWeights));
        Name = name;
        _cells = (StageCell[])cells.Clone();
        EnemyWeights = (int[])enemyWeights.Clone();
    }

    /// <summary>The stage's title, shown under its number on the intro; may be empty.</summary>
    public string Name { get; }

    /// <summary>Weights of the ordinary, fast and armoured enemy tanks.</summary>
    public IReadOnlyList<int> EnemyWeights { get; }

    /// <summary>The cell at row <paramref name="row"/>, column <paramref name="column"/> (both 0 to 12).</summary>
    public StageCell this[int row, int column] => _cells[row * Size + column];

    /// <summary>The cell at world position (x, y), both −6 to 6.</summary>
    public StageCell At(int x, int y) => this[RowOf(y), ColumnOf(x)];

    public static int RowOf(int y) => Half - y;

    public static int ColumnOf(int x) => x + Half;

    public static Vector3 WorldOf(int row, int column) => new(column - Half, Half - row, 0);

    /// <summary>How many cells hold <paramref name="kind"/>.</summary>
    public int Count(StageCell kind)
    {
        var n = 0;
        foreach (var c in _cells)
            if (c == kind) n++;
        return n;
    }

    /// <summary>
    /// The enemy kind list of a spawn marker: each entry an index (0 ordinary, 1 fast, 2 armoured), each equally likely,
    /// so a kind appears as often as its weight.
    /// </summary>
    public int[] EnemyKindList()
    {
        var list = new List<int>();
        for (var kind = 0; kind < 3; kind++)
            for (var i = 0; i < EnemyWeights[kind]; i++) list.Add(kind);
        return list.ToArray();
    }

    /// <summary>The map as the text of a map file's grid, one row a line.</summary>
    public string GridText()
    {
        var sb = new System.Text.StringBuilder();
        for (var r = 0; r < Size; r++)
        {
            for (var c = 0; c < Size; c++) sb.Append(Symbols[(int)this[r, c]]);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
