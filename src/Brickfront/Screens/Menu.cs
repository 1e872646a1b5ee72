using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// The main menu (scene 0): switches between its panels, starts the endless mode or opens the stage pages, records the
/// player's advertising choice, opens the privacy policy and quits. Every method but the per-frame one is a button
/// handler. Every frame it shows the settings page's sound switch that matches <see cref="Ses.isMuted"/>, whoever
/// changed the flag.
/// </summary>
public sealed class Menu : Component
{
    /// <summary>The title screen. Only <see cref="BackMenu"/> hides it; nothing shows it again.</summary>
    public Entity? MainScreen;

    public Entity? MainMenu;
    public Entity? Settings;

    /// <summary>The settings' page of keyboard keys.</summary>
    public Entity? Controls;
    public Entity? Privacy;

    /// <summary>The privacy panel's line that says when the policy could not be opened.</summary>
    public Label? PolicyNote;

    /// <summary>The settings' line beside the sound switch, which names the sound key.</summary>
    public DevicePrompt? SoundNote;

    /// <summary>The mode choice: endless or stages.</summary>
    public Entity? SecimEkranı;

    /// <summary>Stage page 1 (stages 1 to 15).</summary>
    public Entity? Stages15;

    /// <summary>Stage page 2 (stages 16 to 30).</summary>
    public Entity? Stages30;

    /// <summary>Stage page 3 (stages 31 to 45).</summary>
    public Entity? Stages45;

    /// <summary>Stage page 4 (stages 46 to 50).</summary>
    public Entity? Stages50;

    /// <summary>The page of the player's own stages, beside the four stage pages.</summary>
    public Entity? StagesCustom;

    /// <summary>The settings page's sound switch shown while muted.</summary>
    public Entity? SettingsOff;

    /// <summary>The advertising choice's two buttons, each marked as chosen while its choice is stored.</summary>
    public UiButton? YesAdButton, NoAdButton;

    /// <summary>The settings page's sound switch shown while sound is on.</summary>
    public Entity? SettingsOn;

    /// <summary>The settings' page of aids and play options.</summary>
    public Entity? Options;

    /// <summary>The options page's switches, marked and captioned ON while on.</summary>
    public UiButton? ReduceFlashingButton, HoldToFireButton;

    public const string OnText = "ON", OffText = "OFF";

    /// <summary>The settings' page of the window's display choices.</summary>
    public Entity? DisplayPage;

    /// <summary>The display page's pairs of choices (the chosen one marked) and its two switches.</summary>
    public UiButton? WindowButton, FullScreenButton, SharpButton, FitButton, VsyncButton, FpsCornerButton;

    /// <summary>The settings' page of the window's display choices.</summary>
    public void OpenDisplay() => ShowPanel(DisplayPage);

    /// <summary>The window, not full screen (the window stores the mode, as for F11).</summary>
    public void ChooseWindow() => Engine.Services.Display.SetFullScreen(false);

    public void ChooseFullScreen() => Engine.Services.Display.SetFullScreen(true);

    /// <summary>SHARP scaling (stored): whole multiples of the canvas, with bars.</summary>
    public void ChooseSharp() => DisplayChoices.SetSharp(Engine.Prefs, true);

    /// <summary>FIT scaling (stored): the canvas fills the window, its shape kept.</summary>
    public void ChooseFit() => DisplayChoices.SetSharp(Engine.Prefs, false);

    /// <summary>Switches vertical sync (stored).</summary>
    public void SwitchVsync() => DisplayChoices.SetVsync(Engine.Prefs, !DisplayChoices.Vsync(Engine.Prefs));

    /// <summary>Switches the frame-rate corner (stored).</summary>
    public void SwitchFpsCorner() => DisplayChoices.SetFpsCorner(Engine.Prefs, !DisplayChoices.FpsCorner(Engine.Prefs));

    /// <summary>The settings' page of aids and play options.</summary>
    public void OpenOptions() => ShowPanel(Options);

    /// <summary>Switches reduce flashing (stored).</summary>
    public void SwitchReduceFlashing() => Aids.SetReduceFlashing(Engine.Prefs, !Aids.ReduceFlashing);

    /// <summary>Switches hold to fire (stored).</summary>
    public void SwitchHoldToFire() => Aids.SetHoldToFire(Engine.Prefs, !Aids.HoldToFire);

