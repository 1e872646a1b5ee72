using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brickfront.Host.Online;
using Brickfront.Host.Replay;
using Brickfront.Online;
using Brickfront.State;

namespace Brickfront.Host.Headless;

public sealed partial class HeadlessRunner
{
    /// <summary>Longest wait for the other side to connect and start, in seconds.</summary>
    private const double LobbySeconds = 20;

    /// <summary>The key of this build: only the same name and version play together.</summary>
    public static string OnlineKey => ConnectionKey.For("Brickfront", ReplayHeader.GameVersion);

    /// <summary>
    /// A headless online game: host or join, then the bot plays this side's tank against the other side's inputs,
    /// in lockstep, for the frames the host asked for. Prints the final dump and a line of figures; status 0 when both
    /// played to the end in step, 1 when the game ended early (the other side lost, left, refused, or a desync, whose
    /// replay of both players' inputs is written beside the log).
    /// </summary>
    private int RunOnline()
    {
        return WithDataFolder(prefs =>
        {
            LockstepSession session;
            try
            {
                var options = new SessionOptions { Key = OnlineKey, Name = _options.HostPort != null ? "Host" : "Guest", Log = line => _err.Write(line + "\n") };
                if (_options.HostPort is { } port)
                    session = LockstepSession.Host(options, port);
                else
                {
                    var address = Resolve(_options.JoinAddress!);
                    if (address == null) return Refuse($"cannot find the address {_options.JoinAddress}");
                    session = LockstepSession.Join(options, new IPEndPoint(address, _options.JoinPort));
                }
            }
            catch (SocketException e)
            {
                return Refuse($"cannot open the online game's port: {e.Message}");
            }
            using (session)
            {
                if (session.IsHost) _err.Write($"hosting on port {session.LocalPort}\n");
                var clock = Stopwatch.StartNew();
                // While the other side comes, the game is built once to have its code ready: the battle's own
                // build right after the start is then quick, and both sides reach their first frame together.
                Boot(prefs, 0, SceneIndex.MainMenu, bot: false, windowControls: false, recorder: null);
                var wanted = new OnlineSettings(_options.OnlineStage ?? 0, _options.OnlineFrames);
                while (session.State is SessionState.Connecting or SessionState.Lobby)
                {
                    session.Poll();
                    if (session.State == SessionState.Lobby)
                    {
                        session.SetReadyOnce();
                        if (session.CanBegin) session.Begin(_options.Seed, wanted.ToBytes());
                    }
                    if (clock.Elapsed.TotalSeconds > LobbySeconds && session.State != SessionState.Running)
                        return Refuse(session.IsHost ? "no player joined in time" : "the host did not start the game in time");
                    Thread.Sleep(1);
                }
                if (session.State == SessionState.Ended)
                {
                    _err.Write(session.EndMessage + "\n");
                    return ExitFailed;
                }
                if (!OnlineSettings.TryRead(session.Settings, out var settings)) return Refuse("the host's settings cannot be read");

                Boot(prefs, session.Seed, SceneIndex.MainMenu, bot: false, windowControls: false, recorder: null);
                EngineLockstep.Prepare(settings);
                _engine.LoadSceneNow(settings.Scene);
                var sim = new EngineLockstep(_engine, _audio, _options.DesyncAtFrame ?? -1);
                var bot = new OnlineBot(session.Seed, session.LocalPlayer);
                Func<ushort> local = bot.Next;
                while (session.State == SessionState.Running && session.Frame < settings.Frames)
                {
                    if (session.Advance(sim, local) == 0) Thread.Sleep(1);
                }
                // The figures of the game itself, before the wait for the other side below.
                var figures = session.FinalFigures ?? session.Figures();
                if (session.State == SessionState.Running)
                {
                    // Both leave only when both have run every frame, and what this side sent has arrived: leaving
                    // first could cut off inputs or the other side's word that it is done, still on the way.
                    session.SayDone();
                    var wait = Stopwatch.StartNew();
                    while (session.State == SessionState.Running && (session.PeerDoneAt < 0 || !session.AllDelivered) && wait.Elapsed.TotalSeconds < 5)
                    {
                        session.Poll();
                        Thread.Sleep(1);
                    }
                }
                _out.Write(_dump.WriteLine(takeSounds: false));
                _out.Write('\n');
                _out.Write(FiguresLine(figures) + "\n");
                _out.Flush();
                if (session.End == EndReason.Desync)
                {
                    var text = OnlineReplay.Write(ReplayHeader.GameVersion, session.Seed, settings, session.LocalPlayer, session.DesyncFrame,
                        session.DesyncHashes, session.Player1Inputs, session.Player2Inputs);
                    var path = OnlineReplay.Save(prefs.Folder, text, session.LocalPlayer);
                    _err.Write($"{session.EndMessage}\nthe inputs of both players are in {path}\n");
                    return ExitFailed;
                }
                if (session.Frame < settings.Frames)
                {
                    _err.Write((session.EndMessage ?? "the online game ended early") + "\n");
                    return ExitFailed;
                }
                session.Leave();
                return ExitOk;
            }
        });
    }

    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        try
        {
            return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>The figures of an online game as one JSON line.</summary>
    public static string FiguresLine(NetFigures f)
    {
        var inv = CultureInfo.InvariantCulture;
        string R(double v) => Math.Round(v, 1).ToString(inv);
        return "{\"online\":{" +
            $"\"frames\":{f.Frames},\"stalls\":{f.Stalls},\"stalledMs\":{R(f.StalledMs)},\"stallsPerMinute\":{R(f.StallsPerMinute)}," +
            $"\"inputDelayFrames\":{f.InputDelayFrames},\"roundTripMs\":{f.RoundTripMs},\"seconds\":{R(f.Seconds)}," +
            $"\"packetsSentPerSecond\":{R(f.PacketsSentPerSecond)},\"packetsReceivedPerSecond\":{R(f.PacketsReceivedPerSecond)}," +
            $"\"bytesSentPerSecond\":{R(f.BytesSentPerSecond)},\"bytesReceivedPerSecond\":{R(f.BytesReceivedPerSecond)}," +
            $"\"badPacketsDropped\":{f.BadPackets}}}}}";
    }
}
