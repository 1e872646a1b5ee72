using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// What the two game-over screens share: on arrival an interstitial ad is asked for; <c>RestartGame</c> starts the
/// same mode afresh with time and sound running and the game reset; <c>RewAd</c> goes back into the battle with the
/// game state as it is (the rewarded continue calls it).
/// </summary>
public abstract class GameOverScreen : Component
{
    /// <summary>The battle scene of this screen's mode.</summary>
    protected abstract int BattleScene { get; }

    /// <summary>Whether a restart sets the enemies' timing bounds back to the first level's.</summary>
    protected abstract bool RestartResetsTiming { get; }

    protected internal override void Start() => SV.intAd = true;

    public void RestartGame()
    {
        Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        SV.paused = false;
        Records.Keep(Engine.Prefs);
        SV.GameReset();
        if (RestartResetsTiming)
        {
            SV.enemyAttackTime = 151.0f;
            SV.enemyMoveTime = 151.0f;
        }
        Engine.LoadScene(BattleScene);
    }

    public void RewAd() => Engine.LoadScene(BattleScene);
}

/// <summary>The endless game-over screen: a restart begins again at the first level, with the first level's enemy timing.</summary>
public sealed class GameOver : GameOverScreen
{
    protected override int BattleScene => SceneIndex.UnlimitedBattle;

    protected override bool RestartResetsTiming => true;
}

/// <summary>
/// The stage game-over screen: a restart replays the same stage; the kills made before the defeat still count toward
/// clearing it.
/// </summary>
public sealed class GameOver2 : GameOverScreen
{
    protected override int BattleScene => SceneIndex.StageBattle;

    protected override bool RestartResetsTiming => false;
}
