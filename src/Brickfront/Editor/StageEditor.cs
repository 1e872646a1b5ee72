using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Editor;

/// <summary>
/// The stage editor's scene component: shows the draft of <see cref="EditorSession"/> on the field (tiles, the
/// keyboard cursor, the cells that break a rule and the rule's message), and carries the operations its buttons,
/// the pointer on the field, the keyboard and the gamepad call. The field is redrawn only when the draft changed.
/// </summary>
public sealed class StageEditor : Component
{
    /// <summary>Canvas pixels of the field's top-left inner cell corner, and of one cell.</summary>
    public const float FieldLeft = 640 - StageDraft.Size / 2f * Canvas.PixelsPerUnit;
    public const float FieldTop = 360 - StageDraft.Size / 2f * Canvas.PixelsPerUnit;
    public const float CellPixels = Canvas.PixelsPerUnit;

    /// <summary>The sprites of the tiles in the field, in <see cref="Tile"/> order (empty shows the floor).</summary>
    public static readonly string?[] TileSprites = { null, "brick", "steel", "water", "bush" };

    /// <summary>The palette's button names, in <see cref="Tile"/> order (keys 1 to 5).</summary>
    public static readonly string[] PickButtonNames = { "PickEmpty", "PickBrick", "PickSteel", "PickWater", "PickBushes" };

    public static readonly string[] TileNames = { "EMPTY", "BRICK", "STEEL", "WATER", "BUSHES" };

    public static readonly Rgba ValidColour = new(120, 220, 120);
    public static readonly Rgba FaultColour = new(240, 96, 80);
    public static readonly Rgba InfoColour = new(255, 214, 90);

    /// <summary>The tile art of each cell, row by row.</summary>
    public SpriteRenderer[] cells = Array.Empty<SpriteRenderer>();

    /// <summary>The fault mark of each cell, row by row (shown where a rule is broken).</summary>
    public UiImage[] marks = Array.Empty<UiImage>();

    public Entity? cursor;
    public Label? message;
    public Label? nameText;
    public Label? brushText;
    public UiButton? mirrorButton;
    public UiButton[] pickButtons = Array.Empty<UiButton>();

    /// <summary>The stage rules: the first broken rule of a draft and the cells it concerns, or null when it can be played.</summary>
    public Func<StageDraft, StageProblem?> validate = StageRules.Check;

    /// <summary>Saves a draft under a name, replacing a file; returns the file written (or null with the problem) and the name used.</summary>
    public Func<string, StageDraft, string?, (string? file, string name, string problem)> writeStage = (name, _, _) => (null, name, "saving is not available");

    /// <summary>Runs the draft as a stage battle; false when it cannot be started.</summary>
    public Func<StageDraft, bool> startTestPlay = _ => false;

    /// <summary>The scene the back button goes to.</summary>
    public int backScene = SceneIndex.MainMenu;

    private int _shownVersion = -1;
    private int _lastRow = -1, _lastColumn = -1;
    private string? _notice;
    private Rgba _noticeColour;
    private StageProblem? _problem;
    private string _typed = "";

    /// <summary>The draft this editor shows and works on: the session's, kept across scene loads.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The editor's own view of what it edits, beside its instance operations; static would hide that it is the session's.")]
    public StageEditing Editing => EditorSession.Editing;

    /// <summary>
    /// True while the gamepad works the buttons rather than the field (its Start switches): the d-pad then moves the
    /// button focus and A presses, as in the menus. The cursor is hidden meanwhile.
    /// </summary>
    public bool PadOnButtons { get; private set; }

    public void SwitchPadFocus()
    {
        PadOnButtons = !PadOnButtons;
        cursor?.SetActive(!PadOnButtons);
    }

    /// <summary>True while the player types the stage's name.</summary>
    public bool Renaming { get; private set; }

    /// <summary>The broken rule of the draft as last checked, or null when it can be played.</summary>
    public StageProblem? Problem => _problem;

    protected internal override void Start()
    {
        Refresh();
        EditorSession.TestPlaying = false;
        switch (CustomPlay.TakeOutcome())
        {
            case CustomPlayOutcome.Cleared: Notice("STAGE CLEARED", ValidColour); break;
            case CustomPlayOutcome.Defeated: Notice("DEFEATED", FaultColour); break;
            case CustomPlayOutcome.Left: Notice("TEST PLAY ENDED", InfoColour); break;
        }
    }

    protected internal override void Update()
    {
        if (_shownVersion != Editing.Version) Refresh();
    }

    // ---- The palette and the tools --------------------------------------------------------------------------

    public void Pick(Tile tile)
    {
        Editing.Brush = tile;
        ShowBrush();
    }

    public void PickEmpty() => Pick(Tile.Empty);
    public void PickBrick() => Pick(Tile.Brick);
    public void PickSteel() => Pick(Tile.Steel);
    public void PickWater() => Pick(Tile.Water);
    public void PickBushes() => Pick(Tile.Bush);

