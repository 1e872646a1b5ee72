using Brickfront.Runtime;
using Brickfront.State;

namespace Brickfront.PlayerTank;

/// <summary>
/// The choice between the joystick and the four direction buttons. The choice is kept in the stored settings
/// ("Joystick" or "Button", each 1 or absent) and applied every frame.
/// </summary>
public sealed class ButtonJoystickSet : Component
{
    /// <summary>The joystick's image: fill amount 1 shows it, 0 hides it.</summary>
    public UiImage? Joystickim;

    /// <summary>The group of the four direction buttons, shown or hidden as a whole (the fire button is not in it).</summary>
    public Entity? buttons;

    /// <summary>The two buttons that choose, each marked as chosen while its scheme is on.</summary>
    public UiButton? joystickButton, buttonsButton;

    protected internal override void Update()
    {
        ApplyStoredChoice(Engine.Prefs, Joystickim, buttons);
        if (joystickButton != null) joystickButton.Selected = SV.JoystickON;
        if (buttonsButton != null) buttonsButton.Selected = !SV.JoystickON;
    }

    /// <summary>
    /// Applies the stored choice to the controls: "Joystick" at 1 shows the joystick and hides the buttons, then
    /// "Button" at 1 shows the buttons and hides the joystick (so with both stored the buttons win). With neither
    /// stored nothing changes. The endless battle's controller applies the choice through this routine too. In an online
    /// game the joystick is used on both computers.
    /// </summary>
    public static void ApplyStoredChoice(IPrefs prefs, UiImage? joystickImage, Entity? buttons)
    {
        // Online both computers steer the same way, whatever each player stored: the choice does not travel.
        if (OnlinePlay.Active)
        {
            SV.JoystickON = true;
            if (joystickImage != null) joystickImage.fillAmount = 1f;
            buttons?.SetActive(false);
            return;
        }
        if (prefs.GetInt(PrefKeys.Joystick) == 1)
        {
            SV.JoystickON = true;
            if (joystickImage != null) joystickImage.fillAmount = 1f;
            buttons?.SetActive(false);
        }
        if (prefs.GetInt(PrefKeys.Button) == 1)
        {
            buttons?.SetActive(true);
            SV.JoystickON = false;
            if (joystickImage != null) joystickImage.fillAmount = 0f;
        }
    }

    /// <summary>Chooses the joystick. In an online battle the switch changes nothing: both steer by the joystick.</summary>
    public void JoystickOpen()
    {
        if (OnlinePlay.Active) return;
        SV.JoystickON = true;
        Engine.Prefs.DeleteKey(PrefKeys.Button);
        Engine.Prefs.SetInt(PrefKeys.Joystick, 1);
    }

    /// <summary>Chooses the direction buttons (not in an online battle).</summary>
    public void ButtonsOpen()
    {
        if (OnlinePlay.Active) return;
        SV.JoystickON = false;
        Engine.Prefs.DeleteKey(PrefKeys.Joystick);
        Engine.Prefs.SetInt(PrefKeys.Button, 1);
    }
}
