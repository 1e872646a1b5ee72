/*
 * Builds four panels over the backdrop and binds them to a single OnlineLobby component, which
 * holds the state they share. Each panel builder passes the lobby's methods as button handlers and
 * stores in its fields the labels, text fields and buttons whose content or state can change
 * later, so the lobby must exist before any panel is built. The panels fill the same rectangle, so
 * Build leaves just the choice panel active. Nothing here reacts to input; a press goes straight
 * to a method of the lobby.
 */
using Brickfront.Runtime;
using Brickfront.Screens;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 8, the online lobby, over the menu's backdrop: the choice of HOST or JOIN, the host's panel (this computer's
/// addresses and the port, which can be changed), the joiner's panel (an address typed, or a game found on the local
/// network) and the lobby where both see each other, the host chooses the game and both get ready.
/// </summary>
public static class OnlineLobbyScene
{
    /// <summary>
    /// Panels are centred on 640, 360, so they reach from 190 to 1090 across and from 50 to 670
    /// down. BarY is the centre of the bottom button row: at 52 high, it ends at 630, 40 above the
    /// panel's edge.
    /// </summary>
    private const float PanelWidth = 900, PanelHeight = 620, TitleY = 100, BarY = 604;

    public static void Build(Engine engine)
    {
        Backdrop.Build(engine);
        var lobby = engine.CreateEntity("OnlineLobby").Add(new OnlineLobby());
        lobby.choicePanel = ChoicePanel(engine, lobby);
        lobby.hostPanel = HostPanel(engine, lobby);
        lobby.joinPanel = JoinPanel(engine, lobby);
        lobby.lobbyPanel = LobbyPanel(engine, lobby);
        // The hidden panels are still fully built, so the lobby's label and button fields are set
        // before any of them is shown.
        lobby.hostPanel.SetActive(false);
        lobby.joinPanel.SetActive(false);
        lobby.lobbyPanel.SetActive(false);
    }

    /// <summary>
    /// Makes an empty label for the caller to keep and fill later. The 60 taken from the width
    /// leaves a margin of 30 on either side of the panel.
    /// </summary>
    private static Label Line(Engine engine, string name, Entity panel, float py, float scale, Rgba colour) =>
        UiKit.Text(engine, name, panel, 640, py, "", scale, colour, PanelWidth - 60);

    private static Entity ChoicePanel(Engine engine, OnlineLobby lobby)
    {
        var panel = UiKit.Panel(engine, "OnlineChoice", null, 640, 360, PanelWidth, PanelHeight);
        UiKit.Text(engine, "OnlineTitle", panel, 640, TitleY, "PLAY ONLINE", 5f, UiKit.TitleColour, 700);
        UiKit.Text(engine, "OnlineAbout", panel, 640, 170, "Two players on two computers, each at their own keyboard", 2f, UiKit.CaptionColour, 840);
        UiKit.Button(engine, OnlineLobby.HostName, panel, 640, 260, 380, 64, "HOST", lobby.OpenHost).FirstFocus = true;
        UiKit.Text(engine, "HostNote", panel, 640, 314, "Wait here for the other player to join", 2f, UiKit.CaptionColour, 840);
        UiKit.Button(engine, OnlineLobby.JoinName, panel, 640, 390, 380, 64, "JOIN", lobby.OpenJoin);
        UiKit.Text(engine, "JoinNote", panel, 640, 444, "Join a game hosted on another computer", 2f, UiKit.CaptionColour, 840);
        lobby.choiceNote = Line(engine, "OnlineMessage", panel, 520, 2f, UiKit.TitleColour);
        UiKit.Button(engine, OnlineLobby.BackName, panel, 640, BarY, 240, 52, "BACK", lobby.BackToMenu).Back = true;
        return panel;
    }

    private static Entity HostPanel(Engine engine, OnlineLobby lobby)
    {
        var panel = UiKit.Panel(engine, "HostPanel", null, 640, 360, PanelWidth, PanelHeight);
        UiKit.Text(engine, "HostTitle", panel, 640, TitleY, "HOST A GAME", 5f, UiKit.TitleColour, 700);
        UiKit.Text(engine, "AddressesCaption", panel, 640, 176, "THIS COMPUTER'S ADDRESSES", 2f, UiKit.CaptionColour, 700);
        lobby.hostAddresses = Line(engine, "HostAddresses", panel, 214, 2.5f, UiKit.TextColour);
        UiKit.Text(engine, "PortCaption", panel, 404, 300, "PORT", 2.5f, UiKit.CaptionColour, 160, TextAlign.Right);
        lobby.portField = Field(engine, "HostPort", panel, 600, 300, 200, lobby.UsePort);
        lobby.portField.MaxLength = 5;
        // Five digits are enough for the highest UDP port, 65535, but 99999 fits too: the field
        // limits the form of the text, not its range.
        lobby.portField.Accepts = static c => char.IsAsciiDigit(c);
        lobby.portField.Text = OnlineLobby.DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UiKit.Button(engine, OnlineLobby.UsePortName, panel, 820, 300, 200, 52, "USE PORT", lobby.UsePort);
        UiKit.Text(engine, "PortNote", panel, 640, 348, "Type another port and press USE PORT; the other player needs it too", 1.5f, UiKit.CaptionColour, 840);
        lobby.hostStatus = Line(engine, "HostStatus", panel, 440, 2f, UiKit.TextColour);
        UiKit.Text(engine, "FirewallNote", panel, 640, 530, "The firewall must let UDP in on this port", 1.5f, UiKit.CaptionColour, 840);
        UiKit.Button(engine, OnlineLobby.HostBackName, panel, 640, BarY, 240, 52, "BACK", lobby.BackToChoice).Back = true;
        return panel;
    }

    private static Entity JoinPanel(Engine engine, OnlineLobby lobby)
    {
        var panel = UiKit.Panel(engine, "JoinPanel", null, 640, 360, PanelWidth, PanelHeight);
        UiKit.Text(engine, "JoinTitle", panel, 640, TitleY, "JOIN A GAME", 5f, UiKit.TitleColour, 700);
        UiKit.Text(engine, "AddressCaption", panel, 640, 166, "THE HOST'S ADDRESS (ADDRESS OR ADDRESS:PORT)", 2f, UiKit.CaptionColour, 840);
        lobby.addressField = Field(engine, "JoinAddress", panel, 560, 214, 480, lobby.JoinTyped);
        // Covers host names, IPv4 and bracketed IPv6 with a port, such as [::1]:5000. Spaces and
        // underscores are not in the set.
        lobby.addressField.Accepts = static c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-' or '[' or ']';
        // A full IPv6 address takes 39 characters; with two brackets, a colon and a five-digit
        // port it comes to 47, which still fits.
        lobby.addressField.MaxLength = 48;
        // The focus flag belongs to the button, and Field puts the TextField on the button's own
        // entity, so this lookup finds it.
        lobby.addressField.Entity.Get<UiButton>()!.FirstFocus = true;
        UiKit.Button(engine, OnlineLobby.JoinGameName, panel, 920, 214, 160, 52, "JOIN", lobby.JoinTyped);
        UiKit.Text(engine, "FoundCaption", panel, 640, 280, "GAMES ON THIS NETWORK", 2f, UiKit.CaptionColour, 840);
        // lobby.found needs at least FoundShown places. Rows start at 326 and step by 52, so a
        // fifth would be centred at 534, on top of the status line at 540.
        for (var i = 0; i < OnlineLobby.FoundShown; i++)
        {
            // A for loop has one variable for all its passes. Without this copy, each handler
            // would read i after the loop and pass FoundShown instead of its own row.
            var index = i;
            var b = UiKit.Button(engine, OnlineLobby.FoundName(i), panel, 640, 326 + i * 52, 760, 44, "", () => lobby.JoinFound(index));
            b.CaptionScale = 2f;
            // A row has no caption yet, so it stays hidden; the reference kept in lobby.found lets
            // it be filled and shown later.
            b.Entity.SetActive(false);
            lobby.found[i] = b;
        }
        lobby.joinStatus = Line(engine, "JoinStatus", panel, 540, 2f, UiKit.TextColour);
        UiKit.Button(engine, OnlineLobby.SearchName, panel, 505, BarY, 250, 52, "SEARCH AGAIN", lobby.Search);
        UiKit.Button(engine, OnlineLobby.JoinBackName, panel, 775, BarY, 250, 52, "BACK", lobby.BackToChoice).Back = true;
        return panel;
    }

    private static Entity LobbyPanel(Engine engine, OnlineLobby lobby)
    {
        var panel = UiKit.Panel(engine, "LobbyPanel", null, 640, 360, PanelWidth, PanelHeight);
        UiKit.Text(engine, "LobbyTitle", panel, 640, TitleY, "ONLINE GAME", 5f, UiKit.TitleColour, 700);
        // Both computers build this same panel, so each player sees their own line in the first
        // colour and the other's in the second, whoever hosts.
        lobby.youLine = Line(engine, "LobbyYou", panel, 180, 2.5f, UnlimitedBattleScene.PlayerColours[0]);
        lobby.peerLine = Line(engine, "LobbyPeer", panel, 230, 2.5f, UnlimitedBattleScene.PlayerColours[1]);
        lobby.pingLine = Line(engine, "LobbyPing", panel, 272, 2f, UiKit.CaptionColour);
        UiKit.Text(engine, "GameCaption", panel, 640, 326, "THE GAME", 2f, UiKit.CaptionColour, 300);
        lobby.prevButton = UiKit.Button(engine, OnlineLobby.PrevGameName, panel, 420, 374, 80, 52, "<", lobby.PrevGame);
        lobby.gameLine = Line(engine, "LobbyGame", panel, 374, 3f, UiKit.TextColour);
        // Line's default width of 840 would run under both arrow buttons. At 340 the text spans
        // 470 to 810, 10 clear of the buttons ending at 460 and starting at 820.
        lobby.gameLine.Width = 340;
        lobby.nextButton = UiKit.Button(engine, OnlineLobby.NextGameName, panel, 860, 374, 80, 52, ">", lobby.NextGame);
        lobby.readyButton = UiKit.Button(engine, OnlineLobby.ReadyName, panel, 640, 460, 300, 64, "READY", lobby.Ready);
        lobby.readyButton.FirstFocus = true;
        lobby.lobbyStatus = Line(engine, "LobbyStatus", panel, 530, 2f, UiKit.TextColour);
        UiKit.Button(engine, OnlineLobby.LeaveName, panel, 640, BarY, 240, 52, "LEAVE", lobby.Leave).Back = true;
        return panel;
    }

    /// <summary>
    /// A field to type into: a button showing the text; a click gives it the focus, Enter on it does
    /// <paramref name="enter"/>.
    /// </summary>
    private static TextField Field(Engine engine, string name, Entity panel, float px, float py, float width, Action enter)
    {
        var button = UiKit.Button(engine, name, panel, px, py, width, 52, "", enter);
        button.ClickSound = null;
        // Keeps a mouse click from running enter; otherwise clicking the address field to type in
        // it would already try to join.
        button.KeysOnly = true;
        // The button's own caption stays empty, and this child label shows the typed text,
        // left-aligned with 12 spare at each end.
        var label = UiKit.Text(engine, name + "Text", button.Entity, px, py, "", 2.5f, UiKit.TextColour, width - 24, TextAlign.Left);
        return button.Entity.Add(new TextField { label = label });
    }
}
