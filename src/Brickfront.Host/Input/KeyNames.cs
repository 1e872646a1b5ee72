namespace Brickfront.Host.Input;

/// <summary>
/// The names a key goes by on the input road: the keyboard's keys as the window names them ("Left", "Space", "F1")
/// and both gamepads' buttons ("PadA", "Pad2Left"). The keyboard's are the names of MonoGame's key enumeration, kept
/// here as text so that what has no window needs no MonoGame; a test checks the two lists stay the same.
/// </summary>
public static class KeyNames
{
    /// <summary>Every keyboard key's name.</summary>
    public static IReadOnlyList<string> Keyboard { get; } =
        [
            "None", "Back", "Tab", "Enter", "CapsLock", "Escape", "Space", "PageUp", "PageDown", "End", "Home", "Left",
            "Up", "Right", "Down", "Select", "Print", "Execute", "PrintScreen", "Insert", "Delete", "Help", "D0", "D1",
            "D2", "D3", "D4", "D5", "D6", "D7", "D8", "D9", "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L",
            "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z", "LeftWindows", "RightWindows",
            "Apps", "Sleep", "NumPad0", "NumPad1", "NumPad2", "NumPad3", "NumPad4", "NumPad5", "NumPad6", "NumPad7",
            "NumPad8", "NumPad9", "Multiply", "Add", "Separator", "Subtract", "Decimal", "Divide", "F1", "F2", "F3",
            "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F11", "F12", "F13", "F14", "F15", "F16", "F17", "F18", "F19",
            "F20", "F21", "F22", "F23", "F24", "NumLock", "Scroll", "LeftShift", "RightShift", "LeftControl",
            "RightControl", "LeftAlt", "RightAlt", "BrowserBack", "BrowserForward", "BrowserRefresh", "BrowserStop",
            "BrowserSearch", "BrowserFavorites", "BrowserHome", "VolumeMute", "VolumeDown", "VolumeUp",
            "MediaNextTrack", "MediaPreviousTrack", "MediaStop", "MediaPlayPause", "LaunchMail", "SelectMedia",
            "LaunchApplication1", "LaunchApplication2", "OemSemicolon", "OemPlus", "OemComma", "OemMinus", "OemPeriod",
            "OemQuestion", "OemTilde", "OemOpenBrackets", "OemPipe", "OemCloseBrackets", "OemQuotes", "Oem8",
            "OemBackslash", "ProcessKey", "Attn", "Crsel", "Exsel", "EraseEof", "Play", "Zoom", "Pa1", "OemClear",
            "ChatPadGreen", "ChatPadOrange", "Pause", "ImeConvert", "ImeNoConvert", "Kana", "Kanji", "OemAuto",
            "OemCopy", "OemEnlW",
        ];

    private static readonly string[] FirstPad =
        [
            "PadLeft", "PadRight", "PadUp", "PadDown", "PadStickLeft", "PadStickRight", "PadStickUp", "PadStickDown", "PadA", "PadX", "PadB", "PadStart",
            "PadY", "PadBack", "PadLeftShoulder", "PadRightShoulder",
        ];

    private static readonly string[][] PadByIndex = [FirstPad, Array.ConvertAll(FirstPad, n => "Pad2" + n[3..])];

    /// <summary>The key names of the first (0) or second (1) pad's buttons, in the same order.</summary>
    public static IReadOnlyList<string> PadOf(int pad) => PadByIndex[pad];
}
