using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Starting a run directly in a scene other than the main menu (the command line's <c>--scene</c>): the shared state is
/// given what the usual way into that scene would have set, so the scene works as it does in play.
/// </summary>
public static class SceneLaunch
{
    /// <summary>Prepares the shared state for starting in <paramref name="scene"/>.</summary>
    public static void Prepare(int scene)
    {
        switch (scene)
        {
            case SceneIndex.UnlimitedBattle or SceneIndex.UnlimitedIntro or SceneIndex.UnlimitedGameOver:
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
    }
}
