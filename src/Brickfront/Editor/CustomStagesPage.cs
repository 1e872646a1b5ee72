using System.Globalization;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Editor;

/// <summary>
/// The Custom page of the main menu: the player's own stages, a few rows at a time, each with its name, its date and
/// whether it is valid, a draft or broken, and the buttons to play it (valid ones), edit it, duplicate it and delete
/// it (after a question). The list is read from the stages folder each time the page is shown or changed, never per
/// frame.
/// </summary>
public sealed class CustomStagesPage : Component
{
    public const int RowsPerPage = 6;

    /// <summary>Where a row's texts start, and where its PLAY, EDIT and DELETE buttons begin (canvas pixels).</summary>
    public const float TextLeft = 260, PlayLeft = 626, EditLeft = 716, DeleteLeft = 898;

    public static readonly Rgba ValidColour = new(120, 220, 120);
    public static readonly Rgba DraftColour = new(255, 214, 90);
    public static readonly Rgba BrokenColour = new(240, 96, 80);

    /// <summary>The row's pieces: its entity, name label, detail label and the four buttons.</summary>
    public sealed class Row
    {
        public Entity? entity;
        public Label? name;
        public Label? detail;
        public UiButton? play, edit, copy, delete;
    }

    public Row[] rows = Array.Empty<Row>();
    public Label? empty;
    public Label? pageText;
    public UiButton? previous, next;

    /// <summary>The question asked before a stage is deleted, and its text.</summary>
    public Entity? confirm;
    public Label? confirmText;

    private static bool _reopen;
    private IReadOnlyList<CustomStage> _stages = Array.Empty<CustomStage>();
    private int _first;
    private CustomStage? _deleting;

    /// <summary>Asks the next main menu to open on this page (coming back from the editor or a custom stage).</summary>
    public static void ReopenOnMenu() => _reopen = true;

    /// <summary>Whether the menu should open on this page; asking clears the wish.</summary>
    public static bool TakeReopen()
    {
        var r = _reopen;
        _reopen = false;
        return r;
    }

    public IReadOnlyList<CustomStage> Stages => _stages;

    private CustomStageStore Store => new(Engine.Services.StageFolder);

    /// <summary>Reads the folder again and shows the rows from the current first one.</summary>
    public void Refresh()
    {
        _stages = Store.List();
        if (_first >= _stages.Count) _first = Math.Max(0, (_stages.Count - 1) / RowsPerPage * RowsPerPage);
        for (var i = 0; i < rows.Length; i++) ShowRow(rows[i], _first + i < _stages.Count ? _stages[_first + i] : null);
        empty?.Entity.SetActive(_stages.Count == 0);
        var pages = Math.Max(1, (_stages.Count + RowsPerPage - 1) / RowsPerPage);
        if (pageText != null) pageText.text = pages > 1 ? $"{_first / RowsPerPage + 1} / {pages}" : "";
        previous?.Entity.SetActive(_first > 0);
        next?.Entity.SetActive(_first + RowsPerPage < _stages.Count);
    }

    private static void ShowRow(Row row, CustomStage? stage)
    {
        row.entity?.SetActive(stage != null);
        if (stage == null) return;
        if (row.name != null) row.name.text = Shown(stage.Name, NameChars);
        if (row.detail != null)
        {
            var when = stage.ModifiedUtc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            (row.detail.text, row.detail.color) = stage.State switch
            {
                CustomStageState.Valid => ($"{when}  VALID", ValidColour),
                CustomStageState.Draft => ($"DRAFT: {stage.Said}  {when}", DraftColour),
                _ => ($"BROKEN: {stage.Message}", BrokenColour),
            };
            // The line runs on to the first button the row shows (a broken stage has only DELETE, a draft no PLAY).
            var right = stage.State switch
            {
                CustomStageState.Valid => PlayLeft,
                CustomStageState.Draft => EditLeft,
                _ => DeleteLeft,
            };
            row.detail.Width = right - 10 - TextLeft;
            var p = row.detail.Entity.Position;
            row.detail.Entity.Position = Canvas.ToWorld(TextLeft + row.detail.Width / 2, Canvas.ToCanvas(p).Y);
            row.detail.text = Shown(row.detail.text, (int)(row.detail.Width / DetailCharPixels));
        }
        row.play?.Entity.SetActive(stage.State == CustomStageState.Valid);
        row.edit?.Entity.SetActive(stage.Draft != null);
        row.copy?.Entity.SetActive(stage.Draft != null);
    }

    /// <summary>About how wide one character of a row's detail line is, canvas pixels.</summary>
    public const float DetailCharPixels = 9f;

    /// <summary>How many characters of a name fit on a row.</summary>
    public const int NameChars = 30;

    private static string Shorten(string s, int length) => s.Length <= length ? s : s[..Math.Max(0, length - 3)] + "...";

    /// <summary>
    /// A file's name or a stage's as one line of text: a name on disk may hold anything but '/', so line breaks and
    /// other control characters show as '?', and a long one is cut to <paramref name="length"/>.
    /// </summary>
    public static string Shown(string name, int length)
    {
        var line = string.Create(name.Length, name, static (span, n) =>
        {
            for (var i = 0; i < n.Length; i++) span[i] = char.IsControl(n[i]) ? '?' : n[i];
        });
        return Shorten(line, length);
    }

    private CustomStage? At(int row) => _first + row < _stages.Count ? _stages[_first + row] : null;

    public void Play(int row)
    {
        if (At(row) is not { State: CustomStageState.Valid, Draft: { } draft } stage) return;
        ReopenOnMenu();
        if (!CustomPlay.Start(Engine, draft, stage.Name, SceneIndex.MainMenu)) TakeReopen();
    }

    public void Edit(int row)
    {
        if (At(row) is not { Draft: { } draft } stage) return;
        EditorSession.Open(draft, stage.Name, stage.FileName);
        Engine.LoadScene(SceneIndex.Editor);
    }

    public void Duplicate(int row)
    {
        if (At(row) is not { } stage) return;
        Store.Duplicate(stage.FileName);
        Refresh();
    }

    /// <summary>Asks whether to delete a row's stage.</summary>
    public void Delete(int row)
    {
        if (At(row) is not { } stage) return;
        _deleting = stage;
        if (confirmText != null) confirmText.text = $"Delete \"{Shown(stage.Name, NameChars)}\"?";
        confirm?.SetActive(true);
    }

    public void ConfirmDelete()
    {
        if (_deleting != null) Store.Delete(_deleting.FileName);
        _deleting = null;
        confirm?.SetActive(false);
        Refresh();
    }

    public void KeepStage()
    {
        _deleting = null;
        confirm?.SetActive(false);
    }

    /// <summary>A new, empty stage in the editor.</summary>
    public void NewStage()
    {
        EditorSession.StartNew();
        Engine.LoadScene(SceneIndex.Editor);
    }

    public void PreviousRows()
    {
        _first = Math.Max(0, _first - RowsPerPage);
        Refresh();
    }

    public void NextRows()
    {
        if (_first + RowsPerPage < _stages.Count) _first += RowsPerPage;
        Refresh();
    }
}
