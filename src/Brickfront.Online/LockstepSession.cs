using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Brickfront.Online;

/// <summary>Where a session stands.</summary>
public enum SessionState
{
    /// <summary>Hosting and waiting for a player, or joining and waiting for the host's answer.</summary>
    Connecting,
    /// <summary>Both are connected; names are exchanged, the players get ready, the host starts the battle.</summary>
    Lobby,
    /// <summary>The battle runs in lockstep.</summary>
    Running,
    /// <summary>Over: <see cref="LockstepSession.End"/> says why.</summary>
    Ended,
}

/// <summary>Why a session ended.</summary>
public enum EndReason
{
    None,
    /// <summary>This side closed it.</summary>
    Closed,
    /// <summary>The host refused this game (another version, or a game already under way).</summary>
    Refused,
    /// <summary>The host could not be reached.</summary>
    ConnectFailed,
    /// <summary>The other player left the game.</summary>
    PeerLeft,
    /// <summary>Nothing was heard from the other player for the timeout.</summary>
    PeerLost,
    /// <summary>The two games' states differ: the state hashes of one frame did not match.</summary>
    Desync,
}

/// <summary>How a session is set up.</summary>
public sealed record SessionOptions
{
    /// <summary>The connection key, <see cref="ConnectionKey.For"/> the game's name and version.</summary>
    public required string Key { get; init; }

    /// <summary>This player's name as the other one sees it (ASCII letters, up to 16).</summary>
    public string Name { get; init; } = "Player";

    /// <summary>Silence for this long ends the game.</summary>
    public int TimeoutMs { get; init; } = 5000;

    /// <summary>The length of one frame.</summary>
    public double FrameSeconds { get; init; } = 1 / 60.0;

    /// <summary>The state hashes are compared after every this many frames.</summary>
    public int HashInterval { get; init; } = 60;

    /// <summary>Time between the start and the first frame, for both sides to build the battle.</summary>
    public double StartDelaySeconds { get; init; } = 0.5;

    /// <summary>The input delay to use instead of one chosen from the round trip (host only).</summary>
    public int? InputDelay { get; init; }

    /// <summary>Where notices go (a refused version, a dropped packet's kind); null: nowhere.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// One player's end of an online game in lockstep over LiteNetLib. Each side sends its player's input for frame
/// f + D when it runs frame f (D, the input delay, from the round trip measured before the start), and runs a frame
/// only when both inputs of it are there: both run exactly the same frames, neither runs ahead, and a late input
/// stalls (counted). Every <see cref="SessionOptions.HashInterval"/> frames the sides exchange a hash of their state;
/// a mismatch ends the game. Every message from the other side is checked (kind, size, frame window) and a bad one
/// is dropped and counted; only one peer is ever heard from.
/// </summary>
public sealed class LockstepSession : IDisposable
{
    /// <summary>Default port of a hosted game.</summary>
    public const int DefaultPort = 27960;

    /// <summary>The largest input delay (half a second).</summary>
    public const int MaxInputDelay = 30;

    const int Ring = 256;
    const int OldWindow = 128;

    readonly SessionOptions options;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly GuardLayer guard = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    NetPeer? peer;
    int latencyUpdates;

    readonly List<ushort> localInputs = [];
    readonly List<ushort> player1 = [], player2 = [];
    readonly ushort[] remoteRing = new ushort[Ring];
    readonly int[] remoteTag = new int[Ring];
    readonly Dictionary<int, ulong> ownHashes = [], peerHashes = [];
    // The bytes of the input and hash messages sent each frame, written anew every time.
    readonly byte[] outgoing = new byte[Math.Max(Wire.InputSize(Wire.MaxInputs), Wire.HashSize)];

    bool localReady;
    double startAt;
    bool stalled;
    long badMessages;
    long statsBytesSent, statsBytesReceived, statsPacketsSent, statsPacketsReceived;
    double statsSince;

