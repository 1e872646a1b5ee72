using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brickfront.Host.Online;
using Brickfront.Host.Replay;
using Brickfront.Host.Platform;
using Brickfront.Online;
using Brickfront.Runtime;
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
    /// played to the end in step (or this side left as its test plan said), 1 when the game ended early (the other
    /// side lost, left, refused, or a desync, whose replay of both players' inputs is written beside the log). A game
    /// that ended early goes back to the main menu first, as the window does, keeping the progress.
    /// </summary>
    private int RunOnline()
    {
        return WithDataFolder(prefs =>
        {
            var plan = _options.TestPlan ?? new OnlineTestPlan();
            var version = plan.Version ?? ReplayHeader.GameVersion;
            LockstepSession session;
            try
            {
                var options = new SessionOptions { Key = ConnectionKey.For("Brickfront", version), Name = _options.HostPort != null ? "Host" : "Guest", Log = line => _err.Write(line + "\n") };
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

                var services = HeadlessServices.Create(prefs, _audio, _app, _ads, _joystick, _options.DataDir, line => _err.Write(line + "\n"));
                var game = OnlineGame.Start(services, session, settings, version, prefs.Folder, _audio, _options.DesyncAtFrame ?? -1,
                    said: line => _err.Write(line + "\n"));
                _engine = game.Engine;
                _dump = new StateDump(_engine, _audio, _ads);
                var bot = new OnlineBot(session.Seed, session.LocalPlayer);
                // One delegate for the whole game: a method group passed in the loop would make a new one each time round.
                Func<ushort> local = () => OnlineInput.With(bot.Next(), OnlinePlay.TakeAsks());
                var player = new PlannedPlayer(plan);
                // What the game's own thread allocates once it has settled (after its first 10 s), per frame run.
                long settledAt = -1, settledBytes = 0;
                while (!game.Over && session.Frame < settings.Frames)
                {
                    if (settledAt < 0 && session.Frame >= SettleFrames) (settledAt, settledBytes) = (session.Frame, GC.GetAllocatedBytesForCurrentThread());
                    if (player.Act(_engine, session.Frame) is PlannedPlayer.Vanish)
                    {
                        // As a crash: no goodbye, no dump, nothing more.
                        _err.Write($"vanishing at frame {session.Frame}\n");
                        _err.Flush();
                        Environment.Exit(ExitVanished);
                    }
                    // Never past the host's frame count: a side that fell behind runs several due frames at once.
                    if (game.Advance(local, Math.Min(4, settings.Frames - session.Frame)) == 0) Thread.Sleep(1);
                }
                // The figures of the game itself, before the wait for the other side below.
                var figures = session.FinalFigures ?? session.Figures();
                double? allocPerFrame = settledAt >= 0 && session.Frame > settledAt
                    ? (GC.GetAllocatedBytesForCurrentThread() - settledBytes) / (double)(session.Frame - settledAt) : null;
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
                // Back at the main menu, the menu is built and the progress written, as in the window's next frame.
                if (game.Over) _engine.Tick(GameBoot.FrameTime);
                _out.Write(_dump.WriteLine(takeSounds: false));
                _out.Write('\n');
                _out.Write(FiguresLine(figures, allocPerFrame) + "\n");
                _out.Flush();
                if (game.Over)
                {
                    _err.Write(game.Message + "\n");
                    if (game.ReplayPath != null) _err.Write($"the inputs of both players are in {game.ReplayPath}\n");
                    return game.End == EndReason.Closed ? ExitOk : ExitFailed;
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

    /// <summary>The status of a process that vanished on purpose (its test plan's "vanish").</summary>
    public const int ExitVanished = 9;

    /// <summary>
    /// The player's own presses a test plan asks for, made on the screen between frames as the window's player makes
    /// them: the pause button, RESUME, MAIN MENU, and on the game-over screen RESTART or MAIN MENU.
    /// </summary>
    private sealed class PlannedPlayer(OnlineTestPlan plan)
    {
        public const int Vanish = 1;
        private bool _paused, _resumed, _left, _answered;
        private int _scene = -1;

        public int Act(Engine engine, int frame)
        {
            if (plan.VanishAt is { } v && frame >= v) return Vanish;
            if (engine.ActiveScene != _scene)
            {
                _scene = engine.ActiveScene;
                _answered = false;
            }
            if (plan.PauseAt is { } p && frame >= p && !_paused) _paused = Click(engine, "Pause");
            if (plan.ResumeAt is { } r && frame >= r && !_resumed) _resumed = Click(engine, "Resume");
            if (plan.LeaveAt is { } l && frame >= l && !_left) _left = Click(engine, "BackMainMenu");
            if (!_answered && engine.ActiveScene is SceneIndex.UnlimitedGameOver or SceneIndex.StageGameOver)
            {
                _answered = plan.AtGameOver switch
                {
                    GameOverChoice.Restart => Click(engine, "RestartGame"),
                    GameOverChoice.Leave => Click(engine, "BackMainMenu"),
                    _ => true,
                };
            }
            return 0;
        }

        private static bool Click(Engine engine, string operation)
        {
            if (Canvas.FindPressable(engine, operation) is not { } button) return false;
            Canvas.Press(button);
            Canvas.Release(button);
            return true;
        }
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

    /// <summary>Frames an online game plays before its allocations are counted (the first clones and tables are made then).</summary>
    private const int SettleFrames = 600;

    /// <summary>
    /// The figures of an online game as one JSON line; <paramref name="allocBytesPerFrame"/>, when measured, is what the
    /// game's own thread allocated per frame once settled (the network library's thread is not counted);
    /// <paramref name="keyFrames"/>, in a window, how many of this side's frames the player's keys steered or fired.
    /// </summary>
    public static string FiguresLine(NetFigures f, double? allocBytesPerFrame = null, int? keyFrames = null)
    {
        var inv = CultureInfo.InvariantCulture;
        string R(double v) => Math.Round(v, 1).ToString(inv);
        return "{\"online\":{" +
            $"\"frames\":{f.Frames},\"stalls\":{f.Stalls},\"stalledMs\":{R(f.StalledMs)},\"stallsPerMinute\":{R(f.StallsPerMinute)}," +
            $"\"inputDelayFrames\":{f.InputDelayFrames},\"roundTripMs\":{f.RoundTripMs},\"seconds\":{R(f.Seconds)}," +
            $"\"packetsSentPerSecond\":{R(f.PacketsSentPerSecond)},\"packetsReceivedPerSecond\":{R(f.PacketsReceivedPerSecond)}," +
            $"\"bytesSentPerSecond\":{R(f.BytesSentPerSecond)},\"bytesReceivedPerSecond\":{R(f.BytesReceivedPerSecond)}," +
            $"\"badPacketsDropped\":{f.BadPackets}" +
            (allocBytesPerFrame is { } a ? $",\"allocBytesPerFrame\":{R(a)}" : "") +
            (keyFrames is { } k ? $",\"keyFrames\":{k}" : "") + "}}";
    }
}
