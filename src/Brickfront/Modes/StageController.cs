using System.Numerics;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Modes;

/// <summary>
/// The stage battle's controller: brings the chosen stage's map (its base, terrain and clear rule) into the scene when
/// created, and shows the stage number and the score every frame.
/// </summary>
public sealed class StageController : Component
{
    /// <summary>Entry N is the map template of stage N (1 to 50); entry 0 is never used.</summary>
    public Template?[] Maps = Array.Empty<Template?>();

    /// <summary>A map played instead of the chosen stage's (a custom stage), or null.</summary>
    public Template? customMap;

    /// <summary>What the stage label shows while a custom map is played.</summary>
    public string customTitle = "";

    /// <summary>Shows the stage number.</summary>
    public Label? level;

    /// <summary>Shows the score.</summary>
    public Label? scoreText;

    private int _shownLevel = int.MinValue, _shownScore = int.MinValue;

    protected internal override void Start()
    {
        if (customMap != null)
        {
            Clone(customMap, Vector3.Zero, Vector3.Zero);
            if (level != null) level.text = customTitle;
            return;
        }
        // A battle opened without a chosen stage (a tool loading the scene directly) plays the first one.
        if (SV.selectedLevel < 1) SV.selectedLevel = 1;
        var n = SV.selectedLevel;
        if (n < Maps.Length && Maps[n] is { } map)
        {
            Clone(map, Vector3.Zero, Vector3.Zero);
            return;
        }
        // Past the last stage (the rewarded continuation after losing it) there is no map: the intro scene then
        // shows the closing screen instead.
        Engine.LoadScene(SceneIndex.NextStageIntro);
    }

    protected internal override void Update()
    {
        if (level != null && customMap == null && _shownLevel != SV.selectedLevel)
        {
            _shownLevel = SV.selectedLevel;
            level.text = NumberText.Of(_shownLevel);
        }
        if (scoreText != null && _shownScore != SV.score)
        {
            _shownScore = SV.score;
            scoreText.text = NumberText.Of(_shownScore);
        }
    }
}
