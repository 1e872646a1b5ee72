using System.Globalization;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// The online lobby (scene 8): HOST or JOIN, then the two players see each other's name and version, the host chooses
/// ENDLESS or one of the stages open on this computer, both press READY and the battle starts on both computers.
/// It only asks the front end's <see cref="IOnlinePlay"/> and shows what it says; its lines are written again only
/// when what they show changed. Every panel has a way back; leaving the host's panel closes the port.
/// </summary>
public sealed class OnlineLobby : Component
{
    /// <summary>The four panels of the lobby.</summary>
    public enum View { Choice, Host, Join, Lobby }

    /// <summary>Games found on the local network shown at once.</summary>
    public const int FoundShown = 4;

    /// <summary>The buttons' names, for scripts and tests.</summary>
    public const string HostName = "OnlineHost", JoinName = "OnlineJoin", BackName = "OnlineBack", UsePortName = "HostOnPort",
        HostBackName = "HostBack", JoinGameName = "JoinGame", SearchName = "SearchGames", JoinBackName = "JoinBack",
        ReadyName = "OnlineReady", PrevGameName = "PrevGame", NextGameName = "NextGame", LeaveName = "LeaveLobby";

    public static string FoundName(int i) => "Found" + i.ToString(CultureInfo.InvariantCulture);

    public Entity? choicePanel, hostPanel, joinPanel, lobbyPanel;
    public Label? choiceNote, hostAddresses, hostStatus, joinStatus, youLine, peerLine, pingLine, gameLine, lobbyStatus;
    public TextField? portField, addressField;
    public UiButton? readyButton, prevButton, nextButton;
    public UiButton?[] found = new UiButton?[FoundShown];

    /// <summary>Set when the lobby is left for the menu: the menu opens on the mode choice, where the lobby was reached.</summary>
    public static bool ReopenModes { get; set; }

    /// <summary>Takes <see cref="ReopenModes"/>: true once after the lobby was left for the menu.</summary>
    public static bool TakeReopenModes()
    {
        var was = ReopenModes;
        ReopenModes = false;
        return was;
    }

    private View _view = View.Choice;
    private int _stage;

    // What the lines show now: each is written again only when its value changes.
    private OnlinePhase _shownPhase = (OnlinePhase)(-1);
    private string? _shownProblem, _shownPeer;
    private int _shownPing = -1, _shownFound = -1, _shownStage = -1, _shownPort = -1;
    private bool _shownReady, _shownPeerReady;
    private string _note = "";

    public View Current => _view;

    /// <summary>The host's choice: 0 an endless game, else a stage.</summary>
    public int ChosenStage => _stage;

    private IOnlinePlay? Online => Engine.Services.Online;

    /// <summary>Opens the panel the online game is at (a game hosted or joined from the command line comes straight to it).</summary>
    protected internal override void Start()
    {
        if (Online is { } o)
        {
            _view = o.Phase switch
            {
                OnlinePhase.Hosting => View.Host,
                OnlinePhase.Joining => View.Join,
                OnlinePhase.Lobby or OnlinePhase.Running => View.Lobby,
                _ => View.Choice,
            };
            if (o.Port > 0 && portField != null) portField.Text = o.Port.ToString(CultureInfo.InvariantCulture);
            // A port the command line asked for that could not be opened, or an address that was no address.
            if (_view == View.Choice && o.Problem != null) _note = o.Problem;
        }
        else
        {
            _note = "Online play is not available in this run.";
        }
        Show();
    }

    public void OpenHost()
    {
        _view = View.Host;
        Online?.Host(PortTyped());
        Show();
    }

