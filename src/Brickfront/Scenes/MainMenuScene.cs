using System.Numerics;
using Brickfront.Advertising;
using Brickfront.Editor;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// Scene 0, the main menu: the title screen, the menu with the high score, the settings (sound, on-screen controls, the
/// advertising choice, erasing the progress), the privacy page, the mode choice and the four stage pages, over a
/// backdrop of the battlefield's own floor and walls. Every panel has a way back, so the mouse, the keyboard or a
/// gamepad alone reach every one of them.
/// </summary>
public static class MainMenuScene
{
    public const string ClickSound = UiKit.ClickSound;

    /// <summary>The four stage pages' entity names, in page order.</summary>
    public static readonly string[] StagePageNames = ["Stages15", "Stages30", "Stages45", "Stages50"];

    /// <summary>The first stage of each page.</summary>
    public static readonly int[] StagePageFirst = [1, 16, 31, 46];

    /// <summary>Stage buttons a page holds in a row.</summary>
    public const int StageColumns = 5;

    /// <summary>The size of a stage's place in a page's grid, canvas pixels.</summary>
    public static readonly Vector2 StageSlotSize = new(112, 88);

    /// <summary>Name of the empty entity in each stage page that marks its grid (its rectangle is the grid's).</summary>
    public const string StageGridName = "StageGrid";

    /// <summary>
    /// The layout the four stage pages and the CUSTOM page share, so nothing jumps when paging: the panel, the title's
    /// centre line, the line that says why a stage is locked, and the bar of PREV, BACK and NEXT at the bottom (each at
    /// its own place on every page, so the focus stays on it when paging).
    /// </summary>
    public const float StagePanelWidth = 860, StagePanelHeight = 620, StagePageTitleY = 100, StageHintY = 536, StageBarY = 600;

    public static readonly Vector2 StageBarButtonSize = new(200, 56);
    public const float StagePrevX = 400, StageBackX = 640, StageNextX = 880;

    /// <summary>
    /// The layout the settings and their CONTROLS page share, between the walls at the top and the bottom: the
    /// panel, the title's line and the line of the buttons at the foot.
    /// </summary>
    public const float SettingsWidth = 820, SettingsHeight = 620, SettingsTitleY = 100, SettingsBarY = 604;

    private const string SettingsKeysCaption = "CONTROLS";

    /// <summary>The title screen's and the main menu's hints in the gamepad's words, shown after a pad button.</summary>
    public const string TitlePadHint = "Press any gamepad button", MenuPadHint = "D-pad or stick: move   A: choose   B: back";

    private static readonly Vector2 StageGridTopLeftCentre = new(640 - 2 * StageSlotPitchX, 236);
    private const float StageSlotPitchX = 136, StageSlotPitchY = 108;

    /// <summary>The page (0 to 3) that holds stage 1 to 50.</summary>
    public static int StagePageOf(int stage) => stage <= 15 ? 0 : stage <= 30 ? 1 : stage <= 45 ? 2 : 3;

    /// <summary>The canvas centre of stage 1 to 50's place on its page: five to a row, rows from the top.</summary>
    public static Vector2 StageSlot(int stage)
    {
        var index = Math.Clamp(stage, 1, 50) - StagePageFirst[StagePageOf(stage)];
        return StageGridTopLeftCentre + new Vector2(index % StageColumns * StageSlotPitchX, index / StageColumns * StageSlotPitchY);
    }

