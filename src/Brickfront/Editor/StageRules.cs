using Brickfront.Content;

namespace Brickfront.Editor;

/// <summary>A rule a draft breaks: its message and the cells (row, column) that break a rule.</summary>
public sealed record StageProblem(string Message, IReadOnlyList<(int row, int column)> Cells);

/// <summary>
/// The check of a draft: it is written out as a map file and read back by the stage reader, the same check the
/// fifty built-in stages pass, so the editor can never call playable what the game would refuse.
/// </summary>
public static class StageRules
{
    /// <summary>The first broken rule (with every offending cell), or null when the stage can be played.</summary>
    public static StageProblem? Check(StageDraft draft)
    {
        var result = StageMapReader.Read("", StageText.Write("", draft));
        if (result.Ok) return null;
        var cells = new List<(int, int)>(result.Errors.Count);
        foreach (var e in result.Errors)
        {
            var row = e.Line - result.GridLine;
            var column = e.Column - 1;
            if (StageDraft.Inside(row, column) && !cells.Contains((row, column))) cells.Add((row, column));
        }
        return new StageProblem(result.Errors[0].Message, cells);
    }
}
