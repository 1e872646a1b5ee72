/*
 * Builds the editor's scene around one StageEditor component, which receives the input and changes
 * the stage. Build first lays out the field, border, markers and cursor, hands the cell renderers,
 * fault overlays and cursor to the StageEditor, and only then makes the pointer area and
 * side-panel controls, because their handlers are methods of that component. Saving and test play
 * go through a Wiring, by default the shared Game. Two coordinate systems meet here: WorldOf gives
 * tile positions in world units with y upwards, while At takes canvas pixels with y downwards.
 */
using System.Numerics;
using Brickfront.Editor;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// The stage editor: the 13 × 13 field in its border in the middle of the canvas, where the battle shows it, with the
/// base behind its walls, the three enemy spawn cells and the player's spawn cell marked. The palette and the tools
/// sit on the left panel; the name, save, test play, the rule check's message and the way back on the right.
/// </summary>
public static class EditorScene
{
    /// <summary>
    /// Centres of the two side panels. At 280 pixels wide they cover x 0 to 280 and 1000 to 1280,
    /// which leaves 720 pixels between them for the field and its border.
    /// </summary>
    public const float PanelLeftX = 140, PanelRightX = 1140;
    public const float WideButton = 240, ButtonHeight = 44;

    public static readonly Rgba CaptionColour = new(170, 178, 190);
    public static readonly Rgba CursorColour = new(255, 214, 90);
    /// <summary>
    /// The alpha of 120 lets the tile under a marked cell show through.
    /// </summary>
    public static readonly Rgba MarkColour = new(240, 64, 48, 120);

    /// <summary>How the scene reaches the rest of the game: the store, the test play and the way back.</summary>
    public sealed class Wiring
    {
        /// <summary>
        /// Takes the name, the draft and the file being replaced, if there is one; gives back the
        /// file, the name actually used and a problem text.
        /// </summary>
        public Func<Engine, string, StageDraft, string?, (string? file, string name, string problem)> Save = SaveToFolder;
        /// <summary>
        /// EditorSession.Name is read when the test play starts, not when the wiring is made, so a
        /// stage renamed meanwhile is played under its new name.
        /// </summary>
        public Func<Engine, StageDraft, bool> TestPlay = (engine, draft) => CustomPlay.Start(engine, draft, EditorSession.Name, SceneIndex.Editor);
        public int BackScene = SceneIndex.MainMenu;
    }

    /// <summary>
    /// Saves into the engine's custom stage folder. A stage with no name yet gets the first free "My stage N", so the
    /// mouse alone can save; the name used is given back.
    /// </summary>
    public static (string? file, string name, string problem) SaveToFolder(Engine engine, string name, StageDraft draft, string? replacing)
    {
        // The store is made anew for each save, so it follows the engine's current StageFolder.
        var store = new CustomStageStore(engine.Services.StageFolder);
        // A name of spaces alone counts as no name. If the store has no free name to give, an
        // empty one goes on to Save, and the caller learns the outcome from the returned file and
        // problem.
        if (name.Trim().Length == 0) name = store.FreeName(CustomStageStore.UnnamedStem) ?? "";
        var file = store.Save(name, draft, replacing, out var problem);
        return (file, name.Trim(), problem);
    }

    /// <summary>How the game wires the editor; set once at start-up by whoever owns the pieces.</summary>
    public static Wiring Game { get; } = new();

    public static void Build(Engine engine) => Build(engine, Game);

