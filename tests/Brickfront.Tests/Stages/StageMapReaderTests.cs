/*
 * Pins down how StageMapReader turns text into a StageLayout and where it places each fault. The
 * tests start from Open, a sound grid of 13 × 13; With copies it and changes single cells, and
 * Text puts a header in front. The default header takes one line, so grid row n stands on file
 * line n + 1, and the expected positions count on that. The broken maps form a table run by one
 * theory, while separate tests cover several faults in one file and the way from a spawn cell to
 * the base.
 */
using Brickfront.Content;

namespace Brickfront.Tests.Stages;

public class StageMapReaderTests
{
    /// <summary>A sound map: open field, the base in its walls.</summary>
    private static readonly string[] Open =
    {
        ".............", ".............", ".............", ".............", ".............", ".............",
        ".............", ".............", ".............", ".............", ".............", ".....###.....",
        ".....#H#.....",
    };

    /// <summary>
    /// The header must bring its own line end, or the first row would run on from it.
    /// </summary>
    private static string Text(string[] rows, string header = "name: Test\n") => header + string.Join("\n", rows) + "\n";

    /// <summary>
    /// Line and column count from 1 within the grid, as (1, 2) for the second cell of the top row.
    /// The rows are cloned so that the shared Open stays as it is, and each change builds on the
    /// ones before it, so several may fall in one row.
    /// </summary>
    private static string[] With(params (int line, int column, char ch)[] changes)
    {
        var rows = (string[])Open.Clone();
        foreach (var (line, column, ch) in changes)
        {
            var r = rows[line - 1].ToCharArray();
            r[column - 1] = ch;
            rows[line - 1] = new string(r);
        }
        return rows;
    }

    [Fact]
    public void A_sound_map_reads_into_its_cells_name_and_enemy_mix()
    {
        var rows = With((1, 2, '#'), (2, 13, '@'), (7, 7, '~'), (13, 1, '*'));
        // Comment lines, blank lines ahead of the headers and a note after the grid must all be
        // passed over.
        var result = StageMapReader.Read("t.txt", Text(rows, "; a comment\n\nname: Corners\nenemies: 3 2 1\n") + "\n; trailing note\n");
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var map = result.Layout!;
        Assert.Equal("Corners", map.Name);
        Assert.Equal([3, 2, 1], map.EnemyWeights);
        // Each weight says how often its kind occurs in the list: 3 2 1 gives three 0s, two 1s and
        // one 2.
        Assert.Equal([0, 0, 0, 1, 1, 2], map.EnemyKindList());
        Assert.Equal(StageCell.Brick, map.At(-5, 6));
        Assert.Equal(StageCell.Steel, map.At(6, 5));
        Assert.Equal(StageCell.Water, map.At(0, 0));
        Assert.Equal(StageCell.Bush, map.At(-6, -6));
        Assert.Equal(StageCell.Base, map.At(0, -6));
        Assert.Equal(string.Join("\n", rows) + "\n", map.GridText());
    }

    [Fact]
    public void Windows_line_ends_read_the_same_and_a_missing_mix_is_the_usual_one()
    {
        var result = StageMapReader.Read("t.txt", Text(Open).Replace("\n", "\r\n"));
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        // Open comes without an enemies header here, so the weights must be the default ones.
        Assert.Equal(StageLayout.DefaultEnemyWeights, result.Layout!.EnemyWeights);
    }

