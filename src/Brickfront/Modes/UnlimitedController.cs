using Brickfront.PlayerTank;
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Modes;

/// <summary>
/// The controller of the endless battle. Every frame it applies the stored control choice, shows the score and the
/// level number, ends the level once the remaining count <see cref="SV.tankNum"/> is down to 0 (the level-up sound
/// once, the level intro 1 s later), and then runs the power-up handling with its own fortification block and guard.
/// </summary>
public sealed class UnlimitedController : EffectController
{
    /// <summary>Seconds from the end of a level to the level intro.</summary>
    public const float LevelEndSeconds = 1f;

    /// <summary>The level-up sound.</summary>
    public string? levelSes;

    /// <summary>Plays <see cref="levelSes"/>.</summary>
    public AudioSource? audioSource;

    /// <summary>1 once the level-up sound has played in this scene.</summary>
    public int b;

    /// <summary>Shows the score.</summary>
    public Label? scoreText;

    /// <summary>Shows the level number.</summary>
    public Label? stageText;

    /// <summary>The joystick's image: fill amount 1 shows it, 0 hides it.</summary>
    public UiImage? Joystickim;

    /// <summary>The group of the four direction buttons.</summary>
    public Entity? buttons;

    /// <summary>The level number of the current endless level: 1 for the first.</summary>
    public static int LevelNumber => SV.tankNumCount - 9;

    // The values the labels show, so that their text is only rebuilt when a value changes.
    private int _shownScore = int.MinValue;
    private int _shownLevel = int.MinValue;
    private bool _levelEnding;

    protected internal override void Update()
    {
        ButtonJoystickSet.ApplyStoredChoice(Engine.Prefs, Joystickim, buttons);
        ShowCounts();

        // One shell can destroy two touching tanks in one step and take the count from 1 to −1, so a count below 0
        // ends the level too; otherwise such a level could never end.
        if (SV.tankNum <= 0)
        {
            while (b < 1)
            {
                audioSource?.PlayOneShot(levelSes, 1.0f);
                b += 1;
            }
            // The first request to come due loads the intro and ends this scene; later ones would never run.
            if (!_levelEnding)
            {
                _levelEnding = true;
                StartSequence(nameof(LeveluplDelay));
            }
        }

        HandlePowerUps();
    }

    private void ShowCounts()
    {
        if (scoreText != null && _shownScore != SV.score)
        {
            _shownScore = SV.score;
            scoreText.text = NumberText.Of(SV.score);
        }
        var level = LevelNumber;
        if (stageText != null && _shownLevel != level)
        {
            _shownLevel = level;
            stageText.text = NumberText.Of(level);
        }
    }

    /// <summary>The end of a level: a second later, the level intro.</summary>
    private IEnumerator<float> LeveluplDelay()
    {
        yield return LevelEndSeconds;
        Engine.LoadScene(SceneIndex.UnlimitedIntro);
    }
}
