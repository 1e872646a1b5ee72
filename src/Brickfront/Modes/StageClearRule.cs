using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Modes;

/// <summary>
/// The clear rule of one stage, carried by the stage's map (map1 … map50, one per stage). Entering the stage stores
/// its unlock; 15 destroyed enemy tanks store the unlock of the next stage and move on to the next-stage intro, which
/// after the last stage shows the closing screen. Online, entering a stage the host chose opens nothing on this
/// computer: only a stage cleared together opens the next one, on both.
/// </summary>
public sealed class StageClearRule : Component
{
    /// <summary>Destroyed enemy tanks that clear a stage.</summary>
    public const int KillsToClear = 15;

    /// <summary>The stage this rule belongs to.</summary>
    public int stage;

    /// <summary>The rule's name: "map" and the stage number ("map1" … "map50"); also the name of the map's entity.</summary>
    public static string NameOf(int stage) => "map" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void Start()
    {
        if (!OnlinePlay.Active) Engine.Prefs.SetInt(PrefKeys.Stage(stage), 1);
    }

    protected internal override void Update()
    {
        if (SV.enemyNum < KillsToClear) return;
        if (stage < Content.StageLibrary.StageCount) Engine.Prefs.SetInt(PrefKeys.Stage(stage + 1), 1);
        Engine.LoadScene(SceneIndex.NextStageIntro);
    }
}
