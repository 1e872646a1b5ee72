using Brickfront.Content;
using Brickfront.Editor;

namespace Brickfront.Tests.Editor;

public class RulesTests
{
    private static StageDraft With(params (int r, int c, Tile t)[] cells)
    {
        var d = new StageDraft();
        foreach (var (r, c, t) in cells) d.Set(r, c, t);
        return d;
    }

    [Fact]
    public void An_empty_field_and_every_built_in_stage_pass_the_rules()
    {
        Assert.Null(StageRules.Check(new StageDraft()));
        for (var n = 1; n <= StageLibrary.StageCount; n++)
            Assert.Null(StageRules.Check(StageText.DraftOf(StageLibrary.Stage(n))));
    }

    [Fact]
    public void A_blocked_spawn_cell_is_named_and_marked()
    {
        var enemy = StageRules.Check(With((0, 6, Tile.Steel)))!;
        Assert.Equal("an enemy spawn cell must be empty '.'", enemy.Message);
        Assert.Equal(new[] { (0, 6) }, enemy.Cells);

        var player = StageRules.Check(With((12, 4, Tile.Bush)))!;
        Assert.Equal("the player's spawn cell must be empty '.'", player.Message);
        Assert.Equal(new[] { (12, 4) }, player.Cells);
    }

    [Fact]
    public void A_base_no_spawn_cell_can_reach_marks_every_cut_off_spawn_cell()
    {
        var e = new StageEditing { Brush = Tile.Water };
        e.BeginStroke();
        for (var c = 0; c < StageDraft.Size; c++) e.PaintAt(4, c);
        e.EndStroke();
        var problem = StageRules.Check(e.Draft)!;
        Assert.Equal("no way from this enemy spawn cell to the base's walls through empty, bush or brick cells", problem.Message);
        Assert.Equal(new[] { (0, 0), (0, 6), (0, 12) }, problem.Cells);

        // One gap of brick lets the tanks through again: bricks can be shot away.
        e.Brush = Tile.Brick;
        e.PaintOnce(4, 9);
        Assert.Null(StageRules.Check(e.Draft));
    }

    [Fact]
    public void A_built_in_stage_opened_in_the_editor_writes_back_the_same_grid()
    {
        var layout = StageLibrary.Stage(7);
        var text = StageText.Write("Copy", StageText.DraftOf(layout));
        var again = StageMapReader.Read("copy.txt", text);
        Assert.True(again.Ok);
        Assert.Equal(layout.GridText(), again.Layout!.GridText());
        Assert.Equal("Copy", again.Layout.Name);
    }
}
