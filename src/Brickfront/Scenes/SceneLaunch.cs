using System.Globalization;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Starting a run directly in a scene other than the main menu (the command line's <c>--scene</c>): the shared state is
/// given what the usual way into that scene would have set, so the scene works as it does in play. A scene that is not
/// made yet is never shown as an empty screen: the run starts at the main menu and says why.
/// </summary>
public static class SceneLaunch
{
    /// <summary>
    /// Prepares the shared state for starting in <paramref name="scene"/>; returns the scene to start in, and in
    /// <paramref name="note"/> one line for the player when that is not the one asked for.
    /// </summary>
    public static int Prepare(int scene, out string? note)
    {
        note = null;
        if (!SceneCatalog.IsBuilt(scene))
        {
            note = $"scene {scene.ToString(CultureInfo.InvariantCulture)} is not in the game yet; starting at the main menu";
            return SceneIndex.MainMenu;
        }
        switch (scene)
        {
            case SceneIndex.EndlessBattle or SceneIndex.EndlessIntro or SceneIndex.EndlessGameOver:
                // As the menu's endless button does.
                SV.unlimited = true;
                break;
            case SceneIndex.StageBattle or SceneIndex.StageGameOver or SceneIndex.NextStageIntro:
                // As the button of stage 1, which is always open, does.
                SV.stage = true;
                SV.selectedLevel = 1;
                SV.enemyNum = 0;
                break;
        }
        return scene;
    }
}
