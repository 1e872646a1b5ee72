/*
 * Drives StageEditing directly, without a scene, through strokes, mirrored paint, clear, undo and
 * redo, and cursor moves. Each test changes the draft through that object, then reads single
 * cells, the undo count or the whole field as text. The tests pin down what counts as one undo
 * step and which cells no edit may change.
 */
using Brickfront.Editor;

namespace Brickfront.Tests.Editor;

public class EditingTests
{
    /// <summary>
    /// Writes the field as text under an empty name. The result is a string, so a snapshot stays as
    /// it was while the draft is edited further.
    /// </summary>
    private static string Rows(StageDraft d) => StageText.Write("", d);

    [Fact]
    public void A_drag_is_one_undo_step_and_undo_redo_walk_through_paint_clear_and_mirror()
    {
        var e = new StageEditing();
        var empty = Rows(e.Draft);

        e.Brush = Tile.Steel;
        e.BeginStroke();
        // Four cells change here, but between BeginStroke and EndStroke they make one step.
        for (var c = 0; c < 4; c++) e.PaintAt(2, c);
        e.EndStroke();
        var painted = Rows(e.Draft);

        e.Mirror = true;
        e.Brush = Tile.Water;
        e.PaintOnce(5, 1);
        Assert.Equal(Tile.Water, e.Draft[5, 1]);
        // The mirror of column c is Size - 1 - c, so on the 13-cell field column 1 also paints
        // column 11.
        Assert.Equal(Tile.Water, e.Draft[5, StageDraft.Size - 2]);
        var mirrored = Rows(e.Draft);

        e.Clear();
        Assert.Equal(empty, Rows(e.Draft));
        // The steps are the stroke, the mirrored paint and the clear; the mirrored paint counts
        // once although it changed two cells.
        Assert.Equal(3, e.History.UndoCount);

        Assert.True(e.Undo());
        Assert.Equal(mirrored, Rows(e.Draft));
        Assert.True(e.Undo());
        Assert.Equal(painted, Rows(e.Draft));
        Assert.True(e.Undo());
        Assert.Equal(empty, Rows(e.Draft));
        Assert.False(e.Undo());

        Assert.True(e.Redo());
        Assert.Equal(painted, Rows(e.Draft));
        Assert.True(e.Redo());
        Assert.Equal(mirrored, Rows(e.Draft));

        // Something new after an undo drops what could have been redone.
        e.Undo();
        e.Mirror = false;
        // The undo left the field at the painted state with the brush still on water, so this cell
        // turns to water while (5, 1) stays empty.
        e.PaintOnce(0, 0);
        Assert.False(e.Redo());
        Assert.Equal(Tile.Water, e.Draft[0, 0]);
        Assert.Equal(Tile.Empty, e.Draft[5, 1]);
    }

    [Fact]
    public void At_least_a_hundred_steps_can_be_undone_and_strokes_that_change_nothing_are_not_steps()
    {
        var e = new StageEditing();
        for (var i = 0; i < 150; i++)
        {
            e.Brush = i % 2 == 0 ? Tile.Brick : Tile.Steel;
            e.PaintOnce(0, 0);
        }
        e.PaintOnce(0, 0); // same tile again: nothing changes
        e.Clear();
        e.Clear(); // already empty
        // The tiles alternate, so each of the 150 paints changes the cell; the first clear makes
        // 151, and the two edits that change nothing add none.
        Assert.Equal(151, e.History.UndoCount);
        var undone = 0;
        while (e.Undo()) undone++;
        Assert.Equal(151, undone);
        Assert.Equal(Tile.Empty, e.Draft[0, 0]);
    }

    [Fact]
    public void The_oldest_step_is_forgotten_beyond_the_history_capacity()
    {
        var e = new StageEditing();
        for (var i = 0; i < EditHistory.Capacity + 5; i++)
        {
            e.Brush = i % 2 == 0 ? Tile.Brick : Tile.Bush;
            e.PaintOnce(1, 1);
        }
        Assert.Equal(EditHistory.Capacity, e.History.UndoCount);
        while (e.Undo()) { }
        // The first five paints are gone: undoing stops at the fifth one's result (paint 4, brick), not at empty.
        Assert.Equal(Tile.Brick, e.Draft[1, 1]);
    }

    [Fact]
    public void The_base_and_its_walls_cannot_be_painted_not_even_by_the_mirror_or_clear()
    {
        var e = new StageEditing { Brush = Tile.Steel, Mirror = true };
        e.BeginStroke();
        for (var r = 0; r < StageDraft.Size; r++)
            for (var c = 0; c < StageDraft.Size; c++)
                e.PaintAt(r, c);
        e.EndStroke();
        e.Clear();
        // These two rows by three columns hold the base and the five wall cells round it. The
        // draft keeps the base cell itself as Empty, and only the text form shows it as H.
        for (var r = StageDraft.BaseRow - 1; r <= StageDraft.BaseRow; r++)
            for (var c = StageDraft.BaseColumn - 1; c <= StageDraft.BaseColumn + 1; c++)
                Assert.Equal(StageDraft.IsBase(r, c) ? Tile.Empty : Tile.Brick, e.Draft[r, c]);
        Assert.EndsWith(".....###.....\n.....#H#.....\n", Rows(e.Draft));
    }

    [Fact]
    public void The_cursor_stays_inside_the_field()
    {
        var e = new StageEditing();
        // Twenty moves are more than the field is wide, so row and column must each stop at their
        // own edge, here the top right corner.
        for (var i = 0; i < 20; i++) e.MoveCursor(-1, 1);
        Assert.Equal((0, StageDraft.Size - 1), (e.CursorRow, e.CursorColumn));
        e.Brush = Tile.Bush;
        e.PaintAtCursor();
        Assert.Equal(Tile.Bush, e.Draft[0, StageDraft.Size - 1]);
    }
}
