using Brickfront.Editor;

namespace Brickfront.Host.Input;

/// <summary>
/// The keys of the stage editor. On the field: arrows (or the d-pad and stick) move the cursor, Space (or the pad's
/// A) paints, 1 to 5 pick the palette's tiles (the pad's X the next one), Ctrl+Z undoes and Ctrl+Y (or Ctrl+Shift+Z)
/// redoes (the pad's Y undoes), Ctrl+S saves, F2 renames. While the name is being typed, letters, digits, Space, -
/// and _ type, Backspace erases, Enter keeps the name and Esc forgets the typing. The pad's Start switches the pad
/// between the field and the buttons. Keys the editor does not take (Tab, Enter, Esc, the pad's B, and the pad while
/// it is on the buttons) work the buttons as in every menu.
/// </summary>
public static class EditorKeys
{
    /// <summary>Hands a key that went down to the editor; returns whether the editor took it.</summary>
    public static bool Apply(StageEditor editor, string key, bool ctrl, bool shift)
    {
        if (editor.Renaming) return Type(editor, key, shift);
        if (key == "PadStart")
        {
            editor.SwitchPadFocus();
            return true;
        }
        if (editor.PadOnButtons && key.StartsWith("Pad", StringComparison.Ordinal)) return false;
        if (ctrl)
        {
            switch (key)
            {
                case "Z" when shift:
                case "Y":
                    editor.Redo();
                    return true;
                case "Z":
                    editor.Undo();
                    return true;
                case "S":
                    editor.Save();
                    return true;
            }
            return false;
        }
        switch (key)
        {
            case "Left" or "PadLeft" or "PadStickLeft": editor.MoveCursor(0, -1); return true;
            case "Right" or "PadRight" or "PadStickRight": editor.MoveCursor(0, 1); return true;
            case "Up" or "PadUp" or "PadStickUp": editor.MoveCursor(-1, 0); return true;
            case "Down" or "PadDown" or "PadStickDown": editor.MoveCursor(1, 0); return true;
            case "Space" or "PadA": editor.PaintAtCursor(); return true;
            case "PadX": editor.PickNext(); return true;
            case "PadY": editor.Undo(); return true;
            case "F2": editor.Rename(); return true;
        }
        var digit = Digit(key);
        if (digit is >= 1 and <= 5)
        {
            editor.Pick((Tile)(digit - 1));
            return true;
        }
        return false;
    }

    private static bool Type(StageEditor editor, string key, bool shift)
    {
        switch (key)
        {
            case "Enter":
                editor.EndRename();
                return true;
            case "Escape":
                editor.CancelRename();
                return true;
            case "Back":
                editor.EraseChar();
                return true;
            case "Space":
                editor.TypeChar(' ');
                return true;
            case "OemMinus" or "Subtract":
                editor.TypeChar(shift && key == "OemMinus" ? '_' : '-');
                return true;
        }
        if (key.Length == 1 && key[0] is >= 'A' and <= 'Z')
        {
            editor.TypeChar(shift ? key[0] : char.ToLowerInvariant(key[0]));
            return true;
        }
        var digit = Digit(key);
        if (digit >= 0)
        {
            editor.TypeChar((char)('0' + digit));
            return true;
        }
        // While typing, every other key is swallowed so it does not paint or press a button by surprise.
        return true;
    }

    /// <summary>The digit of "D0".."D9" and "NumPad0".."NumPad9", or −1.</summary>
    private static int Digit(string key)
    {
        if (key.Length == 2 && key[0] == 'D' && char.IsAsciiDigit(key[1])) return key[1] - '0';
        if (key.Length == 7 && key.StartsWith("NumPad", StringComparison.Ordinal) && char.IsAsciiDigit(key[6])) return key[6] - '0';
        return -1;
    }
}
