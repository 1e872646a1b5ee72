/*
 * Checks the rules a stage must meet and the two wordings of each fault. StageRules.Check judges a
 * draft and returns null or one problem with the cells to mark, while StageMapReader.Read judges
 * text and returns errors with file positions. StageRules.InPlayersWords turns such an error into
 * the wording shown in the game. The tests feed both paths with small changes to an otherwise
 * valid field, so each fault has a known cause.
 */
using Brickfront.Content;
using Brickfront.Editor;
using Brickfront.Runtime;

namespace Brickfront.Tests.Editor;

public class RulesTests
{
    /// <summary>
    /// Starts from a new draft, which passes the rules as it is, so a problem found later comes
    /// from the given cells alone. Rows and columns count from 0 here, unlike in Map below.
    /// </summary>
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

        // Tanks can pass bushes, yet a bush on a spawn cell is still refused: the cell must be
        // empty, not merely passable.
        var player = StageRules.Check(With((12, 4, Tile.Bush)))!;
        Assert.Equal("the player's spawn cell must be empty '.'", player.Message);
        Assert.Equal(new[] { (12, 4) }, player.Cells);
    }

    [Fact]
    public void A_base_no_spawn_cell_can_reach_marks_every_cut_off_spawn_cell()
    {
        var e = new StageEditing { Brush = Tile.Water };
        e.BeginStroke();
        // A full row of water cuts the field in two, with the three enemy spawn cells in row 0 on
        // the far side from the base.
        for (var c = 0; c < StageDraft.Size; c++) e.PaintAt(4, c);
        e.EndStroke();
        var problem = StageRules.Check(e.Draft)!;
        Assert.Equal("no way from this enemy spawn cell to the base's walls through empty, bush or brick cells", problem.Message);
        Assert.Equal(new[] { (0, 0), (0, 6), (0, 12) }, problem.Cells);

        // One gap of brick lets the tanks through again: bricks can be shot away.
        e.Brush = Tile.Brick;
        // Water is replaced at a single cell, and that one way through is enough for all three
        // spawn cells.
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
        // The stage was written under a new name, so the grids are compared on their own and the
        // name separately.
        Assert.Equal(layout.GridText(), again.Layout!.GridText());
        Assert.Equal("Copy", again.Layout.Name);
    }

    /// <summary>Open ground, the base in its walls, with the given cells of the 13 rows changed (1-based line and column).</summary>
    private static string Map(params (int line, int column, char ch)[] changes)
    {
        // Eleven open rows and the two base rows make the 13 of a full field.
        var rows = Enumerable.Repeat(".............", 11).Concat([".....###.....", ".....#H#....."]).Select(r => r.ToCharArray()).ToArray();
        foreach (var (line, column, ch) in changes) rows[line - 1][column - 1] = ch;
        return "name: Words\n" + string.Join("\n", rows.Select(r => new string(r))) + "\n";
    }

    /// <summary>
    /// Each case gives a map, the rule it breaks and the player's wording. The no-way case walls in
    /// only the top left spawn cell, by its right, lower and diagonal neighbours: one cut-off spawn
    /// cell is enough to break the rule, even with the other two open.
    /// </summary>
    public static TheoryData<string, StageRule, string> Rules() => new()
    {
        { Map((1, 1, '@')), StageRule.EnemySpawnBlocked, "an enemy spawn cell must be EMPTY" },
        { Map((13, 5, '~')), StageRule.PlayerSpawnBlocked, "your tank's spawn cell must be EMPTY" },
        { Map((1, 2, '@'), (2, 1, '~'), (2, 2, '@')), StageRule.NoWayToBase, "no tank can get from an enemy spawn cell to the base: open a way of EMPTY, BUSHES or BRICK" },
        { Map((12, 7, '@')), StageRule.BaseWalls, "the five cells round the base must be BRICK" },
        { Map((13, 7, '#')), StageRule.BaseMissing, "the base is missing from the middle of the bottom row" },
        { Map((5, 4, 'H')), StageRule.BaseMisplaced, "the base belongs only in the middle of the bottom row" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_editor_names_every_rule_in_the_players_words_while_the_reader_keeps_the_files(string text, StageRule rule, string words)
    {
        // Exactly one error must carry the expected rule; errors of other rules may stand beside
        // it, since one changed cell can break more than one.
        var error = Assert.Single(StageMapReader.Read("words.txt", text).Errors, e => e.Rule == rule);
        Assert.Equal(words, StageRules.InPlayersWords(error));
        // The player's words hold none of the file's characters; the reader's message still points into the file.
        Assert.DoesNotMatch(@"'[.#@~*H]'", words);
        // The position is the file name given to Read, then line and column.
        Assert.Matches(@"^words\.txt:\d+:\d+: ", error.ToString());
    }

    [Fact]
    public void A_fault_of_the_files_form_keeps_the_readers_message()
    {
        // The row is too short and holds an unknown character. Such a fault belongs to no stage
        // rule, so there is no player's wording and the reader's message is used as it is.
        var error = StageMapReader.Read("form.txt", "name: Form\n..x\n").Errors[0];
        Assert.Equal(StageRule.None, error.Rule);
        Assert.Equal(error.Message, StageRules.InPlayersWords(error));
    }

    [Fact]
    public void The_editors_message_and_a_drafts_line_on_the_custom_page_use_the_players_words()
    {
        var problem = StageRules.Check(With((0, 0, Tile.Water)))!;
        // One problem carries both wordings: Message names the file's character, Said names the
        // tile as the player knows it.
        Assert.Equal("an enemy spawn cell must be empty '.'", problem.Message);
        Assert.Equal("an enemy spawn cell must be EMPTY", problem.Said);

        var folder = new MemoryStageFolder();
        var store = new CustomStageStore(folder);
        // Saving does not refuse a stage that breaks a rule. It is stored and then listed as a
        // draft together with its fault.
        store.Save("Wet", With((0, 0, Tile.Water)), null, out _);
        var stage = store.List().Single();
        Assert.Equal(CustomStageState.Draft, stage.State);
        Assert.Equal("an enemy spawn cell must be EMPTY", stage.Said);

        // The CUSTOM page's line for it says what is wrong first, whole, in the player's words.
        var g = new Support.TestGame(stageFolder: folder);
        g.Engine.FindObjectOfType<Brickfront.Screens.Menu>()!.StartCustomStages();
        // One frame passes before the line is read, so that the opened page can fill its labels.
        g.Frames(1);
        var line = g.Engine.Find("CustomDetail1")!.Get<Brickfront.Runtime.Label>()!.text;
        // Only the start of the line is fixed, so other details may follow the fault but not come
        // before it.
        Assert.StartsWith("DRAFT: an enemy spawn cell must be EMPTY", line, StringComparison.Ordinal);
    }
}