    /// <summary>The next tile of the palette (the gamepad's X).</summary>
    public void PickNext() => Pick((Tile)(((int)Editing.Brush + 1) % TileSprites.Length));

    public void Undo()
    {
        if (!Editing.Undo()) Notice("NOTHING TO UNDO", InfoColour);
    }

    public void Redo()
    {
        if (!Editing.Redo()) Notice("NOTHING TO REDO", InfoColour);
    }

    public void Clear() => Editing.Clear();

    public void Mirror()
    {
        Editing.Mirror = !Editing.Mirror;
        ShowBrush();
    }

    // ---- The field --------------------------------------------------------------------------------------------

    /// <summary>The cell under a canvas point, or (−1, −1) outside the field.</summary>
    public static (int row, int column) CellAt(Vector2 canvasPoint)
    {
        var c = (int)MathF.Floor((canvasPoint.X - FieldLeft) / CellPixels);
        var r = (int)MathF.Floor((canvasPoint.Y - FieldTop) / CellPixels);
        return StageDraft.Inside(r, c) ? (r, c) : (-1, -1);
    }

    /// <summary>The canvas centre of a cell.</summary>
    public static Vector2 CellCentre(int row, int column) =>
        new(FieldLeft + (column + 0.5f) * CellPixels, FieldTop + (row + 0.5f) * CellPixels);

    public void FieldDown(Vector2 canvasPoint)
    {
        var (r, c) = CellAt(canvasPoint);
        if (r < 0) return;
        EndRename();
        Editing.BeginStroke();
        Editing.PaintAt(r, c);
        Editing.PlaceCursor(r, c);
        _lastRow = r;
        _lastColumn = c;
        ShowCursor();
    }

    /// <summary>A drag paints every cell on the line from the last cell, so a fast sweep leaves no gaps.</summary>
    public void FieldMove(Vector2 canvasPoint)
    {
        if (!Editing.InStroke) return;
        var (r, c) = CellAt(canvasPoint);
        if (r < 0 || (r == _lastRow && c == _lastColumn)) return;
        int r0 = _lastRow, c0 = _lastColumn;
        var steps = Math.Max(Math.Abs(r - r0), Math.Abs(c - c0));
        for (var i = 1; i <= steps; i++)
            Editing.PaintAt(r0 + (int)MathF.Round((r - r0) * i / (float)steps), c0 + (int)MathF.Round((c - c0) * i / (float)steps));
        Editing.PlaceCursor(r, c);
        _lastRow = r;
        _lastColumn = c;
        ShowCursor();
    }

    public void FieldUp()
    {
        Editing.EndStroke();
        _lastRow = _lastColumn = -1;
    }

    public void MoveCursor(int dRow, int dColumn)
    {
        Editing.MoveCursor(dRow, dColumn);
        ShowCursor();
    }

    public void PaintAtCursor() => Editing.PaintAtCursor();

    // ---- The name ---------------------------------------------------------------------------------------------

    /// <summary>Starts typing the name (the keyboard's letters, digits, space, - and _ then go to it).</summary>
    public void Rename()
    {
        Renaming = true;
        _typed = EditorSession.Name;
        ShowName();
    }

    public void TypeChar(char c)
    {
        if (!Renaming || !StageName.Allowed(c) || _typed.Length >= StageName.MaxLength) return;
        _typed += c;
        ShowName();
    }

    public void EraseChar()
    {
        if (!Renaming || _typed.Length == 0) return;
        _typed = _typed[..^1];
        ShowName();
    }

    /// <summary>Keeps the typed name (Enter, or a click elsewhere).</summary>
    public void EndRename()
    {
        if (!Renaming) return;
        Renaming = false;
        EditorSession.Name = _typed.Trim();
        ShowName();
    }

    /// <summary>Forgets the typing (Esc).</summary>
    public void CancelRename()
    {
        if (!Renaming) return;
        Renaming = false;
        ShowName();
    }

    // ---- Saving, playing, leaving -----------------------------------------------------------------------------

    public void Save()
    {
        EndRename();
        Editing.EndStroke();
        var (file, name, problem) = writeStage(EditorSession.Name, Editing.Draft, EditorSession.FileName);
        if (file == null)
        {
            Notice(problem.ToUpperInvariant(), FaultColour);
            return;
        }
        EditorSession.FileName = file;
        EditorSession.Name = name;
        ShowName();
        Notice(_problem == null ? "SAVED" : "SAVED AS A DRAFT", ValidColour);
    }

    public void TestPlay()
    {
        EndRename();
        Editing.EndStroke();
        if (_problem != null)
        {
            Notice("ONLY A VALID STAGE CAN BE PLAYED", FaultColour);
            return;
        }
        EditorSession.TestPlaying = true;
        if (!startTestPlay(Editing.Draft.Copy()))
        {
            EditorSession.TestPlaying = false;
            Notice("TEST PLAY IS NOT AVAILABLE", FaultColour);
        }
    }