    /// <summary>The options page's high-contrast switch.</summary>
    public UiButton? HighContrastButton;

    /// <summary>Switches the high-contrast palette (stored, drawn at once).</summary>
    public void SwitchHighContrast() => Aids.SetHighContrast(Engine.Prefs, !Aids.HighContrast);

    /// <summary>The options page's UI scale choices, one a size of <see cref="UiScale.Percents"/>, the chosen one marked.</summary>
    public UiButton[]? UiScaleButtons;

    /// <summary>"UiScale150": the entity name of a UI scale choice.</summary>
    public static string UiScaleName(int percent) => "UiScale" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Sets the UI scale (stored); every menu grows or shrinks at once.</summary>
    public void ChooseUiScale(int percent) => Aids.SetUiScale(Engine.Prefs, percent);

    private static void ShowSwitch(UiButton? button, bool on)
    {
        if (button == null) return;
        button.Selected = on;
        button.Caption = on ? OnText : OffText;
    }

    /// <summary>The settings' volume slider (its entity's name), its caption the volume in percent.</summary>
    public const string VolumeName = "SoundVolume";

    /// <summary>The settings' volume slider and the bar along its foot that shows how far up it is.</summary>
    public UiButton? VolumeButton;
    public UiImage? VolumeFill;

    private static readonly string[] Percents = Enumerable.Range(0, 100 / Ses.VolumeStep + 1).Select(i => (i * Ses.VolumeStep).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %").ToArray();

    /// <summary>"70 %": a volume as the slider shows it.</summary>
    public static string PercentText(int percent) => Percents[Math.Clamp(percent, 0, 100) / Ses.VolumeStep];

    protected internal override void Update()
    {
        ShowSwitch(ReduceFlashingButton, Aids.ReduceFlashing);
        ShowSwitch(HoldToFireButton, Aids.HoldToFire);
        ShowDisplay();
        ShowSwitch(HighContrastButton, Aids.HighContrast);
        if (UiScaleButtons != null)
            for (var i = 0; i < UiScaleButtons.Length; i++) UiScaleButtons[i].Selected = UiScale.Percents[i] == UiScale.Percent;
        if (VolumeButton != null)
        {
            var percent = Ses.VolumePercent(Engine.Prefs);
            VolumeButton.Caption = PercentText(percent);
            if (VolumeFill != null) VolumeFill.fillAmount = percent / 100f;
        }
        var declined = Engine.Prefs.GetInt(PrefKeys.adNo) == 1;
        if (YesAdButton != null) YesAdButton.Selected = !declined;
        if (NoAdButton != null) NoAdButton.Selected = declined;
        if (Ses.isMuted)
        {
            SettingsOn?.SetActive(false);
            SettingsOff?.SetActive(true);
        }
        else
        {
            SettingsOff?.SetActive(false);
            SettingsOn?.SetActive(true);
        }
    }

    /// <summary>The display page's marks: what the window is (F11 may have switched it) and what is stored.</summary>
    private void ShowDisplay()
    {
        var full = Engine.Services.Display.FullScreen;
        if (WindowButton != null) WindowButton.Selected = !full;
        if (FullScreenButton != null) FullScreenButton.Selected = full;
        var sharp = DisplayChoices.Sharp(Engine.Prefs);
        if (SharpButton != null) SharpButton.Selected = sharp;
        if (FitButton != null) FitButton.Selected = !sharp;
        ShowSwitch(VsyncButton, DisplayChoices.Vsync(Engine.Prefs));
        ShowSwitch(FpsCornerButton, DisplayChoices.FpsCorner(Engine.Prefs));
    }

    public void StartUnlimitedGame()
    {
        SV.unlimited = true;
        Engine.LoadScene(SceneIndex.UnlimitedBattle);
    }

    public void StartStageMode()
    {
        SV.stage = true;
        ShowStagePage(Stages15);
    }

    public void StartStages30()
    {
        SV.stage = true;
        ShowStagePage(Stages30);
    }

    public void StartStages45()
    {
        SV.stage = true;
        ShowStagePage(Stages45);
    }

    public void StartStages50()
    {
        SV.stage = true;
        ShowStagePage(Stages50);
    }

    /// <summary>The page of the player's own stages.</summary>
    public void StartCustomStages()
    {
        SV.stage = true;
        ShowStagePage(StagesCustom);
        StagesCustom?.Get<Editor.CustomStagesPage>()?.Refresh();
    }

    /// <summary>The stage editor, on the stage being worked on (an empty one at first).</summary>
    public void OpenEditor() => Engine.LoadScene(SceneIndex.Editor);

    public void OpenSetting()
    {
        // The sound line names the sound key as it is bound now (the CONTROLS page may just have moved it).
        if (SoundNote != null)
        {
            SoundNote.Keys = SoundNoteText(Engine.Prefs);
            SoundNote.Pad = SoundNoteText(Engine.Prefs, pad: true);
            SoundNote.Show();
        }
        ShowPanel(Settings);
    }

    /// <summary>
    /// The settings' sound line: "All sound on or off (M)", with the bound sound keys (or, for the gamepad, its bound
    /// buttons), or none.
    /// </summary>
    public static string SoundNoteText(IPrefs prefs, bool pad = false)
    {
        var named = pad ? PadBindings.Named(prefs, BoundAction.Mute) : string.Join(" or ", KeyBindings.KeysOf(prefs, BoundAction.Mute).Select(KeyBindings.Display));
        return named.Length == 0 ? "All sound on or off" : "All sound on or off (" + named + ")";
    }

    /// <summary>The settings' CONTROLS page: keys and gamepad buttons.</summary>
    public void OpenControls()
    {
        // A CHANGE left waiting when the page was left (by the mouse) waits no more.
        Controls?.Get<ControlsPage>()?.Cancel();
        ShowPanel(Controls);
    }

    public void OpenPrivacy()
    {
        if (PolicyNote != null) PolicyNote.text = "";
        ShowPanel(Privacy);
    }

    public void BackMenu()
    {
        MainScreen?.SetActive(false);
        ShowPanel(MainMenu);
    }

    public void OpenSecimEkranı()
    {
        ShowPanel(SecimEkranı);
        HideStagePages();
    }

    /// <summary>Asks for personalised ads (stores 0 under "adNo").</summary>
    public void YesAd()
    {
        Engine.Prefs.SetInt(PrefKeys.adNo, 0);
        ShowPanel(Settings);
    }

    /// <summary>Asks for non-personalised ads only (stores 1 under "adNo").</summary>
    public void NoAd()
    {
        Engine.Prefs.SetInt(PrefKeys.adNo, 1);
        ShowPanel(Settings);
    }

    /// <summary>
    /// Opens the privacy policy in the browser. The address is the maker's setting; anything but an absolute http or
    /// https address is refused here, with one warning, and never handed on.
    /// </summary>
    public void ShowPolicy()
    {
        var url = Engine.Services.Maker.PrivacyPolicyUrl;
        if (!WebAddress.IsOpenable(url))
        {
            Engine.Services.Warn($"the privacy-policy address is not an absolute http or https address, so it was not opened: \"{url}\"");
            // A refused address is never shown: it may be anything at all.
            if (PolicyNote != null) PolicyNote.text = "The privacy policy cannot be opened.";
            return;
        }
        // Without a browser the press would do nothing the player can see: the address is shown to be typed in.
        var opened = Engine.App.OpenUrl(url);
        if (PolicyNote != null) PolicyNote.text = opened ? "" : "No web browser could be opened. The policy is at\n" + url;
    }

    public void ExitGame() => Engine.App.Quit();

    /// <summary>Shows one of the main panels and hides the others.</summary>
    private void ShowPanel(Entity? shown)
    {
        MainMenu?.SetActive(shown == MainMenu);
        Settings?.SetActive(shown == Settings);
        Controls?.SetActive(shown == Controls);
        Options?.SetActive(shown == Options);
        DisplayPage?.SetActive(shown == DisplayPage);
        Privacy?.SetActive(shown == Privacy);
        SecimEkranı?.SetActive(shown == SecimEkranı);
    }

    /// <summary>Shows one stage page: the four main panels and the other pages are hidden.</summary>
    private void ShowStagePage(Entity? page)
    {
        ShowPanel(null);
        ShowOnlyPage(page);
    }

    private void HideStagePages() => ShowOnlyPage(null);

    private void ShowOnlyPage(Entity? page)
    {
        Stages15?.SetActive(page == Stages15);
        Stages30?.SetActive(page == Stages30);
        Stages45?.SetActive(page == Stages45);
        Stages50?.SetActive(page == Stages50);
        StagesCustom?.SetActive(page == StagesCustom);
    }
}
