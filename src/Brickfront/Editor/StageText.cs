using Brickfront.Content;
using Brickfront.Runtime;

namespace Brickfront.Editor;

/// <summary>
/// A custom stage as the text of a stage map file, the format of the built-in stages: a "name:" header line, then
/// 13 lines of 13 cell characters. Reading goes through the built-in stages' own reader, so a custom stage is judged
/// by exactly the rules of the fifty.
/// </summary>
public static class StageText
{
    /// <summary>The header line that carries the stage's name.</summary>
    public const string NameHeader = "name:";

    /// <summary>The longest file the editor reads; anything larger is not a stage.</summary>
    public const int MaxFileLength = IStageFolder.MaxFileLength;

    /// <summary>The map file's cell of a palette tile.</summary>
    public static StageCell CellOf(Tile tile) => tile switch
    {
        Tile.Brick => StageCell.Brick,
        Tile.Steel => StageCell.Steel,
        Tile.Water => StageCell.Water,
        Tile.Bush => StageCell.Bush,
        _ => StageCell.Empty,
    };

    /// <summary>The palette tile of a map file's cell (the base is no tile: it reads as empty).</summary>
    public static Tile TileOf(StageCell cell) => cell switch
    {
        StageCell.Brick => Tile.Brick,
        StageCell.Steel => Tile.Steel,
        StageCell.Water => Tile.Water,
        StageCell.Bush => Tile.Bush,
        _ => Tile.Empty,
    };

    /// <summary>The file text of a draft named <paramref name="name"/>.</summary>
    public static string Write(string name, StageDraft draft)
    {
        var sb = new System.Text.StringBuilder(NameHeader.Length + name.Length + 2 + StageDraft.Size * (StageDraft.Size + 1));
        sb.Append(NameHeader).Append(' ').Append(name).Append('\n');
        for (var r = 0; r < StageDraft.Size; r++)
        {
            for (var c = 0; c < StageDraft.Size; c++)
                sb.Append(StageDraft.IsBase(r, c) ? StageMapReader.BaseChar : StageLayout.Symbols[(int)CellOf(draft[r, c])]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The draft of a built-in stage's layout (its name and enemy mix are not taken).</summary>
    public static StageDraft DraftOf(StageLayout layout)
    {
        var d = new StageDraft();
        for (var r = 0; r < StageDraft.Size; r++)
            for (var c = 0; c < StageDraft.Size; c++)
                d.Set(r, c, TileOf(layout[r, c]));
        return d;
    }

    /// <summary>
    /// Reads a map file with the stage reader. <paramref name="draft"/> is the field when the file's format is sound
    /// (even if a stage rule is broken), else null.
    /// </summary>
    public static StageMapResult Read(string file, string text, out StageDraft? draft)
    {
        draft = null;
        var result = StageMapReader.Read(file, text);
        if (result.Grid is not { } grid) return result;
        draft = new StageDraft();
        for (var i = 0; i < grid.Length; i++) draft.Set(i / StageDraft.Size, i % StageDraft.Size, TileOf(grid[i]));
        return result;
    }

    /// <summary>A fault as the Custom page shows it: "line L, column C: what".</summary>
    public static string Describe(StageMapError e) => $"line {e.Line}, column {e.Column}: {e.Message}";
}