    public static void Build(Engine engine)
    {
        CustomPlay.Abandon();
        // The games started from the menu have the remembered number of players.
        Team.Set(Team.Stored(engine.Prefs));
        Backdrop.Build(engine);

        var menuEntity = engine.CreateEntity("Menu");
        var menu = menuEntity.Add(new Menu());
        // An interstitial still due from a break whose ad never loaded is shown here.
        engine.CreateEntity("IntAd").Add(new IntAd());
        var ses = engine.CreateEntity("Ses").Add(new Ses());
        var scheme = engine.CreateEntity("ButtonJoystickSet").Add(new ButtonJoystickSet());

        menu.MainScreen = TitleScreen(engine, menu);
        menu.MainMenu = MainPanel(engine, menu, out var records);
        menu.Settings = SettingsPanel(engine, menu, ses, scheme, records);
        menu.SettingsOn = ses.SettingsOn;
        menu.SettingsOff = ses.SettingsOff;
        menu.Controls = ControlsPanel(engine, menu);
        menu.Options = OptionsPanel(engine, menu);
        menu.DisplayPage = DisplayPanel(engine, menu);
        menu.Privacy = PrivacyPanel(engine, menu);
        menu.SecimEkranı = ModePanel(engine, menu);
        menu.Stages15 = StagePage(engine, menu, 0);
        menu.Stages30 = StagePage(engine, menu, 1);
        menu.Stages45 = StagePage(engine, menu, 2);
        menu.Stages50 = StagePage(engine, menu, 3);
        menu.StagesCustom = CustomPage.Build(engine, menu);

        // At load only the title screen is on screen.
        menu.MainMenu.SetActive(false);
        menu.Settings.SetActive(false);
        menu.Controls.SetActive(false);
        menu.Options.SetActive(false);
        menu.DisplayPage.SetActive(false);
        menu.Privacy.SetActive(false);
        menu.SecimEkranı.SetActive(false);
        menu.Stages15.SetActive(false);
        menu.Stages30.SetActive(false);
        menu.Stages45.SetActive(false);
        menu.Stages50.SetActive(false);
        menu.StagesCustom.SetActive(false);

        StagePages.Attach(engine);

        // Back from the editor or from playing a custom stage: straight to the Custom page.
        if (CustomStagesPage.TakeReopen())
        {
            menu.MainScreen.SetActive(false);
            menu.StartCustomStages();
        }
        // Back from the online lobby: straight to the mode choice it was reached from.
        else if (OnlineLobby.TakeReopenModes())
        {
            menu.MainScreen.SetActive(false);
            menu.OpenSecimEkranı();
        }
    }

    private static Entity TitleScreen(Engine engine, Menu menu)
    {
        var screen = UiKit.At(engine, "MainScreen", null, 640, 360);
        screen.Add(new UiElement { Width = Canvas.Width, Height = Canvas.Height });
        UiKit.Text(engine, "Title", screen, 640, 210, "BRICKFRONT", 14f, UiKit.TitleColour, 1100);
        UiKit.Text(engine, "Tagline", screen, 640, 300, "Defend the heart. Stop every tank.", 3f, UiKit.TextColour, 1000);
        // The cast: the player's tank and the base against the three kinds of enemy.
        string[] cast = ["tank_player_right", "base", "tank_enemy_left", "tank_fast_left", "tank_armour4_left"];
        float[] castX = [400, 500, 700, 800, 900];
        for (var i = 0; i < cast.Length; i++) UiKit.Image(engine, "TitleArt", screen, castX[i], 410, 72, 72, cast[i], nineSlice: false);
        var press = UiKit.Text(engine, "PressToStart", screen, 640, 540, "Press to start", 4f, UiKit.TextColour, 800);
        press.Entity.Add(new Blink());
        DevicePrompt.On(UiKit.Text(engine, "TitleHint", screen, 640, 610, "Click, press any key or any gamepad button", 2f, UiKit.CaptionColour, 900), TitlePadHint);
        // The whole screen is one button with no face: a click anywhere, any key or pad button starts.
        var start = UiKit.At(engine, "BackMenu", screen, 640, 360)
            .Add(new UiButton { Width = Canvas.Width, Height = Canvas.Height, Bare = true, AnyKey = true, ClickSound = ClickSound });
        start.OnPress(menu.BackMenu);
        return screen;
    }

