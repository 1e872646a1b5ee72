namespace Brickfront.Host.Art;

public static partial class SpriteArt
{
    // Shells point up; the renderer turns them to the direction of flight.
    private static readonly string[] ShellPlayer =
    [
        ".ww.",
        "wyyw",
        "yggy",
        "yggy",
        "oggo",
        ".oo.",
    ];

    private static readonly string[] ShellPlayer2 =
    [
        ".ww.",
        "wwww",
        "wyyw",
        "yyyy",
        "yggy",
        "oggo",
        ".ee.",
        ".rr.",
    ];

    private static readonly string[] ShellEnemy =
    [
        ".hh.",
        "hllh",
        "lmml",
        "lmml",
        "dRRd",
        ".RR.",
    ];

    private static void AddEffects(List<SpriteMap> list)
    {
        var shell = Palette(
            ('w', ArtColours.White), ('y', ArtColours.GoldPale), ('g', ArtColours.GoldLight), ('o', ArtColours.Gold),
            ('e', ArtColours.Orange), ('r', ArtColours.Red));
        Add(list, "shell_player", ShellPlayer, shell);
        Add(list, "shell_player2", ShellPlayer2, shell);
        // The second player's shells: the same shapes in white and cyan.
        var partnerShell = Palette(shell, ('y', ArtColours.CyanLight), ('g', ArtColours.Cyan), ('o', ArtColours.CyanDark),
            ('e', ArtColours.BlueLight), ('r', ArtColours.Blue));
        Add(list, "shell_partner", ShellPlayer, partnerShell);
        Add(list, "shell_partner2", ShellPlayer2, partnerShell);
        // The enemies' shell is a shade darker than the players' light shells (a pale tip over a steel body), so it is
        // told from the second player's cyan one by its lightness too, whatever colours the eye sees.
        Add(list, "shell_enemy", ShellEnemy, Palette(
            ('h', ArtColours.Mist), ('l', ArtColours.Silver), ('m', ArtColours.Steel), ('d', ArtColours.Iron), ('R', ArtColours.Red)));

        var fire = Palette(
            ('w', ArtColours.White), ('y', ArtColours.Yellow), ('o', ArtColours.Orange), ('r', ArtColours.Red),
            ('d', ArtColours.RedDark), ('s', ArtColours.Smoke));
        (double Radius, double Heat, double Hollow)[] small = [(4.5, 1.0, 0), (7.0, 0.75, 0), (7.6, 0.55, 0.4)];
        for (int i = 0; i < small.Length; i++)
        {
            Add(list, $"explosion_small_{i}", Burst(16, small[i].Radius, small[i].Heat, small[i].Hollow, 11 + i), fire);
        }

        (double Radius, double Heat, double Hollow)[] large = [(8, 1.0, 0), (13, 0.85, 0), (15, 0.55, 0.3), (15.5, 0.25, 0.55)];
        for (int i = 0; i < large.Length; i++)
        {
            Add(list, $"explosion_large_{i}", Burst(32, large[i].Radius, large[i].Heat, large[i].Hollow, 23 + i), fire);
        }

        var twinkle = Palette(('w', ArtColours.White), ('c', ArtColours.CyanLight), ('b', ArtColours.Cyan), ('d', ArtColours.CyanDark));
        (int Arm, int Diagonal)[] spawn = [(3, 1), (5, 2), (7, 4), (5, 3)];
        for (int i = 0; i < spawn.Length; i++)
        {
            Add(list, $"spawn_{i}", Twinkle(spawn[i].Arm, spawn[i].Diagonal), twinkle);
        }

        var shield = Palette(
            ('w', ArtColours.White), ('c', ArtColours.CyanLight), ('b', Rgba.WithAlpha(ArtColours.Cyan, 200)),
            ('g', Rgba.WithAlpha(ArtColours.Cyan, 70)));
        Add(list, "shield_0", ShieldFrame(0), shield);
        Add(list, "shield_1", ShieldFrame(1), shield);
    }

