using System.Numerics;

namespace Brickfront.State;

/// <summary>
/// How many play: one player, or two sharing the team's score, pickups and base (on one machine, or on two computers
/// online, each running the whole game). Chosen on the mode screen (and remembered under <see cref="PrefKey"/>), kept
/// across scenes like the shared state. Everything a second player brings into a battle (the second tank, its lives,
/// its controls) exists only while <see cref="players"/> is 2, so a one-player game builds, draws from the random
/// source and plays exactly as it always has.
/// </summary>
public static class Team
{
    /// <summary>The most players a game can have.</summary>
    public const int MaxPlayers = 2;

    /// <summary>The stored choice: 2 for two players; absent (or anything else) for one.</summary>
    public const string PrefKey = "Players";

    /// <summary>Players in the games started from now on: 1 or 2.</summary>
    public static int players { get; set; } = 1;

    /// <summary>True while games are played by two.</summary>
    public static bool Coop => players == 2;

    /// <summary>Where each player's tank comes onto the field: left and right of the base.</summary>
    public static readonly Vector3[] SpawnCells = [new(-2, -6, 0), new(2, -6, 0)];

    /// <summary>Enemy tanks each player destroyed in the current game (all its battles), for the game-over screen.</summary>
    public static readonly int[] gameKills = new int[MaxPlayers];

    /// <summary>The start of a run: one player, no kills.</summary>
    public static void Initialise()
    {
        players = 1;
        NewGame();
    }

    /// <summary>A new game (the game reset): no player has a kill yet.</summary>
    public static void NewGame() => Array.Clear(gameKills);

    /// <summary>Sets the number of players; anything but 2 means one.</summary>
    public static void Set(int count) => players = count == 2 ? 2 : 1;

    /// <summary>The remembered choice from the stored settings.</summary>
    public static int Stored(Runtime.IPrefs prefs) => prefs.GetInt(PrefKey) == 2 ? 2 : 1;
}
