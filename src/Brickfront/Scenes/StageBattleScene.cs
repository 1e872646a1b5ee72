using Brickfront.Battlefield;
using Brickfront.Editor;
using Brickfront.State;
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

    public static void Build(Engine engine, BattleTemplates t, Template?[] maps) => UnlimitedBattleScene.BuildBattle(engine, t, StageClearRule.KillsToClear,
        e => e.CreateEntity("StageMap").Add(new StageMap { itemList = new[] { t.Border, t.SpawnMarker } }),
        (e, _, _) =>
        {
            var (score, level) = UnlimitedBattleScene.Readouts(e, "STAGE", "level", "");
            e.CreateEntity("StageController").Add(new StageController
            {
                Maps = maps,
                level = level,
                scoreText = score,
                customMap = StageTemplates.CustomMap(t),
                customTitle = CustomPlay.Title,
            });
            // A custom stage's battle has a way back of its own (the pause menu belongs to the stage mode).
            if (CustomPlay.Active)
                UnlimitedBattleScene.Button(e, CustomPlay.LeaveButton, null, 1140, 656, 240, 44,
                    CustomPlay.ReturnScene == SceneIndex.Editor ? "BACK TO EDITOR" : "LEAVE", () => CustomPlay.Finish(e, CustomPlayOutcome.Left), null);
            PowerUpPieces.AddSpawnerAndBuffControl(e, t);
        });
}
