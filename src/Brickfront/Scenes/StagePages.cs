using Brickfront.Content;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.Screens;

namespace Brickfront.Scenes;

/// <summary>
/// The fifty stage buttons "Stage1" … "Stage50" and the lock overlays "Lock2" … "Lock50" on the four stage pages of the
/// main menu (<see cref="MainMenuScene.StagePageNames"/>, each button in its page's slot), with the
/// <see cref="StageLoader"/> that starts a stage and hides the locks of the open ones.
/// </summary>
public static class StagePages
{
    /// <summary>The shade a lock lays over its button.</summary>
    public static readonly Rgba LockShade = new(12, 14, 20, 200);

    public const float PadlockSize = 48f;

    /// <summary>The size of a stage's number on its button, a multiple of the pixel font.</summary>
    public const float StageNumberScale = 5f;

    /// <summary>The name of each stage page's hint line.</summary>
    public const string HintName = "StageHint";

    /// <summary>The clip a press on a padlock plays.</summary>
    public const string LockedSound = "menu_locked";

    /// <summary>The name of the press area over stage N's padlock: "Locked2" … "Locked50".</summary>
    public static string LockedName(int stage) => "Locked" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The page that holds stage <paramref name="stage"/>.</summary>
    public static string PageOf(int stage) => MainMenuScene.StagePageNames[MainMenuScene.StagePageOf(stage)];

    /// <summary>The name of stage N's lock overlay: "Lock2" … "Lock50".</summary>
    public static string LockName(int stage) => "Lock" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the stage loader to the scene and the buttons and locks to the pages that exist (found by name, shown or
    /// hidden); a page that is missing gets none. Returns the loader.
    /// </summary>
    public static StageLoader Attach(Engine engine)
    {
        var loader = engine.CreateEntity("StageLoader").Add(new StageLoader());
        var hint = engine.CreateEntity("LockedStageHint").Add(new LockedStageHint());
        var size = MainMenuScene.StageSlotSize;
        Label? line = null;
        for (var n = 1; n <= StageLibrary.StageCount; n++)
        {
            var pages = engine.Names.Raw(PageOf(n));
            if (pages.Count == 0) continue;
            var page = pages[0];
            // Each page's line under its grid, where a press on a padlock says what opens that stage.
            if (n == MainMenuScene.StagePageFirst[MainMenuScene.StagePageOf(n)])
                line = UiKit.Text(engine, HintName, page, 640, MainMenuScene.StageHintY, "", 2f, UiKit.CaptionColour, 700);
            hint.lines[n] = line;
            var slot = MainMenuScene.StageSlot(n);
            var stage = n;
            var button = UiKit.Button(engine, StageLoader.HandlerName(n), page, slot.X, slot.Y, size.X, size.Y,
                n.ToString(System.Globalization.CultureInfo.InvariantCulture), () => loader.Stage(stage));
            button.FocusGroup = MainMenuScene.StageGridName;
            button.CaptionScale = StageNumberScale;
            if (n == 1) continue;
            // The lock: a dark shade over the whole button with a padlock in its middle. A press on it (the pointer's
            // only; the keys pass locked stages by) shakes the padlock and says what opens the stage.
            var overlay = UiKit.At(engine, LockName(n), button.Entity, slot.X, slot.Y);
            overlay.Add(new UiImage { sprite = "ui_white", color = LockShade, Width = size.X, Height = size.Y, Covers = true });
            var padlock = UiKit.Image(engine, LockName(n) + "Icon", overlay, slot.X, slot.Y, PadlockSize, PadlockSize, "ui_lock", nineSlice: false);
            var press = UiKit.At(engine, LockedName(n), overlay, slot.X, slot.Y)
                .Add(new UiButton { Width = size.X, Height = size.Y, Bare = true, PointerOnly = true, ClickSound = LockedSound });
            press.OnPress(() => hint.Locked(stage));
            hint.padlocks[n] = padlock.Entity;
            loader.panels[n] = overlay;
        }
        return loader;
    }
}
