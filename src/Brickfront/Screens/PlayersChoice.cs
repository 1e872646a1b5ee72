using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// The mode screen's choice of one or two players: two buttons, the chosen one marked. The choice is kept in the
/// stored settings ("Players" 2, absent for one) and holds for every game started afterwards (endless, stages, a
/// custom stage and the editor's test play). 2 PLAYERS asks where the second one plays: ON THIS COMPUTER chooses two
/// here, ONLINE opens the online lobby.
/// </summary>
public sealed class PlayersChoice : Component
{
    public const string OneName = "OnePlayer";
    public const string TwoName = "TwoPlayers";

    /// <summary>The 2 PLAYERS button, which asks where the second player plays, and the question's ONLINE button.</summary>
    public const string AskTwoName = "AskTwoPlayers", OnlineName = "PlayOnline";

    /// <summary>The question ON THIS COMPUTER or ONLINE.</summary>
    public Popup? where;

    /// <summary>The two buttons, marked as chosen or not.</summary>
    public UiButton? one, two;

    public void ChooseOne() => Choose(1);

    /// <summary>Two players on this computer.</summary>
    public void ChooseTwo()
    {
        where?.Close();
        Choose(2);
    }

    public void AskTwo() => where?.Open();

    /// <summary>Two players on two computers: the online lobby.</summary>
    public void PlayOnline()
    {
        where?.Close();
        Engine.LoadScene(SceneIndex.OnlineLobby);
    }

    private void Choose(int players)
    {
        Team.Set(players);
        if (players == 2) Engine.Prefs.SetInt(Team.PrefKey, 2);
        else if (Engine.Prefs.HasKey(Team.PrefKey)) Engine.Prefs.DeleteKey(Team.PrefKey);
        Show();
    }

    protected internal override void Update() => Show();

    private void Show()
    {
        if (one != null) one.Selected = Team.players == 1;
        if (two != null) two.Selected = Team.players == 2;
    }
}
