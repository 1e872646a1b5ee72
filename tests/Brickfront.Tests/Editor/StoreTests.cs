/*
 * Exercises the saving, listing, copying, renaming and deleting of custom stages, mostly against a
 * real folder on disk. Most tests build a store over one temporary folder, change it through the
 * store or by writing files directly, and then check the returned file name, the problem text and
 * what the folder holds. Two tests go below the store and compare the folder kinds themselves:
 * disk, memory and a layer over the disk. The last test drives the custom stages page and the
 * editor over the same folder. The folder is shared only within one test case and is removed after
 * it.
 */
using Brickfront.Editor;
using Brickfront.Runtime;

namespace Brickfront.Tests.Editor;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder. Only the path is made here; the folder appears with the first write.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickfront-stages-" + Path.GetRandomFileName());

    public void Dispose()
    {
        // The check is needed because cases that only try refused names may never create the
        // folder, and deleting a missing directory throws.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Each call gives a new store over the same folder.
    /// </summary>
    private CustomStageStore Disk() => new(new DiskStageFolder(_dir));

    /// <summary>
    /// The brush follows a fixed formula, so two calls give equal drafts and tests can compare a
    /// loaded stage with a fresh Sample(). Cell (0, 1), for example, takes index 3 modulo the
    /// number of tiles.
    /// </summary>
    private static StageDraft Sample()
    {
        var e = new StageEditing();
        var tiles = Enum.GetValues<Tile>();
        for (var r = 0; r < StageDraft.Size; r++)
            for (var c = 0; c < StageDraft.Size; c++)
            {
                e.Brush = tiles[(r * 7 + c * 3) % tiles.Length];
                e.PaintOnce(r, c);
            }
        return e.Draft;
    }

    [Fact]
    public void Save_then_load_gives_back_every_cell_and_the_typed_name()
    {
        var store = Disk();
        var draft = Sample();
        // The name is trimmed for the header, while the file name is also lowercased with spaces
        // and underscores turned into hyphens. The null says that the draft was not opened from an
        // existing file.
        var file = store.Save("  My First_Stage ", draft, null, out var problem);
        Assert.Equal("my-first-stage.txt", file);
        Assert.Equal("", problem);

        var listed = Assert.Single(store.List());
        Assert.Equal("My First_Stage", listed.Name);
        Assert.NotNull(listed.Draft);
        for (var r = 0; r < StageDraft.Size; r++)
            for (var c = 0; c < StageDraft.Size; c++)
                Assert.Equal(draft[r, c], listed.Draft![r, c]);
        // SameAs is checked after the cell loop because other tests rely on it alone.
        Assert.True(listed.Draft!.SameAs(draft));
        // The sample blocks spawn cells: a draft, kept with the rule's message.
        Assert.Equal(CustomStageState.Draft, listed.State);
        Assert.Equal(StageRules.Check(draft)!.Message, listed.Message);
        // Only the stage file is left: the temporary file of the atomic write is gone.
        Assert.Equal(["my-first-stage.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_is_the_map_format_a_name_header_then_thirteen_rows()
    {
        var store = Disk();
        var d = new StageDraft();
        // Four different tiles in the first cells pin their characters: '@' steel, '~' water, '*'
        // bush and '#' brick, followed by nine '.' to fill the 13 columns.
        d.Set(0, 0, Tile.Steel);
        d.Set(0, 1, Tile.Water);
        d.Set(0, 2, Tile.Bush);
        d.Set(0, 3, Tile.Brick);
        store.Save("Corner", d, null, out _);
        var lines = File.ReadAllText(Path.Combine(_dir, "corner.txt")).Split('\n');
        Assert.Equal("name: Corner", lines[0]);
        Assert.Equal("@~*#.........", lines[1]);
        // The header is lines[0], so grid row r is lines[r + 1] and the last row, 12, is
        // lines[13]. The test never painted these base cells; they come with a new draft.
        Assert.Equal(".....#H#.....", lines[13]);
        Assert.Equal(CustomStageState.Draft, store.Find("corner.txt")!.State);
        Assert.Equal("an enemy spawn cell must be empty '.'", store.Find("corner.txt")!.Message);

        // Clearing (0, 0) alone makes the stage valid, which shows that the steel there caused the
        // message and the tiles beside it did not. Passing "corner.txt" lets the save replace its
        // own file.
        d.Set(0, 0, Tile.Empty);
        store.Save("Corner", d, "corner.txt", out _);
        Assert.Equal(CustomStageState.Valid, store.Find("corner.txt")!.State);
        Assert.Equal("", store.Find("corner.txt")!.Message);
    }

    /// <summary>
    /// Each case trips a different rule or form of input: three spaces trim to nothing, "- _ -" has
    /// only permitted characters but no letter or digit, NUL is a reserved device name on Windows,
    /// and the last name has 21 characters, one over the limit.
    /// </summary>
    [Theory]
    [InlineData("", "type a name for the stage")]
    [InlineData("   ", "type a name for the stage")]
    [InlineData("../../evil", "a name holds only letters, digits, spaces, - and _")]
    [InlineData("a/b", "a name holds only letters, digits, spaces, - and _")]
    [InlineData("C:\\x", "a name holds only letters, digits, spaces, - and _")]
    [InlineData("stage.txt", "a name holds only letters, digits, spaces, - and _")]
    [InlineData("Ünïcode", "a name holds only letters, digits, spaces, - and _")]
    [InlineData("- _ -", "a name needs a letter or a digit")]
    [InlineData("NUL", "\"NUL\" cannot be used as a name")]
    [InlineData("abcdefghijklmnopqrstu", "a name has at most 20 characters")]
    public void A_typed_name_that_is_not_a_plain_name_is_refused(string typed, string message)
    {
        Assert.False(StageName.TryCheck(typed, out _, out _, out var problem));
        Assert.Equal(message, problem);
        var store = Disk();
        // Save must give the same message as the check alone, and return null instead of throwing.
        Assert.Null(store.Save(typed, new StageDraft(), null, out var saveProblem));
        Assert.Equal(message, saveProblem);
        // A missing folder and an empty one both pass; what matters is that a refused name leaves
        // no file.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any());
    }

    [Fact]
    public void Another_stage_of_the_same_name_is_not_overwritten_but_its_own_file_is_and_a_rename_moves_it()
    {
        var store = Disk();
        Assert.Equal("fort.txt", store.Save("Fort", new StageDraft(), null, out _));
        // "FORT" and "Fort" lead to the same file name, so with no opened file given the save is
        // refused and the first stage stays.
        Assert.Null(store.Save("FORT", Sample(), null, out var problem));
        Assert.Equal("a custom stage is already named \"FORT\"", problem);

        Assert.Equal("fort.txt", store.Save("Fort", Sample(), "fort.txt", out _));
        Assert.True(store.Find("fort.txt")!.Draft!.SameAs(Sample()));

        // The third argument still names the old file, so this save writes castle.txt and removes
        // fort.txt.
        Assert.Equal("castle.txt", store.Save("Castle", Sample(), "fort.txt", out _));
        Assert.Equal(["castle.txt"], store.List().Select(s => s.FileName));
    }

    [Fact]
    public void Broken_files_are_listed_with_their_fault_beside_the_good_ones()
    {
        var store = Disk();
        store.Save("Good", new StageDraft(), null, out _);
        File.WriteAllText(Path.Combine(_dir, "short.txt"), "name: Short\n.............\n");
        File.WriteAllText(Path.Combine(_dir, "odd.txt"), string.Join("\n", Enumerable.Repeat("....X........", 13)));
        File.WriteAllBytes(Path.Combine(_dir, "binary.txt"), new byte[] { 0xff, 0xfe, 0x00, 0x41 });
        // One character over the limit is the smallest file that is too long.
        File.WriteAllText(Path.Combine(_dir, "huge.txt"), new string('.', StageText.MaxFileLength + 1));
        File.WriteAllText(Path.Combine(_dir, "notes.md"), "not a stage");
        // A directory ending in .txt and a file with another extension must both stay out of the
        // list.
        Directory.CreateDirectory(Path.Combine(_dir, "folder.txt"));

        var list = store.List();
        Assert.Equal(["binary.txt", "good.txt", "huge.txt", "odd.txt", "short.txt"], list.Select(s => s.FileName));
        Assert.All(list.Where(s => s.FileName != "good.txt"), s =>
        {
            Assert.Equal(CustomStageState.Broken, s.State);
            Assert.Null(s.Draft);
            Assert.NotEqual("", s.Message);
        });
        Assert.Equal("line 2, column 1: the grid has 1 rows, it needs 13", list.Single(s => s.FileName == "short.txt").Message);
        Assert.StartsWith("line 1, column 5: unknown cell character 'X'", list.Single(s => s.FileName == "odd.txt").Message);
        Assert.StartsWith("cannot be read: ", list.Single(s => s.FileName == "binary.txt").Message);
        Assert.Equal(CustomStageState.Valid, list.Single(s => s.FileName == "good.txt").State);
        // A broken file has no draft to copy, so Duplicate answers null.
        Assert.Null(store.Duplicate("odd.txt"));
    }

    [Fact]
    public void Duplicate_takes_the_next_free_number_and_delete_removes_only_its_file()
    {
        var store = Disk();
        store.Save("Maze", Sample(), null, out _);
        Assert.Equal("maze-2.txt", store.Duplicate("maze.txt"));
        // Numbering starts at 2, and copying the same source again skips the taken maze-2 for
        // maze-3. The number goes into the stage's name as well as its file name.
        Assert.Equal("maze-3.txt", store.Duplicate("maze.txt"));
        Assert.Equal("Maze 3", store.Find("maze-3.txt")!.Name);
        Assert.True(store.Find("maze-3.txt")!.Draft!.SameAs(Sample()));

        Assert.True(store.Delete("maze-2.txt"));
        Assert.False(store.Delete("maze-2.txt"));
        Assert.Equal(["maze-3.txt", "maze.txt"], store.List().Select(s => s.FileName));
        // The folder refuses a name that leads out of it by throwing, unlike a missing file, which
        // only gives false.
        Assert.Throws<ArgumentException>(() => store.Folder.Delete("../maze.txt"));
    }

    [Fact]
    public void A_missing_folder_lists_nothing_and_the_first_save_creates_it()
    {
        var store = Disk();
        // Listing must come before the first save here, to prove that a missing folder counts as
        // empty and not as an error.
        Assert.Empty(store.List());
        Assert.NotNull(store.Save("One", new StageDraft(), null, out _));
        Assert.Single(store.List());
    }

    [Fact]
    public void Stages_are_listed_with_their_numbers_in_counting_order_on_disk_and_in_memory()
    {
        // Runs of digits compare as numbers: 2 comes before 10, and 9 before 10 decides "a-9-z"
        // against "a-10" before the rest is read. Equal numbers put the one with the leading zero
        // first, so copy-02 precedes copy-2.
        string[] names = ["copy-10.txt", "copy-2.txt", "copy-1.txt", "b.txt", "copy-02.txt", "a-9-z.txt", "a-10.txt"];
        string[] expected = ["a-9-z.txt", "a-10.txt", "b.txt", "copy-1.txt", "copy-02.txt", "copy-2.txt", "copy-10.txt"];
        var disk = new DiskStageFolder(_dir);
        var memory = new MemoryStageFolder();
        foreach (var n in names)
        {
            // The text is no complete stage, which does not matter because a folder lists names
            // without judging contents.
            disk.Write(n, "name: x\n");
            memory.Write(n, "name: x\n");
        }
        Assert.Equal(expected, disk.List().Select(f => f.fileName));
        Assert.Equal(expected, memory.List().Select(f => f.fileName));
        Assert.True(memory.Exists("copy-2.txt"));
        Assert.False(memory.Exists("copy-3.txt"));
    }

    [Fact]
    public void A_layer_over_the_disk_lists_and_reads_its_files_but_keeps_every_change_to_itself()
    {
        var disk = new DiskStageFolder(_dir);
        disk.Write("alpha.txt", "name: Alpha\n");
        disk.Write("beta.txt", "name: Beta\n");
        // The layer takes its time from a function, so a fixed date keeps the test apart from the
        // real clock.
        var layer = new OverlayStageFolder(disk, () => new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.Equal(["alpha.txt", "beta.txt"], layer.List().Select(f => f.fileName));
        Assert.True(layer.Delete("alpha.txt"));
        // The file is still on disk, but the layer remembers the deletion and reports nothing left
        // to delete.
        Assert.False(layer.Delete("alpha.txt"));
        layer.Write("beta.txt", "name: Beta two\n");
        layer.Write("gamma.txt", "name: Gamma\n");
        Assert.Equal(["beta.txt", "gamma.txt"], layer.List().Select(f => f.fileName));
        Assert.False(layer.Exists("alpha.txt"));
        Assert.Throws<FileNotFoundException>(() => layer.Read("alpha.txt"));
        Assert.Equal("name: Beta two\n", layer.Read("beta.txt"));
        // Writing a deleted name brings it back with the new text, not the disk's.
        layer.Write("alpha.txt", "name: Alpha again\n");
        Assert.Equal("name: Alpha again\n", layer.Read("alpha.txt"));

        // The disk is as it was.
        Assert.Equal(["alpha.txt", "beta.txt"], disk.List().Select(f => f.fileName));
        Assert.Equal("name: Alpha\n", disk.Read("alpha.txt"));
        Assert.Equal("name: Beta\n", disk.Read("beta.txt"));
    }

    /// <summary>Names a folder may hold that no typed name gives: separators of other systems, control characters, any length.</summary>
    private static readonly string[] OddNameList =
    [
        "colon:in it.txt", "back\\slash.txt", "bell\u0007.txt", "new\nline.txt", "tab\there.txt", "dé-jà vu.txt",
        " spaced .txt", "?*.txt", new string('n', 240) + ".txt",
    ];

    public static TheoryData<string> OddNames() => new(OddNameList);

    /// <summary>
    /// These files are written directly, since no typed name would produce them. Names with colons,
    /// backslashes or control characters need a file system that permits them, as Unix ones
    /// commonly do.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddNames))]
    public void A_file_of_any_name_the_folder_holds_is_listed_read_copied_saved_over_and_deleted(string name)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, StageText.Write("Odd one", new StageDraft()));
        var store = Disk();

        var listed = Assert.Single(store.List());
        Assert.Equal((name, CustomStageState.Valid, "Odd one"), (listed.FileName, listed.State, listed.Name));
        var copy = store.Duplicate(name);
        // The copy is named from the header "Odd one", not from the odd file name, and takes
        // number 2 although odd-one.txt does not exist yet.
        Assert.Equal("odd-one-2.txt", copy);
        Assert.True(store.Delete(copy!));

        // Saved from the editor under its typed name: the file it was opened from goes.
        Assert.Equal("odd-one.txt", store.Save("Odd one", listed.Draft!, name, out var problem));
        Assert.Equal("", problem);
        Assert.False(File.Exists(path));

        File.WriteAllText(path, "name: Odd one\n@@@\n");
        // The predicate is needed because odd-one.txt from the save above is also listed. A broken
        // file must still be deletable by its exact name.
        var broken = Assert.Single(store.List(), s => s.FileName == name);
        Assert.Equal(CustomStageState.Broken, broken.State);
        Assert.True(store.Delete(name));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_custom_page_shows_every_odd_name_on_one_line_and_plays_and_edits_them()
    {
        Directory.CreateDirectory(_dir);
        // The header name is left empty, yet each row must still show at least one character.
        foreach (var name in OddNameList) File.WriteAllText(Path.Combine(_dir, name), StageText.Write("", new StageDraft()));
        var g = new Support.TestGame(State.SceneIndex.Editor, stageFolder: new DiskStageFolder(_dir));
        g.Frames(2);
        Assert.True(g.Click("BackMenu"));
        g.Frames(3);
        var page = g.Engine.FindObjectOfType<CustomStagesPage>()!;
        Assert.Equal(OddNameList.Length, page.Stages.Count);
        Assert.All(page.Stages, s => Assert.Equal(CustomStageState.Valid, s.State));
        // Rows on the page count from 1 while stages count from 0, and the second condition stops
        // the inner loop on a last page that is only partly filled.
        for (var first = 0; first < page.Stages.Count; first += CustomStagesPage.RowsPerPage)
        {
            for (var row = 1; row <= CustomStagesPage.RowsPerPage && first + row <= page.Stages.Count; row++)
            {
                var shown = g.Engine.Find($"CustomName{row}")!.Get<Runtime.Label>()!.text;
                Assert.DoesNotContain(shown, char.IsControl);
                Assert.InRange(shown.Length, 1, CustomStagesPage.NameChars);
            }
            page.NextRows();
        }

        // Each one plays, and opens in the editor, which saves it.
        page.PreviousRows();
        page.PreviousRows();
        Assert.True(g.Click("PlayCustom1"));
        g.Frames(2);
        Assert.Equal(State.SceneIndex.StageBattle, g.Engine.ActiveScene);
        // Raising the count by hand ends the battle without fighting, and the next frames return
        // to the menu.
        State.SV.enemyNum = 15;
        g.Frames(3);
        Assert.Equal(State.SceneIndex.MainMenu, g.Engine.ActiveScene);
        // The scene was loaded again, so the page must be looked up anew.
        page = g.Engine.FindObjectOfType<CustomStagesPage>()!;
        var opened = page.Stages[0].FileName;
        Assert.True(g.Click("EditCustom1"));
        g.Frames(3);
        Assert.Equal(opened, EditorSession.FileName);
        Assert.True(g.Click("Save"));
        g.Frames(1);
        // The session's file name is read after the save, not taken from the opened one, because
        // saving can move a stage to a new file name.
        Assert.True(File.Exists(Path.Combine(_dir, EditorSession.FileName!)));
    }
}