    private static Entity MainPanel(Engine engine, Menu menu, out Records records)
    {
        var panel = UiKit.Panel(engine, "MainMenu", null, 640, 360, 560, 580);
        UiKit.Text(engine, "MenuTitle", panel, 640, 130, "BRICKFRONT", 7f, UiKit.TitleColour, 520);
        UiKit.Text(engine, "HighScoreCaption", panel, 640, 196, "HIGH SCORE", 2f, UiKit.CaptionColour, 300);
        var high = UiKit.Text(engine, "highScore", panel, 640, 230, "0", 4f, UiKit.TextColour, 300);
        records = high.Entity.Add(new Records { highScore = high });
        UiKit.Button(engine, "OpenSecimEkranı", panel, 640, 310, 360, 60, "PLAY", menu.OpenSecimEkranı);
        UiKit.Button(engine, "OpenSetting", panel, 640, 384, 360, 60, "SETTINGS", menu.OpenSetting);
        UiKit.Button(engine, "OpenPrivacy", panel, 640, 458, 360, 60, "PRIVACY", menu.OpenPrivacy);
        UiKit.Button(engine, "ExitGame", panel, 640, 532, 360, 60, "QUIT", menu.ExitGame);
        DevicePrompt.On(UiKit.Text(engine, "MenuHint", panel, 640, 610, "Arrows or Tab: move   Enter: choose   Esc: back", 1.5f, UiKit.CaptionColour, 520), MenuPadHint);
        return panel;
    }

    private static Entity SettingsPanel(Engine engine, Menu menu, Ses ses, ButtonJoystickSet scheme, Records records)
    {
        var panel = UiKit.Panel(engine, "Settings", null, 640, 360, SettingsWidth, SettingsHeight);
        UiKit.Text(engine, "SettingsTitle", panel, 640, SettingsTitleY, "SETTINGS", 5f, UiKit.TitleColour, 600);

        Caption(engine, panel, "SoundCaption", 164, "SOUND");
        // The two states of one switch, in the same place: the one shown says what the sound is now.
        var on = UiKit.IconButton(engine, "SettingsMute", panel, 520, 164, 56, "ui_btn_sound_on", ses.SettingsMute);
        var off = UiKit.IconButton(engine, "SettingsSoundOn", panel, 520, 164, 56, "ui_btn_sound_off", ses.SettingsSoundOn);
        on.ClickSound = off.ClickSound = ClickSound;
        ses.SettingsOn = on.Entity;
        ses.SettingsOff = off.Entity;
        // The volume beside it: a slider the pointer drags and left and right move, in steps of 10 %.
        var volume = UiKit.Button(engine, Menu.VolumeName, panel, 664, 164, 176, 48, Menu.PercentText(Ses.VolumePercent(engine.Prefs)), static () => { });
        volume.ClickSound = null;
        volume.Adjust = ses.VolumeBy;
        volume.Slide = ses.VolumeAt;
        UiKit.At(engine, "VolumeTrack", volume.Entity, 664, 180).Add(new UiImage { sprite = null, color = VolumeTrackColour, Width = 148, Height = 4 });
        menu.VolumeFill = UiKit.At(engine, "VolumeFill", volume.Entity, 664, 180).Add(new UiImage { sprite = null, color = UiKit.TitleColour, Width = 148, Height = 4 });
        menu.VolumeButton = volume;
        menu.SoundNote = DevicePrompt.On(UiKit.Text(engine, "SoundNote", panel, 905, 164, Menu.SoundNoteText(engine.Prefs), 1.5f, UiKit.CaptionColour, 240, TextAlign.Left),
            Menu.SoundNoteText(engine.Prefs, pad: true));

        Caption(engine, panel, "ControlsCaption", 234, "ON-SCREEN");
        scheme.joystickButton = UiKit.Button(engine, "JoystickOpen", panel, 580, 234, 180, 52, "JOYSTICK", scheme.JoystickOpen);
        scheme.buttonsButton = UiKit.Button(engine, "ButtonsOpen", panel, 780, 234, 180, 52, "BUTTONS", scheme.ButtonsOpen);
        Note(engine, panel, "ControlsNote", 490, 278, "Steer with a joystick or four buttons");

        Caption(engine, panel, "AdsCaption", 322, "ADS");
        menu.YesAdButton = UiKit.Button(engine, "YesAd", panel, 605, 322, 230, 52, "PERSONALISED", menu.YesAd);
        menu.NoAdButton = UiKit.Button(engine, "NoAd", panel, 860, 322, 260, 52, "NOT PERSONALISED", menu.NoAd);
        UiKit.Text(engine, "YesAdNote", panel, 640, 370, "Personalised: the ad network may use data about you to choose ads.", 1.5f, UiKit.CaptionColour, 760);
        UiKit.Text(engine, "NoAdNote", panel, 640, 392, "Not personalised: ads are chosen without data about you.", 1.5f, UiKit.CaptionColour, 760);

        var confirm = ResetConfirm(engine, records, out var popup);
        UiKit.Button(engine, "AskReset", panel, 640, 440, 340, 52, "RESET PROGRESS", popup.Open);
        UiKit.Text(engine, "ResetNote", panel, 640, 488, "Erases the high score, the unlocked stages and these choices", 1.5f, UiKit.CaptionColour, 760);
        UiKit.Button(engine, "OpenControls", panel, 385, 536, 240, 52, SettingsKeysCaption, menu.OpenControls);
        UiKit.Button(engine, nameof(Menu.OpenOptions), panel, 640, 536, 240, 52, OptionsCaption, menu.OpenOptions);
        UiKit.Button(engine, nameof(Menu.OpenDisplay), panel, 895, 536, 240, 52, DisplayCaption, menu.OpenDisplay);
        confirm.SetActive(false);

        UiKit.Button(engine, "BackMenu", panel, 640, SettingsBarY, 240, 52, "BACK", menu.BackMenu).Back = true;
        return panel;
    }

