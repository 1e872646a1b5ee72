using Brickfront.Content;
using Brickfront.Modes;
using Brickfront.Runtime;

namespace Brickfront.Scenes;

/// <summary>
/// The fifty stage buttons "Stage1" … "Stage50" and the lock overlays "Lock2" … "Lock50" on the four stage pages of the
/// main menu ("Stages15" for stages 1–15, "Stages30" for 16–30, "Stages45" for 31–45, "Stages50" for 46–50), with
/// the <see cref="StageLoader"/> that starts a stage and hides the locks of the open ones.
/// </summary>
public static class StagePages
{
    /// <summary>The page names, in order; page k holds stages 15k + 1 to 15k + 15 (the last one 46 to 50).</summary>
    public static readonly string[] PageNames = { "Stages15", "Stages30", "Stages45", "Stages50" };

    public const int StagesPerPage = 15, Columns = 5;
    public const float ButtonWidth = 112f, ButtonHeight = 80f, ColumnStep = 136f, RowStep = 104f;

    /// <summary>Canvas centre of the top-left button of a page; the grid of five by three is centred on the canvas.</summary>
    public const float FirstX = 640f - 2 * ColumnStep, FirstY = 256f;

    /// <summary>The shade a lock lays over its button.</summary>
    public static readonly Rgba LockShade = new(12, 14, 20, 200);

    public const float PadlockSize = 40f;

    /// <summary>The page that holds stage <paramref name="stage"/>.</summary>
    public static string PageOf(int stage) => PageNames[(stage - 1) / StagesPerPage];

    /// <summary>The name of stage N's lock overlay: "Lock2" … "Lock50".</summary>
    public static string LockName(int stage) => "Lock" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the stage loader to the scene and the buttons and locks to the pages that exist (found by name, shown or
    /// hidden); a page that is missing gets none. Returns the loader.
    /// </summary>
    public static StageLoader Attach(Engine engine)
    {
        var loader = engine.CreateEntity("StageLoader").Add(new StageLoader());
        for (var n = 1; n <= StageLibrary.StageCount; n++)
        {
            var pages = engine.Names.Raw(PageOf(n));
            if (pages.Count == 0) continue;
            var page = pages[0];
            var slot = (n - 1) % StagesPerPage;
            var (x, y) = (FirstX + slot % Columns * ColumnStep, FirstY + slot / Columns * RowStep);
            var button = EndlessBattleScene.At(engine, StageLoader.HandlerName(n), page, x, y).Add(new UiButton
            {
                Width = ButtonWidth,
                Height = ButtonHeight,
                Caption = n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ClickSound = "menu_click",
            });
            var stage = n;
            button.OnPress(() => loader.Stage(stage));
            if (n == 1) continue;
            // The lock: a dark shade over the whole button with a padlock in its middle.
            var overlay = EndlessBattleScene.At(engine, LockName(n), button.Entity, x, y);
            overlay.Add(new UiImage { sprite = "ui_white", color = LockShade, Width = ButtonWidth, Height = ButtonHeight, Covers = true });
            EndlessBattleScene.At(engine, LockName(n) + "Icon", overlay, x, y)
                .Add(new UiImage { sprite = "ui_lock", Width = PadlockSize, Height = PadlockSize });
            loader.panels[n] = overlay;
        }
        return loader;
    }
}
