namespace Brickfront.Host.Art;

public static partial class SpriteArt
{
    // Every pickup is the same bevelled tile in its own colour with a symbol on top.
    private static readonly string[] PickupTile =
    [
        ".oooooooooooooo.",
        "oFFFFFFFFFFFFFfo",
        "oFKKKKKKKKKKKKfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "oFKkkkkkkkkkkkfo",
        "offffffffffffffo",
        ".oooooooooooooo.",
    ];

    // Symbols are 12x12 and sit inside the tile's frame.
    private static readonly string[] ClockSymbol =
    [
        "....oooo....",
        "..ooggggoo..",
        ".oggwwwwggo.",
        ".ogwwnwwwgo.",
        "ogwwwnwwwwgo",
        "ogwwwnwwwwgo",
        "ogwwwnnnwwgo",
        "ogwwwwwwwmgo",
        ".ogwwwwwmgo.",
        ".oggmmmmggo.",
        "..ooggggoo..",
        "....oooo....",
    ];

    private static readonly string[] BombSymbol =
    [
        ".......y.y..",
        "......u.w...",
        ".....u.y.y..",
        "....mm......",
        "...oooo.....",
        "..onnnno....",
        ".onhhnnno...",
        ".onhnnnno...",
        ".onnnnnno...",
        ".onnnnnno...",
        "..onnnno....",
        "...oooo.....",
    ];

    private static readonly string[] ShieldSymbol =
    [
        ".oooooooooo.",
        ".ohhhhlllmo.",
        ".ohhhhlllmo.",
        ".ohhhaallmo.",
        ".ohhaaaalmo.",
        ".ohhhaallmo.",
        ".ohhhhlllmo.",
        "..ohhhllmo..",
        "..ohhhllmo..",
        "...ohhlmo...",
        "....ohmo....",
        ".....oo.....",
    ];

    private static readonly string[] ShovelSymbol =
    [
        "........ooo.",
        ".......owwwo",
        "........owo.",
        ".......owo..",
        "......owo...",
        ".....owo....",
        "..ooosoo....",
        ".oshhso.....",
        "oshhsso.....",
        "oshsso......",
        "osssoo......",
        ".ooo........",
    ];

    private static readonly string[] StarSymbol =
    [
        ".....oo.....",
        "....oYYo....",
        "....oYyo....",
        "ooooYYyyoooo",
        "oYYYYYyyyygo",
        ".oYYYyyyygo.",
        "..oYyyyygo..",
        "..oyyyyygo..",
        ".oyyyggyyyo.",
        ".oyyo..oygo.",
        "oyyo....oygo",
        "ooo......ooo",
    ];

    private static readonly string[] CoinSymbol =
    [
        "....oooo....",
        "..ooYYyyoo..",
        ".oYYyyDyyyo.",
        ".oYyyDDDDgo.",
        "oYyyDyDyyygo",
        "oYyyyDDDyygo",
        "oyyyyyDyDygo",
        "oyyyDDDDyygo",
        ".oyyyyDyyyo.",
        ".oggyyyyggo.",
        "..ooggggoo..",
        "....oooo....",
    ];

    private static void AddPickups(List<SpriteMap> list)
    {
        var tile = Palette(
            ('o', ArtColours.Ink), ('F', ArtColours.Mist), ('f', ArtColours.Steel),
            ('w', ArtColours.White), ('g', ArtColours.Gold), ('k', ArtColours.Slate), ('n', ArtColours.Ink), ('m', ArtColours.Silver),
            ('Y', ArtColours.GoldPale), ('y', ArtColours.GoldLight), ('D', ArtColours.GoldDark), ('h', ArtColours.Mist), ('l', ArtColours.Silver),
            ('a', ArtColours.Gold), ('s', ArtColours.Silver));

        AddPickup(list, "pickup_time", ClockSymbol, Palette(tile, ('K', ArtColours.BlueDeep), ('k', ArtColours.BlueDark), ('m', ArtColours.Mist)));
        AddPickup(list, "pickup_demo", BombSymbol, Palette(tile,
            ('K', ArtColours.RedDeep), ('k', ArtColours.RedDark), ('n', ArtColours.Night), ('u', ArtColours.GoldLight), ('y', ArtColours.Yellow),
            ('m', ArtColours.Steel), ('h', ArtColours.Silver)));
        AddPickup(list, "pickup_shield", ShieldSymbol, Palette(tile, ('K', ArtColours.BlueDeep), ('k', ArtColours.CyanDark), ('h', ArtColours.White), ('l', ArtColours.Mist), ('m', ArtColours.Silver)));
        AddPickup(list, "pickup_barrier", ShovelSymbol, Palette(tile,
            ('K', ArtColours.BrickDeep), ('k', ArtColours.BrickDark), ('w', ArtColours.RustLight), ('h', ArtColours.White), ('s', ArtColours.Mist), ('m', ArtColours.Silver)));
        AddPickup(list, "pickup_upgrade", StarSymbol, Palette(tile, ('K', ArtColours.VioletDeep), ('k', ArtColours.VioletDark)));
        AddPickup(list, "pickup_score", CoinSymbol, Palette(tile, ('K', ArtColours.GreenDeep), ('k', ArtColours.GreenDark)));
    }

    /// <summary>Lays a 12x12 symbol over the middle of the pickup tile.</summary>
    private static void AddPickup(List<SpriteMap> list, string name, string[] symbol, Dictionary<char, uint> palette)
    {
        if (CheckShape(name, symbol) != 12 || symbol.Length != 12)
        {
            throw new FormatException($"Sprite '{name}': a pickup symbol must be 12x12.");
        }

        var symbolRows = new string[16];
        for (int y = 0; y < 16; y++)
        {
            symbolRows[y] = ".." + (y is >= 2 and < 14 ? symbol[y - 2] : new string('.', 12)) + "..";
        }

        Add(list, name, Overlay(name, PickupTile, symbolRows), palette);
    }
}
