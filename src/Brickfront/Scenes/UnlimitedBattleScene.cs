using System.Numerics;
using Brickfront.Battlefield;
using Brickfront.Modes;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 1, the endless battle: the battlefield builder, the lives manager with its labels and game-over panel, the
/// endless controller with the score and level labels, the pickup spawner, the player's controls and the entities
/// that group the shells. The 15×15 battlefield fills the height of the 1280×720 canvas in the middle (x 280..1000);
/// lives, kills and the steering controls sit on the left panel; the pause button at the top of the right panel, score
/// and level under it, the fire button at the bottom right.
/// </summary>
public static class UnlimitedBattleScene
{
    /// <summary>Where the game-over panel waits, below the screen, before it slides up (world units).</summary>
    public const float GameOverPanelStartY = -9f;

    public const float DirectionButtonSize = 72f;
    public const float FireButtonSize = 96f;
    public const float JoystickSize = 144f;

    /// <summary>Canvas centre of the joystick and of the cross of direction buttons.</summary>
    public static readonly Vector2 ControlsCentre = new(140, 520);

    /// <summary>Canvas centre of the fire button.</summary>
    public static readonly Vector2 FireButtonCentre = new(1140, 560);

    /// <summary>Canvas y of the score's caption; the level's caption and both values follow below it.</summary>
    public const float ScoreCaptionY = 150f;

    public static readonly Rgba CaptionColour = new(170, 178, 190);
    public static readonly Rgba CountColour = new(255, 214, 90);
    public static readonly Rgba GameOverColour = new(228, 60, 48);

    /// <summary>Each player's colour on the panels, as their tanks wear it: gold, then cyan.</summary>
    public static readonly Rgba[] PlayerColours = [new(255, 214, 90), new(110, 222, 236)];

    public static void Build(Engine engine) => Build(engine, BattleTemplates.Default);

    public static void Build(Engine engine, BattleTemplates t) => BuildBattle(engine, t, SV.tankNum,
        e =>
        {
            var builder = e.CreateEntity("MapCreation");
            builder.Add(new MapCreation
            {
                itemList = new[] { t.Base, t.Brick, t.Steel, t.Water, t.Bush, t.Border, t.SpawnMarker },
            });
        },
        (e, stick, buttons) =>
        {
            var (score, level) = Readouts(e, "LEVEL", "stageText", "1");
            var controller = e.CreateEntity("UnlimitedController");
            controller.Add(new UnlimitedController
            {
                levelSes = "level_up",
                audioSource = controller.Add(new AudioSource()),
                Barrier = t.FortificationBlock,
                scoreText = score,
                stageText = level,
                Joystickim = stick,
                buttons = buttons,
            });
            PowerUpPieces.AddSpawner(e, t);
        });

    /// <summary>
    /// The score and, below it, the level or stage number on the right panel, under the top slot where the pause button
    /// sits. Returns the two value labels.
    /// </summary>
    internal static (Label score, Label second) Readouts(Engine engine, string secondCaption, string secondName, string secondText)
    {
        Text(engine, "ScoreCaption", null, 1140, ScoreCaptionY, "SCORE", 2f, CaptionColour);
        var score = Text(engine, "scoreText", null, 1140, ScoreCaptionY + 44, "0", 4f, CountColour);
        Text(engine, "StageCaption", null, 1140, ScoreCaptionY + 104, secondCaption, 2f, CaptionColour);
        var second = Text(engine, secondName, null, 1140, ScoreCaptionY + 148, secondText, 4f, CountColour);
        score.Width = second.Width = 260;
        return (score, second);
    }

