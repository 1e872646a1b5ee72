namespace Brickfront.Editor;

/// <summary>
/// A custom stage as the text of a stage map file, the format of the built-in stages: a "name:" header line, then
/// 13 lines of 13 cell characters. This is the one place that knows the cell characters of the editor's tiles.
/// </summary>
public static class StageText
{
    /// <summary>The cell characters of <see cref="Tile"/>, in its order, then the base.</summary>
    public const string Symbols = ".#@~*";

    public const char BaseSymbol = 'H';

    /// <summary>The header line that carries the stage's name.</summary>
    public const string NameHeader = "name:";

    /// <summary>The longest file the editor reads; anything larger is not a stage.</summary>
    public const int MaxFileLength = 16 * 1024;

    public static char SymbolOf(Tile tile) => Symbols[(int)tile];

    /// <summary>The file text of a draft named <paramref name="name"/>.</summary>
    public static string Write(string name, StageDraft draft)
    {
        var sb = new System.Text.StringBuilder(NameHeader.Length + name.Length + 2 + StageDraft.Size * (StageDraft.Size + 1));
        sb.Append(NameHeader).Append(' ').Append(name).Append('\n');
        for (var r = 0; r < StageDraft.Size; r++)
        {
            for (var c = 0; c < StageDraft.Size; c++)
                sb.Append(StageDraft.IsBase(r, c) ? BaseSymbol : SymbolOf(draft[r, c]));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads the name and the grid of a map file. Succeeds when the file has the format's shape (headers, then 13
    /// rows of 13 known characters); whether the stage can be played is the validator's business. On failure
    /// <paramref name="problem"/> names the first fault as "line N: what".
    /// </summary>
    public static bool TryRead(string text, out string name, out StageDraft draft, out string problem)
    {
        name = "";
        draft = new StageDraft();
        problem = "";
        if (text.Length > MaxFileLength)
        {
            problem = $"the file is larger than {MaxFileLength / 1024} KB";
            return false;
        }
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var i = 0;
        for (; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            if (t.Length == 0 || t[0] == ';') continue;
            var colon = lines[i].IndexOf(':');
            if (colon <= 0 || !IsKey(lines[i].AsSpan(0, colon))) break;
            if (lines[i].StartsWith(NameHeader, StringComparison.Ordinal)) name = lines[i][NameHeader.Length..].Trim();
        }
        for (var row = 0; row < StageDraft.Size; row++, i++)
        {
            if (i >= lines.Length)
            {
                problem = $"line {i + 1}: the grid has {row} rows, it needs {StageDraft.Size}";
                return false;
            }
            var line = lines[i];
            if (line.Length != StageDraft.Size)
            {
                problem = $"line {i + 1}: a row has {StageDraft.Size} cells, this one has {line.Length}";
                return false;
            }
            for (var c = 0; c < StageDraft.Size; c++)
            {
                var ch = line[c];
                if (ch == BaseSymbol) continue;
                var tile = Symbols.IndexOf(ch);
                if (tile < 0)
                {
                    problem = $"line {i + 1}: unknown cell character at column {c + 1}";
                    return false;
                }
                draft.Set(row, c, (Tile)tile);
            }
        }
        for (; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            if (t.Length == 0 || t[0] == ';') continue;
            problem = $"line {i + 1}: only blank lines and ';' comments may follow the grid";
            return false;
        }
        return true;
    }

    private static bool IsKey(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (ch is < 'a' or > 'z') return false;
        return true;
    }
}
