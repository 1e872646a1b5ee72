namespace Brickfront.State;

/// <summary>What one player asks of the shared game in one frame of an online battle, besides steering and fire.</summary>
[Flags]
public enum OnlineAsk
{
    None = 0,
    /// <summary>Pause both games (the press of a pause button or key).</summary>
    Pause = 1,
    /// <summary>Resume both games.</summary>
    Resume = 2,
    /// <summary>Held from the press of RESTART on the game-over screen: this player wants to play again.</summary>
    Restart = 4,
}

/// <summary>
/// An online game for two, as the game sees it: which player this computer's is, and what its player asked on its
/// own screen. While an online game runs, nothing a player does on a screen changes the shared game directly: a
/// pause, a resume or a restart is only asked here (<see cref="PauseAsked"/>, ...), travels to both computers in that
/// player's input, and is carried out on both at the same frame (<c>OnlineTurn</c>). Leaving (MAIN MENU) is this
/// computer's own: <see cref="LeaveAsked"/> tells the host to end the session. Everything here is local to one
/// computer and never part of the shared state; in a game on one computer <see cref="Active"/> is false and nothing
/// here is read.
/// </summary>
public static class OnlinePlay
{
    /// <summary>An online battle runs in this engine.</summary>
    public static bool Active { get; private set; }

    /// <summary>This computer's player: 0 for the host (P1), 1 for the one who joined (P2).</summary>
    public static int LocalPlayer { get; private set; }

    /// <summary>The other computer's player.</summary>
    public static int OtherPlayer => 1 - LocalPlayer;

    /// <summary>This player pressed pause since its last input was sent.</summary>
    public static bool PauseAsked { get; set; }

    /// <summary>This player pressed resume since its last input was sent.</summary>
    public static bool ResumeAsked { get; set; }

    /// <summary>This player pressed RESTART on the game-over screen and waits for the other.</summary>
    public static bool RestartAsked { get; set; }

    /// <summary>This player chose MAIN MENU: the session is to be left.</summary>
    public static bool LeaveAsked { get; private set; }

    /// <summary>Who paused the shared game (0 P1, 1 P2), -1 while it is not paused by a player.</summary>
    public static int PausedBy { get; set; } = -1;

    /// <summary>Each player's wish to play again, as of the last shared frame.</summary>
    public static readonly bool[] WantsRestart = new bool[Team.MaxPlayers];

    /// <summary>Why the last online game ended, for the menu to show once (null: nothing to say).</summary>
    public static string? EndNotice { get; private set; }

    /// <summary>An online game starts on this computer with <paramref name="localPlayer"/> (0 host, 1 joiner).</summary>
    public static void Begin(int localPlayer)
    {
        Active = true;
        LocalPlayer = localPlayer == 1 ? 1 : 0;
        EndNotice = null;
        ClearAsks();
    }

    /// <summary>
    /// This player chose MAIN MENU: the game here is no longer online (the menu it goes to is this computer's own),
    /// and the session is to be left.
    /// </summary>
    public static void Leave()
    {
        Active = false;
        LeaveAsked = true;
    }

    /// <summary>The online game is over on this computer; <paramref name="notice"/> says why, for the menu.</summary>
    public static void End(string? notice)
    {
        Active = false;
        EndNotice = notice;
        ClearAsks();
    }

    /// <summary>The asks this player's next input carries, taken once: pause and resume are one press each, restart is held.</summary>
    public static OnlineAsk TakeAsks()
    {
        var asks = OnlineAsk.None;
        if (PauseAsked) asks |= OnlineAsk.Pause;
        if (ResumeAsked) asks |= OnlineAsk.Resume;
        if (RestartAsked) asks |= OnlineAsk.Restart;
        PauseAsked = ResumeAsked = false;
        return asks;
    }

    private static void ClearAsks()
    {
        PauseAsked = ResumeAsked = RestartAsked = LeaveAsked = false;
        PausedBy = -1;
        Array.Clear(WantsRestart);
    }
}
