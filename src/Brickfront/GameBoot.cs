using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;

namespace Brickfront;

/// <summary>Starts a run of the game: the shared state at its initial values and an engine over the game's scenes.</summary>
public static class GameBoot
{
    /// <summary>One frame at 60 Hz, the frame time of headless runs.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// A fresh engine; <paramref name="firstScene"/> (the main menu unless told otherwise) is loaded at once. The
    /// fifty stage maps are checked first: a broken one stops the start with <see cref="Content.StageMapException"/>.
    /// </summary>
    public static Engine Create(EngineServices services, ulong seed, int firstScene = SceneIndex.MainMenu)
    {
        Content.StageLibrary.Check();
        SV.InitialiseAll();
        Editor.EditorSession.Reset();
        var engine = new Engine(services, SceneCatalog.Builder, seed);
        engine.OnEndOfFrame(services.Prefs.Flush);
        engine.LoadSceneNow(firstScene);
        return engine;
    }
}
