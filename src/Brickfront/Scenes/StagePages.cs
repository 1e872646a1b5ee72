using Brickfront.Content;
using Brickfront.Modes;
using Brickfront.Runtime;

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
        var size = MainMenuScene.StageSlotSize;
        for (var n = 1; n <= StageLibrary.StageCount; n++)
        {
            var pages = engine.Names.Raw(PageOf(n));
            if (pages.Count == 0) continue;
            var slot = MainMenuScene.StageSlot(n);
            var stage = n;
            var button = UiKit.Button(engine, StageLoader.HandlerName(n), pages[0], slot.X, slot.Y, size.X, size.Y,
                n.ToString(System.Globalization.CultureInfo.InvariantCulture), () => loader.Stage(stage));
            if (n == 1) continue;
            // The lock: a dark shade over the whole button with a padlock in its middle.
            var overlay = UiKit.At(engine, LockName(n), button.Entity, slot.X, slot.Y);
            overlay.Add(new UiImage { sprite = "ui_white", color = LockShade, Width = size.X, Height = size.Y, Covers = true });
            UiKit.Image(engine, LockName(n) + "Icon", overlay, slot.X, slot.Y, PadlockSize, PadlockSize, "ui_lock", nineSlice: false);
            loader.panels[n] = overlay;
        }
        return loader;
    }
}
