using System.Globalization;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Modes;

/// <summary>
/// The endless level intro: shows "Stage " and the number of the coming level, raises the interstitial-ad flag,
/// makes the next level harder by one step (one more tank to destroy and, down to a floor, shorter enemy intervals),
/// and 4 s later goes back to the endless battle.
/// </summary>
public sealed class UnlimitedLevel : Component
{
    /// <summary>Seconds the intro lasts.</summary>
    public const float IntroSeconds = 4f;

    /// <summary>The enemy intervals shrink only while the attack time is above this.</summary>
    public const float RampThreshold = 75f;

    /// <summary>How much both enemy intervals shrink per level.</summary>
    public const float RampStep = 7f;

    /// <summary>Shows "Stage " followed by the level number.</summary>
    public Label? levelText;

    /// <summary>The number of the coming level, taken when the intro is created.</summary>
    public int a;

    /// <summary>1 once the ramp has run in this visit.</summary>
    public int b;

    private bool _loading;
    private int _shown = int.MinValue;

    protected internal override void Start()
    {
        SV.intAd = true;
        a = SV.tankNumCount - 8;
    }

    protected internal override void Update()
    {
        // The label is rebuilt only when the number changes; it shows the same text in every frame.
        if (levelText != null && _shown != a)
        {
            _shown = a;
            levelText.text = "Stage " + a.ToString(CultureInfo.InvariantCulture);
        }
        while (b < 1)
        {
            Ramp();
            b += 1;
        }
        // The first request to come due loads the battle and ends this scene; later ones would never run.
        if (!_loading)
        {
            _loading = true;
            StartSequence(nameof(LevelLoadDelay));
        }
    }

    /// <summary>One step of the difficulty ramp: only the attack time is compared, and the move time follows it.</summary>
    public static void Ramp()
    {
        if (SV.enemyAttackTime > RampThreshold)
        {
            SV.enemyAttackTime -= RampStep;
            SV.enemyMoveTime -= RampStep;
        }
        SV.tankNumCount += 1;
        SV.tankNum = SV.tankNumCount;
    }

    private IEnumerator<float> LevelLoadDelay()
    {
        yield return IntroSeconds;
        Engine.LoadScene(SceneIndex.UnlimitedBattle);
        b = 0;
    }
}