    /// <summary>
    /// Save and TestPlay are looked up in the wiring at each use, so replacing them later takes
    /// effect at once. BackScene is copied into the StageEditor here, so a change to it counts only
    /// from the next Build.
    /// </summary>
    public static void Build(Engine engine, Wiring wiring)
    {
        CustomPlay.Abandon();
        var floor = engine.CreateEntity("Floor");
        floor.Add(new SpriteRenderer { sprite = "floor", Layer = SortLayer.Floor, Width = StageDraft.Size, Height = StageDraft.Size });

        // One step outside the outermost cells: with Size 13 the cells reach from -6 to 6 and the
        // ring lies at 7.
        const int ring = StageDraft.Size / 2 + 1;
        for (var x = -ring; x <= ring; x++)
            for (var y = -ring; y <= ring; y++)
            {
                // Keeps only the edge of the 15 × 15 square, 56 border tiles, and leaves the field
                // inside free.
                if (Math.Abs(x) != ring && Math.Abs(y) != ring) continue;
                var b = engine.CreateEntity("Border");
                b.Position = new Vector3(x, y, 0);
                b.Add(new SpriteRenderer { sprite = "border", Layer = SortLayer.Terrain });
            }

        var cells = new SpriteRenderer[StageDraft.CellCount];
        var marks = new UiImage[StageDraft.CellCount];
        for (var r = 0; r < StageDraft.Size; r++)
            for (var c = 0; c < StageDraft.Size; c++)
            {
                // Row by row from the top left: row 1, column 2 is index 15. The cells and marks
                // arrays share this index, so both must be filled by the same formula.
                var i = r * StageDraft.Size + c;
                var cell = engine.CreateEntity("Cell");
                cell.Position = WorldOf(r, c);
                // No sprite is chosen here; the StageEditor gets the renderers through its cells
                // array.
                cells[i] = cell.Add(new SpriteRenderer { Layer = SortLayer.Terrain });
                // The tile is placed in world units and its overlay in canvas pixels, so
                // CellCentre and WorldOf must agree on where a cell lies, or the overlay would sit
                // beside its tile.
                var centre = StageEditor.CellCentre(r, c);
                var mark = At(engine, "Fault", null, centre.X, centre.Y);
                marks[i] = mark.Add(new UiImage { color = MarkColour, Width = StageEditor.CellPixels, Height = StageEditor.CellPixels, Order = 5 });
                mark.SetActive(false);
            }

        // The spawn cells: enemy markers on the top row, the player's tank in outline at the bottom.
        foreach (var c in new[] { 0, StageDraft.Size / 2, StageDraft.Size - 1 })
        {
            var spawn = engine.CreateEntity("EnemySpawn");
            spawn.Position = WorldOf(0, c);
            spawn.Add(new SpriteRenderer { sprite = "spawn", Layer = SortLayer.Marker, color = new Rgba(255, 255, 255, 170) });
        }
        var player = engine.CreateEntity("PlayerSpawn");
        player.Position = WorldOf(PlayerSpawnRow, PlayerSpawnColumn);
        player.Add(new SpriteRenderer { sprite = BattleTemplates.PlayerTankSprites[0], Layer = SortLayer.Tank, color = new Rgba(255, 255, 255, 130) });

        var cursor = engine.CreateEntity("Cursor");
        // Each bar's centre is moved in by half its thickness, so the frame's outer edge falls
        // exactly on the cell's edge and doesn't cover the neighbours.
        const float edge = 4, side = StageEditor.CellPixels;
        CursorBar(engine, cursor, 0, -(side - edge) / 2, side, edge);
        CursorBar(engine, cursor, 0, (side - edge) / 2, side, edge);
        CursorBar(engine, cursor, -(side - edge) / 2, 0, edge, side);
        CursorBar(engine, cursor, (side - edge) / 2, 0, edge, side);

        var editorEntity = engine.CreateEntity("StageEditor");
        // The initialiser runs before Add, so these members are set when the component joins its
        // entity. The buttons and labels assigned further down are not, and code that runs on
        // adding can't rely on them.
        var editor = editorEntity.Add(new StageEditor
        {
            cells = cells,
            marks = marks,
            cursor = cursor,
            writeStage = (name, draft, replacing) => wiring.Save(engine, name, draft, replacing),
            startTestPlay = draft => wiring.TestPlay(engine, draft),
            backScene = wiring.BackScene,
        });

        var field = At(engine, "Field", null, 640, 360);
        field.Add(new PointerArea
        {
            Width = StageDraft.Size * StageEditor.CellPixels,
            Height = StageDraft.Size * StageEditor.CellPixels,
            Down = editor.FieldDown,
            Move = editor.FieldMove,
            Up = editor.FieldUp,
        });

        Image(engine, "LeftPanel", PanelLeftX, 360, 280, 720).Order = -10;
        Image(engine, "RightPanel", PanelRightX, 360, 280, 720).Order = -10;

        Text(engine, "EditorTitle", PanelLeftX, 40, "EDITOR", 3f, Rgba.White);
        Text(engine, "PaletteCaption", PanelLeftX, 84, "PALETTE", 2f, CaptionColour);
        // PickButtonNames sets the number of buttons. The pickOps, TileNames and TileSprites
        // entries are read by the same index, so a new tile needs an entry in each, in the same
        // order.
        var picks = new UiButton[StageEditor.PickButtonNames.Length];
        Action[] pickOps = { editor.PickEmpty, editor.PickBrick, editor.PickSteel, editor.PickWater, editor.PickBushes };
        for (var t = 0; t < picks.Length; t++)
        {
            var caption = (t + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + StageEditor.TileNames[t];
            // Buttons 44 high every 52 pixels leave gaps of 8; the fifth is centred at 332 and
            // ends at 354, above the TOOLS caption.
            picks[t] = Button(engine, StageEditor.PickButtonNames[t], PanelLeftX, 124 + 52 * t, WideButton, caption, pickOps[t]);
            // A tile without a sprite, shown as null, gets the floor as its icon.
            picks[t].Icon = StageEditor.TileSprites[t] ?? "floor";
        }
        editor.pickButtons = picks;

        Text(engine, "ToolsCaption", PanelLeftX, 400, "TOOLS", 2f, CaptionColour);
        editor.mirrorButton = Button(engine, "Mirror", PanelLeftX, 440, WideButton, "MIRROR OFF", editor.Mirror);
        // Two buttons of 116 with a gap of 8 together span 240, the same as a WideButton.
        Button(engine, "Undo", PanelLeftX - 62, 492, 116, "UNDO", editor.Undo);
        Button(engine, "Redo", PanelLeftX + 62, 492, 116, "REDO", editor.Redo);
        Button(engine, "Clear", PanelLeftX, 544, WideButton, "CLEAR", editor.Clear);
        // Text allows for a single line, 20 pixels at this scale, so the four lines need the
        // height set by hand.
        Text(engine, "KeysHelp", PanelLeftX, 630,
            "ARROWS MOVE, SPACE PAINTS\n1-5 TILES, TAB BUTTONS\nCTRL+Z UNDO, CTRL+Y REDO\nPAD START: FIELD/BUTTONS", 1.5f, CaptionColour).Height = 100;

        Text(engine, "NameCaption", PanelRightX, 52, "NAME", 2f, CaptionColour);
        editor.nameText = Text(engine, "StageName", PanelRightX, 92, "", 2f, Rgba.White);
        editor.nameText.Width = 260;
        Button(engine, "Rename", PanelRightX, 136, WideButton, "RENAME", editor.Rename);
        Button(engine, "Save", PanelRightX, 220, WideButton, "SAVE", editor.Save);
        Button(engine, "TestPlay", PanelRightX, 272, WideButton, "TEST PLAY", editor.TestPlay);
        Text(engine, "StartFromCaption", PanelRightX, 340, "START FROM", 2f, CaptionColour);
        Button(engine, "PreviousBuiltIn", PanelRightX - 92, 380, 56, "<", editor.PreviousBuiltIn);
        editor.builtInText = Text(engine, "BuiltIn", PanelRightX, 380, "", 2f, Rgba.White);
        editor.builtInText.Width = 120;
        Button(engine, "NextBuiltIn", PanelRightX + 92, 380, 56, ">", editor.NextBuiltIn);
        Button(engine, "OpenBuiltIn", PanelRightX, 432, WideButton, "OPEN STAGE", editor.OpenBuiltIn);
        editor.message = Text(engine, "Check", PanelRightX, 540, "", 2f, Rgba.White);
        editor.message.Width = 260;
        editor.message.Height = 120;
        Button(engine, "BackMenu", PanelRightX, 660, WideButton, "BACK", editor.BackMenu);
    }

    /// <summary>Where the player's tank starts, as a cell of the field.</summary>
    public const int PlayerSpawnRow = StageDraft.Size - 1, PlayerSpawnColumn = StageDraft.Size / 2 - 2;

    /// <summary>
    /// The middle cell is the world's origin and rows count downwards, so y falls as the row grows:
    /// row 0, column 0 is (-6, 6), and the player's spawn at row 12, column 4 is (-2, -6).
    /// </summary>
    public static Vector3 WorldOf(int row, int column) => new(column - StageDraft.Size / 2, StageDraft.Size / 2 - row, 0);

    /// <summary>
    /// Offsets are in canvas pixels from the cursor's centre. The bar is a child placed by
    /// LocalPosition, so moving the cursor entity carries the whole frame along.
    /// </summary>
    private static void CursorBar(Engine engine, Entity cursor, float dx, float dy, float w, float h)
    {
        var bar = engine.CreateEntity("CursorEdge", Tags.Untagged, cursor);
        bar.LocalPosition = new Vector3(dx / Canvas.PixelsPerUnit, -dy / Canvas.PixelsPerUnit, 0);
        bar.Add(new UiImage { color = CursorColour, Width = w, Height = h, Order = 6 });
    }

    private static Entity At(Engine engine, string name, Entity? parent, float px, float py)
    {
        var e = engine.CreateEntity(name, Tags.Untagged, parent);
        e.Position = Canvas.ToWorld(px, py);
        return e;
    }

    /// <summary>
    /// The height fits one line at the given scale, such as 24 at scale 2. Longer texts must have
    /// Height raised on the returned label.
    /// </summary>
    private static Label Text(Engine engine, string name, float px, float py, string text, float scale, Rgba colour) =>
        At(engine, name, null, px, py).Add(new Label { text = text, Scale = scale, color = colour, Width = 260, Height = 8 * scale + 8 });

    private static UiImage Image(Engine engine, string name, float px, float py, float w, float h) =>
        At(engine, name, null, px, py).Add(new UiImage { sprite = "ui_panel", Width = w, Height = h, NineSlice = true });

    private static UiButton Button(Engine engine, string name, float px, float py, float w, string caption, Action press)
    {
        var b = At(engine, name, null, px, py).Add(new UiButton { Width = w, Height = ButtonHeight, Caption = caption, ClickSound = "menu_click" });
        b.OnPress(press);
        return b;
    }
}
