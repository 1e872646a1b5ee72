using Brickfront.Advertising;
using Brickfront.Modes;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 6: the intro of the coming stage, drawn as the endless level intro ("Stage " and the number in large letters
/// in the middle of the empty battlefield), with the stage's name under it — or, when no stage is left to come, the
/// closing screen that congratulates the player. The intro holds the interstitial-ad controller that serves the ad it
/// asks for.
/// </summary>
public static class NextStageIntroScene
{
    public static readonly Rgba NameColour = new(170, 178, 190);

    public static void Build(Engine engine)
    {
        var levelText = EndlessIntroScene.Backdrop(engine);
        if (SV.selectedLevel + 1 > Content.StageLibrary.StageCount)
        {
            levelText.Entity.SetActive(false);
            BuildClosing(engine);
            return;
        }
        var nameText = Wide(EndlessBattleScene.Text(engine, "nameText", null, 640, 440, "", 3f, NameColour));
        engine.CreateEntity("StageLoad").Add(new StageLoad { levelText = levelText, nameText = nameText });
        // The break between two stages: the interstitial the intro asks for is shown here.
        engine.CreateEntity("IntAd").Add(new IntAd());
    }

    private static void BuildClosing(Engine engine)
    {
        EndlessBattleScene.Image(engine, "ClosingPanel", null, 640, 360, 640, 400, "ui_panel", nineSlice: true);
        Wide(EndlessBattleScene.Text(engine, "ClosingTitle", null, 640, 230, StagesCleared.Title, 4f, EndlessIntroScene.LevelColour));
        Wide(EndlessBattleScene.Text(engine, "ClosingThanks", null, 640, 290, "You held the base through all 50 stages", 2f, NameColour));
        var score = Wide(EndlessBattleScene.Text(engine, "scoreText", null, 640, 360, "", 3f, Rgba.White));
        var high = Wide(EndlessBattleScene.Text(engine, "highScoreText", null, 640, 410, "", 3f, Rgba.White));
        var closing = engine.CreateEntity("StagesCleared").Add(new StagesCleared { scoreText = score, highScoreText = high });
        EndlessBattleScene.Button(engine, "BackToMenu", null, 640, 490, 240, 56, "MAIN MENU", closing.BackToMenu, null);
    }

    private static Label Wide(Label label)
    {
        label.Width = 620;
        return label;
    }
}
