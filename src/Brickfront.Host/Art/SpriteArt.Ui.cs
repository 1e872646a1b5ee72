namespace Brickfront.Host.Art;

public static partial class SpriteArt
{
    /// <summary>Border width of the nine-slice panel and buttons: the renderer stretches only the middle.</summary>
    public const int NineSliceBorder = 8;

    private static readonly string[] PauseSymbol =
    [
        "................",
        "................",
        "................",
        "................",
        ".....ww..ww.....",
        ".....ww..ww.....",
        ".....ww..ww.....",
        ".....ww..ww.....",
        ".....ww..ww.....",
        ".....ww..ww.....",
        ".....ww..ww.....",
        ".....ww..ww.....",
        "................",
        "................",
        "................",
        "................",
    ];

    private static readonly string[] SpeakerSymbol =
    [
        "................",
        "................",
        "................",
        "................",
        ".......w........",
        "......ww........",
        "...wwwww........",
        "...wwwww........",
        "...wwwww........",
        "...wwwww........",
        "......ww........",
        ".......w........",
        "................",
        "................",
        "................",
        "................",
    ];

    private static readonly string[] SoundWaves =
    [
        "................",
        "................",
        "................",
        "................",
        "...........c....",
        ".........c..c...",
        "..........c..c..",
        "..........c..c..",
        "..........c..c..",
        "..........c..c..",
        ".........c..c...",
        "...........c....",
        "................",
        "................",
        "................",
        "................",
    ];

    private static readonly string[] MuteCross =
    [
        "................",
        "................",
        "................",
        "................",
        "................",
        "................",
        ".........x...x..",
        "..........x.x...",
        "...........x....",
        "..........x.x...",
        ".........x...x..",
        "................",
        "................",
        "................",
        "................",
        "................",
    ];

    private static readonly string[] Padlock =
    [
        "................",
        ".....oooooo.....",
        "....ohhhhllo....",
        "...ohoooooolo...",
        "...olo....olo...",
        "...olo....olo...",
        "...olo....odo...",
        "..oooooooooooo..",
        "..oYYYYYYYyyyo..",
        "..oYyyyyyyyyDo..",
        "..oYyyykkyyyDo..",
        "..oYyyykkyyyDo..",
        "..oyyyyykyyyDo..",
        "..oyyyyykyyyDo..",
        "..oDDDDDDDDDDo..",
        "..oooooooooooo..",
    ];

    private static readonly string[] LifeIcon =
    [
        "...hh...",
        "TT.hh.TT",
        "ttohhott",
        "TTgllgTT",
        "ttlyygtt",
        "TTggggTT",
        "ttoooott",
        "TT....TT",
    ];

    private static readonly string[] KillIcon =
    [
        "..wwww..",
        ".wwwwww.",
        "wwwwwwww",
        "wkkwwkkw",
        "wkkwwkkw",
        "wwwkkwww",
        ".wwwwww.",
        ".wkwwkw.",
    ];

    private static readonly string[] SmallHeart =
    [
        ".rr..rr.",
        "rwlrrrrd",
        "rlrrrrrd",
        "rrrrrrrd",
        ".rrrrrd.",
        "..rrrd..",
        "...rd...",
        "........",
    ];

