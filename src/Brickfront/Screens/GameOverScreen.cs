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

    /// <summary>
    /// RESTART. Online it is only asked: the battle starts again on both computers at the frame where both players
    /// want it (<see cref="RestartShared"/>); until then this screen says it waits for the other player.
    /// </summary>
    public void RestartGame()
    {
        if (OnlinePlay.Active)
        {
            OnlinePlay.RestartAsked = true;
            return;
        }
        RestartNow();
    }

    /// <summary>Both players of an online game chose RESTART: the same restart on both computers at the same frame.</summary>
    public void RestartShared()
    {
        OnlinePlay.RestartAsked = false;
        Array.Clear(OnlinePlay.WantsRestart);
        RestartNow();
    }

    private void RestartNow()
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

/// <summary>
/// The online game-over screen's line about playing again: "Waiting for the other player" once this player chose
/// RESTART, "P1 wants to play again" (or P2) while only the other did.
/// </summary>
public sealed class OnlineRestartNote : Component
{
    public const string WaitingText = "Waiting for the other player";
    public const string P1WantsText = "P1 wants to play again", P2WantsText = "P2 wants to play again";

    public Label? note;

    protected internal override void Update()
    {
        if (note == null) return;
        var other = OnlinePlay.OtherPlayer;
        note.text = OnlinePlay.RestartAsked ? WaitingText
            : OnlinePlay.WantsRestart[other] ? (other == 0 ? P1WantsText : P2WantsText)
            : "";
    }
}