    /// <summary>The port typed on the host's panel (the default when it is not one).</summary>
    private int PortTyped() =>
        int.TryParse(portField?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535 ? p : DefaultPort;

    public const int DefaultPort = 27960;

    /// <summary>Hosts again on the port typed.</summary>
    public void UsePort()
    {
        if (portField != null && PortTyped().ToString(CultureInfo.InvariantCulture) != portField.Text) portField.Text = PortTyped().ToString(CultureInfo.InvariantCulture);
        Online?.Host(PortTyped());
        Invalidate();
    }

    public void OpenJoin()
    {
        _view = View.Join;
        Online?.Leave();
        Online?.Search();
        Show();
    }

    public void JoinTyped()
    {
        if (addressField == null || addressField.Text.Length == 0) return;
        Online?.Join(addressField.Text);
        Invalidate();
    }

    public void JoinFound(int index)
    {
        if (Online is not { } o || index >= o.Found.Count) return;
        if (addressField != null) addressField.Text = o.Found[index].Address;
        o.Join(o.Found[index].Address);
        Invalidate();
    }

    public void Search()
    {
        Online?.Search();
        Invalidate();
    }

    /// <summary>Back from hosting or joining to the choice: the port is closed.</summary>
    public void BackToChoice()
    {
        Online?.Leave();
        _note = "";
        _view = View.Choice;
        Show();
    }

    public void BackToMenu()
    {
        Online?.Leave();
        ReopenModes = true;
        Engine.LoadScene(SceneIndex.MainMenu);
    }

    public void Ready() => Online?.SetReady();

    /// <summary>Leaves the lobby: the other player is told, the port closed.</summary>
    public void Leave()
    {
        Online?.Leave();
        _note = "You left the online game.";
        _view = View.Choice;
        Show();
    }

    public void PrevGame() => _stage = NextOpen(-1);

    public void NextGame() => _stage = NextOpen(+1);

    /// <summary>The next choice that way among ENDLESS (0) and the stages open on this computer, round the ends.</summary>
    private int NextOpen(int step)
    {
        var n = _stage;
        for (var i = 0; i <= Content.StageLibrary.StageCount; i++)
        {
            n = (n + step + Content.StageLibrary.StageCount + 1) % (Content.StageLibrary.StageCount + 1);
            if (IsOpen(Engine.Prefs, n)) return n;
        }
        return 0;
    }

    /// <summary>Whether <paramref name="stage"/> may be chosen: the endless game, stage 1, and every stage this computer has opened.</summary>
    public static bool IsOpen(IPrefs prefs, int stage) => stage is 0 or 1 || (stage <= Content.StageLibrary.StageCount && prefs.GetInt(PrefKeys.Stage(stage)) == 1);

    /// <summary>A version as a player reads it: "1.0.0" of "1.0.0+build" (the build's mark is left off).</summary>
    public static string ShownVersion(string version)
    {
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }

    /// <summary>"ENDLESS" or "STAGE 3".</summary>
    public static string GameText(int stage) => stage == 0 ? "ENDLESS" : "STAGE " + stage.ToString(CultureInfo.InvariantCulture);

    protected internal override void Update()
    {
        if (Online is not { } o) return;
        var phase = o.Phase;
        var view = phase switch
        {
            OnlinePhase.Lobby or OnlinePhase.Running => View.Lobby,
            OnlinePhase.Hosting => View.Host,
            OnlinePhase.Joining => View.Join,
            _ when _view == View.Lobby => View.Choice,
            _ => _view,
        };
        if (phase == OnlinePhase.Ended && _view == View.Lobby) _note = o.Problem ?? "The online game is over.";
        if (view != _view)
        {
            _view = view;
            Show();
        }
        // The host's choice so far, told to the other player (only a change travels); the joiner shows what it was told.
        if (o.IsHost) o.Choose(_stage);
        var stage = o.IsHost ? _stage : o.HostChoice;
        if (phase != _shownPhase || o.Problem != _shownProblem || o.PeerName != _shownPeer || o.Ready != _shownReady ||
            o.PeerReady != _shownPeerReady || o.Found.Count != _shownFound || stage != _shownStage || o.Port != _shownPort)
        {
            _shownPhase = phase;
            _shownProblem = o.Problem;
            _shownPeer = o.PeerName;
            _shownReady = o.Ready;
            _shownPeerReady = o.PeerReady;
            _shownFound = o.Found.Count;
            _shownStage = stage;
            _shownPort = o.Port;
            Lines(o);
        }
        if (o.RoundTripMs != _shownPing && pingLine != null)
        {
            _shownPing = o.RoundTripMs;
            pingLine.text = o.Phase == OnlinePhase.Lobby ? "Ping " + _shownPing.ToString(CultureInfo.InvariantCulture) + " ms" : "";
        }
        // Both ready: the host starts the battle, with its choice, on both computers.
        if (o.IsHost && phase == OnlinePhase.Lobby && o.CanBegin) o.Begin(_stage);
    }

    /// <summary>Everything is written again at the next frame.</summary>
    private void Invalidate() => _shownPhase = (OnlinePhase)(-1);

    private void Show()
    {
        choicePanel?.SetActive(_view == View.Choice);
        hostPanel?.SetActive(_view == View.Host);
        joinPanel?.SetActive(_view == View.Join);
        lobbyPanel?.SetActive(_view == View.Lobby);
        if (choiceNote != null) choiceNote.text = _note;
        Invalidate();
    }

    private void Lines(IOnlinePlay o)
    {
        if (choiceNote != null) choiceNote.text = _note;
        if (hostAddresses != null) hostAddresses.text = o.LocalAddresses.Count == 0 ? "This computer has no network address" : string.Join("   ", o.LocalAddresses);
        if (hostStatus != null)
            hostStatus.text = o.Phase == OnlinePhase.Hosting
                ? (o.Problem != null ? o.Problem + "\n" : "") + "Waiting for a player to join on port " + o.Port.ToString(CultureInfo.InvariantCulture) + " ..."
                : o.Problem ?? "";
        if (joinStatus != null)
            joinStatus.text = o.Phase switch
            {
                OnlinePhase.Joining => "Asking the host ...",
                OnlinePhase.Ended or OnlinePhase.Off when o.Problem != null => o.Problem,
                _ => o.Found.Count == 0 ? "Looking for games on this network ..." : "",
            };
        for (var i = 0; i < found.Length; i++)
        {
            if (found[i] is not { } b) continue;
            var has = i < o.Found.Count;
            b.Entity.SetActive(has);
            if (!has) continue;
            var g = o.Found[i];
            b.Caption = g.Name + "   v" + ShownVersion(g.Version) + (g.Version == o.Version ? "" : " (another version)") + "   " + g.Address;
        }
        var you = o.IsHost ? "P1" : "P2";
        var them = o.IsHost ? "P2" : "P1";
        if (youLine != null) youLine.text = "YOU (" + you + "): " + o.Name + "   v" + ShownVersion(o.Version) + "   " + (o.Ready ? "READY" : "not ready");
        if (peerLine != null)
            peerLine.text = "OTHER PLAYER (" + them + "): " + (o.PeerName ?? "...") + (o.PeerVersion != null ? "   v" + ShownVersion(o.PeerVersion) : "") + "   " + (o.PeerReady ? "READY" : "not ready");
        if (gameLine != null) gameLine.text = o.IsHost ? GameText(_stage) : o.HostChoice >= 0 ? GameText(o.HostChoice) : "The host chooses the game";
        prevButton?.Entity.SetActive(o.IsHost && !o.Ready);
        nextButton?.Entity.SetActive(o.IsHost && !o.Ready);
        if (readyButton != null) readyButton.Selected = o.Ready;
        if (lobbyStatus != null)
            lobbyStatus.text = o.Phase == OnlinePhase.Running || (o.Ready && o.PeerReady) ? "Starting ..."
                : o.Ready ? "Waiting for the other player to be ready"
                : "Press READY when you are";
    }
}