    /// <summary>
    /// What both battle scenes hold: floor, shell groups, side panels, lives and kills, the game-over panel, the lives
    /// manager, the steering controls, the fire button and the pause machinery. <paramref name="addBuilder"/> adds the mode's battlefield
    /// builder in its place among them (after the lives manager); <paramref name="addMode"/> adds the mode's
    /// controller and read-outs after the controls, given the joystick and the cross of direction buttons. The battle's
    /// busiest templates are built ahead for <paramref name="enemyTanks"/> enemy tanks.
    /// </summary>
    internal static void BuildBattle(Engine engine, BattleTemplates t, int enemyTanks, Action<Engine> addBuilder, Action<Engine, UiImage, Entity> addMode)
    {
        t.BuildAhead(engine, enemyTanks);

        var floor = engine.CreateEntity("Floor");
        floor.Add(new SpriteRenderer { sprite = "floor", Layer = SortLayer.Floor, Width = 13, Height = 13 });

        engine.CreateEntity(EntityNames.Bullets);
        engine.CreateEntity(EntityNames.Player1Bullets);
        engine.CreateEntity(EntityNames.Player1Bullets2);

        // Side panels behind the controls and counters.
        Image(engine, "LeftPanel", null, 140, 360, 280, 720, "ui_panel", nineSlice: true).Order = -10;
        var right = Image(engine, "RightPanel", null, 1140, 360, 280, 720, "ui_panel", nineSlice: true);
        right.Order = -10;
        right.ShowsBattleStatus = true;

        Label? lives = null, kills = null;
        Label?[]? livesTexts = null, killsTexts = null;
        if (Team.players == 1)
        {
            Text(engine, "LivesCaption", null, 140, 52, "LIVES", 2f, CaptionColour);
            Image(engine, "LivesIcon", null, 88, 96, 32, 32, "ui_icon_life", nineSlice: false);
            lives = Text(engine, "playerLifeValueText", null, 156, 96, "2", 4f, CountColour);
            Text(engine, "KillsCaption", null, 140, 156, "KILLS", 2f, CaptionColour);
            Image(engine, "KillsIcon", null, 88, 200, 32, 32, "ui_icon_kill", nineSlice: false);
            kills = Text(engine, "playerScoreText", null, 156, 200, "0", 4f, CountColour);
        }
        else
        {
            (livesTexts, killsTexts) = PlayerCounts(engine);
        }

        var panel = engine.CreateEntity("GameOverUI");
        panel.Position = new Vector3(0, GameOverPanelStartY, 0);
        panel.Add(new UiImage { sprite = "ui_panel", NineSlice = true, Width = 480, Height = 136, Order = 100 });
        var gameOverText = engine.CreateEntity("GameOverText", Tags.Untagged, panel);
        gameOverText.Add(new Label { text = "GAME OVER", Scale = 5f, color = GameOverColour, Width = 460, Height = 80 });

        var manager = engine.CreateEntity("PlayerManager");
        manager.Add(new PlayerManager
        {
            born = t.SpawnMarker,
            playerScoreText = kills,
            playerLifeValueText = lives,
            livesTexts = livesTexts,
            killsTexts = killsTexts,
            players = Team.players,
            GameOverUI = panel,
        });

        addBuilder(engine);

        var controlEntity = engine.CreateEntity("ButtonControl");
        var control = controlEntity.Add(new ButtonControl { BulletPrefab = t.PlayerShell, BulletPrefab2 = t.PlayerShell2 });
        // The second player's controls have no buttons on screen: their keys and pad work them.
        if (Team.players > 1)
            engine.CreateEntity(ButtonControl.EntityName(1)).Add(new ButtonControl { playerIndex = 1, BulletPrefab = t.SecondShell, BulletPrefab2 = t.SecondShell2 });

        // The joystick (shown by default) and, in the same place, the cross of direction buttons (hidden by default).
        var stick = Image(engine, "Joystickim", null, ControlsCentre.X, ControlsCentre.Y, JoystickSize, JoystickSize, "ui_joystick_base", nineSlice: false);
        var buttons = engine.CreateEntity("buttons");
        buttons.Position = Canvas.ToWorld(ControlsCentre.X, ControlsCentre.Y);
        const float reach = 76f;
        IconButton(engine, "Up", buttons, ControlsCentre.X, ControlsCentre.Y - reach, DirectionButtonSize, "ui_btn_up", control.Up, control.UpExit);
        IconButton(engine, "Down", buttons, ControlsCentre.X, ControlsCentre.Y + reach, DirectionButtonSize, "ui_btn_down", control.Down, control.DownExit);
        IconButton(engine, "Left", buttons, ControlsCentre.X - reach, ControlsCentre.Y, DirectionButtonSize, "ui_btn_left", control.Left, control.LeftExit);
        IconButton(engine, "Right", buttons, ControlsCentre.X + reach, ControlsCentre.Y, DirectionButtonSize, "ui_btn_right", control.Right, control.RightExit);
        buttons.SetActive(false);

        IconButton(engine, "Attack", null, FireButtonCentre.X, FireButtonCentre.Y, FireButtonSize, "ui_btn_fire", control.Attack, control.AttackExit).OnPress(control.AttackHeld);

        addMode(engine, stick, buttons);

        var schemeEntity = engine.CreateEntity("ButtonJoystickSet");
        var scheme = schemeEntity.Add(new ButtonJoystickSet { Joystickim = stick, buttons = buttons });
        Text(engine, "SchemeCaption", null, 140, 652, "CONTROLS", 1.5f, CaptionColour);
        scheme.joystickButton = Button(engine, "JoystickOpen", null, 84, 690, 104, 36, "STICK", scheme.JoystickOpen, null);
        scheme.buttonsButton = Button(engine, "ButtonsOpen", null, 196, 690, 104, 36, "PAD", scheme.ButtonsOpen, null);

        PauseUi.Add(engine);
    }

