namespace Brickfront.Host.Art;

public static partial class SpriteArt
{
    // Every tank is drawn facing up and turned in code for the other three facings. The maps share
    // one set of letters so each kind only needs a palette: o outline, s/d/m/l/h hull shadow to
    // highlight, t/T tread dark/light, a/b accents, r rivets, x/e damage.

    // The player: a round turret on a dark gold hull, barrel through a ring of outline.
    private static readonly string[] PlayerUp =
    [
        "......ohlo......",
        "..TT..ohlo..TT..",
        ".TTTooohloooTTT.",
        ".tttmmohlommttt.",
        ".TTTddohloddTTT.",
        ".tttdoooooodttt.",
        ".TTTohhhllmoTTT.",
        ".tttohhllmmottt.",
        ".TTTohllmmdoTTT.",
        ".tttolmmmddottt.",
        ".TTTdommddodTTT.",
        ".tttddooooddttt.",
        ".TTTdsdsdsdsTTT.",
        ".tttssssssssttt.",
        "..ttoooooooott..",
        "................",
    ];

    // Painted over the player's tank once upgraded: a red star on the turret and red corner stripes.
    private static readonly string[] PlayerStarMarks =
    [
        "................",
        "................",
        "................",
        "....aa....aa....",
        "................",
        "................",
        ".......a........",
        ".....aaaaa......",
        "......aaa.......",
        "......a.a.......",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
    ];

    // Painted over the second player's tank: a white band across the rear deck with two white studs on the front
    // corners, so the two players' tanks differ in shape as well as colour.
    private static readonly string[] PartnerMarks =
    [
        "................",
        "................",
        "................",
        "....bb....bb....",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        "....bbbbbbbb....",
        "....bobobobo....",
        "................",
        "................",
        "................",
    ];

    // The ordinary enemy: a square riveted turret with a hatch, in grey.
    private static readonly string[] EnemyUp =
    [
        "......ommo......",
        "..TT..ohlo..TT..",
        ".TTTooohloooTTT.",
        ".tttomohlomottt.",
        ".TTTooooooooTTT.",
        ".tttorhhllrottt.",
        ".TTTohlllmmoTTT.",
        ".tttohlddlmottt.",
        ".TTTohlddlmoTTT.",
        ".tttolllmmdottt.",
        ".TTTormmddroTTT.",
        ".tttoooooooottt.",
        ".TTTomdmdmdoTTT.",
        ".tttodmdmddottt.",
        "..ttoooooooott..",
        "................",
    ];

    // The fast enemy: narrow treads, a tapered nose, a long thin gun and red trim.
    private static readonly string[] FastUp =
    [
        ".......hl.......",
        ".......hl.......",
        "..aa...hl...aa..",
        "..TT..ohlo..TT..",
        "..tt.omhlmo.tt..",
        "..TTomlhlmdoTT..",
        "..ttmmlhlmddtt..",
        "..TTmoohloomTT..",
        "..ttmohhllomtt..",
        "..TTmohllmomTT..",
        "..ttmoaaaaomtt..",
        "..TTmoooooomTT..",
        "..ttmmddddmmtt..",
        "..aa.oooooo.aa..",
        "..tt........tt..",
        "................",
    ];

    // The armoured enemy: twin guns, a wide turret and side skirts over the treads.
    private static readonly string[] ArmourUp =
    [
        ".....ohoolo.....",
        "..TT.ohoolo.TT..",
        ".sTToohoolooTTs.",
        ".sttmohoolomtts.",
        ".sTToohoolooTTs.",
        ".sttohhhllmotts.",
        ".sTTohllllmoTTs.",
        ".sttohlmmlmotts.",
        ".sTTohlmmlmoTTs.",
        ".sttollllmdotts.",
        ".sTTolmmmmdoTTs.",
        ".sttoddddddotts.",
        ".sTTooooooooTTs.",
        ".sttmsmsmsmstts.",
        "..ttoooooooott..",
        "................",
    ];

    // Damage painted over the armoured tank as its armour wears down: x scorch, e embers.
    private static readonly string[] ArmourDents3 =
    [
        "................",
        "................",
        "................",
        "................",
        "................",
        ".........x......",
        "........x.......",
        "................",
        "................",
        ".....x..........",
        "......x.........",
        "................",
        "................",
        "................",
        "................",
        "................",
    ];

    private static readonly string[] ArmourDents2 =
    [
        "................",
        "................",
        "................",
        ".....x..........",
        "................",
        ".........x......",
        "........x.......",
        ".......x........",
        "................",
        ".....x.....x....",
        "......x...x.....",
        "................",
        "................",
        "...........x....",
        "................",
        "................",
    ];

