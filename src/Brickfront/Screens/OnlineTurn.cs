using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// What the two players of an online game asked in one frame, carried out on both computers before that frame runs,
/// so both do the same at the same frame: a pause asked by either pauses the battle (P1's when both asked at once),
/// a resume by either resumes it; the game-over screen starts the battle again at the first frame where both want to.
/// </summary>
public static class OnlineTurn
{
    public static void Apply(Engine engine, OnlineAsk player1, OnlineAsk player2)
    {
        OnlinePlay.WantsRestart[0] = (player1 & OnlineAsk.Restart) != 0;
        OnlinePlay.WantsRestart[1] = (player2 & OnlineAsk.Restart) != 0;
        var either = player1 | player2;
        if ((either & (OnlineAsk.Pause | OnlineAsk.Resume)) != 0 && engine.FindObjectOfType<Ses>() is { pausedPopup: not null } ses)
        {
            // Only a battle has the pause panel; a pause asked as the battle ended is not carried over.
            if (!SV.paused && (either & OnlineAsk.Pause) != 0) ses.PauseShared((player1 & OnlineAsk.Pause) != 0 ? 0 : 1);
            else if (SV.paused && (either & OnlineAsk.Resume) != 0) ses.ResumeShared();
        }
        if (OnlinePlay.WantsRestart[0] && OnlinePlay.WantsRestart[1] && !engine.SceneChangeRequested
            && engine.FindObjectOfType<GameOverScreen>() is { } screen)
            screen.RestartShared();
    }
}
