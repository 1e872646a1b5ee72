namespace Brickfront.Runtime;

/// <summary>Where this computer's part of an online game stands, as the lobby shows it.</summary>
public enum OnlinePhase
{
    /// <summary>Neither hosting nor joining: no port is open.</summary>
    Off,

    /// <summary>Hosting: the port is open and waits for a player.</summary>
    Hosting,

    /// <summary>Joining: asked the host, waiting for its answer.</summary>
    Joining,

    /// <summary>Both are connected: they see each other's name and get ready; the host chooses the game.</summary>
    Lobby,

    /// <summary>The battle has started on both computers.</summary>
    Running,

    /// <summary>Over: <see cref="IOnlinePlay.Problem"/> says why.</summary>
    Ended,
}

/// <summary>A game found on the local network: its host's name and version and the address to join it at.</summary>
public sealed record OnlineGameFound(string Name, string Version, string Address);

/// <summary>
/// Online play for two on two computers, as the lobby's screens see it: host or join, see the other player, get
/// ready, start. The front end supplies it (the network lives there, not in the game) and polls it every frame;
/// the game only asks and reads. Nothing here blocks: an answer arrives in a later frame.
/// </summary>
public interface IOnlinePlay
{
    OnlinePhase Phase { get; }

    /// <summary>True while hosting (or in the lobby as the host).</summary>
    bool IsHost { get; }

    /// <summary>This game's version, which the other player's must match.</summary>
    string Version { get; }

    /// <summary>This player's name as the other one sees it.</summary>
    string Name { get; }

    /// <summary>This computer's addresses on its networks, to tell the other player.</summary>
    IReadOnlyList<string> LocalAddresses { get; }

    /// <summary>The port hosted on (0 while not hosting).</summary>
    int Port { get; }

    /// <summary>Why the last host or join failed, or why the game ended; null when nothing went wrong.</summary>
    string? Problem { get; }

    /// <summary>The other player's name and version, once connected.</summary>
    string? PeerName { get; }
    string? PeerVersion { get; }

    bool Ready { get; }
    bool PeerReady { get; }

    /// <summary>The last measured round trip to the other computer, in milliseconds.</summary>
    int RoundTripMs { get; }

    /// <summary>
    /// Joiner: the game the host has chosen so far (0 endless, else the stage), as the host told it; -1 until told or
    /// when what came is no game of this one's.
    /// </summary>
    int HostChoice { get; }

    /// <summary>Host: the game chosen so far (0 endless, else the stage), told to the other player; may be called every frame.</summary>
    void Choose(int stage);

    /// <summary>Host: both players are ready, so <see cref="Begin"/> may be called.</summary>
    bool CanBegin { get; }

    /// <summary>Opens <paramref name="port"/> and waits for a player (leaving any game before); false with <see cref="Problem"/> when the port cannot be opened.</summary>
    bool Host(int port);

    /// <summary>Asks the host at "ADDRESS" or "ADDRESS:PORT"; false with <see cref="Problem"/> when the text is no address.</summary>
    bool Join(string address);

    /// <summary>Asks the local network for hosted games; the answers come into <see cref="Found"/> over the next frames.</summary>
    void Search();

    /// <summary>The games found on the local network so far.</summary>
    IReadOnlyList<OnlineGameFound> Found { get; }

    /// <summary>This player is ready; the other is told.</summary>
    void SetReady();

    /// <summary>Host: starts the battle on both computers: stage 1 to 50, or 0 for an endless game.</summary>
    void Begin(int stage);

    /// <summary>Leaves the game and closes the port; the other player is told.</summary>
    void Leave();
}
