using System.Globalization;
using Brickfront.Advertising;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Scenes 3 and 5, the game-over screens of the endless and the stage mode: the score, the high score (with "New high
/// score" blinking when it was just beaten), a restart, the way back to the main menu, and in the place kept for it
/// (<see cref="ContinueSpotName"/>) the rewarded continue, WATCH A VIDEO TO CONTINUE, while a video is loaded, or a
/// line saying why none is. Under the panel, "Please check your internet connection." while no network is reachable.
/// The screen asks for an interstitial on arrival and shows it here. In an online game there is neither ad nor
/// continue; RESTART waits for both players and MAIN MENU leaves the online game.
/// </summary>
/// <remarks>
/// The screen components' own free continue (<c>RewAd</c>) has no button: the continue is offered only through the
/// video, whose reward already goes back into the battle. A free button would let anyone skip the video.
/// </remarks>
public static class GameOverScene
{
    public static readonly Rgba GameOverColour = new(228, 60, 48);

    /// <summary>
    /// An empty entity whose rectangle is the place of the rewarded continue's button, between the high score and the
    /// restart.
    /// </summary>
    public const string ContinueSpotName = "ContinueSpot";

    /// <summary>Online, the line in the continue's place about playing again.</summary>
    public const string OnlineNoteName = "OnlineRestart";

    public static void BuildUnlimited(Engine engine) => Build(engine, unlimited: true);

    public static void BuildStage(Engine engine) => Build(engine, unlimited: false);

    private static void Build(Engine engine, bool unlimited)
    {
        Backdrop.Build(engine);
        var screenEntity = engine.CreateEntity(unlimited ? "GameOver" : "GameOver2");
        GameOverScreen screen = unlimited ? screenEntity.Add(new GameOver()) : screenEntity.Add(new GameOver2());
        var ses = engine.CreateEntity("Ses").Add(new Ses());

        var panel = UiKit.Panel(engine, "GameOverPanel", null, 640, 360, 620, 620);
        UiKit.Text(engine, "GameOverTitle", panel, 640, 108, "GAME OVER", 8f, GameOverColour, 580);
        var reached = unlimited
            ? "ENDLESS - LEVEL " + (SV.tankNumCount - 9).ToString(CultureInfo.InvariantCulture)
            : "STAGE " + SV.selectedLevel.ToString(CultureInfo.InvariantCulture);
        UiKit.Text(engine, "ModeText", panel, 640, 160, reached, 2.5f, UiKit.CaptionColour, 580);
        if (Team.Coop)
        {
            // Each player's kills of the whole game, in their tank's colour.
            for (var p = 0; p < Team.players; p++)
            {
                var n = (p + 1).ToString(CultureInfo.InvariantCulture);
                UiKit.Text(engine, "P" + n + "GameKills", panel, 545 + 190 * p, 184,
                    "P" + n + " KILLS " + Team.gameKills[p].ToString(CultureInfo.InvariantCulture), 2f, UnlimitedBattleScene.PlayerColours[p], 180);
            }
        }

        ScoreBlock.Build(engine, panel, 206);

        UiKit.At(engine, ContinueSpotName, panel, 640, ButtonY(0)).Add(new UiElement { Width = ButtonWidth, Height = ButtonHeight });
        // Online there is no continue and no ad (an ad on one screen would hold up the other): the kept place says
        // whether the other player wants to play again.
        if (OnlinePlay.Active)
        {
            var note = UiKit.Text(engine, OnlineNoteName, panel, 640, ButtonY(0), "", 2.5f, UiKit.CaptionColour, 560);
            engine.CreateEntity("OnlineRestartNote").Add(new OnlineRestartNote { note = note });
        }
        else Continue(engine, panel);

        UiKit.Button(engine, "RestartGame", panel, 640, ButtonY(1), ButtonWidth, ButtonHeight, "RESTART", screen.RestartGame);
        UiKit.Button(engine, "BackMainMenu", panel, 640, ButtonY(2), ButtonWidth, ButtonHeight, "MAIN MENU", ses.BackMainMenu).Back = true;
    }

    /// <summary>The three buttons (the continue, RESTART, MAIN MENU): one size, one caption scale, even gaps.</summary>
    public const float ButtonWidth = 480, ButtonHeight = 60, ButtonGap = 16, FirstButtonY = 440;

    /// <summary>The canvas centre line of button <paramref name="row"/> (0 the continue, 1 RESTART, 2 MAIN MENU).</summary>
    public static float ButtonY(int row) => FirstButtonY + row * (ButtonHeight + ButtonGap);

    /// <summary>The rewarded continue in the kept place, its network message under the panel, and the interstitial.</summary>
    private static void Continue(Engine engine, Entity panel)
    {
        var stateText = UiKit.Text(engine, "stateText", null, 640, 694, "", 2f, GameOverColour, 900);
        var rewAd = engine.CreateEntity("RewAd").Add(new RewAd { stateText = stateText });
        var watch = UiKit.Button(engine, "WatchAd", panel, 640, ButtonY(0), ButtonWidth, ButtonHeight, WatchAdOffer.WatchCaption, rewAd.WatchAd);
        watch.Entity.SetActive(false);
        var reason = UiKit.Text(engine, "watchAdReason", panel, 640, ButtonY(0), "", 2f, UiKit.CaptionColour, 560);
        engine.CreateEntity("WatchAdOffer").Add(new WatchAdOffer { watchButton = watch.Entity, reasonText = reason });
        engine.CreateEntity("IntAd").Add(new IntAd());
    }
}