    private static void AddUi(List<SpriteMap> list)
    {
        var frame = Palette(
            ('o', ArtColours.Ink), ('h', ArtColours.Mist), ('l', ArtColours.Silver), ('d', ArtColours.Steel), ('s', ArtColours.Iron),
            ('b', ArtColours.Night), ('B', ArtColours.Slate), ('w', ArtColours.White), ('c', ArtColours.CyanLight), ('x', ArtColours.Red),
            ('k', ArtColours.Ink), ('Y', ArtColours.GoldPale), ('y', ArtColours.GoldLight), ('D', ArtColours.GoldDark));

        // Panels and buttons: everything depends only on the distance to the nearest edge, so the
        // edge slices repeat cleanly when stretched.
        Add(list, "ui_panel", Bevel(24, ['o', 'h', 'l', 'o'], ['o', 's', 'd', 'o'], 'b', 'B'), frame);
        Add(list, "ui_button", Bevel(24, ['o', 'h', 'l'], ['o', 's', 's'], 'f', 'f'),
            Palette(frame, ('f', ArtColours.Iron), ('l', ArtColours.Steel), ('s', ArtColours.Slate)));
        Add(list, "ui_button_hot", Bevel(24, ['g', 'h', 'l'], ['g', 's', 's'], 'f', 'f'),
            Palette(frame, ('g', ArtColours.GoldLight), ('f', ArtColours.Steel), ('h', ArtColours.White), ('l', ArtColours.Mist), ('s', ArtColours.Iron)));

        var button = Palette(frame, ('f', ArtColours.Iron), ('l', ArtColours.Steel), ('s', ArtColours.Slate), ('a', ArtColours.Ink));
        var buttonFace = Bevel(24, ['o', 'h', 'l'], ['o', 's', 's'], 'f', 'f');
        var arrowUp = ArrowSymbol(24);
        Add(list, "ui_btn_left", Overlay("ui_btn_left", buttonFace, RotateLeft("ui_btn_left", arrowUp)), button);
        Add(list, "ui_btn_right", Overlay("ui_btn_right", buttonFace, RotateRight("ui_btn_right", arrowUp)), button);
        Add(list, "ui_btn_up", Overlay("ui_btn_up", buttonFace, arrowUp), button);
        Add(list, "ui_btn_down", Overlay("ui_btn_down", buttonFace, RotateHalf("ui_btn_down", arrowUp)), button);

        var smallFace = Bevel(16, ['o', 'h'], ['o', 's'], 'f', 'f');
        Add(list, "ui_btn_pause", Overlay("ui_btn_pause", smallFace, PauseSymbol), button);
        var speaker = Overlay("ui_btn_sound_on", smallFace, SpeakerSymbol);
        Add(list, "ui_btn_sound_on", Overlay("ui_btn_sound_on", speaker, SoundWaves), button);
        Add(list, "ui_btn_sound_off", Overlay("ui_btn_sound_off", speaker, MuteCross), button);
        Add(list, "ui_lock", Padlock, Palette(frame, ('l', ArtColours.Silver), ('h', ArtColours.Mist), ('d', ArtColours.Steel)));

        Add(list, "ui_joystick_base", JoystickBase(48), Palette(
            ('o', Rgba.WithAlpha(ArtColours.Ink, 200)), ('r', Rgba.WithAlpha(ArtColours.Silver, 230)), ('R', Rgba.WithAlpha(ArtColours.Steel, 220)),
            ('b', Rgba.WithAlpha(ArtColours.Night, 150)), ('i', Rgba.WithAlpha(ArtColours.Iron, 170)), ('a', Rgba.WithAlpha(ArtColours.Mist, 220))));
        var sphere = Palette(
            ('o', ArtColours.Ink), ('w', ArtColours.White), ('h', ArtColours.Mist), ('l', ArtColours.Silver), ('m', ArtColours.Steel),
            ('d', ArtColours.Iron), ('s', ArtColours.Slate));
        Add(list, "ui_joystick_knob", Sphere(24, withGrip: true), sphere);
        Add(list, "ui_btn_fire", Overlay("ui_btn_fire", Sphere(32, withGrip: false), Crosshair(32)), Palette(sphere,
            ('w', ArtColours.RedLight), ('h', ArtColours.RedLight), ('l', ArtColours.Red), ('m', ArtColours.Red), ('d', ArtColours.RedDark),
            ('s', ArtColours.RedDeep), ('x', ArtColours.White)));

        var icons = Palette(
            ('h', ArtColours.GoldPale), ('g', ArtColours.Gold), ('l', ArtColours.GoldLight), ('y', ArtColours.GoldPale), ('o', ArtColours.GoldDark),
            ('t', ArtColours.Slate), ('T', ArtColours.Steel), ('w', ArtColours.Mist), ('k', ArtColours.Ink),
            ('r', ArtColours.Red), ('d', ArtColours.RedDark));
        Add(list, "ui_icon_life", LifeIcon, icons);
        Add(list, "ui_icon_kill", KillIcon, icons);
        Add(list, "ui_heart", SmallHeart, Palette(icons, ('w', ArtColours.White), ('l', ArtColours.RedLight)));
        Add(list, "ui_white", ["w"], Palette(('w', Rgba.FromRgb(0xffffff))));
    }

    /// <summary>
    /// A square with rounded corners whose rings, counted in from the edge, use
    /// <paramref name="lit"/> on the top and left and <paramref name="shaded"/> on the bottom and
    /// right; inside the rings it is <paramref name="body"/>, with the first body ring
    /// <paramref name="bodyEdge"/>.
    /// </summary>
    private static string[] Bevel(int size, char[] lit, char[] shaded, char body, char bodyEdge)
    {
        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int left = x, top = y, right = size - 1 - x, bottom = size - 1 - y;
                int nearX = Math.Min(left, right), nearY = Math.Min(top, bottom);
                int ring = Math.Min(nearX, nearY);
                char ch;
                if (nearX + nearY < 2)
                {
                    ch = '.';
                }
                else if (nearX + nearY == 2)
                {
                    ch = lit[0];
                }
                else if (ring < lit.Length)
                {
                    // Top and left rings are lit, bottom and right shaded; the two corners where
                    // a lit side meets a shaded one take the shade.
                    bool litSide = (top == ring || left == ring) && bottom != ring && right != ring;
                    ch = litSide ? lit[ring] : shaded[ring];
                }
                else
                {
                    ch = ring == lit.Length ? bodyEdge : body;
                }

                line[x] = ch;
            }

