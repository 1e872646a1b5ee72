using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>
/// A line the player types into (the online lobby's address and port): its button takes the focus like any other,
/// and while a field is on screen the characters typed go to it (through the input road, so a recording replays
/// them) and the keys that would type do not move the focus. Only the characters it accepts are kept, up to its
/// length; the line shows its text with a mark where the next character goes.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>The mark after the text.</summary>
    public const char Caret = '_';

    public Label? label;

    /// <summary>The longest text kept.</summary>
    public int MaxLength = 40;

    /// <summary>Which characters are kept (default: printable ASCII but the space).</summary>
    public Func<char, bool> Accepts = static c => c is > ' ' and <= '~';

    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            _text = value.Length > MaxLength ? value[..MaxLength] : value;
            Show();
        }
    }

    /// <summary>Characters typed: those it accepts are added while there is room.</summary>
    public void Type(string chars)
    {
        var kept = _text;
        foreach (var c in chars)
            if (kept.Length < MaxLength && Accepts(c))
                kept += c;
        if (kept != _text) Text = kept;
    }

    /// <summary>The last character is taken away.</summary>
    public void Backspace()
    {
        if (_text.Length > 0) Text = _text[..^1];
    }

    protected internal override void Start() => Show();

    private void Show()
    {
        if (label != null) label.text = _text + Caret;
    }

    /// <summary>The field on screen that typing goes to, or null.</summary>
    public static TextField? Shown(Engine engine) => engine.FindObjectOfType<TextField>();

    /// <summary>Keys that type rather than steer or move the focus while a field is on screen: letters, digits, punctuation, Backspace.</summary>
    public static bool IsTypingKey(string key) =>
        (key.Length == 1 && char.IsAsciiLetterUpper(key[0])) ||
        (key.Length == 2 && key[0] == 'D' && char.IsAsciiDigit(key[1])) ||
        key.StartsWith("NumPad", StringComparison.Ordinal) ||
        key.StartsWith("Oem", StringComparison.Ordinal) ||
        key is "Decimal" or "Subtract" or "Back" or "Delete";
}