    public static TheoryData<string, string, int, int, string> BrokenMaps()
    {
        string Grid(string[] rows) => Text(rows);
        var data = new TheoryData<string, string, int, int, string>
        {
            // name, text, line, column, words in the message (header "name: Test" is line 1, the grid starts on line 2)
            { "unknown character", Grid(With((4, 3, 'x'))), 5, 3, "unknown cell character 'x'" },
            { "short row", Grid(Open.Select((r, i) => i == 3 ? r[..12] : r).ToArray()), 5, 13, "has 12" },
            { "long row", Grid(Open.Select((r, i) => i == 3 ? r + "." : r).ToArray()), 5, 14, "has 14" },
            // A grid cut short is named on the file's last line, never on one past its end.
            { "too few rows", Grid(Open[..12]), 13, 1, "12 rows" },
            { "too few rows, no final newline", Grid(Open[..12]).TrimEnd('\n'), 13, 1, "12 rows" },
            { "no grid after the header", "name: Test\n", 1, 1, "0 rows" },
            { "a blank line after the header", "name: Test\n\n", 2, 1, "0 rows" },
            { "an empty file", "", 1, 1, "0 rows" },
            { "too many rows", Grid(Open.Append(".............").ToArray()), 15, 1, "grid ends" },
            { "missing base", Grid(With((13, 7, '#'))), 14, 7, "base 'H' is missing" },
            { "misplaced base", Grid(With((5, 4, 'H'))), 6, 4, "base belongs only" },
            { "wall not brick", Grid(With((12, 7, '@'))), 13, 7, "five neighbouring cells are brick" },
            { "wall missing", Grid(With((13, 8, '.'))), 14, 8, "five neighbouring cells are brick" },
            { "enemy spawn blocked", Grid(With((1, 13, '#'))), 2, 13, "enemy spawn cell must be empty" },
            { "centre spawn bushes", Grid(With((1, 7, '*'))), 2, 7, "enemy spawn cell must be empty" },
            { "player spawn blocked", Grid(With((13, 5, '~'))), 14, 5, "player's spawn cell must be empty" },
            { "spawn walled in", Grid(With((1, 2, '@'), (2, 1, '~'), (2, 2, '@'))), 2, 1, "no way from this enemy spawn cell" },
            { "unknown header", "size: 13\n" + Grid(Open), 1, 1, "unknown header \"size\"" },
            { "bad mix", "enemies: 1 x 2\n" + Grid(Open), 1, 10, "three whole numbers" },
            { "all-zero mix", "enemies: 0 0 0\n" + Grid(Open), 1, 10, "not all 0" },
            { "tab in a row", Grid(With((3, 5, '\t'))), 4, 5, "U+0009" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void A_broken_map_names_the_file_line_and_column_of_its_fault(string what, string text, int line, int column, string words)
    {
        var result = StageMapReader.Read("stage99.txt", text);
        Assert.False(result.Ok, what);
        // A refused map yields no layout at all, not even a partial one.
        Assert.Null(result.Layout);
        // Exactly one error may contain the expected words; errors with other words may stand
        // beside it.
        var error = Assert.Single(result.Errors, e => e.Message.Contains(words, StringComparison.Ordinal));
        Assert.Equal(("stage99.txt", line, column), (error.File, error.Line, error.Column));
        Assert.StartsWith($"stage99.txt:{line}:{column}: ", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_not_only_the_first()
    {
        var rows = With((1, 1, '#'), (1, 7, '#'), (13, 5, '#'), (6, 6, '?'));
        var result = StageMapReader.Read("many.txt", Text(rows));
        Assert.Equal(new[] { (7, 6), (2, 1), (2, 7), (14, 5) }, result.Errors.Select(e => (e.Line, e.Column)).ToArray());
    }

    [Fact]
    public void A_spawn_cell_reaches_the_base_through_brick_and_bushes_but_not_water_or_steel()
    {
        // A ring around the right spawn cell: brick lets it through, steel and water do not.
        var ring = new[] { (1, 12), (2, 12), (2, 13) };
        foreach (var (through, ok) in new[] { ('#', true), ('*', true), ('@', false), ('~', false) })
        {
            // Only the three neighbours change; the spawn cell stays empty, so a refusal comes
            // from the missing way and not from a blocked spawn.
            var rows = With(ring.Select(p => (p.Item1, p.Item2, through)).ToArray());
            var result = StageMapReader.Read("ring.txt", Text(rows));
            Assert.Equal(ok, result.Ok);
            // The fault is placed on the enclosed spawn cell, row 1 and column 13 of the grid, not
            // on the ring around it.
            if (!ok) Assert.Equal((2, 13), (result.Errors[0].Line, result.Errors[0].Column));
        }
    }
}
