using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Brickfront.Host.Platform;
using Brickfront.Online;
using Brickfront.Runtime;

namespace Brickfront.Host.Online;

/// <summary>
/// The game's online play over a <see cref="LockstepSession"/>: what the lobby asks (host, join, search, ready,
/// begin) and what it shows. Nothing blocks: <see cref="Poll"/>, called once a frame, hears what arrived, a name to
/// look up is looked up on a worker and joined when it is found, and the local network is asked without waiting.
/// A port is open only while hosting or joining; a game that ends closes it at once.
/// </summary>
public sealed class OnlineLink : IOnlinePlay, IDisposable
{
    private readonly SessionOptions _options;
    private readonly Func<ulong> _seeds;
    private LockstepSession? _session;
    private LanDiscovery? _discovery;
    private readonly List<OnlineGameFound> _found = [];
    private Task<IPAddress[]>? _lookup;
    private int _lookupPort;
    private string? _problem;
    private bool _ended;
    private string[] _addresses = [];
    private int _port;

    /// <param name="seeds">Where the host takes each battle's seed from.</param>
    public OnlineLink(SessionOptions options, string version, Func<ulong> seeds)
    {
        _options = options;
        Version = version;
        _seeds = seeds;
    }

    /// <summary>The session of the game under way (null while none is).</summary>
    public LockstepSession? Session => _session;

    public OnlinePhase Phase =>
        _session == null ? _lookup != null ? OnlinePhase.Joining : _ended ? OnlinePhase.Ended : OnlinePhase.Off
        : _session.State switch
        {
            SessionState.Connecting => _session.IsHost ? OnlinePhase.Hosting : OnlinePhase.Joining,
            SessionState.Lobby => OnlinePhase.Lobby,
            SessionState.Running => OnlinePhase.Running,
            _ => OnlinePhase.Ended,
        };

    public bool IsHost => _session?.IsHost ?? false;
    public string Version { get; }
    public string Name => LockstepSession.CleanName(_options.Name);
    public IReadOnlyList<string> LocalAddresses => _addresses;
    public int Port => _session is { IsHost: true } ? _port : 0;

    public string? Problem =>
        _problem ?? (_session is { IsHost: true, LastRefusal: { } other }
            ? $"A player with version {other} tried to join: both need the same version ({Version})."
            : null);

    public string? PeerName => _session?.PeerName;

    /// <summary>Only the same version is let in: once connected, the other player's is this one's.</summary>
    public string? PeerVersion => _session?.State is SessionState.Lobby or SessionState.Running ? Version : null;

    public bool Ready { get; private set; }
    public bool PeerReady => _session?.PeerReady ?? false;
    public int RoundTripMs => _session?.RoundTripMs ?? 0;
    public bool CanBegin => _session?.CanBegin ?? false;

    public int HostChoice => _session?.HostChoice is { } c && c <= Content.StageLibrary.StageCount ? c : -1;

    public void Choose(int stage)
    {
        if (stage >= 0 && stage <= Content.StageLibrary.StageCount) _session?.Choose((byte)stage);
    }
    public IReadOnlyList<OnlineGameFound> Found => _found;

    public bool Host(int port)
    {
        Leave();
        _addresses = AddressesOfThisComputer();
        try
        {
            _session = LockstepSession.Host(_options, port);
        }
        catch (SocketException)
        {
            _problem = $"Port {port} cannot be opened (another program may use it): choose another.";
            return false;
        }
        _port = _session.LocalPort;
        return true;
    }

    public bool Join(string address)
    {
        Leave();
        if (!CommandLine.TryAddress(address, out var host, out var port))
        {
            _problem = "That is not an address: type ADDRESS or ADDRESS:PORT.";
            return false;
        }
        if (IPAddress.TryParse(host, out var ip)) return Connect(new IPEndPoint(ip, port));
        // A name is looked up on a worker; the join goes on when the answer comes (see Poll).
        _lookupPort = port;
        _lookup = Dns.GetHostAddressesAsync(host);
        return true;
    }

    private bool Connect(IPEndPoint host)
    {
        try
        {
            _session = LockstepSession.Join(_options, host);
            return true;
        }
        catch (SocketException e)
        {
            _problem = "The game could not be joined: " + e.Message;
            _ended = true;
            return false;
        }
    }

