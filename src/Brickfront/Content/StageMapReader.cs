using System.Globalization;

namespace Brickfront.Content;

/// <summary>The rule of a playable stage that a sound map file breaks; <see cref="None"/> for a fault of the file's form.</summary>
public enum StageRule { None, BaseMisplaced, BaseMissing, BaseWalls, EnemySpawnBlocked, PlayerSpawnBlocked, NoWayToBase }

/// <summary>One fault of a map file: the file, the 1-based line and column, and what is wrong there.</summary>
public sealed record StageMapError(string File, int Line, int Column, string Message)
{
    /// <summary>The stage rule broken, for a fault the stage editor can name in its own words.</summary>
    public StageRule Rule { get; init; }

    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>
/// The outcome of reading a map file: the layout when the file is sound, otherwise every fault found. A file whose
/// format is sound but whose stage breaks a rule (a blocked spawn cell, a base no tank can reach) still gives its
/// <see cref="Name"/> and <see cref="Grid"/>, so the stage editor can open it as a draft.
/// </summary>
public sealed class StageMapResult
{
    internal StageMapResult(StageLayout? layout, IReadOnlyList<StageMapError> errors, string name, StageCell[]? grid, int gridLine)
    {
        Layout = layout;
        Errors = errors;
        Name = name;
        Grid = grid;
        GridLine = gridLine;
    }

    public StageLayout? Layout { get; }
    public IReadOnlyList<StageMapError> Errors { get; }
    public bool Ok => Layout != null;

    /// <summary>The "name:" header's text (empty without one).</summary>
    public string Name { get; }

    /// <summary>The cells row by row when headers, grid and characters are sound (whatever the rules say), else null.</summary>
    public StageCell[]? Grid { get; }

    /// <summary>The 1-based line of the grid's top row: an error on line L, column C concerns row L − GridLine, column C − 1.</summary>
    public int GridLine { get; }
}

/// <summary>
/// Reads and checks a stage map file. The file holds, in order: optional header lines (blank lines, comments that
/// start with ';', "name: TEXT" and "enemies: ORDINARY FAST ARMOURED"), then the grid of 13 lines of 13 cell
/// characters (see <see cref="StageLayout.Symbols"/>), then nothing but blank lines and comments. A sound map has the
/// base at (0, −6) and nowhere else, brick on the base's five neighbouring cells, empty enemy and player spawn cells,
/// and a way from every enemy spawn cell to the base's walls through empty, bush or brick cells.
/// </summary>
public static class StageMapReader
{
    public const char EmptyChar = '.', BrickChar = '#', SteelChar = '@', WaterChar = '~', BushChar = '*', BaseChar = 'H';

    private const int MaxWeight = 99;

    public static StageMapResult Read(string file, string text)
    {
        var errors = new List<StageMapError>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // The file's last line: a final newline ends that line rather than starting another one.
        var lastLine = Math.Max(1, lines.Length - (lines.Length > 1 && lines[^1].Length == 0 ? 1 : 0));
        var name = "";
        int[]? weights = null;

        var i = 0;
        for (; i < lines.Length; i++)
        {
            var line = lines[i];
            if (IsBlankOrComment(line)) continue;
            var colon = line.IndexOf(':');
            if (colon <= 0 || !IsKey(line.AsSpan(0, colon))) break;
            var key = line[..colon];
            var value = line[(colon + 1)..].Trim();
            switch (key)
            {
                case "name":
                    name = value;
                    break;
                case "enemies":
                    var valueStart = colon + 1;
                    while (valueStart < line.Length && char.IsWhiteSpace(line[valueStart])) valueStart++;
                    weights = ReadWeights(value, file, i + 1, valueStart + 1, errors);
                    break;
                default:
                    errors.Add(new StageMapError(file, i + 1, 1, $"unknown header \"{key}\" (a header is \"name:\" or \"enemies:\")"));
                    break;
            }
        }

        var gridStart = i;
        var cells = new StageCell[StageLayout.Size * StageLayout.Size];
        var rows = 0;
        var shapeOk = true;
        for (; i < lines.Length && rows < StageLayout.Size; i++, rows++)
        {
            var line = lines[i];
            // A blank line ends the grid, even a short one.
            if (line.Trim().Length == 0) break;
            for (var c = 0; c < Math.Min(line.Length, StageLayout.Size); c++)
            {
                var kind = StageLayout.Symbols.IndexOf(line[c]);
                if (kind < 0)
                {
                    errors.Add(new StageMapError(file, i + 1, c + 1, $"unknown cell character {Shown(line[c])} (cells are {Legend})"));
                    kind = 0;
                }
                cells[rows * StageLayout.Size + c] = (StageCell)kind;
            }
            if (line.Length != StageLayout.Size)
            {
                shapeOk = false;
                var column = Math.Min(line.Length, StageLayout.Size) + 1;
                errors.Add(new StageMapError(file, i + 1, column, $"a row has {StageLayout.Size} cells, this one has {line.Length}"));
            }
        }
        if (rows < StageLayout.Size)
        {
            shapeOk = false;
            errors.Add(new StageMapError(file, Math.Min(i + 1, lastLine), 1, $"the grid has {rows} rows, it needs {StageLayout.Size}"));
        }
        for (; shapeOk && i < lines.Length; i++)
        {
            if (IsBlankOrComment(lines[i])) continue;
            errors.Add(new StageMapError(file, i + 1, 1, $"the grid ends after {StageLayout.Size} rows; only blank lines and ';' comments may follow"));
            break;
        }

        var grid = shapeOk && errors.Count == 0 ? cells : null;
        if (shapeOk) CheckRules(cells, file, gridStart, errors);
        if (errors.Count > 0) return new StageMapResult(null, errors, name, grid, gridStart + 1);
        return new StageMapResult(new StageLayout(name, cells, weights ?? StageLayout.DefaultEnemyWeights), errors, name, grid, gridStart + 1);
    }