    /// <summary>
    /// A fireball: a ragged disc whose heat falls off from the centre. Later frames are cooler
    /// and hollow in the middle, so the blast opens into a ring of flame and smoke.
    /// </summary>
    private static string[] Burst(int size, double radius, double heat, double hollow, int seed)
    {
        double c = (size - 1) / 2.0;
        double p1 = Hash01(seed, 1, 0) * 6.283, p2 = Hash01(seed, 2, 0) * 6.283, p3 = Hash01(seed, 3, 0) * 6.283;
        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double dx = x - c, dy = y - c;
                double angle = Math.Atan2(dy, dx);
                double edge = radius * (1 + 0.22 * Math.Sin((5 * angle) + p1) + 0.12 * Math.Sin((3 * angle) + p2) + 0.08 * Math.Sin((8 * angle) + p3));
                double t = (Math.Sqrt((dx * dx) + (dy * dy)) / edge) + ((Hash01(seed, x, y) - 0.5) * 0.18);
                char ch;
                if (t > 1 || t < hollow)
                {
                    ch = '.';
                }
                else
                {
                    double v = heat * (1.15 - t) * 1.5;
                    ch = v > 1.05 ? 'w' : v > 0.75 ? 'y' : v > 0.45 ? 'o' : v > 0.25 ? 'r' : v > 0.14 ? 'd' : 's';
                    if (hollow > 0 && t < hollow + 0.12)
                    {
                        ch = 's';
                    }
                }

                line[x] = ch;
            }

            rows[y] = new string(line);
        }

        return rows;
    }

    /// <summary>A four-pointed sparkle with optional short diagonal rays, centred in a 16x16 cell.</summary>
    private static string[] Twinkle(int arm, int diagonal)
    {
        const int size = 16, c = 7;
        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int dx = Math.Abs(x - c), dy = Math.Abs(y - c);
                char ch = '.';
                if (dx == 0 && dy == 0)
                {
                    ch = 'w';
                }
                else if ((dx == 0 && dy <= arm) || (dy == 0 && dx <= arm))
                {
                    int d = dx + dy;
                    ch = d == 1 ? 'w' : d <= arm / 2 ? 'c' : d < arm ? 'b' : 'd';
                }
                else if (dx == dy && dx <= diagonal)
                {
                    ch = dx == 1 ? 'c' : dx < diagonal ? 'b' : 'd';
                }
                else if (arm >= 4 && dx + dy == 2 && dx == 1)
                {
                    ch = 'b';
                }

                line[x] = ch;
            }

            rows[y] = new string(line);
        }

        return rows;
    }

    /// <summary>
    /// A bubble: a segmented ring round the cell edge, a faint inner glow and a glint at the top
    /// left. The two frames swap the bright and dim segments so the ring seems to spin.
    /// </summary>
    private static string[] ShieldFrame(int frame)
    {
        const int size = 16;
        const double c = 7.5;
        var rows = new string[size];
        var line = new char[size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double dx = x - c, dy = y - c;
                double d = Math.Sqrt((dx * dx) + (dy * dy));
                double angle = Math.Atan2(dy, dx) + Math.PI;
                int segment = (int)(angle / (Math.PI / 4)) % 8;
                bool bright = (segment + frame) % 2 == 0;
                char ch = '.';
                if (d >= 6.6 && d < 7.7)
                {
                    ch = bright ? 'c' : 'b';
                }
                else if (d >= 5.6 && d < 6.6)
                {
                    ch = bright ? 'g' : '.';
                }
                else if (d >= 4.4 && d < 5.4 && dx < -1 && dy < -1 && dx > -4.5 && dy > -4.5)
                {
                    ch = 'w';
                }

                line[x] = ch;
            }

            rows[y] = new string(line);
        }

        return rows;
    }

    /// <summary>Deterministic noise in [0, 1) for a seed and a pixel.</summary>
    private static double Hash01(int seed, int x, int y)
    {
        uint h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (double)0x1000000;
    }
}