    private static readonly string[] ArmourDents1 =
    [
        "................",
        "................",
        "..x.............",
        ".....x..........",
        "................",
        ".........xe.....",
        "........xe......",
        ".......x........",
        ".......ex.......",
        ".....x.....x....",
        "......xe..x.....",
        "...x............",
        "................",
        ".....ex....x....",
        ".............x..",
        "................",
    ];

    private static void AddTanks(List<SpriteMap> list)
    {
        var player = Palette(
            ('o', ArtColours.Ink), ('d', ArtColours.GoldDark), ('m', ArtColours.Gold), ('l', ArtColours.GoldLight),
            ('h', ArtColours.GoldPale), ('s', ArtColours.GoldDeep), ('t', ArtColours.Slate), ('T', ArtColours.Steel));
        AddFacings(list, "tank_player", "", PlayerUp, player);

        var playerStar = Palette(player, ('d', ArtColours.Gold), ('m', ArtColours.GoldLight), ('l', ArtColours.GoldPale), ('h', ArtColours.White), ('a', ArtColours.Red));
        AddFacings(list, "tank_player", "_star", Overlay("tank_player_star", PlayerUp, PlayerStarMarks), playerStar);

        // The second player: the same tank in cyan, far from the gold of the first, the grey and green of the enemies
        // and the deep blue of water, with the white band of PartnerMarks.
        var partner = Palette(player, ('d', ArtColours.CyanDark), ('m', ArtColours.Cyan), ('l', ArtColours.CyanLight),
            ('h', ArtColours.Foam), ('s', ArtColours.BlueDeep), ('b', ArtColours.White));
        var partnerUp = Overlay("tank_partner", PlayerUp, PartnerMarks);
        AddFacings(list, "tank_partner", "", partnerUp, partner);
        var partnerStar = Palette(partner, ('a', ArtColours.Red));
        AddFacings(list, "tank_partner", "_star", Overlay("tank_partner_star", partnerUp, PlayerStarMarks), partnerStar);

        var enemy = Palette(
            ('o', ArtColours.Ink), ('d', ArtColours.Iron), ('m', ArtColours.Steel), ('l', ArtColours.Silver),
            ('h', ArtColours.Mist), ('r', ArtColours.White), ('t', ArtColours.Slate), ('T', ArtColours.Steel));
        AddFacings(list, "tank_enemy", "", EnemyUp, enemy);

        var fast = Palette(enemy, ('a', ArtColours.Red), ('b', ArtColours.RedDark), ('m', ArtColours.Silver), ('l', ArtColours.Mist), ('h', ArtColours.White));
        AddFacings(list, "tank_fast", "", FastUp, fast);

        // Armour tanks wear their hits: the hull colour slides from green through olive and rust
        // to red while dents and scorch marks pile up.
        var armour4 = Palette(
            ('o', ArtColours.Ink), ('d', ArtColours.GreenDeep), ('m', ArtColours.GreenDark), ('l', ArtColours.Green),
            ('h', ArtColours.GreenLight), ('s', ArtColours.GreenDeep), ('t', ArtColours.Slate), ('T', ArtColours.Iron),
            ('x', ArtColours.Ink), ('e', ArtColours.Orange));
        var armour3 = Palette(armour4, ('d', ArtColours.OliveDark), ('m', ArtColours.Olive), ('l', ArtColours.OliveLight), ('h', ArtColours.GreenPale), ('s', ArtColours.OliveDark));
        var armour2 = Palette(armour4, ('d', ArtColours.RustDark), ('m', ArtColours.Rust), ('l', ArtColours.RustLight), ('h', ArtColours.Orange), ('s', ArtColours.RustDark));
        var armour1 = Palette(armour4, ('d', ArtColours.RedDeep), ('m', ArtColours.RedDark), ('l', ArtColours.Red), ('h', ArtColours.RedLight), ('s', ArtColours.RedDeep), ('e', ArtColours.Yellow));
        AddFacings(list, "tank_armour4", "", ArmourUp, armour4);
        AddFacings(list, "tank_armour3", "", Overlay("tank_armour3", ArmourUp, ArmourDents3), armour3);
        AddFacings(list, "tank_armour2", "", Overlay("tank_armour2", ArmourUp, ArmourDents2), armour2);
        AddFacings(list, "tank_armour1", "", Overlay("tank_armour1", ArmourUp, ArmourDents1), armour1);
    }
}
