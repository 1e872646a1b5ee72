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
        if (Keep(prefs)) Raised = true;
        var stored = prefs.GetInt(PrefKeys.HighScore);
        if (highScore != null && stored != _shown)
        {
            _shown = stored;
            highScore.text = NumberText.Of(stored);
        }
    }

    /// <summary>
    /// The score of the game being played when it beats the stored high score, else null. A custom stage's play never
    /// counts toward the high score.
    /// </summary>
    public static int? ScoreToKeep(IPrefs prefs) =>
        !Editor.CustomPlay.Active && SV.score > prefs.GetInt(PrefKeys.HighScore) ? SV.score : null;

    /// <summary>
    /// Raises the stored high score to the current score when it is higher; true when it did. Every way out of a game
    /// calls this before the score is cleared (the return to the main menu, a restart, closing the window), so the
    /// best score is never lost.
    /// </summary>
    public static bool Keep(IPrefs prefs)
    {
        if (ScoreToKeep(prefs) is not { } score) return false;
        prefs.SetInt(PrefKeys.HighScore, score);
        return true;
    }

    /// <summary>
    /// Erases every stored setting: the high score, the stage unlocks, the control scheme and the ad choice. The scheme
    /// in use goes back to the one a fresh game starts with, the joystick, so that what the battle shows, what steers
    /// the tank and what is stored agree.
    /// </summary>
    public void Reset()
    {
        Engine.Prefs.DeleteAll();
        SV.JoystickON = true;
        // The volume is full again at once (unless the sound is switched off).
        Engine.Audio.Volume = Ses.Loudness(Engine.Prefs);
        Aids.Load(Engine.Prefs);
    }
}