            rows[y] = new string(line);
        }

        return rows;
    }

    /// <summary>A chunky up arrow for the direction buttons, with a dark drop edge below it.</summary>
    private static string[] ArrowSymbol(int size)
    {
        var rows = new string[size];
        for (int y = 0; y < size; y++)
        {
            var line = new char[size];
            Array.Fill(line, '.');
            int row = y - 7;
            if (row is >= 0 and < 7)
            {
                int half = row + 1;
                for (int x = 12 - half; x < 12 + half; x++)
                {
                    line[x] = 'w';
                }
            }
            else if (row is >= 7 and < 11)
            {
                for (int x = 10; x < 14; x++)
                {
                    line[x] = 'w';
                }
            }
            else if (row == 11)
            {
                for (int x = 10; x < 14; x++)
                {
                    line[x] = 'a';
                }
            }

            rows[y] = new string(line);
        }

        return rows;
    }

    /// <summary>A ball lit from the top left, optionally with a grip ring on top.</summary>
    private static string[] Sphere(int size, bool withGrip)
    {
        double c = (size - 1) / 2.0, radius = size / 2.0;
        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double dx = (x - c) / radius, dy = (y - c) / radius;
                double d = Math.Sqrt((dx * dx) + (dy * dy));
                char ch;
                if (d > 1)
                {
                    ch = '.';
                }
                else if (d > 1 - (1.3 / radius))
                {
                    ch = 'o';
                }
                else
                {
                    double nz = Math.Sqrt(Math.Max(0, 1 - (d * d)));
                    double light = (-0.45 * dx) + (-0.55 * dy) + (0.7 * nz);
                    ch = light > 0.95 ? 'w' : light > 0.8 ? 'h' : light > 0.6 ? 'l' : light > 0.35 ? 'm' : light > 0.1 ? 'd' : 's';
                    if (withGrip && Math.Abs(d - 0.55) < 0.06)
                    {
                        ch = dy < 0 && dx < 0.3 ? 'd' : 's';
                    }
                }

                line[x] = ch;
            }

            rows[y] = new string(line);
        }

        return rows;
    }

    /// <summary>A white gun sight: a ring, four ticks with a gap in the middle, and a centre dot.</summary>
    private static string[] Crosshair(int size)
    {
        double c = (size - 1) / 2.0;
        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double dx = x - c, dy = y - c;
                double d = Math.Sqrt((dx * dx) + (dy * dy));
                bool ring = d > 6.4 && d < 7.6;
                bool tick = (Math.Abs(dx) < 1 && Math.Abs(dy) > 3 && Math.Abs(dy) < 11) || (Math.Abs(dy) < 1 && Math.Abs(dx) > 3 && Math.Abs(dx) < 11);
                bool dot = Math.Abs(dx) < 1 && Math.Abs(dy) < 1;
                line[x] = ring || tick || dot ? 'x' : '.';
            }

            rows[y] = new string(line);
        }

        return rows;
    }

    /// <summary>The joystick's well: a translucent disc with a bright rim and a notch for each direction.</summary>
    private static string[] JoystickBase(int size)
    {
        double c = (size - 1) / 2.0, radius = size / 2.0;
        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double dx = x - c, dy = y - c;
                double d = Math.Sqrt((dx * dx) + (dy * dy));
                char ch;
                if (d > radius)
                {
                    ch = '.';
                }
                else if (d > radius - 1.2)
                {
                    ch = 'o';
                }
                else if (d > radius - 2.4)
                {
                    ch = dy < dx ? 'r' : 'R';
                }
                else if (d > radius - 3.4)
                {
                    ch = 'o';
                }
                else
                {
                    ch = Math.Abs(d - 10) < 0.6 ? 'i' : 'b';
                    double along = Math.Max(Math.Abs(dx), Math.Abs(dy)), across = Math.Min(Math.Abs(dx), Math.Abs(dy));
                    if (along > 14 && along < 18.5 && across < (18.5 - along) * 0.9)
                    {
                        ch = 'a';
                    }
                }

                line[x] = ch;
            }

            rows[y] = new string(line);
        }

        return rows;
    }
}
