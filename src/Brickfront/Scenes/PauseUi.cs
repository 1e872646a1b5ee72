using System.Numerics;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Scenes;

/// <summary>
/// The pause machinery of a battle scene: the pause button at the top of the right panel, the pause panel (resume,
/// the return to the main menu, the sound switch) over a dimmed battle, and the <see cref="Ses"/> behind them. Every
/// battle scene builder adds it with one call.
/// </summary>
public static class PauseUi
{
    /// <summary>Canvas centre of the pause button: the top of the right panel.</summary>
    public static readonly Vector2 PauseButtonCentre = new(1140, 64);

    public const float PauseButtonSize = 64f;

    /// <summary>Draw order of the pause panel: above everything else of a battle.</summary>
    public const int PanelOrder = 200;

    public const string PanelName = "PausedPopup";

    public static Ses Add(Engine engine)
    {
        var ses = engine.CreateEntity("Ses").Add(new Ses());

        UiKit.IconButton(engine, "Pause", null, PauseButtonCentre.X, PauseButtonCentre.Y, PauseButtonSize, "ui_btn_pause", ses.Pause);

        // A dim veil over the whole canvas that holds the panel; while shown it blocks every button outside it.
        var popup = UiKit.At(engine, PanelName, null, Canvas.Width / 2, Canvas.Height / 2);
        popup.Add(new UiImage { sprite = null, color = new Rgba(6, 7, 10, 170), Width = Canvas.Width, Height = Canvas.Height, Order = PanelOrder, Modal = true });
        UiKit.Panel(engine, "PausePanel", popup, 640, 360, 440, 420);
        UiKit.Text(engine, "PausedTitle", popup, 640, 200, "PAUSED", 6f, UiKit.TitleColour, 400);
        var resume = UiKit.Button(engine, "Resume", popup, 640, 290, 340, 64, "RESUME", ses.Resume);
        resume.Back = true;
        var menu = UiKit.Button(engine, "BackMainMenu", popup, 640, 370, 340, 64, "MAIN MENU", ses.BackMainMenu);
        UiKit.Text(engine, "SoundCaption", popup, 600, 450, "SOUND", 3f, UiKit.TextColour, 160, TextAlign.Right);
        // The two states of one switch, in the same place: the one shown says what the sound is now.
        var on = UiKit.IconButton(engine, "Mute", popup, 730, 450, PauseButtonSize, "ui_btn_sound_on", ses.Mute);
        var off = UiKit.IconButton(engine, "SoundOn", popup, 730, 450, PauseButtonSize, "ui_btn_sound_off", ses.SoundOn);
        on.ClickSound = off.ClickSound = UiKit.ClickSound;
        DevicePrompt.On(UiKit.Text(engine, "PauseHint", popup, 640, 530, Hint(engine.Prefs), 1.5f, UiKit.CaptionColour, 420), PadHint(engine.Prefs));
        // Online, who paused both games, between the title and RESUME.
        if (OnlinePlay.Active) ses.pausedByText = UiKit.Text(engine, "PausedBy", popup, 640, 241, "", 2f, UiKit.CaptionColour, 400);

        ses.pausedPopup = popup;
        ses.resumeButton = resume.Entity;
        ses.menuButton = menu.Entity;
        ses.OnButton = on.Entity;
        ses.muteButton = off.Entity;
        popup.SetActive(false);
        resume.Entity.SetActive(false);
        menu.Entity.SetActive(false);
        on.Entity.SetActive(false);
        off.Entity.SetActive(false);
        return ses;
    }

    /// <summary>
    /// The pause panel's line on the keys, naming the keys the player has bound ("Esc, P or Start: resume    M: sound");
    /// a control with no key is left out. Start stands for the pad's pause button while it is the default one.
    /// </summary>
    public static string Hint(IPrefs prefs)
    {
        var pause = KeyBindings.KeysOf(prefs, BoundAction.Pause);
        var resume = "Esc, ";
        foreach (var key in pause) resume += KeyBindings.Display(key) + ", ";
        var padPause = PadBindings.StoredValue(prefs, BoundAction.Pause) < 0 ? "Start" : PadBindings.Named(prefs, BoundAction.Pause);
        resume = padPause.Length == 0 ? resume[..^2] + ": resume" : resume[..^2] + " or " + padPause + ": resume";
        if (resume.Contains(" or ", StringComparison.Ordinal) == false && resume.Contains(", ", StringComparison.Ordinal))
        {
            // "Esc, P: resume" reads as "Esc or P: resume".
            var last = resume.LastIndexOf(", ", StringComparison.Ordinal);
            resume = resume[..last] + " or " + resume[(last + 2)..];
        }
        var mute = KeyBindings.KeysOf(prefs, BoundAction.Mute);
        return mute.Count == 0 ? resume : resume + "    " + string.Join(" or ", mute.Select(KeyBindings.Display)) + ": sound";
    }

    /// <summary>The same line for the gamepad, naming its bound buttons ("START or B: resume    Y: sound").</summary>
    public static string PadHint(IPrefs prefs)
    {
        var pause = PadBindings.Named(prefs, BoundAction.Pause);
        var resume = (pause.Length == 0 ? "B" : pause + " or B") + ": resume";
        var mute = PadBindings.Named(prefs, BoundAction.Mute);
        return mute.Length == 0 ? resume : resume + "    " + mute + ": sound";
    }
}