    /// <summary>
    /// The keys and gamepad buttons for steering, fire, pause and sound, each with a button to choose another: columns
    /// of keys and of pad buttons for the first player and, for steering and fire, for the second (pause and sound are
    /// the team's).
    /// </summary>
    private static Entity ControlsPanel(Engine engine, Menu menu)
    {
        // As wide as the canvas allows; as high as the settings, between the walls.
        var panel = UiKit.Panel(engine, ControlsPage.EntityName, null, 640, 360, 1240, SettingsHeight);
        var page = panel.Add(new ControlsPage());
        UiKit.Text(engine, "ControlsTitle", panel, 640, SettingsTitleY, SettingsKeysCaption, 5f, UiKit.TitleColour, 600);
        for (var player = 0; player < 2; player++)
        {
            var colour = UnlimitedBattleScene.PlayerColours[player];
            UiKit.Text(engine, player == 0 ? "ControlsFirstColumn" : "ControlsSecondColumn", panel, (ControlsColumnX[2 * player] + ControlsColumnX[2 * player + 1]) / 2 + ControlsChangeOffset / 2,
                ControlsHeaderY, "PLAYER " + (player + 1), 2f, colour, 440);
            UiKit.Text(engine, "ControlsKeysHeading" + (player + 1), panel, ControlsColumnX[2 * player], ControlsHeaderY + 28, "KEYS", 1.5f, UiKit.CaptionColour, 150);
            UiKit.Text(engine, "ControlsPadHeading" + (player + 1), panel, ControlsColumnX[2 * player + 1], ControlsHeaderY + 28, "GAMEPAD", 1.5f, UiKit.CaptionColour, 150);
        }
        var actions = KeyBindings.Actions;
        page.keys = new Label[actions.Length];
        page.buttons = new Label[actions.Length];
        page.keys2 = new Label[KeyBindings.SecondActions.Length];
        page.buttons2 = new Label[KeyBindings.SecondActions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            var y = ControlsFirstRowY + i * ControlsRowPitch;
            UiKit.Text(engine, "Bind" + action + "Caption", panel, 130, y, KeyBindings.Label(action), 2f, UiKit.CaptionColour, 160, TextAlign.Right);
            page.keys[i] = BindingCell(engine, panel, "Bind" + action, "Keys", ControlsColumnX[0], y, KeyBindings.DisplayKeys(engine.Prefs, action), () => page.Change(action));
            page.buttons[i] = BindingCell(engine, panel, "PadBind" + action, "Buttons", ControlsColumnX[1], y, PadBindings.DisplayButtons(engine.Prefs, action), () => page.ChangeButton(action, 0));
            var second = Array.IndexOf(KeyBindings.SecondActions, action);
            if (second < 0) continue;
            page.keys2[second] = BindingCell(engine, panel, "Bind2" + action, "Keys", ControlsColumnX[2], y, KeyBindings.DisplayKeys(engine.Prefs, action, 1), () => page.Change(action, 1));
            page.buttons2[second] = BindingCell(engine, panel, "PadBind2" + action, "Buttons", ControlsColumnX[3], y, PadBindings.DisplayButtons(engine.Prefs, action, 1), () => page.ChangeButton(action, 1));
        }
        UiKit.Text(engine, "ControlsTwoPlayers", panel, 640, 514, "Two players: a key of player 2 is theirs, each has a gamepad; pause and sound are for both", 1.5f, UiKit.CaptionColour, 1100);
        page.status = UiKit.Text(engine, "ControlsStatus", panel, 640, 542, ControlsPage.IdleText, 1.5f, UiKit.TextColour, 1100);
        UiKit.Button(engine, "DefaultKeys", panel, 520, SettingsBarY, 220, 52, "DEFAULTS", page.Defaults);
        UiKit.Button(engine, "BackSettings", panel, 760, SettingsBarY, 220, 52, "BACK", menu.OpenSetting).Back = true;
        return panel;
    }

