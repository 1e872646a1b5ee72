using Brickfront.Battlefield;
using Brickfront.Modes;
using Brickfront.Runtime;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 4, the stage battle: the battle layout both modes share, with the stage builder (border, player's marker,
/// enemy spawns), the stage controller that brings in the chosen stage's map, and the stage number and score on the
/// right panel.
/// </summary>
public static class StageBattleScene
{
    public static void Build(Engine engine) => Build(engine, BattleTemplates.Default, StageTemplates.Maps);

    public static void Build(Engine engine, BattleTemplates t, Template?[] maps) => EndlessBattleScene.BuildBattle(engine, t, e =>
    {
        var builder = e.CreateEntity("StageMap");
        builder.Add(new StageMap { itemList = new[] { t.Border, t.SpawnMarker } });

        EndlessBattleScene.Text(e, "StageCaption", null, 1140, 120, "STAGE", 2f, EndlessBattleScene.CaptionColour);
        var level = EndlessBattleScene.Text(e, "level", null, 1140, 164, "", 4f, EndlessBattleScene.CountColour);
        EndlessBattleScene.Text(e, "ScoreCaption", null, 1140, 224, "SCORE", 2f, EndlessBattleScene.CaptionColour);
        var score = EndlessBattleScene.Text(e, "scoreText", null, 1140, 268, "", 4f, EndlessBattleScene.CountColour);

        var controller = e.CreateEntity("StageController");
        controller.Add(new StageController { Maps = maps, level = level, scoreText = score });
    });
}