    /// <summary>The rules of a playable stage, on a grid of the right size.</summary>
    private static void CheckRules(StageCell[] cells, string file, int gridStart, List<StageMapError> errors)
    {
        StageCell At((int x, int y) p) => cells[StageLayout.RowOf(p.y) * StageLayout.Size + StageLayout.ColumnOf(p.x)];
        StageMapError Error((int x, int y) p, StageRule rule, string message) =>
            new(file, gridStart + StageLayout.RowOf(p.y) + 1, StageLayout.ColumnOf(p.x) + 1, message) { Rule = rule };

        for (var r = 0; r < StageLayout.Size; r++)
            for (var c = 0; c < StageLayout.Size; c++)
            {
                var p = (c - StageLayout.Half, StageLayout.Half - r);
                if (cells[r * StageLayout.Size + c] == StageCell.Base && p != StageLayout.BaseCell)
                    errors.Add(Error(p, StageRule.BaseMisplaced, $"the base belongs only at the middle of the bottom row (line {gridStart + StageLayout.Size}, column {StageLayout.Half + 1})"));
            }
        if (At(StageLayout.BaseCell) != StageCell.Base)
            errors.Add(Error(StageLayout.BaseCell, StageRule.BaseMissing, $"the base '{BaseChar}' is missing: it stands at the middle of the bottom row"));
        foreach (var p in StageLayout.BaseWallCells)
            if (At(p) != StageCell.Brick)
                errors.Add(Error(p, StageRule.BaseWalls, $"the base's five neighbouring cells are brick '{BrickChar}'"));
        foreach (var p in StageLayout.EnemySpawnCells)
            if (At(p) != StageCell.Empty)
                errors.Add(Error(p, StageRule.EnemySpawnBlocked, $"an enemy spawn cell must be empty '{EmptyChar}'"));
        if (At(StageLayout.PlayerSpawnCell) != StageCell.Empty)
            errors.Add(Error(StageLayout.PlayerSpawnCell, StageRule.PlayerSpawnBlocked, $"the player's spawn cell must be empty '{EmptyChar}'"));

        var reach = Reachable(cells, StageLayout.BaseWallCells);
        foreach (var p in StageLayout.EnemySpawnCells)
            if (At(p) == StageCell.Empty && !reach[StageLayout.RowOf(p.y) * StageLayout.Size + StageLayout.ColumnOf(p.x)])
                errors.Add(Error(p, StageRule.NoWayToBase, "no way from this enemy spawn cell to the base's walls through empty, bush or brick cells"));
    }

    /// <summary>
    /// The cells from which a tank can reach one of <paramref name="targets"/> moving up, down, left and right through
    /// cells it can drive into or shoot away (empty, bush, brick); water and steel stop it.
    /// </summary>
    public static bool[] Reachable(IReadOnlyList<StageCell> cells, IEnumerable<(int x, int y)> targets)
    {
        const int n = StageLayout.Size;
        var seen = new bool[n * n];
        var queue = new Queue<int>();
        foreach (var (x, y) in targets)
        {
            var k = StageLayout.RowOf(y) * n + StageLayout.ColumnOf(x);
            if (!Passable(cells[k]) || seen[k]) continue;
            seen[k] = true;
            queue.Enqueue(k);
        }
        while (queue.Count > 0)
        {
            var k = queue.Dequeue();
            int r = k / n, c = k % n;
            Visit(r - 1, c);
            Visit(r + 1, c);
            Visit(r, c - 1);
            Visit(r, c + 1);
        }
        return seen;

        void Visit(int r, int c)
        {
            if (r < 0 || r >= n || c < 0 || c >= n) return;
            var k = r * n + c;
            if (seen[k] || !Passable(cells[k])) return;
            seen[k] = true;
            queue.Enqueue(k);
        }
    }

    /// <summary>Whether an ordinary tank gets through a cell: by driving (empty, bushes) or by shooting it away (brick).</summary>
    public static bool Passable(StageCell cell) => cell is StageCell.Empty or StageCell.Bush or StageCell.Brick;

    private static string Legend =>
        $"'{EmptyChar}' empty, '{BrickChar}' brick, '{SteelChar}' steel, '{WaterChar}' water, '{BushChar}' bushes, '{BaseChar}' base";

    private static int[]? ReadWeights(string value, string file, int line, int column, List<StageMapError> errors)
    {
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var weights = new int[3];
        var ok = parts.Length == 3;
        for (var k = 0; ok && k < 3; k++)
            ok = int.TryParse(parts[k], NumberStyles.None, CultureInfo.InvariantCulture, out weights[k]) && weights[k] <= MaxWeight;
        if (ok && weights.Sum() == 0) ok = false;
        if (ok) return weights;
        errors.Add(new StageMapError(file, line, column,
            $"\"enemies:\" takes three whole numbers from 0 to {MaxWeight}, not all 0: the weights of ordinary, fast and armoured tanks"));
        return null;
    }

    private static bool IsBlankOrComment(string line)
    {
        var t = line.Trim();
        return t.Length == 0 || t[0] == ';';
    }

    private static bool IsKey(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (ch is < 'a' or > 'z') return false;
        return true;
    }

    private static string Shown(char ch) =>
        char.IsControl(ch) || char.IsWhiteSpace(ch) ? $"U+{(int)ch:X4}" : $"'{ch}'";
}