    public void Search()
    {
        try
        {
            _discovery ??= new LanDiscovery();
            _discovery.AskNetwork();
            // A game hosted on this computer answers too (two windows on one machine).
            _discovery.Ask(new IPEndPoint(IPAddress.Loopback, LockstepSession.DefaultPort));
        }
        catch (SocketException)
        {
            // No network to ask: nothing is found, and an address can still be typed.
        }
    }

    public void SetReady()
    {
        if (_session is not { State: SessionState.Lobby } s) return;
        Ready = true;
        s.SetReadyOnce();
    }

    public void Begin(int stage)
    {
        if (_session is not { CanBegin: true } s) return;
        s.Begin(_seeds(), new OnlineSettings(Math.Clamp(stage, 0, Content.StageLibrary.StageCount), int.MaxValue).ToBytes());
    }

    public void Leave()
    {
        _session?.Dispose();
        _session = null;
        _lookup = null;
        _problem = null;
        _ended = false;
        Ready = false;
        _found.Clear();
        _heard = 0;
        _discovery?.Dispose();
        _discovery = null;
    }

    /// <summary>Hears what arrived; call once a frame, whatever is on screen.</summary>
    public void Poll()
    {
        if (_lookup is { IsCompleted: true } lookup)
        {
            _lookup = null;
            var ip = lookup.IsCompletedSuccessfully ? Array.Find(lookup.Result, a => a.AddressFamily == AddressFamily.InterNetwork) : null;
            if (ip == null)
            {
                _problem = "No computer of that name was found.";
                _ended = true;
            }
            else
            {
                Connect(new IPEndPoint(ip, _lookupPort));
            }
        }
        if (_session != null)
        {
            _session.Poll();
            if (_session.State == SessionState.Ended && !Running)
            {
                // Over before the battle: the reason stays on screen, the port closes.
                _problem = _session.EndMessage;
                _ended = true;
                _session.Dispose();
                _session = null;
                Ready = false;
            }
        }
        if (_discovery != null)
        {
            _discovery.Poll();
            var games = _discovery.Found;
            for (; _heard < games.Count; _heard++) Heard(games[_heard]);
        }
    }

    private int _heard;

    /// <summary>
    /// A game that answered. A game on this computer answers both the network's query and the one sent to this
    /// computer itself: it is listed once, under its network address, which the other computers can reach too.
    /// </summary>
    private void Heard(FoundGame game)
    {
        var found = new OnlineGameFound(game.Name, game.Version, game.Address.ToString());
        var loopback = IPAddress.IsLoopback(game.Address.Address);
        var twin = _found.FindIndex(f => f.Name == game.Name && f.Version == game.Version && f.Address.EndsWith(":" + game.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            && IsLocal(f.Address) != loopback && (loopback ? IsThisComputer(f.Address) : IsThisComputer(found.Address)));
        if (twin < 0) _found.Add(found);
        else if (!loopback) _found[twin] = found;
    }

    private static bool IsLocal(string address) => address.StartsWith("127.", StringComparison.Ordinal);

    /// <summary>Whether an address (ADDRESS:PORT) is one of this computer's own.</summary>
    private bool IsThisComputer(string address)
    {
        if (_own.Length == 0) _own = AddressesOfThisComputer();
        var host = address[..address.LastIndexOf(':')];
        return Array.IndexOf(_own, host) >= 0;
    }

    private string[] _own = [];

    /// <summary>Set by the battle while it runs: the session's end is then the battle's to handle (<see cref="EndBattle"/>).</summary>
    public bool Running { get; set; }

    /// <summary>The battle is over: its session closes, and the lobby shows why.</summary>
    public void EndBattle(string? why)
    {
        Running = false;
        _session?.Dispose();
        _session = null;
        _problem = why;
        _ended = true;
        Ready = false;
    }

    /// <summary>This computer's IPv4 addresses on the networks that are up, the loopback one last.</summary>
    public static string[] AddressesOfThisComputer()
    {
        var list = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork) list.Add(a.Address.ToString());
            }
        }
        catch (NetworkInformationException)
        {
        }
        list.Add(IPAddress.Loopback.ToString());
        return [.. list];
    }

    public void Dispose() => Leave();
}
