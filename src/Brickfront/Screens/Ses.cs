using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.Screens;

/// <summary>
/// Pause and sound. Pausing stops game time (time scale 0) and every sound that plays (the global audio pause);
/// muting sets the global volume to 0, so a muted game stays silent after it resumes. <see cref="isMuted"/> keeps the
/// sound choice for the rest of the run; other screens read it to show the matching switch. Every operation is a
/// button handler; a field left empty simply means there is nothing of that kind on this screen.
/// </summary>
public sealed class Ses : Component
{
    /// <summary>Sound is switched off. False at the start of every run; never stored.</summary>
    public static bool isMuted;

    /// <summary>The step of the sound volume, in percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>The stored sound volume in percent: 0 to 100 in steps of <see cref="VolumeStep"/> (100 when none is stored).</summary>
    public static int VolumePercent(IPrefs prefs) => Math.Clamp(prefs.GetInt(PrefKeys.SoundVolume, 100), 0, 100) / VolumeStep * VolumeStep;

    /// <summary>The global volume the game plays at: 0 while muted (the switch wins), else the stored volume.</summary>
    public static float Loudness(IPrefs prefs) => isMuted ? 0f : VolumePercent(prefs) / 100f;

    /// <summary>Nothing is heard: the sound is switched off or its volume is 0 (the screen then shows what only sounds would tell).</summary>
    public static bool Silent(IPrefs prefs) => Loudness(prefs) <= 0f;

    /// <summary>Stores a volume (rounded down to a step, kept within 0 to 100) and plays at it at once, unless muted.</summary>
    public static void SetVolume(Engine engine, int percent)
    {
        var stored = Math.Clamp(percent, 0, 100) / VolumeStep * VolumeStep;
        engine.Prefs.SetInt(PrefKeys.SoundVolume, stored);
        engine.Audio.Volume = Loudness(engine.Prefs);
    }

    /// <summary>Moves the volume <paramref name="steps"/> steps up (or down), with a click at the new volume.</summary>
    public void VolumeBy(int steps) => VolumeTo(VolumePercent(Engine.Prefs) + steps * VolumeStep);

    /// <summary>The volume at a point across the slider (0 its left end, 1 its right), to the nearest step.</summary>
    public void VolumeAt(float across) =>
        VolumeTo((int)MathF.Round(Math.Clamp(float.IsFinite(across) ? across : 0f, 0f, 1f) * (100 / VolumeStep)) * VolumeStep);

    private void VolumeTo(int percent)
    {
        var before = VolumePercent(Engine.Prefs);
        SetVolume(Engine, percent);
        if (VolumePercent(Engine.Prefs) != before) Engine.Audio.PlayOneShot(VolumeClick, 1f);
    }

    /// <summary>The sound a change of volume makes, so the new volume is heard.</summary>
    public const string VolumeClick = "menu_click";

    /// <summary>The pause panel's sound switch in its sound-off state; shown while muted (pressing it turns sound on).</summary>
    public Entity? muteButton;

    /// <summary>The pause panel's sound switch in its sound-on state; shown while sound is on (pressing it mutes).</summary>
    public Entity? OnButton;

    /// <summary>The settings page's sound switch in its sound-off state.</summary>
    public Entity? SettingsOff;

    /// <summary>The settings page's sound switch in its sound-on state.</summary>
    public Entity? SettingsOn;

    /// <summary>The pause panel.</summary>
    public Entity? pausedPopup;

    /// <summary>The button that leads back to the main menu.</summary>
    public Entity? menuButton;

    /// <summary>The button that resumes the game.</summary>
    public Entity? resumeButton;

    /// <summary>The pause panel's line that says who paused an online game (absent in a game on one computer).</summary>
    public Label? pausedByText;

    /// <summary>
    /// The pause button and key. Online the pause is only asked: it travels in this player's input and pauses both
    /// games at the same frame (<see cref="PauseShared"/>).
    /// </summary>
    public void Pause()
    {
        if (OnlinePlay.Active)
        {
            if (!SV.paused) OnlinePlay.PauseAsked = true;
            return;
        }
        PauseNow();
    }

    /// <summary>
    /// The online game's pause, carried out on both computers at the same frame: the panel says who paused it,
    /// "Paused by P1" or "Paused by P2" on the other player's screen and "You paused the game" on the pauser's.
    /// Either player may resume.
    /// </summary>
    public void PauseShared(int byPlayer)
    {
        OnlinePlay.PausedBy = byPlayer;
        if (pausedByText != null)
            pausedByText.text = byPlayer == OnlinePlay.LocalPlayer ? YouPausedText : byPlayer == 0 ? PausedByP1Text : PausedByP2Text;
        PauseNow();
    }

    public const string PausedByP1Text = "Paused by P1", PausedByP2Text = "Paused by P2", YouPausedText = "You paused the game";

    /// <summary>The online game's resume, on both computers at the same frame.</summary>
    public void ResumeShared()
    {
        OnlinePlay.PausedBy = -1;
        ResumeNow();
    }

    private void PauseNow()
    {
        Engine.Audio.Paused = true;
        SV.paused = true;
        pausedPopup?.SetActive(true);
        menuButton?.SetActive(true);
        resumeButton?.SetActive(true);
        muteButton?.SetActive(isMuted);
        OnButton?.SetActive(!isMuted);
        Time.TimeScale = SV.paused ? 0f : 1f;
    }

    /// <summary>The resume button and key; online only asked, like <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (OnlinePlay.Active)
        {
            if (SV.paused) OnlinePlay.ResumeAsked = true;
            return;
        }
        ResumeNow();
    }

    private void ResumeNow()
    {
        Engine.Audio.Paused = false;
        SV.paused = false;
        pausedPopup?.SetActive(false);
        menuButton?.SetActive(false);
        resumeButton?.SetActive(false);
        OnButton?.SetActive(false);
        muteButton?.SetActive(false);
        Time.TimeScale = SV.paused ? 0f : 1f;
    }

    public void Mute()
    {
        isMuted = true;
        Engine.Audio.Volume = 0f;
        OnButton?.SetActive(false);
        muteButton?.SetActive(true);
    }

    public void SoundOn()
    {
        isMuted = false;
        Engine.Audio.Volume = Loudness(Engine.Prefs);
        muteButton?.SetActive(false);
        OnButton?.SetActive(true);
    }

    public void SettingsMute()
    {
        isMuted = true;
        Engine.Audio.Volume = 0f;
        SettingsOn?.SetActive(false);
        SettingsOff?.SetActive(true);
    }

    public void SettingsSoundOn()
    {
        isMuted = false;
        Engine.Audio.Volume = Loudness(Engine.Prefs);
        SettingsOff?.SetActive(false);
        SettingsOn?.SetActive(true);
    }

    /// <summary>
    /// The return to the main menu: time and sound run again, the score counts toward the high score, the shared state is
    /// reset for a new game, and scene 0 is loaded. The control scheme, a pending interstitial ad and the sound choice carry over.
    /// Online this computer leaves the game (<see cref="OnlinePlay.LeaveAsked"/>): the other player is told.
    /// </summary>
    public void BackMainMenu()
    {
        if (OnlinePlay.Active) OnlinePlay.Leave();
        Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        // The game left here counts toward the high score before its score is cleared.
        Records.Keep(Engine.Prefs);
        SV.ReturnToMainMenu();
        Engine.LoadScene(SceneIndex.MainMenu);
    }
}
