using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// The high score. Every frame it raises the stored "HighScore" to the current score when the score is higher and
/// shows the stored value as plain digits. <see cref="Reset"/> erases every stored setting.
/// </summary>
public sealed class Records : Component
{
    /// <summary>Shows the stored high score.</summary>
    public Label? highScore;

    // The value on the label, so the text is only rebuilt when it changes.
    private int _shown = int.MinValue;

    /// <summary>True once this screen has raised the stored high score (the score beat the old record).</summary>
    public bool Raised { get; private set; }

    protected internal override void Update()
    {
        var prefs = Engine.Prefs;
        if (SV.score > prefs.GetInt(PrefKeys.HighScore))
        {
            prefs.SetInt(PrefKeys.HighScore, SV.score);
            Raised = true;
        }
        var stored = prefs.GetInt(PrefKeys.HighScore);
        if (highScore != null && stored != _shown)
        {
            _shown = stored;
            highScore.text = NumberText.Of(stored);
        }
    }

    /// <summary>Erases every stored setting: the high score, the stage unlocks, the control scheme and the ad choice.</summary>
    public void Reset() => Engine.Prefs.DeleteAll();
}
