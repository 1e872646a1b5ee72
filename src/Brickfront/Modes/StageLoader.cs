using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Modes;

/// <summary>
/// Stage selection on the stage pages of the main menu: every frame it hides the lock overlay of each stage whose key
/// is stored as 1, and its fifty button handlers "Stage1" … "Stage50" start their stage.
/// </summary>
public sealed class StageLoader : Component
{
    /// <summary>Entry N (2 to 50) is the lock overlay over stage N's button; entries 0 and 1 are never used.</summary>
    public Entity?[] panels = new Entity?[Content.StageLibrary.StageCount + 1];

    /// <summary>The name of stage N's button and handler: "Stage1" … "Stage50".</summary>
    public static string HandlerName(int stage) => PrefKeys.Stage(stage);

    /// <summary>The handler named <paramref name="name"/> ("Stage1" … "Stage50"), or null when there is none.</summary>
    public Action? Handler(string name)
    {
        for (var n = 1; n <= Content.StageLibrary.StageCount; n++)
            if (name == HandlerName(n))
            {
                var stage = n;
                return () => Stage(stage);
            }
        return null;
    }

    /// <summary>Stage N's button: no kill yet, stage N chosen, then the stage battle.</summary>
    public void Stage(int n)
    {
        SV.enemyNum = 0;
        SV.selectedLevel = n;
        Engine.LoadScene(SceneIndex.StageBattle);
    }

    // Each stage is judged by its own key alone: exactly 1 opens it. An overlay once hidden stays hidden.
    protected internal override void Update()
    {
        var prefs = Engine.Prefs;
        var last = Math.Min(panels.Length - 1, Content.StageLibrary.StageCount);
        for (var n = 2; n <= last; n++)
            if (panels[n] is { ActiveSelf: true } overlay && prefs.GetInt(PrefKeys.Stage(n)) == 1) overlay.SetActive(false);
    }
}
