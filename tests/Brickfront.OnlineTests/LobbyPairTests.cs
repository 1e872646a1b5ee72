using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brickfront.Host.Headless;
using Brickfront.Host.Online;
using Brickfront.Online;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Online;

/// <summary>
/// Two games in one process, each on its own online link over real sessions on the loopback address, driven through
/// the lobby's screens as players would: one hosts, the other types the address and joins, both see each other, the
/// host chooses a stage, both press READY, and the battle starts alike on both, at the same time.
/// </summary>
public class LobbyPairTests
{
    sealed class Side : IDisposable
    {
        public readonly OnlineLink Link;
        public readonly Engine Engine;

        public Side(string name, ulong seed, string? key = null)
        {
            Link = new OnlineLink(new SessionOptions { Key = key ?? HeadlessRunner.OnlineKey, Name = name, StartDelaySeconds = 0.2 }, "1.0.0", () => seed);
            Engine = GameBoot.Create(new EngineServices { Online = Link }, 1, SceneIndex.OnlineLobby);
            Frame();
        }

        public void Frame()
        {
            Link.Poll();
            Engine.Tick(GameBoot.FrameTime);
        }

        public void Click(string name)
        {
            var b = Canvas.FindPressable(Engine, name);
            Assert.True(b != null, $"{name} cannot be pressed");
            Canvas.Press(b);
            Canvas.Release(b);
        }

        public TextField Field(string name) => Engine.Names.Raw(name)[0].Get<TextField>()!;

        public string Line(string name) => Engine.Names.Raw(name)[0].Get<Label>()!.text;

        public void Dispose() => Link.Dispose();
    }

    static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    static bool Until(Side a, Side b, Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            a.Frame();
            b.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void Through_the_lobby_screens_both_reach_a_battle_that_starts_alike_and_at_the_same_time()
    {
        InProcess.Run(() =>
        {
            using var host = new Side("Ann", 77);
            using var guest = new Side("Bob", 99);
            var port = FreePort();
            host.Field("HostPort").Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Click(OnlineLobby.HostName);
            guest.Click(OnlineLobby.JoinName);
            guest.Frame();
            guest.Field("JoinAddress").Type($"127.0.0.1:{port}");
            guest.Click(OnlineLobby.JoinGameName);
            Assert.True(Until(host, guest, () => host.Link.Phase == OnlinePhase.Lobby && guest.Link.Phase == OnlinePhase.Lobby && host.Link.PeerName != null && guest.Link.PeerName != null), "both reach the lobby");
            host.Frame();
            guest.Frame();
            Assert.Contains("Bob", host.Line("LobbyPeer"));
            Assert.Contains("Ann", guest.Line("LobbyPeer"));
            Assert.Contains("v1.0.0", guest.Line("LobbyPeer"));
            // The joiner sees the host's choice, and each change of it.
            Assert.True(Until(host, guest, () => guest.Line("LobbyGame") == "ENDLESS"), $"the joiner shows \"{guest.Line("LobbyGame")}\"");
            host.Click(OnlineLobby.NextGameName);
            Assert.True(Until(host, guest, () => guest.Line("LobbyGame") == "STAGE 1"), $"the joiner shows \"{guest.Line("LobbyGame")}\"");
            host.Click(OnlineLobby.ReadyName);
            guest.Click(OnlineLobby.ReadyName);
            Assert.True(Until(host, guest, () => host.Link.Phase == OnlinePhase.Running && guest.Link.Phase == OnlinePhase.Running), "both start");
            LockstepSession h = host.Link.Session!, g = guest.Link.Session!;
            Assert.Equal(77UL, g.Seed);
            Assert.Equal(h.Settings, g.Settings);
            Assert.True(OnlineSettings.TryRead(g.Settings, out var settings));
            Assert.Equal(1, settings.Stage);
            Assert.Equal(h.InputDelay, g.InputDelay);

            // Each side builds its battle as the window does: the two start from the same state.
            var hostGame = OnlineGame.Start(new EngineServices(), h, settings, "1.0.0", null);
            var hostStart = Brickfront.Host.Replay.StateHash.Of(hostGame.Engine);
            var guestGame = OnlineGame.Start(new EngineServices(), g, settings, "1.0.0", null);
            Assert.Equal(hostStart, Brickfront.Host.Replay.StateHash.Of(guestGame.Engine));
            Assert.Equal(SceneIndex.StageBattle, guestGame.Engine.ActiveScene);

            // And their first frame falls due at the same moment on both clocks.
            var clock = Stopwatch.StartNew();
            double hostDue = -1, guestDue = -1;
            while ((hostDue < 0 || guestDue < 0) && clock.Elapsed.TotalSeconds < 5)
            {
                h.Poll();
                g.Poll();
                if (hostDue < 0 && h.FramesDue > 0) hostDue = clock.Elapsed.TotalMilliseconds;
                if (guestDue < 0 && g.FramesDue > 0) guestDue = clock.Elapsed.TotalMilliseconds;
                Thread.Sleep(1);
            }
            Assert.True(hostDue >= 0 && guestDue >= 0, "the first frame never fell due");
            Assert.True(Math.Abs(hostDue - guestDue) < 50, $"the host's first frame was due at {hostDue} ms, the guest's at {guestDue} ms");
            return 0;
        });
    }

    [Fact]
    public void A_player_of_another_version_is_refused_and_both_panels_say_which_versions_they_are()
    {
        InProcess.Run(() =>
        {
            using var host = new Side("Ann", 1);
            using var guest = new Side("Bob", 1, ConnectionKey.For("Brickfront", "0.9.0"));
            var port = FreePort();
            host.Field("HostPort").Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Click(OnlineLobby.HostName);
            guest.Click(OnlineLobby.JoinName);
            guest.Frame();
            guest.Field("JoinAddress").Type($"127.0.0.1:{port}");
            guest.Click(OnlineLobby.JoinGameName);
            Assert.True(Until(host, guest, () => guest.Link.Phase == OnlinePhase.Ended && host.Link.Problem != null), "the refusal is known on both sides");
            host.Frame();
            guest.Frame();
            Assert.Contains("0.9.0", guest.Line("JoinStatus"));
            Assert.Contains(Brickfront.Host.Replay.ReplayHeader.GameVersion, guest.Line("JoinStatus"));
            Assert.Contains("A player with version 0.9.0 tried to join", host.Line("HostStatus"));
            // The host goes on waiting for a player of its own version.
            Assert.Equal(OnlinePhase.Hosting, host.Link.Phase);
            Assert.Contains("Waiting for a player", host.Line("HostStatus"));
            return 0;
        });
    }

    [Fact]
    public void Leaving_the_host_panel_closes_the_port()
    {
        InProcess.Run(() =>
        {
            using var host = new Side("Ann", 1);
            var port = FreePort();
            host.Field("HostPort").Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            host.Click(OnlineLobby.HostName);
            Assert.Equal(OnlinePhase.Hosting, host.Link.Phase);
            Assert.Throws<SocketException>(() => new UdpClient(new IPEndPoint(IPAddress.Any, port)).Dispose());
            host.Click(OnlineLobby.HostBackName);
            // The port is free again at once: another program can take it.
            using var again = new UdpClient(new IPEndPoint(IPAddress.Any, port));
            return 0;
        });
    }
}
