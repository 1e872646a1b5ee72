using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.Screens;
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
    public static Engine Create(EngineServices services, ulong seed, int firstScene = SceneIndex.MainMenu) =>
        Start(services, seed, () => firstScene);

    /// <summary>
    /// A fresh engine for a player's run: at the main menu, or directly in <paramref name="startScene"/> with the state
    /// the usual way into it would have set (<see cref="SceneLaunch"/>).
    /// </summary>
    public static Engine Launch(EngineServices services, ulong seed, int? startScene) =>
        Start(services, seed, () =>
        {
            if (startScene is not { } asked) return SceneIndex.MainMenu;
            SceneLaunch.Prepare(asked);
            return asked;
        });

    private static Engine Start(EngineServices services, ulong seed, Func<int> prepareFirstScene)
    {
        Content.StageLibrary.Check();
        SV.InitialiseAll();
        // The remembered number of players, for a run that starts straight in a battle too.
        if (services.Prefs is { } prefs) Team.Set(Team.Stored(prefs));
        Editor.EditorSession.Reset();
        Editor.CustomPlay.Reset();
        // A new run opens on the title, whatever page a custom play of an earlier engine was to return to.
        Editor.CustomStagesPage.TakeReopen();
        OnlinePlay.End(null);
        // Every run starts with the sound on.
        Ses.isMuted = false;
        // At the stored volume (full when none is stored).
        services.Audio.Volume = Ses.Loudness(services.Prefs);
        Aids.Load(services.Prefs);
        var first = prepareFirstScene();
        var engine = new Engine(services, SceneCatalog.Builder, seed);
        engine.OnEndOfFrame(services.Prefs.Flush);
        engine.LoadSceneNow(first);
        return engine;
    }
}
