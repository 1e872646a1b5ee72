using Brickfront.Battlefield;
using Brickfront.Modes;
using Brickfront.Runtime;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 4, the stage battle: the battle layout both modes share, with the stage builder (border, player's marker,
/// enemy spawns), the stage controller that brings in the chosen stage's map, the score and the stage number on the
/// right panel, and the pickups with the stage battle's effect controller.
/// </summary>
public static class StageBattleScene
{
    public static void Build(Engine engine) => Build(engine, BattleTemplates.Default, StageTemplates.Maps);

    public static void Build(Engine engine, BattleTemplates t, Template?[] maps) => EndlessBattleScene.BuildBattle(engine, t,
        e => e.CreateEntity("StageMap").Add(new StageMap { itemList = new[] { t.Border, t.SpawnMarker } }),
        (e, _, _) =>
        {
            var (score, level) = EndlessBattleScene.Readouts(e, "STAGE", "level", "");
            e.CreateEntity("StageController").Add(new StageController { Maps = maps, level = level, scoreText = score });
            PowerUpPieces.AddSpawnerAndBuffControl(e, t);
        });
}
