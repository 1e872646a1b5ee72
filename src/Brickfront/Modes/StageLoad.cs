using System.Globalization;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Modes;

/// <summary>
/// The next-stage intro: shows "Stage " and the coming stage's number, moves <see cref="SV.selectedLevel"/> on by one
/// once per visit, marks an interstitial ad as due, and 4 s after its first frame loads the stage battle again.
/// </summary>
public sealed class StageLoad : Component
{
    /// <summary>Seconds of game time the intro stays on screen.</summary>
    public const float LoadDelay = 4f;

    /// <summary>Shows "Stage " and the coming stage's number.</summary>
    public Label? levelText;

    /// <summary>Shows the coming stage's name, when it has one.</summary>
    public Label? nameText;

    /// <summary>The number shown: the stage number when the intro was created, plus one.</summary>
    public int a;

    /// <summary>Lets the advance of the stage number run once per visit: 0 until it has run, then 1.</summary>
    public int b;

    private bool _loadStarted;

    protected internal override void Start()
    {
        SV.intAd = true;
        a = SV.selectedLevel + 1;
        SV.enemyNum = 0;
        if (levelText != null) levelText.text = "Stage " + a.ToString(CultureInfo.InvariantCulture);
        if (nameText != null) nameText.text = a is >= 1 and <= Content.StageLibrary.StageCount ? Content.StageLibrary.Stage(a).Name : "";
    }

    protected internal override void Update()
    {
        if (b < 1)
        {
            SV.selectedLevel++;
            b++;
        }
        // A fresh wait starting every frame would load the battle first from the one started in the first frame; the
        // later ones end with the scene. That first wait is the only one that matters, so it is the only one started.
        if (_loadStarted) return;
        _loadStarted = true;
        StartSequence(LevelLoadDelay(), nameof(LevelLoadDelay));
    }

    private IEnumerator<float> LevelLoadDelay()
    {
        yield return LoadDelay;
        Engine.LoadScene(SceneIndex.StageBattle);
        b = 0;
    }
}
