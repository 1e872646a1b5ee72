/*
 * Compares the host's text key names with MonoGame's Keys enum, and checks that the names of two
 * gamepads clash neither with each other nor with the keyboard.
 */
using Brickfront.Host.Input;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Tests.Desktop;

/// <summary>The host's key names, kept as text, are the window's: MonoGame's keys, and the gamepads' buttons.</summary>
public sealed class KeyNamesTests
{
    [Fact]
    public void The_keyboard_s_names_are_MonoGame_s_keys()
    {
        Assert.Equal(Enum.GetNames<Keys>().Order(StringComparer.Ordinal), KeyNames.Keyboard.Order(StringComparer.Ordinal));
        Assert.Equal(KeyNames.Keyboard.Count, KeyNames.Keyboard.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Each_pad_s_buttons_have_a_name_of_their_own()
    {
        Assert.Equal(16, KeyNames.PadOf(0).Count);
        Assert.Equal(KeyNames.PadOf(0).Count, KeyNames.PadOf(1).Count);
        // The mapper is told a key by its name, so a shared name would make two buttons
        // indistinguishable.
        Assert.Empty(KeyNames.PadOf(0).Intersect(KeyNames.PadOf(1)));
        Assert.Empty(KeyNames.PadOf(0).Intersect(KeyNames.Keyboard));
    }
}
