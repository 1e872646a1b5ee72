using Brickfront.Advertising;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 6: the intro of the coming stage, drawn as the endless level intro ("Stage " and the number in large letters
/// in the middle of the empty battlefield), with the stage's name under it — or, when no stage is left to come, the
/// closing screen that ends the stage run. The intro holds the interstitial-ad controller that serves the ad it
/// asks for.
/// </summary>
public static class NextStageIntroScene
{
    public static readonly Rgba NameColour = new(170, 178, 190);

    public static void Build(Engine engine)
    {
        var levelText = UnlimitedIntroScene.Backdrop(engine);
        if (SV.selectedLevel + 1 > Content.StageLibrary.StageCount)
        {
            levelText.Entity.SetActive(false);
            BuildClosing(engine);
            return;
        }
        var nameText = Wide(UnlimitedBattleScene.Text(engine, "nameText", null, 640, 440, "", 3f, NameColour));
        engine.CreateEntity("StageLoad").Add(new StageLoad { levelText = levelText, nameText = nameText });
        // The break between two stages: the interstitial the intro asks for is shown here.
        // No ad in an online game: an ad on one screen would hold up the other.
        if (!OnlinePlay.Active) engine.CreateEntity("IntAd").Add(new IntAd());
    }

    /// <summary>
    /// The closing screen's words. They hold both for a player who cleared stage 50 and for one who lost it and went
    /// on with the rewarded video, and whatever stage the run began at.
    /// </summary>
    public const string ClosingTitle = "The road ends here", ClosingThanks = "You have played through to stage 50";

    /// <summary>
    /// The closing screen: the congratulations, the score, the high score (raised when beaten, with "New high score"
    /// blinking) and the way back to the main menu, which is the pause menu's own return with its reset.
    /// </summary>
    private static void BuildClosing(Engine engine)
    {
        var ses = engine.CreateEntity("Ses").Add(new Ses());
        var panel = UiKit.Panel(engine, "ClosingPanel", null, 640, 360, 620, 560);
        UiKit.Text(engine, "ClosingTitle", panel, 640, 140, ClosingTitle, 4.5f, UiKit.TitleColour, 580);
        UiKit.Text(engine, "ClosingThanks", panel, 640, 196, ClosingThanks, 2f, UiKit.TextColour, 580);

        ScoreBlock.Build(engine, panel, 250);

        UiKit.Button(engine, "BackMainMenu", panel, 640, 580, 380, 56, "MAIN MENU", ses.BackMainMenu).Back = true;
    }

    private static Label Wide(Label label)
    {
        label.Width = 620;
        return label;
    }
}
