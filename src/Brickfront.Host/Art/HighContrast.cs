namespace Brickfront.Host.Art;

/// <summary>The two palettes the art is drawn in: the game's own, and the HIGH CONTRAST option's.</summary>
public enum ArtPalette
{
    Default,
    HighContrast,
}

/// <summary>
/// The high-contrast palette: the same maps, each kind of sprite recoloured so that what a player must tell apart
/// differs more in lightness, which every kind of colour vision sees (the players' tanks and shells lighter, the
/// enemies' darker and their shells red-hot, steel and water brighter, brick and bushes deeper, black outlines, the
/// pickups in a white frame, the panels darker behind their text). Only colours change, never which pixels are drawn
/// or how see-through they are, so both atlases have the same layout and the same silhouettes.
/// </summary>
public static class HighContrast
{
    private const uint Black = 0xFF000000;

    /// <summary>The recolouring of each kind of sprite, by the start of its name (the first that matches).</summary>
    private static readonly (string Prefix, (char Key, uint Colour)[] Changes)[] Kinds =
    [
        ("tank_player", [('o', Black), ('t', ArtColours.GoldDark), ('T', ArtColours.Gold), ('s', ArtColours.Gold), ('d', ArtColours.Yellow),
            ('m', ArtColours.Yellow), ('l', ArtColours.GoldPale), ('h', ArtColours.White)]),
        ("tank_partner", [('o', Black), ('t', ArtColours.Iron), ('T', ArtColours.Mist), ('s', ArtColours.CyanDark), ('d', ArtColours.Cyan),
            ('m', ArtColours.CyanLight), ('l', ArtColours.Foam), ('h', ArtColours.White), ('b', ArtColours.White)]),
        ("tank_enemy", [('o', Black), ('t', ArtColours.Night), ('T', ArtColours.Iron), ('d', ArtColours.Slate), ('m', ArtColours.Iron),
            ('l', ArtColours.Iron), ('h', ArtColours.Steel), ('r', ArtColours.Silver)]),
        ("tank_fast", [('o', Black), ('t', ArtColours.Night), ('T', ArtColours.Iron), ('a', ArtColours.RedLight), ('b', ArtColours.Red),
            ('m', ArtColours.Steel), ('l', ArtColours.Mist), ('h', ArtColours.White)]),
        ("tank_armour4", [('o', Black), ('t', ArtColours.Night), ('T', ArtColours.Slate), ('d', ArtColours.GreenDark), ('m', ArtColours.GreenLight),
            ('l', ArtColours.GreenPale), ('h', ArtColours.GreenPale)]),
        ("tank_armour", [('o', Black), ('t', ArtColours.Night), ('T', ArtColours.Slate)]),
        ("shell_enemy", [('h', ArtColours.RedLight), ('l', ArtColours.Red), ('m', ArtColours.RedDark), ('d', ArtColours.RedDeep), ('R', ArtColours.Orange)]),
        ("shell_player", [('r', ArtColours.Orange), ('e', ArtColours.Yellow), ('o', ArtColours.GoldLight)]),
        ("shell_partner", [('r', ArtColours.BlueLight), ('e', ArtColours.CyanLight), ('o', ArtColours.Cyan)]),
        ("brick", [('m', ArtColours.Ink), ('x', ArtColours.BrickDeep), ('d', ArtColours.BrickDeep)]),
        ("steel", [('o', ArtColours.Steel), ('d', ArtColours.Silver), ('m', ArtColours.Mist), ('l', ArtColours.White), ('h', ArtColours.White)]),
        ("water_", [('B', ArtColours.BlueDark), ('b', ArtColours.Blue), ('c', ArtColours.BlueLight)]),
        ("bush", [('m', ArtColours.GreenDeep), ('l', ArtColours.GreenDark), ('h', ArtColours.Green)]),
        // The pickups' tiles and symbols set apart in lightness (the bomb and its tile near-black, the clock on a light
        // blue, the coin's tile pale green), chosen by measuring every pair through each kind of colour vision.
        ("pickup_upgrade", [('o', Black)]),
        ("pickup_demo", [('o', Black), ('K', ArtColours.Ink), ('k', ArtColours.RedDeep), ('n', ArtColours.Ink)]),
        ("pickup_time", [('o', Black), ('K', ArtColours.Blue), ('k', ArtColours.BlueLight), ('w', ArtColours.Foam)]),
        ("pickup_barrier", [('o', Black)]),
        ("pickup_shield", [('o', Black), ('K', ArtColours.CyanDark), ('k', ArtColours.Cyan)]),
        ("pickup_score", [('o', Black), ('K', ArtColours.GreenLight), ('k', ArtColours.GreenPale)]),
        ("ui_panel", [('o', Black), ('b', ArtColours.Ink), ('B', ArtColours.Night), ('h', ArtColours.White), ('l', ArtColours.Mist)]),
        ("ui_button", [('o', Black), ('f', ArtColours.Slate), ('s', ArtColours.Night), ('h', ArtColours.White)]),
    ];

    /// <summary>How far text is lifted towards white at high contrast, as a share of the way.</summary>
    public const float TextLift = 0.45f;

    /// <summary>A text colour at high contrast: lifted towards white, keeping its hue, so it stands out more on the darker panels.</summary>
    public static (byte R, byte G, byte B) LiftText(byte r, byte g, byte b) => (Lift(r), Lift(g), Lift(b));

    private static byte Lift(byte c) => (byte)MathF.Round(c + (255 - c) * TextLift);

    /// <summary>The palette a sprite is drawn in at high contrast: its own with its kind's changes, each keeping its alpha.</summary>
    internal static IReadOnlyDictionary<char, uint> Recolour(string name, IReadOnlyDictionary<char, uint> palette)
    {
        foreach (var (prefix, changes) in Kinds)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var recoloured = new Dictionary<char, uint>(palette);
            foreach (var (key, colour) in changes)
            {
                if (palette.TryGetValue(key, out var old)) recoloured[key] = Rgba.WithAlpha(colour, Rgba.A(old));
            }

            return recoloured;
        }

        return palette;
    }
}