    LockstepSession(SessionOptions options, bool host)
    {
        this.options = options;
        IsHost = host;
        Array.Fill(remoteTag, -1);
        net = new NetManager(listener, guard)
        {
            DisconnectTimeout = options.TimeoutMs,
            PingInterval = 200,
            UpdateTime = 15,
            EnableStatistics = true,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = host,
            BroadcastReceiveEnabled = host,
            IPv6Enabled = false,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        listener.NetworkLatencyUpdateEvent += (p, _) => { if (p == peer) latencyUpdates++; };
    }

    /// <summary>Hosts a game on <paramref name="port"/> (0: any free port; see <see cref="LocalPort"/>), on every address of this computer.</summary>
    public static LockstepSession Host(SessionOptions options, int port, IPAddress? bind = null)
    {
        var s = new LockstepSession(options, host: true);
        if (!s.net.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port))
        {
            s.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        return s;
    }

    /// <summary>Joins the game hosted at <paramref name="host"/>.</summary>
    public static LockstepSession Join(SessionOptions options, IPEndPoint host)
    {
        var s = new LockstepSession(options, host: false);
        if (!s.net.Start(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            s.Dispose();
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        var key = new NetDataWriter();
        key.Put(options.Key);
        s.peer = s.net.Connect(host, key);
        return s;
    }

    public bool IsHost { get; }

    /// <summary>This side's player: 1 for the host, 2 for the one who joined.</summary>
    public int LocalPlayer => IsHost ? 1 : 2;

    /// <summary>The port this side listens on.</summary>
    public int LocalPort => net.LocalPort;

    public SessionState State { get; private set; } = SessionState.Connecting;
    public EndReason End { get; private set; }

    /// <summary>One line saying why the game ended, for the player (null while it goes on).</summary>
    public string? EndMessage { get; private set; }

    /// <summary>This side's and the other side's state hash at <see cref="DesyncFrame"/> (null when the other side found it first).</summary>
    public (ulong Ours, ulong Theirs)? DesyncHashes { get; private set; }

    /// <summary>The frame at which the state hashes first differed (-1: none).</summary>
    public int DesyncFrame { get; private set; } = -1;

    /// <summary>The other player's name, once it has said it.</summary>
    public string? PeerName { get; private set; }

    public bool PeerReady { get; private set; }

    /// <summary>Joiner: the game the host has chosen so far in the lobby, as the host told it (null: not told yet).</summary>
    public byte? HostChoice { get; private set; }

    byte? chosen;

    /// <summary>
    /// Host: the game chosen so far in the lobby, told to the joiner (now, and when one connects); only a change is
    /// sent, so it may be called every frame. What the number means is the game's.
    /// </summary>
    public void Choose(byte choice)
    {
        if (!IsHost || chosen == choice) return;
        chosen = choice;
        if (State == SessionState.Lobby) Send(Wire.Choice(choice));
    }

    /// <summary>The other side's address.</summary>
    public IPEndPoint? PeerAddress => peer;

    /// <summary>The seed and the settings of the battle, from the host.</summary>
    public ulong Seed { get; private set; }
    public byte[] Settings { get; private set; } = [];

    /// <summary>The input delay in frames, chosen by the host at the start.</summary>
    public int InputDelay { get; private set; }

    /// <summary>The next frame to run (= frames run so far).</summary>
    public int Frame { get; private set; }

    public int Stalls { get; private set; }
    /// <summary>Milliseconds spent waiting for the other side's inputs.</summary>
    public double StalledMs { get; private set; }

    double stallStart;

    /// <summary>The last round trip LiteNetLib measured, in milliseconds.</summary>
    public int RoundTripMs => peer?.RoundTripTime ?? 0;

    /// <summary>Packets dropped: garbage datagrams, datagrams from strangers, and bad messages from the peer.</summary>
    public long BadPackets => guard.Corrupt + guard.Strangers + Interlocked.Read(ref badMessages);

    /// <summary>Whether the round trip has been measured well enough to choose the input delay.</summary>
    public bool RoundTripKnown => latencyUpdates >= 2;

    /// <summary>Host: both players are ready and the round trip is known, so <see cref="Begin"/> may be called.</summary>
    public bool CanBegin => IsHost && State == SessionState.Lobby && localReady && PeerReady && (RoundTripKnown || options.InputDelay != null);

    /// <summary>Both players' inputs of every frame run so far (index = frame), for a replay.</summary>
    public IReadOnlyList<ushort> Player1Inputs => player1;
    public IReadOnlyList<ushort> Player2Inputs => player2;

    internal GuardLayer Guard => guard;

    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>The input delay for a round trip: 2 frames on a local network, more as the link gets slower.</summary>
    public static int DelayFor(int roundTripMs, double frameSeconds)
    {
        double frameMs = frameSeconds * 1000;
        if (roundTripMs <= 10) return 2;
        // One way, plus room for two lost packets in a row: each message carries the inputs before it again.
        int d = (int)Math.Ceiling(roundTripMs / 2.0 / frameMs) + 3;
        return Math.Clamp(d, 2, MaxInputDelay);
    }

    /// <summary>Handles what arrived; call it every frame, running or not.</summary>
    public void Poll()
    {
        if (State == SessionState.Ended) return;
        net.PollEvents();
    }

    /// <summary>This player is ready; the other side is told.</summary>
    public void SetReady()
    {
        localReady = true;
        if (State == SessionState.Lobby && !readySaid) { Send(Wire.Ready()); readySaid = true; }
    }

    /// <summary>This player is ready, said once however often it is called.</summary>
    public void SetReadyOnce()
    {
        if (!localReady || (State == SessionState.Lobby && !readySaid)) { SetReady(); }
    }

    bool readySaid;

    /// <summary>Host: starts the battle on both sides with this seed and these settings (up to 32 bytes, given to the joiner as they are).</summary>
    public void Begin(ulong seed, ReadOnlySpan<byte> settings)
    {
        if (!CanBegin) throw new InvalidOperationException("not ready to begin");
        if (settings.Length > Wire.MaxSettings) throw new ArgumentException("settings too long", nameof(settings));
        InputDelay = options.InputDelay ?? DelayFor(RoundTripMs, options.FrameSeconds);
        Seed = seed;
        Settings = settings.ToArray();
        Send(Wire.Start(seed, InputDelay, settings));
        // The joiner starts when the message reaches it: the host starts half a round trip later, at the same time.
        StartRunning(Now + RoundTripMs / 2000.0 + options.StartDelaySeconds);
    }

    void StartRunning(double at)
    {
        State = SessionState.Running;
        startAt = at;
        for (int f = 0; f < InputDelay; f++) localInputs.Add(0);
        // Frames before the input delay are the same neutral input on both sides, never sent.
        for (int f = 0; f < InputDelay; f++) { remoteRing[f % Ring] = 0; remoteTag[f % Ring] = f; }
        var st = net.Statistics;
        statsBytesSent = st.BytesSent; statsBytesReceived = st.BytesReceived;
        statsPacketsSent = st.PacketsSent; statsPacketsReceived = st.PacketsReceived;
        statsSince = at;
    }

    /// <summary>The frames due by the clock that are not run yet.</summary>
    public int FramesDue => State != SessionState.Running || Now < startAt ? 0 : Math.Max(0, (int)((Now - startAt) / options.FrameSeconds) + 1 - Frame);

    /// <summary>
    /// Runs the frames the clock says are due (at most <paramref name="maxFrames"/>) whose inputs are both here.
    /// <paramref name="sampleLocal"/> is asked once for each frame's local input, D frames ahead of it. Returns the
    /// frames run; a due frame whose remote input is missing is a stall.
    /// </summary>
    public int Advance(ILockstepSimulation sim, Func<ushort> sampleLocal, int maxFrames = 4)
    {
        Poll();
        int ran = 0;
        while (State == SessionState.Running && ran < maxFrames && FramesDue > 0)
        {
            SendAhead(sampleLocal);
            if (!RemoteHas(Frame))
            {
                if (!stalled) { stalled = true; Stalls++; stallStart = Now; }
                break;
            }
            if (stalled) { stalled = false; StalledMs += (Now - stallStart) * 1000; }
            RunFrame(sim);
            ran++;
        }
        return ran;
    }

    /// <summary>Runs the next frame if both its inputs are here, whatever the clock says (for runs as fast as the link allows).</summary>
    public bool TryStepNow(ILockstepSimulation sim, Func<ushort> sampleLocal)
    {
        Poll();
        if (State != SessionState.Running) return false;
        SendAhead(sampleLocal);
        if (!RemoteHas(Frame)) return false;
        RunFrame(sim);
        return true;
    }

    void SendAhead(Func<ushort> sampleLocal)
    {
        int target = Frame + InputDelay;
        if (localInputs.Count > target) return;
        localInputs.Add(sampleLocal());
        int first = Math.Max(InputDelay, target - Wire.MaxInputs + 1);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(localInputs)[first..(target + 1)];
        Send(outgoing.AsSpan(0, Wire.WriteInput(outgoing, first, span)), DeliveryMethod.ReliableUnordered);
    }

    bool RemoteHas(int frame) => remoteTag[frame % Ring] == frame;

    void RunFrame(ILockstepSimulation sim)
    {
        int f = Frame;
        ushort local = localInputs[f], remote = remoteRing[f % Ring];
        ushort p1 = IsHost ? local : remote, p2 = IsHost ? remote : local;
        sim.StepFrame(f, p1, p2);
        player1.Add(p1);
        player2.Add(p2);
        Frame = f + 1;
        if ((f + 1) % options.HashInterval == 0)
        {
            ulong h = sim.StateHash();
            Send(outgoing.AsSpan(0, Wire.WriteHash(outgoing, f, h)));
            if (peerHashes.Remove(f, out var theirs)) Compare(f, h, theirs);
            else ownHashes[f] = h;
        }
    }

    void Compare(int frame, ulong ours, ulong theirs)
    {
        if (ours == theirs) return;
        DesyncHashes = (ours, theirs);
        DesyncFrame = frame;
        Desynced(frame);
        // The other side may not have reached that frame yet: the notice travels with the goodbye.
        var notice = new byte[5];
        notice[0] = DesyncNotice;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(notice.AsSpan(1), frame);
        peer?.Disconnect(notice);
        net.TriggerUpdate();
    }

    const byte DesyncNotice = 0xDE;

    void Desynced(int frame)
    {
        DesyncFrame = frame;
        Finish(EndReason.Desync, $"The two games went out of step at frame {frame}: the battle is stopped.");
    }

    /// <summary>Leaves the game; the other side is told at once.</summary>
    public void Leave()
    {
        if (State == SessionState.Ended) return;
        Finish(EndReason.Closed, "You left the online game.");
        peer?.Disconnect();
        net.TriggerUpdate();
    }

    /// <summary>The frames the other side said it has run to the end of its game (-1: not said).</summary>
    public int PeerDoneAt { get; private set; } = -1;

    /// <summary>
    /// Tells the other side that this one has run all the frames of its game: it may leave once both have said so,
    /// without cutting off inputs the other still waits for.
    /// </summary>
    public void SayDone() => Send(Wire.Done(Frame));

    /// <summary>Whether everything sent reliably has reached the other side (or there is no other side any more).</summary>
    public bool AllDelivered => peer == null || peer.ConnectionState != ConnectionState.Connected
        || (peer.GetPacketsCountInReliableQueue(0, true) == 0 && peer.GetPacketsCountInReliableQueue(0, false) == 0);

    /// <summary>The figures so far.</summary>
    public NetFigures Figures()
    {
        var st = net.Statistics;
        double secs = State is SessionState.Running or SessionState.Ended && statsSince > 0 ? Math.Max(1e-3, Now - statsSince) : 0;
        double Per(long v) => secs <= 0 ? 0 : v / secs;
        return new NetFigures(Frame, Stalls, StalledMs, InputDelay, RoundTripMs, secs,
            Per(st.PacketsSent - statsPacketsSent), Per(st.PacketsReceived - statsPacketsReceived),
            Per(st.BytesSent - statsBytesSent), Per(st.BytesReceived - statsBytesReceived), BadPackets);
    }

    void Finish(EndReason reason, string message)
    {
        if (State == SessionState.Ended) return;
        // The figures stop with the game.
        frozen = Figures();
        State = SessionState.Ended;
        End = reason;
        EndMessage = message;
    }

    NetFigures? frozen;

    /// <summary>The figures at the moment the game ended (null while it goes on).</summary>
    public NetFigures? FinalFigures => frozen;

    void Send(byte[] message, DeliveryMethod how = DeliveryMethod.ReliableOrdered) => Send((ReadOnlySpan<byte>)message, how);

    /// <summary>Sends a message (the library copies it into a packet of its own, so the caller may reuse the bytes).</summary>
    void Send(ReadOnlySpan<byte> message, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
        peer.Send(message, 0, how);
        net.TriggerUpdate();
    }

    void Bad(string what)
    {
        Interlocked.Increment(ref badMessages);
        options.Log?.Invoke($"dropped a bad message: {what}");
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsHost || peer != null || State != SessionState.Connecting)
        {
            request.RejectForce();
            Interlocked.Increment(ref badMessages);
            return;
        }
        if (!request.Data.TryGetString(out var key) || key is not { Length: > 0 and <= ConnectionKey.MaxLength })
        {
            request.RejectForce();
            Interlocked.Increment(ref badMessages);
            return;
        }
        if (key != options.Key)
        {
            var answer = new NetDataWriter();
            answer.Put(options.Key);
            request.Reject(answer);
            options.Log?.Invoke($"Refused a player with version {ConnectionKey.VersionOf(key)}: this game is version {ConnectionKey.VersionOf(options.Key)}.");
            LastRefusal = ConnectionKey.VersionOf(key);
            return;
        }
        peer = request.Accept();
    }

    /// <summary>A name as it can travel: printable ASCII, 1 to 16 of them.</summary>
    public static string CleanName(string name)
    {
        var kept = new string(name.Where(c => c is >= ' ' and <= '~').Take(Wire.MaxName).ToArray()).Trim();
        return kept.Length == 0 ? "Player" : kept;
    }

    /// <summary>Host: the version of the last player refused for another version (null: none).</summary>
    public string? LastRefusal { get; private set; }

    void OnPeerConnected(NetPeer p)
    {
        if (p != peer) { p.Disconnect(); return; }
        guard.Peer = p;
        net.UnconnectedMessagesEnabled = false;
        net.BroadcastReceiveEnabled = false;
        State = SessionState.Lobby;
        Send(Wire.Hello(CleanName(options.Name)));
        if (localReady && !readySaid) { Send(Wire.Ready()); readySaid = true; }
        if (IsHost && chosen is { } choice) Send(Wire.Choice(choice));
    }

    void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        switch (info.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                string theirs = "?";
                if (info.AdditionalData.TryGetString(out var key) && key is { Length: <= ConnectionKey.MaxLength }) theirs = ConnectionKey.VersionOf(key);
                Finish(EndReason.Refused, $"The host runs version {theirs} and this game is version {ConnectionKey.VersionOf(options.Key)}: both need the same version.");
                break;
            case DisconnectReason.ConnectionFailed:
                Finish(EndReason.ConnectFailed, "No game was found at that address.");
                break;
            case DisconnectReason.Timeout:
                Finish(EndReason.PeerLost, "The other player was not heard from for 5 seconds: the online game is over.");
                break;
            case DisconnectReason.DisconnectPeerCalled:
                break;
            default:
                var data = info.AdditionalData;
                if (data.AvailableBytes == 5 && data.PeekByte() == DesyncNotice)
                {
                    data.GetByte();
                    int frame = data.GetInt();
                    if (frame >= 0) { Desynced(frame); break; }
                }
                Finish(EndReason.PeerLeft, "The other player left the online game.");
                break;
        }
    }

    void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod how)
    {
        if (from != peer) return;
        var m = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        if (!Wire.WellFormed(m)) { Bad($"kind {(m.Length > 0 ? m[0] : -1)}, {m.Length} bytes"); return; }
        switch ((MessageKind)m[0])
        {
            case MessageKind.Hello:
                if (PeerName != null) { Bad("a second name"); return; }
                PeerName = Wire.HelloName(m);
                break;
            case MessageKind.Ready:
                if (State != SessionState.Lobby) { Bad("ready out of the lobby"); return; }
                PeerReady = true;
                break;
            case MessageKind.Start:
                if (IsHost || State != SessionState.Lobby) { Bad("a start not from the host's lobby"); return; }
                Seed = Wire.StartSeed(m);
                InputDelay = Wire.StartDelay(m);
                Settings = Wire.StartSettings(m);
                StartRunning(Now + options.StartDelaySeconds);
                break;
            case MessageKind.Input:
                OnInput(m);
                break;
            case MessageKind.Hash:
                OnHash(m);
                break;
            case MessageKind.Choice:
                if (IsHost || State != SessionState.Lobby) { Bad("a choice not from the host's lobby"); return; }
                HostChoice = Wire.ChoiceOf(m);
                break;
            case MessageKind.Done:
                int frames = Wire.DoneFrames(m);
                if (State != SessionState.Running || PeerDoneAt >= 0 || frames > Frame + 2 * InputDelay + 1) { Bad($"done at frame {frames}"); return; }
                PeerDoneAt = frames;
                break;
        }
    }