    /// <summary>
    /// The left panel of a two-player battle: LIVES and KILLS, each with a row per player, labelled P1 and P2 in the
    /// players' colours. Returns each player's lives and kills labels.
    /// </summary>
    private static (Label?[] lives, Label?[] kills) PlayerCounts(Engine engine)
    {
        var lives = new Label?[Team.MaxPlayers];
        var kills = new Label?[Team.MaxPlayers];
        Text(engine, "LivesCaption", null, 140, 52, "LIVES", 2f, CaptionColour);
        Text(engine, "KillsCaption", null, 140, 200, "KILLS", 2f, CaptionColour);
        for (var p = 0; p < Team.MaxPlayers; p++)
        {
            var tag = "P" + (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var colour = PlayerColours[p];
            float livesY = 96 + 48 * p, killsY = 244 + 48 * p;
            Text(engine, tag + "LivesTag", null, 62, livesY, tag, 3f, colour).Width = 60;
            // The second player's lives show their own tank.
            Image(engine, tag + "LivesIcon", null, 116, livesY, 32, 32, p == 0 ? "ui_icon_life" : BattleTemplates.SecondTankSprites[0], nineSlice: false);
            lives[p] = Text(engine, tag + "Lives", null, 188, livesY, "2", 4f, colour);
            Text(engine, tag + "KillsTag", null, 62, killsY, tag, 3f, colour).Width = 60;
            Image(engine, tag + "KillsIcon", null, 116, killsY, 32, 32, "ui_icon_kill", nineSlice: false);
            kills[p] = Text(engine, tag + "Kills", null, 188, killsY, "0", 4f, colour);
        }
        return (lives, kills);
    }

    internal static Entity At(Engine engine, string name, Entity? parent, float px, float py) => UiKit.At(engine, name, parent, px, py);

    internal static Label Text(Engine engine, string name, Entity? parent, float px, float py, string text, float scale, Rgba colour) =>
        UiKit.Text(engine, name, parent, px, py, text, scale, colour);

    internal static UiImage Image(Engine engine, string name, Entity? parent, float px, float py, float w, float h, string sprite, bool nineSlice) =>
        UiKit.Image(engine, name, parent, px, py, w, h, sprite, nineSlice);

    internal static UiButton IconButton(Engine engine, string name, Entity? parent, float px, float py, float size, string icon, Action press, Action? release) =>
        UiKit.IconButton(engine, name, parent, px, py, size, icon, press, release);

    internal static UiButton Button(Engine engine, string name, Entity? parent, float px, float py, float w, float h, string caption, Action press, Action? release) =>
        UiKit.Button(engine, name, parent, px, py, w, h, caption, press, release);
}
