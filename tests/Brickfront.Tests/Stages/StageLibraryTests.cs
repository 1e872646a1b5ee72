/*
 * Tests the built-in stage maps as finished data: each one must parse, differ from the others and
 * fit a rising curve of difficulty. The tests that compare stages share one array, filled once
 * through StageLibrary.Stage, so a stage that fails to load fails all of them. The last two tests
 * leave the array aside and check how faults are worded and how numbers out of range are refused.
 */
using Brickfront.Content;

namespace Brickfront.Tests.Stages;

/// <summary>The fifty built-in stages: sound, distinct, and harder towards the end.</summary>
public class StageLibraryTests
{
    /// <summary>
    /// Index 0 holds stage 1, which is why the failure messages below add one to an index.
    /// </summary>
    private static readonly StageLayout[] Stages =
        Enumerable.Range(1, StageLibrary.StageCount).Select(StageLibrary.Stage).ToArray();

    [Fact]
    public void All_fifty_built_in_maps_pass_the_validator()
    {
        Assert.Empty(StageLibrary.Validate());
        StageLibrary.Check();
        for (var n = 1; n <= StageLibrary.StageCount; n++)
            Assert.True(StageMapReader.Read(StageLibrary.FileName(n), StageLibrary.Text(StageLibrary.FileName(n))!).Ok);
    }

    [Fact]
    public void Every_stage_is_named_and_different_from_every_other()
    {
        Assert.All(Stages, s => Assert.False(string.IsNullOrWhiteSpace(s.Name)));
        Assert.Equal(50, Stages.Select(s => s.Name).Distinct().Count());
        // GridText gives the rows alone, so two stages with one grid under different names would
        // still be caught here.
        Assert.Equal(50, Stages.Select(s => s.GridText()).Distinct().Count());
        // Not merely shifted copies: any two stages differ in at least a tenth of their cells.
        for (var i = 0; i < Stages.Length; i++)
            for (var j = i + 1; j < Stages.Length; j++)
            {
                var diff = 0;
                for (var r = 0; r < StageLayout.Size; r++)
                    for (var c = 0; c < StageLayout.Size; c++)
                        if (Stages[i][r, c] != Stages[j][r, c]) diff++;
                // A grid has 13 × 13 = 169 cells; a tenth is 16.9, so 17 is the smallest whole
                // count that reaches it.
                Assert.True(diff >= 17, $"stages {i + 1} and {j + 1} differ in only {diff} cells");
            }
    }

    [Fact]
    public void Difficulty_rises_over_the_fifty()
    {
        // Steel and water (what an ordinary tank cannot get through) grow from one ten stages to the next.
        double Hard(int from) => Stages.Skip(from).Take(10).Average(s => s.Count(StageCell.Steel) + s.Count(StageCell.Water));
        // Compares averages of ten, from 1-10 against 11-20 up to 31-40 against 41-50, so a single
        // stage may be easier than the one before it.
        for (var block = 0; block < 4; block++)
            Assert.True(Hard(block * 10) < Hard(block * 10 + 10), $"stages {block * 10 + 11}-{block * 10 + 20} are not harder than the ten before");

        // The enemy mix shifts towards fast and armoured tanks, stage by stage, never back.
        double Share(StageLayout s, int kind) => (double)s.EnemyWeights[kind] / s.EnemyWeights.Sum();
        // Shares are compared, not raw weights, because 3 2 1 and 6 4 2 are the same mix. Equal
        // shares pass; only a step back fails.
        for (var n = 1; n < Stages.Length; n++)
        {
            Assert.True(Share(Stages[n], 2) >= Share(Stages[n - 1], 2), $"stage {n + 1} has fewer armoured tanks than stage {n}");
            Assert.True(Share(Stages[n], 0) <= Share(Stages[n - 1], 0), $"stage {n + 1} has more ordinary tanks than stage {n}");
        }
        Assert.Equal(0, Stages[0].EnemyWeights[2]);
        Assert.True(Share(Stages[^1], 0) < 0.5);
    }

    [Fact]
    public void A_broken_map_stops_the_start_with_every_fault_named()
    {
        var faults = StageMapReader.Read("stage03.txt", "name: X\n" + new string('.', 13) + "\n").Errors
            .Concat(StageMapReader.Read("stage04.txt", "oops: 1\n").Errors).ToList();
        var e = new StageMapException(faults);
        var lines = e.Message.Split('\n');
        Assert.Equal("the stage maps are broken:", lines[0]);
        // After the heading, the message must hold one line per fault, in the order the faults
        // were handed over.
        Assert.Equal(faults.Select(f => f.ToString()), lines.Skip(1));
        Assert.Contains("stage03.txt:2:1: the grid has 1 rows", e.Message, StringComparison.Ordinal);
        Assert.Contains("stage04.txt:1:1: unknown header \"oops\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stage_number_outside_one_to_fifty_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => StageLibrary.Stage(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => StageLibrary.Stage(51));
        // Looking up an unknown file name gives null, where an unknown stage number throws.
        Assert.Null(StageLibrary.Text("stage51.txt"));
    }
}
