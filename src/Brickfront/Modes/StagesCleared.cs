using System.Globalization;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Modes;

/// <summary>
/// The closing screen after the last stage: congratulates the player, shows the score and the high score (raised
/// when the score beats it), and returns to the main menu with the same reset as the pause menu's return.
/// </summary>
public sealed class StagesCleared : Component
{
    public const string Title = "All stages cleared";

    public Label? scoreText;
    public Label? highScoreText;

    private int _shownScore = int.MinValue, _shownHigh = int.MinValue;

    protected internal override void Update()
    {
        var prefs = Engine.Prefs;
        if (SV.score > prefs.GetInt(PrefKeys.HighScore)) prefs.SetInt(PrefKeys.HighScore, SV.score);
        var high = prefs.GetInt(PrefKeys.HighScore);
        if (scoreText != null && _shownScore != SV.score)
        {
            _shownScore = SV.score;
            scoreText.text = "Score " + _shownScore.ToString(CultureInfo.InvariantCulture);
        }
        if (highScoreText != null && _shownHigh != high)
        {
            _shownHigh = high;
            highScoreText.text = "High score " + high.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The button back to the main menu.</summary>
    public void BackToMenu()
    {
        SV.ReturnToMainMenu();
        Engine.LoadScene(SceneIndex.MainMenu);
    }
}
