namespace Brickfront.Host.Art;

public static partial class SpriteArt
{
    // Two courses of bricks, offset by half a brick; each brick is lit along the top edge.
    private static readonly string[] Brick =
    [
        "lllllllmlllllllm",
        "bbbbbbdmbbbxbbdm",
        "dddddddmdddddddm",
        "mmmmmmmmmmmmmmmm",
        "lllmlllllllmllll",
        "bbdmbxbbbbdmbbbb",
        "dddmdddddddmdddd",
        "mmmmmmmmmmmmmmmm",
        "lllllllmlllllllm",
        "bxbbbbdmbbbbbbdm",
        "dddddddmdddddddm",
        "mmmmmmmmmmmmmmmm",
        "lllmlllllllmllll",
        "bbdmbbbbbbdmbbxb",
        "dddmdddddddmdddd",
        "mmmmmmmmmmmmmmmm",
    ];

    // Four bevelled plates with a rivet in each corner.
    private static readonly string[] Steel =
    [
        "hhhhhhhdhhhhhhhd",
        "hrlllrmohrlllrmo",
        "hllllmmohllllmmo",
        "hllmmmmohllmmmmo",
        "hlmmmmmohlmmmmmo",
        "hlmmmmmohlmmmmmo",
        "hrmmmmrohrmmmmro",
        "dooooooodooooooo",
        "hhhhhhhdhhhhhhhd",
        "hrlllrmohrlllrmo",
        "hllllmmohllllmmo",
        "hllmmmmohllmmmmo",
        "hlmmmmmohlmmmmmo",
        "hlmmmmmohlmmmmmo",
        "hrmmmmrohrmmmmro",
        "dooooooodooooooo",
    ];

    // The ring round the battlefield: dark stone with diagonal grooves, unlike any wall inside.
    private static readonly string[] Border =
    [
        "hhhhhhhhhhhhhhhm",
        "hmmmmmmmmmmmmmdo",
        "hmxsddxsddxsdddo",
        "hmsddxsddxsddxdo",
        "hmddxsddxsddxsdo",
        "hmdxsddxsddxsddo",
        "hmxsddxsddxsdddo",
        "hmsddxsddxsddxdo",
        "hmddxsddxsddxsdo",
        "hmdxsddxsddxsddo",
        "hmxsddxsddxsdddo",
        "hmsddxsddxsddxdo",
        "hmddxsddxsddxsdo",
        "hmdxsddxsddxsddo",
        "hddddddddddddddo",
        "mooooooooooooooo",
    ];

    // Leaf clumps with ragged, see-through edges so a tank underneath shows round the sides.
    private static readonly string[] Bush =
    [
        "..dd...dd....d..",
        ".dlld.dhld..dld.",
        "dlhhlddllmd.dhld",
        "dlhllmdmlmmddllm",
        ".dllmmddmdmdmlmd",
        "..dmmdllddhlmmd.",
        ".ddd.dhhldllmd..",
        "dhlld.dlllmmd.dd",
        "dlhlmddmmmd..dld",
        ".dllmmd.dd..dhlm",
        "..ddmd.dhld.dlmd",
        ".d..d.dhhlmddmd.",
        "dld..dlllmmd.d..",
        "dhlmddmmmmd.dld.",
        ".dmd.ddmdd..dmd.",
        "..d.....d....d..",
    ];

    // The base's own wall: cyan armour plate held by gold bolts and a cross brace.
    private static readonly string[] Fortification =
    [
        "gggggggggggggggG",
        "gHhhhhhhhhhhhhcG",
        "ghbhhhhhhhhhhbcG",
        "ghhwhhhhhhhhwccG",
        "ghhhwhhhhhhwcccG",
        "ghhhhwhhhhwccccG",
        "ghhhhhwhhwcccccG",
        "ghhhhhhwwccccccG",
        "ghhhhhhwwccccccG",
        "ghhhhhwccwcccccG",
        "ghhhhwccccwccccG",
        "ghhhwccccccwcccG",
        "ghhwccccccccwccG",
        "ghbccccccccccbcG",
        "gccccccccccccccG",
        "GGGGGGGGGGGGGGGG",
    ];

    // Nearly black with faint specks and a darker seam, so the grid is felt rather than seen.
    private static readonly string[] Floor =
    [
        "fffffffffffffffs",
        "fffffffffffffffs",
        "fffflffffffffffs",
        "fffffffffffffffs",
        "fffffffffffdfffs",
        "fffffffffffffffs",
        "ffffffffffffffls",
        "fdfffffffffffffs",
        "fffffffffffffffs",
        "ffffffflffffdffs",
        "fffffffffffffffs",
        "fffffffffffffffs",
        "fffdfffffffffffs",
        "fffffffffflffffs",
        "fffffffffffffffs",
        "ssssssssssssssss",
    ];

