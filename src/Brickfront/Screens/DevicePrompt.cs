using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>
/// A hint that names the controls of the device used last (<see cref="Engine.PadLastUsed"/>): its label shows
/// <see cref="Keys"/> after a key, <see cref="Pad"/> after a gamepad's button.
/// </summary>
public sealed class DevicePrompt : Component
{
    public string Keys = "";
    public string Pad = "";

    private Label? _label;

    /// <summary>Puts a prompt on <paramref name="label"/>, whose text is the keyboard's wording.</summary>
    public static DevicePrompt On(Label label, string pad)
    {
        var prompt = label.Entity.Add(new DevicePrompt { Keys = label.text, Pad = pad });
        prompt._label = label;
        prompt.Show();
        return prompt;
    }

    /// <summary>Shows the wording for the device used last.</summary>
    public void Show()
    {
        _label ??= Entity.Get<Label>();
        if (_label == null) return;
        var text = Engine.PadLastUsed ? Pad : Keys;
        if (!ReferenceEquals(_label.text, text)) _label.text = text;
    }

    protected internal override void Update() => Show();
}
