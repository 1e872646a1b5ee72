using Brickfront.Content;

namespace Brickfront.Editor;

/// <summary>
/// A rule a draft breaks: the map reader's message, the cells (row, column) that break a rule, and the rule in the
/// player's words, with the palette's tile names (<see cref="Said"/>), which the editor shows.
/// </summary>
public sealed record StageProblem(string Message, IReadOnlyList<(int row, int column)> Cells)
{
    public string Said { get; init; } = Message;
}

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
        return new StageProblem(result.Errors[0].Message, cells) { Said = InPlayersWords(result.Errors[0]) };
    }

    /// <summary>
    /// A broken rule as the editor names it: what the player sees and paints (the tiles EMPTY, BRICK, STEEL, WATER and
    /// BUSHES), not the map file's characters. A fault of the file's form keeps the reader's own message.
    /// </summary>
    public static string InPlayersWords(StageMapError error) => error.Rule switch
    {
        StageRule.EnemySpawnBlocked => "an enemy spawn cell must be EMPTY",
        StageRule.PlayerSpawnBlocked => "your tank's spawn cell must be EMPTY",
        StageRule.NoWayToBase => "no tank can get from an enemy spawn cell to the base: open a way of EMPTY, BUSHES or BRICK",
        StageRule.BaseWalls => "the five cells round the base must be BRICK",
        StageRule.BaseMissing => "the base is missing from the middle of the bottom row",
        StageRule.BaseMisplaced => "the base belongs only in the middle of the bottom row",
        _ => error.Message,
    };
}