    private static readonly string[] Heart =
    [
        "................",
        "..oooo....oooo..",
        ".ohhlro..orrrdo.",
        ".ohlrrroorrrrdo.",
        ".olrrrrrrrrrrdo.",
        ".orrrrrrrrrrrdo.",
        "..orrrrrrrrrdo..",
        "...orrrrrrrdo...",
        "....orrrrrdo....",
        ".....orrrdo.....",
        "......ordo......",
        ".......oo.......",
        "..pppppppppppp..",
        ".pqqqqqqqqqqqqs.",
        ".sssssssssssssS.",
        "................",
    ];

    private static readonly string[] HeartCracks =
    [
        "................",
        "................",
        "........x.......",
        ".......x........",
        ".......x........",
        "........x.......",
        "...x....x.......",
        "....x..x....x...",
        ".......x...x....",
        "........x.......",
        "........x.......",
        "................",
        "................",
        "................",
        "................",
        "................",
    ];

    private static void AddTerrain(List<SpriteMap> list)
    {
        Add(list, "brick", Brick, Palette(
            ('l', ArtColours.BrickLight), ('b', ArtColours.Brick), ('x', ArtColours.BrickDark), ('d', ArtColours.BrickDark), ('m', ArtColours.Mortar)));
        Add(list, "steel", Steel, Palette(
            ('h', ArtColours.Mist), ('l', ArtColours.Silver), ('m', ArtColours.Steel), ('d', ArtColours.Iron), ('o', ArtColours.Slate), ('r', ArtColours.White)));
        Add(list, "border", Border, Palette(
            ('h', ArtColours.StoneLight), ('m', ArtColours.Stone), ('d', ArtColours.StoneDark), ('s', ArtColours.StoneDark), ('x', ArtColours.StoneDeep), ('o', ArtColours.StoneDeep)));

        var water = Palette(
            ('B', ArtColours.BlueDeep), ('b', ArtColours.BlueDark), ('c', ArtColours.Blue), ('l', ArtColours.BlueLight), ('f', ArtColours.Foam));
        for (int frame = 0; frame < 3; frame++)
        {
            Add(list, $"water_{frame}", WaterFrame(frame), water);
        }

        Add(list, "bush", Bush, Palette(
            ('d', ArtColours.GreenDeep), ('m', ArtColours.GreenDark), ('l', ArtColours.Green), ('h', ArtColours.GreenLight)));
        Add(list, "fortification", Fortification, Palette(
            ('g', ArtColours.GoldLight), ('G', ArtColours.GoldDark), ('H', ArtColours.CyanLight), ('h', ArtColours.Cyan), ('c', ArtColours.CyanDark),
            ('w', ArtColours.Gold), ('b', ArtColours.GoldPale)));
        Add(list, "floor", Floor, Palette(
            ('f', ArtColours.FloorBase), ('s', ArtColours.FloorDark), ('l', ArtColours.FloorLight), ('d', ArtColours.FloorDark)));

        var heart = Palette(
            ('o', ArtColours.RedDeep), ('d', ArtColours.RedDark), ('r', ArtColours.Red), ('l', ArtColours.RedLight), ('h', ArtColours.White),
            ('p', ArtColours.StoneLight), ('q', ArtColours.Stone), ('s', ArtColours.StoneDark), ('S', ArtColours.StoneDeep));
        Add(list, "base", Heart, heart);
        var broken = Palette(heart,
            ('o', ArtColours.Night), ('d', ArtColours.Slate), ('r', ArtColours.Iron), ('l', ArtColours.Steel), ('h', ArtColours.Silver), ('x', ArtColours.Ink));
        Add(list, "base_broken", Overlay("base_broken", Heart, HeartCracks), broken);
    }

    /// <summary>
    /// One frame of water: a deep blue ground with little wave crests. Crests on alternate bands
    /// drift in opposite directions, two pixels a frame, wrapping so neighbouring tiles join up.
    /// </summary>
    private static string[] WaterFrame(int frame)
    {
        const int size = 16;
        var grid = new char[size, size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                grid[x, y] = ((3 * x) + (5 * y)) % 13 == 0 ? 'B' : 'b';
            }
        }

        (int X, int Y, int Dir)[] crests = [(1, 1, 1), (9, 4, -1), (4, 8, 1), (12, 12, -1), (13, 8, 1)];
        foreach (var (cx, cy, dir) in crests)
        {
            int x0 = cx + dir * 2 * frame;
            for (int i = 1; i <= 3; i++)
            {
                grid[Wrap(x0 + i), cy] = 'l';
            }

            grid[Wrap(x0), cy + 1] = 'c';
            grid[Wrap(x0 + 4), cy + 1] = 'c';
            if ((frame + cy) % 3 == 0)
            {
                grid[Wrap(x0 + 2), cy] = 'f';
            }
        }

        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                line[x] = grid[x, y];
            }

            rows[y] = new string(line);
        }

        return rows;

        static int Wrap(int v) => ((v % size) + size) % size;
    }
}