    /// <summary>The controls page's columns: the centres of player 1's keys and pad buttons, then player 2's.</summary>
    private static readonly float[] ControlsColumnX = [295, 547, 799, 1051];

    private const float ControlsChangeOffset = 124, ControlsHeaderY = 140, ControlsFirstRowY = 202, ControlsRowPitch = 44;

    /// <summary>A binding's text (<paramref name="name"/> + <paramref name="suffix"/>) with its CHANGE button (<paramref name="name"/>) on its right.</summary>
    private static Label BindingCell(Engine engine, Entity panel, string name, string suffix, float x, float y, string text, Action change)
    {
        var label = UiKit.Text(engine, name + suffix, panel, x, y, text, 2f, UiKit.TextColour, 154);
        UiKit.Button(engine, name, panel, x + ControlsChangeOffset, y, 90, 38, "CHANGE", change);
        return label;
    }

    /// <summary>The settings' page of aids and play options, and its button's caption.</summary>
    public const string OptionsCaption = "MORE OPTIONS";

    /// <summary>The aids and play options: each a switch (its caption ON or OFF, marked while on) with a line on what it does.</summary>
    private static Entity OptionsPanel(Engine engine, Menu menu)
    {
        var panel = UiKit.Panel(engine, "Options", null, 640, 360, SettingsWidth, SettingsHeight);
        UiKit.Text(engine, "OptionsTitle", panel, 640, SettingsTitleY, OptionsCaption, 5f, UiKit.TitleColour, 600);

        OptionRow(engine, panel, "ReduceFlashing", 172, "REDUCE FLASHING", "Blinking marks stand still and explosions flash softly");
        menu.ReduceFlashingButton = OptionSwitch(engine, panel, nameof(Menu.SwitchReduceFlashing), 172, menu.SwitchReduceFlashing);

        OptionRow(engine, panel, "HoldToFire", 278, "HOLD TO FIRE", "Holding the on-screen fire button fires again after every reload");
        menu.HoldToFireButton = OptionSwitch(engine, panel, nameof(Menu.SwitchHoldToFire), 278, menu.SwitchHoldToFire);

        // The size of the menus and their text: one of three, the chosen one marked.
        OptionRow(engine, panel, "UiScale", 384, "UI SCALE", "Menus, panels and their text grow; the battlefield keeps its size");
        menu.UiScaleButtons = new UiButton[UiScale.Percents.Length];
        for (var i = 0; i < UiScale.Percents.Length; i++)
        {
            var percent = UiScale.Percents[i];
            menu.UiScaleButtons[i] = UiKit.Button(engine, Menu.UiScaleName(percent), panel, 640 + i * 140, 384, 124, 52, percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %", () => menu.ChooseUiScale(percent));
        }

        OptionRow(engine, panel, "HighContrast", 490, "HIGH CONTRAST", "Tanks, shells, pickups, walls and text stand out more strongly");
        menu.HighContrastButton = OptionSwitch(engine, panel, nameof(Menu.SwitchHighContrast), 490, menu.SwitchHighContrast);

        UiKit.Button(engine, "BackSettings", panel, 640, SettingsBarY, 240, 52, "BACK", menu.OpenSetting).Back = true;
        return panel;
    }

    /// <summary>The settings' page of the window's display choices, and its button's caption.</summary>
    public const string DisplayCaption = "DISPLAY";

    /// <summary>
    /// The window's display: full screen or a window (as F11), the scaling, vertical sync and the frame-rate corner,
    /// each a pair of choices (the chosen one marked) or a switch, with a line on what it does.
    /// </summary>
    private static Entity DisplayPanel(Engine engine, Menu menu)
    {
        var panel = UiKit.Panel(engine, "Display", null, 640, 360, SettingsWidth, SettingsHeight);
        UiKit.Text(engine, "DisplayTitle", panel, 640, SettingsTitleY, DisplayCaption, 5f, UiKit.TitleColour, 600);

        Caption(engine, panel, "ScreenCaption", 176, "SCREEN");
        menu.WindowButton = UiKit.Button(engine, nameof(Menu.ChooseWindow), panel, 590, 176, 200, 52, "WINDOW", menu.ChooseWindow);
        menu.FullScreenButton = UiKit.Button(engine, nameof(Menu.ChooseFullScreen), panel, 810, 176, 220, 52, "FULL SCREEN", menu.ChooseFullScreen);
        Note(engine, panel, "ScreenNote", 490, 220, "F11 or Alt+Enter switches it too");

        Caption(engine, panel, "ScalingCaption", 276, "SCALING");
        menu.SharpButton = UiKit.Button(engine, nameof(Menu.ChooseSharp), panel, 590, 276, 200, 52, "SHARP", menu.ChooseSharp);
        menu.FitButton = UiKit.Button(engine, nameof(Menu.ChooseFit), panel, 810, 276, 220, 52, "FIT", menu.ChooseFit);
        Note(engine, panel, "ScalingNote", 490, 320, "Sharp: whole pixels, bars round them. Fit: fills the window");

        Caption(engine, panel, "VsyncCaption", 376, "VSYNC");
        menu.VsyncButton = UiKit.Button(engine, nameof(Menu.SwitchVsync), panel, 570, 376, 160, 52, Menu.OnText, menu.SwitchVsync);
        Note(engine, panel, "VsyncNote", 490, 420, "Each frame waits for the screen: no tearing");

        Caption(engine, panel, "FpsCaption", 476, "FPS CORNER");
        menu.FpsCornerButton = UiKit.Button(engine, nameof(Menu.SwitchFpsCorner), panel, 570, 476, 160, 52, Menu.OffText, menu.SwitchFpsCorner);
        Note(engine, panel, "FpsNote", 490, 520, "Frames a second and a frame's time, top left");

        UiKit.Button(engine, "BackSettings", panel, 640, SettingsBarY, 240, 52, "BACK", menu.OpenSetting).Back = true;
        return panel;
    }

    /// <summary>The question asked before the progress is erased: a panel over the settings that blocks everything else.</summary>
    private static Entity ResetConfirm(Engine engine, Records records, out Popup popup)
    {
        var veil = UiKit.At(engine, "ResetConfirm", null, 640, 360);
        veil.Add(new UiImage { sprite = null, color = new Rgba(6, 7, 10, 170), Width = Canvas.Width, Height = Canvas.Height, Order = 100, Modal = true });
        popup = veil.Add(new Popup { panel = veil });
        UiKit.Panel(engine, "ResetPanel", veil, 640, 360, 640, 300);
        UiKit.Text(engine, "ResetQuestion", veil, 640, 270, "Erase all progress?", 4f, UiKit.TitleColour, 600);
        UiKit.Text(engine, "ResetWarning", veil, 640, 330, "The high score, the unlocked stages and your\nchoices of controls and ads will be lost.", 2f, UiKit.TextColour, 600);
        var keep = popup;
        var erase = UiKit.Button(engine, "Reset", veil, 520, 430, 200, 56, "ERASE", records.Reset);
        erase.OnPress(keep.Close);
        var cancel = UiKit.Button(engine, "KeepProgress", veil, 760, 430, 200, 56, "CANCEL", keep.Close);
        // Enter pressed twice must not wipe everything: the question opens on CANCEL.
        cancel.Back = cancel.FirstFocus = true;
        return veil;
    }

    private static readonly Rgba VolumeTrackColour = new(42, 45, 56);

    private static readonly Rgba PolicyNoteColour = new(240, 150, 110);

    private static Entity PrivacyPanel(Engine engine, Menu menu)
    {
        var panel = UiKit.Panel(engine, "Privacy", null, 640, 360, 760, 440);
        UiKit.Text(engine, "PrivacyTitle", panel, 640, 190, "PRIVACY", 5f, UiKit.TitleColour, 600);
        UiKit.Text(engine, "PrivacyText", panel, 640, 280,
            "Your progress is kept on this computer only.\nThe privacy policy says what data the game\nand its ads use. It opens in your web browser.", 2f, UiKit.TextColour, 720);
        UiKit.Button(engine, "ShowPolicy", panel, 640, 370, 420, 56, "OPEN PRIVACY POLICY", menu.ShowPolicy);
        menu.PolicyNote = UiKit.Text(engine, "PolicyNote", panel, 640, 428, "", 2f, PolicyNoteColour, 720);
        UiKit.Button(engine, "BackMenu", panel, 640, 500, 240, 56, "BACK", menu.BackMenu).Back = true;
        return panel;
    }

    private static Entity ModePanel(Engine engine, Menu menu)
    {
        var panel = UiKit.Panel(engine, "SecimEkranı", null, 640, 360, 700, 620);
        UiKit.Text(engine, "ModeTitle", panel, 640, 122, "CHOOSE A MODE", 5f, UiKit.TitleColour, 640);
        UiKit.Button(engine, "StartUnlimitedGame", panel, 640, 200, 380, 64, "ENDLESS", menu.StartUnlimitedGame);
        UiKit.Text(engine, "EndlessNote", panel, 640, 254, "A new random battlefield every level", 2f, UiKit.CaptionColour, 640);
        UiKit.Button(engine, "StartStageMode", panel, 640, 316, 380, 64, "STAGES", menu.StartStageMode);
        UiKit.Text(engine, "StagesNote", panel, 640, 370, "50 stages: clear one to open the next", 2f, UiKit.CaptionColour, 640);
        UiKit.Button(engine, nameof(Menu.OpenEditor), panel, 640, 432, 380, 64, "EDITOR", menu.OpenEditor);
        UiKit.Text(engine, "EditorNote", panel, 640, 486, "Build your own stages and play them", 2f, UiKit.CaptionColour, 640);
        // How many play: remembered, and followed by the endless game, the stages and the editor's test play alike.
        var choice = panel.Add(new PlayersChoice());
        choice.one = UiKit.Button(engine, PlayersChoice.OneName, panel, 545, 536, 180, 40, "1 PLAYER", choice.ChooseOne);
        choice.two = UiKit.Button(engine, PlayersChoice.AskTwoName, panel, 735, 536, 180, 40, "2 PLAYERS", choice.AskTwo);
        UiKit.Button(engine, "BackMenu", panel, 640, 600, 240, 56, "BACK", menu.BackMenu).Back = true;
        choice.where = TwoPlayersWhere(engine, choice);
        return panel;
    }

    /// <summary>The question 2 PLAYERS asks: both at this computer, or each at their own over the network.</summary>
    private static Popup TwoPlayersWhere(Engine engine, PlayersChoice choice)
    {
        var veil = UiKit.At(engine, "TwoPlayersWhere", null, 640, 360);
        veil.Add(new UiImage { sprite = null, color = new Rgba(6, 7, 10, 170), Width = Canvas.Width, Height = Canvas.Height, Order = 100, Modal = true });
        var popup = veil.Add(new Popup { panel = veil });
        UiKit.Panel(engine, "TwoPlayersPanel", veil, 640, 370, 640, 420);
        UiKit.Text(engine, "TwoPlayersQuestion", veil, 640, 236, "TWO PLAYERS", 4f, UiKit.TitleColour, 600);
        var here = UiKit.Button(engine, PlayersChoice.TwoName, veil, 640, 316, 420, 60, "ON THIS COMPUTER", choice.ChooseTwo);
        here.FirstFocus = true;
        UiKit.Button(engine, PlayersChoice.OnlineName, veil, 640, 392, 420, 60, "ONLINE", choice.PlayOnline);
        UiKit.Text(engine, "TwoPlayersNote", veil, 640, 442, "Online: each player at their own computer", 1.5f, UiKit.CaptionColour, 600);
        UiKit.Button(engine, "KeepPlayers", veil, 640, 496, 200, 52, "BACK", popup.Close).Back = true;
        veil.SetActive(false);
        return popup;
    }

    /// <summary>
    /// A stage page: its title, the empty grid where the page's stage buttons go (see <see cref="StageSlot"/>), the
    /// buttons to the pages before and after it, and the way back to the mode choice.
    /// </summary>
    private static Entity StagePage(Engine engine, Menu menu, int page)
    {
        var first = StagePageFirst[page];
        var last = page == 3 ? 50 : first + 14;
        var panel = UiKit.Panel(engine, StagePageNames[page], null, 640, 360, StagePanelWidth, StagePanelHeight);
        UiKit.Text(engine, "StagePageTitle", panel, 640, StagePageTitleY, $"STAGES {first}-{last}", 5f, UiKit.TitleColour, 700);

        var rows = (last - first) / StageColumns + 1;
        var grid = UiKit.At(engine, StageGridName, panel, 640, StageGridTopLeftCentre.Y + (rows - 1) * StageSlotPitchY / 2);
        grid.Add(new UiElement { Width = (StageColumns - 1) * StageSlotPitchX + StageSlotSize.X, Height = (rows - 1) * StageSlotPitchY + StageSlotSize.Y });

        Action[] pages = [menu.StartStageMode, menu.StartStages30, menu.StartStages45, menu.StartStages50];
        string[] handlers = [nameof(Menu.StartStageMode), nameof(Menu.StartStages30), nameof(Menu.StartStages45), nameof(Menu.StartStages50)];
        if (page > 0) BarButton(engine, handlers[page - 1], panel, StagePrevX, "< PREV", pages[page - 1]);
        BarButton(engine, nameof(Menu.OpenSecimEkranı), panel, StageBackX, "BACK", menu.OpenSecimEkranı).Back = true;
        if (page < 3) BarButton(engine, handlers[page + 1], panel, StageNextX, "NEXT >", pages[page + 1]);
        else BarButton(engine, nameof(Menu.StartCustomStages), panel, StageNextX, "CUSTOM >", menu.StartCustomStages);
        return panel;
    }

    /// <summary>A button of the stage pages' bottom bar, at <paramref name="px"/> on the bar's line.</summary>
    internal static UiButton BarButton(Engine engine, string name, Entity panel, float px, string caption, Action press) =>
        UiKit.Button(engine, name, panel, px, StageBarY, StageBarButtonSize.X, StageBarButtonSize.Y, caption, press);

    /// <summary>A row of the options page: its caption on the left of the line, its note under it.</summary>
    private static void OptionRow(Engine engine, Entity panel, string name, float py, string caption, string note)
    {
        UiKit.Text(engine, name + "Caption", panel, 400, py, caption, 2.5f, UiKit.CaptionColour, 320, TextAlign.Right);
        UiKit.Text(engine, name + "Note", panel, 640, py + 46, note, 1.5f, UiKit.CaptionColour, 760);
    }

    /// <summary>An on-off switch of the options page, on its row's line.</summary>
    private static UiButton OptionSwitch(Engine engine, Entity panel, string name, float py, Action press) =>
        UiKit.Button(engine, name, panel, 780, py, 160, 52, Menu.OffText, press);

    private static void Caption(Engine engine, Entity panel, string name, float py, string text) =>
        UiKit.Text(engine, name, panel, 356, py, text, 2.5f, UiKit.CaptionColour, 220, TextAlign.Right);

    private static Label Note(Engine engine, Entity panel, string name, float left, float py, string text) =>
        UiKit.Text(engine, name, panel, left + 230, py, text, 1.5f, UiKit.CaptionColour, 460, TextAlign.Left);
}