    public void BackMenu()
    {
        EndRename();
        Editing.EndStroke();
        // The menu opens on the Custom page, where the player's stages are.
        if (backScene == SceneIndex.MainMenu) CustomStagesPage.ReopenOnMenu();
        Engine.LoadScene(backScene);
    }

    // ---- A built-in stage as the start of a new one -------------------------------------------------------------

    /// <summary>The built-in stage OPEN STAGE takes, 1 to 50.</summary>
    public int BuiltIn { get; private set; } = 1;

    public Label? builtInText;

    public void PreviousBuiltIn() => ChooseBuiltIn(BuiltIn == 1 ? Content.StageLibrary.StageCount : BuiltIn - 1);

    public void NextBuiltIn() => ChooseBuiltIn(BuiltIn == Content.StageLibrary.StageCount ? 1 : BuiltIn + 1);

    private void ChooseBuiltIn(int n)
    {
        BuiltIn = n;
        ShowBuiltIn();
    }

    /// <summary>Puts the chosen built-in stage on the field as a new stage of the player's (undo takes it back).</summary>
    public void OpenBuiltIn()
    {
        EndRename();
        Editing.Replace(StageText.DraftOf(Content.StageLibrary.Stage(BuiltIn)));
        EditorSession.FileName = null;
        EditorSession.Name = "Stage " + BuiltIn.ToString(System.Globalization.CultureInfo.InvariantCulture) + " copy";
        Refresh();
        Notice("A NEW STAGE FROM STAGE " + BuiltIn.ToString(System.Globalization.CultureInfo.InvariantCulture), InfoColour);
    }

    private void ShowBuiltIn()
    {
        if (builtInText != null) builtInText.text = "STAGE " + BuiltIn.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- Showing ----------------------------------------------------------------------------------------------

    private void Notice(string text, Rgba colour)
    {
        _notice = text;
        _noticeColour = colour;
        ShowMessage();
    }

    private void Refresh()
    {
        _shownVersion = Editing.Version;
        var d = Editing.Draft;
        for (var r = 0; r < StageDraft.Size; r++)
            for (var c = 0; c < StageDraft.Size; c++)
            {
                var i = r * StageDraft.Size + c;
                if (i >= cells.Length) continue;
                var tile = d[r, c];
                cells[i].sprite = StageDraft.IsBase(r, c) ? "base" : TileSprites[(int)tile];
                cells[i].Layer = tile == Tile.Bush ? SortLayer.Bush : SortLayer.Terrain;
            }
        _problem = validate(d);
        for (var i = 0; i < marks.Length; i++) marks[i].Entity.SetActive(false);
        if (_problem != null)
            foreach (var (r, c) in _problem.Cells)
                if (r * StageDraft.Size + c < marks.Length) marks[r * StageDraft.Size + c].Entity.SetActive(true);
        _notice = null;
        ShowMessage();
        ShowCursor();
        ShowBrush();
        ShowName();
        ShowBuiltIn();
    }

    private void ShowMessage()
    {
        if (message == null) return;
        if (_notice != null)
        {
            message.text = Wrap(_notice, MessageLineLength);
            message.color = _noticeColour;
        }
        else if (_problem != null)
        {
            message.text = Wrap(_problem.Said.ToUpperInvariant(), MessageLineLength);
            message.color = FaultColour;
        }
        else
        {
            message.text = "READY TO PLAY";
            message.color = ValidColour;
        }
    }

    /// <summary>Characters of the message's lines on the right panel.</summary>
    public const int MessageLineLength = 20;

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters at spaces (longer words stay whole).</summary>
    public static string Wrap(string text, int width)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        var lineLength = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (lineLength > 0 && lineLength + 1 + word.Length > width)
            {
                sb.Append('\n');
                lineLength = 0;
            }
            else if (lineLength > 0)
            {
                sb.Append(' ');
                lineLength++;
            }
            sb.Append(word);
            lineLength += word.Length;
        }
        return sb.ToString();
    }

    private void ShowCursor()
    {
        if (cursor == null) return;
        var p = CellCentre(Editing.CursorRow, Editing.CursorColumn);
        cursor.Position = Canvas.ToWorld(p.X, p.Y);
    }

    private void ShowBrush()
    {
        if (brushText != null) brushText.text = TileNames[(int)Editing.Brush];
        for (var i = 0; i < pickButtons.Length; i++) pickButtons[i].Selected = i == (int)Editing.Brush;
        if (mirrorButton != null)
        {
            mirrorButton.Caption = Editing.Mirror ? "MIRROR ON" : "MIRROR OFF";
            mirrorButton.Selected = Editing.Mirror;
        }
    }

    private void ShowName()
    {
        if (nameText == null) return;
        var name = Renaming ? _typed : EditorSession.Name;
        nameText.text = Renaming ? name + "_" : name.Length > 0 ? name : "(NO NAME)";
        nameText.color = Renaming ? InfoColour : Rgba.White;
    }
}
