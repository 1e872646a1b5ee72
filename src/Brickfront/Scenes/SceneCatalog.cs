using Brickfront.Runtime;

namespace Brickfront.Scenes;

/// <summary>The scene-editor data of the game: one builder per build index, 0 to 8.</summary>
public static class SceneCatalog
{
    /// <summary>The builder of a build index, or null when there is none.</summary>
    public static Action<Engine>? Builder(int index) => index switch
    {
        State.SceneIndex.MainMenu => MainMenuScene.Build,
        State.SceneIndex.UnlimitedBattle => UnlimitedBattleScene.Build,
        State.SceneIndex.UnlimitedIntro => UnlimitedIntroScene.Build,
        State.SceneIndex.UnlimitedGameOver => GameOverScene.BuildUnlimited,
        State.SceneIndex.StageBattle => StageBattleScene.Build,
        State.SceneIndex.StageGameOver => GameOverScene.BuildStage,
        State.SceneIndex.NextStageIntro => NextStageIntroScene.Build,
        State.SceneIndex.Editor => EditorScene.Build,
        State.SceneIndex.OnlineLobby => OnlineLobbyScene.Build,
        _ => null,
    };
}