    void OnInput(ReadOnlySpan<byte> m)
    {
        if (State != SessionState.Running) { Bad("input out of a battle"); return; }
        int first = Wire.InputFirst(m), count = Wire.InputCount(m), last = first + count - 1;
        // The peer can be at most D frames ahead of us and sends D frames ahead of itself.
        if (first < InputDelay || first < Frame - OldWindow || last > Frame + 2 * InputDelay + Wire.MaxInputs)
        {
            Bad($"inputs for frames {first}..{last} outside the window at frame {Frame}");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            int f = first + i;
            ushort v = Wire.InputAt(m, i);
            ushort known;
            if (f < Frame) known = IsHost ? player2[f] : player1[f];
            else if (RemoteHas(f)) known = remoteRing[f % Ring];
            else { remoteRing[f % Ring] = v; remoteTag[f % Ring] = f; continue; }
            if (known != v) { Bad($"an input for frame {f} that differs from the one received"); return; }
        }
    }

    void OnHash(ReadOnlySpan<byte> m)
    {
        int f = Wire.HashFrame(m);
        if (State != SessionState.Running || (f + 1) % options.HashInterval != 0 || f >= Frame + 2 * InputDelay + 1 || f < Frame - 10 * options.HashInterval)
        {
            Bad($"a hash for frame {f} at frame {Frame}");
            return;
        }
        ulong theirs = Wire.HashValue(m);
        if (ownHashes.Remove(f, out var ours)) Compare(f, ours, theirs);
        else if (!peerHashes.TryAdd(f, theirs)) Bad($"a second hash for frame {f}");
    }

    void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var m = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        if (IsHost && State == SessionState.Connecting && LanDiscovery.IsQuery(m))
        {
            net.SendUnconnectedMessage(LanDiscovery.Answer(options.Key, options.Name, LocalPort), from);
            return;
        }
        Interlocked.Increment(ref badMessages);
    }

    /// <summary>Test hook: this side falls silent at once, as if its computer were switched off.</summary>
    internal void Vanish()
    {
        net.Stop(false);
        Finish(EndReason.Closed, "vanished");
    }

    /// <summary>Test hook: sends a message as it is, bypassing the checks of this side.</summary>
    internal void SendRaw(byte[] message, DeliveryMethod how = DeliveryMethod.ReliableOrdered) => Send(message, how);

    public void Dispose()
    {
        if (State != SessionState.Ended) Leave();
        if (net.IsRunning) net.Stop(true);
    }
}
