using Brickfront.Host.Art;

namespace Brickfront.Tests.Art;

/// <summary>
/// The things a player must tell apart at a glance stay apart under the three colour-vision deficiencies: each
/// sprite's mean colour (over its opaque pixels, in linear light) is seen through the deficiency (Machado, Oliveira and
/// Fernandes 2009, severity 1.0) and the pair's CIEDE2000 difference must be at least <see cref="Floor"/>, or the pair
/// differs by a shape the table names. The high-contrast palette goes further: its floor is <see cref="HighContrastFloor"/>.
/// </summary>
public class ColourVisionTests
{
    private static readonly Dictionary<ArtPalette, PixelAtlas> Atlases = new()
    {
        [ArtPalette.Default] = SpriteArt.BuildAtlas(),
        [ArtPalette.HighContrast] = SpriteArt.BuildAtlas(ArtPalette.HighContrast),
    };

    public const double Floor = 10;

    /// <summary>The high-contrast palette's floor.</summary>
    public const double HighContrastFloor = 15;

    private static double FloorOf(ArtPalette palette) => palette == ArtPalette.HighContrast ? HighContrastFloor : Floor;

    /// <summary>Rows of the matrices, applied to linear RGB.</summary>
    private static readonly Dictionary<string, double[,]> Deficiencies = new()
    {
        ["none"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    private static readonly string[] Enemies = ["tank_enemy_up", "tank_fast_up", "tank_armour4_up", "tank_armour3_up", "tank_armour2_up", "tank_armour1_up"];
    private static readonly string[] Pickups = ["pickup_time", "pickup_demo", "pickup_shield", "pickup_barrier", "pickup_upgrade", "pickup_score"];
    private static readonly string[] Terrain = ["brick", "steel", "water_0", "bush"];

    /// <summary>Pairs that need not differ in colour because they differ in shape, and the shape that tells them apart.</summary>
    private static readonly Dictionary<(string, string), string> ShapeDifferences = new()
    {
        [("tank_player_up", "tank_armour3_up")] = "the player's hull and turret against the armoured tank's wide tracks and dents",
        [("tank_partner_up", "tank_fast_up")] = "the second player's hull with its white band against the fast tank's narrow hull and red stripes",
        [("pickup_time", "pickup_shield")] = "a clock face against a shield",
        [("pickup_time", "pickup_upgrade")] = "a clock face against a star",
        [("pickup_demo", "pickup_barrier")] = "a bomb against a shovel",
        [("pickup_barrier", "pickup_upgrade")] = "a shovel against a star",
        [("pickup_upgrade", "pickup_score")] = "a star against a coin",
        [("brick", "bush")] = "courses of bricks and mortar lines against clumps of leaves",
        [("water_0", "bush")] = "rows of waves against clumps of leaves",
    };

    /// <summary>Every pair a player must tell apart at a glance, in each palette.</summary>
    public static TheoryData<ArtPalette, string, string> PairsInEachPalette()
    {
        var data = new TheoryData<ArtPalette, string, string>();
        foreach (var palette in Atlases.Keys)
            foreach (var row in Pairs()) data.Add(palette, (string)row.Data.Item1, (string)row.Data.Item2);
        return data;
    }

    /// <summary>Every pair a player must tell apart at a glance.</summary>
    public static TheoryData<string, string> Pairs()
    {
        var pairs = new List<(string, string)>();
        foreach (var e in Enemies) pairs.Add(("tank_player_up", e));
        foreach (var e in Enemies) pairs.Add(("tank_partner_up", e));
        pairs.Add(("tank_player_up", "tank_partner_up"));
        void AllOf(string[] group)
        {
            for (var i = 0; i < group.Length; i++)
            for (var j = i + 1; j < group.Length; j++) pairs.Add((group[i], group[j]));
        }
        // The armoured tank's four states are one enemy kind (its armour wearing down): one of them stands for it.
        AllOf(["tank_enemy_up", "tank_fast_up", "tank_armour4_up"]);
        AllOf(Pickups);
        AllOf(Terrain);
        foreach (var own in new[] { "shell_player", "shell_player2", "shell_partner", "shell_partner2" }) pairs.Add((own, "shell_enemy"));
        var data = new TheoryData<string, string>();
        foreach (var (a, b) in pairs) data.Add(a, b);
        return data;
    }

    /// <summary>The share of a pair's pixels whose lightness class differs, below which two shapes are not told apart.</summary>
    public const double ShapeFloor = 0.2;

    [Theory]
    [MemberData(nameof(PairsInEachPalette))]
    public void Each_pair_stays_apart_under_every_deficiency(ArtPalette palette, string a, string b)
    {
        var atlas = Atlases[palette];
        var floor = FloorOf(palette);
        if (ShapeDifferences.TryGetValue((a, b), out var shape))
        {
            // Told apart by the named shape: the pattern of dark, middle and light pixels differs, whatever the hue.
            foreach (var (name, m) in Deficiencies)
            {
                var d = PatternDistance(atlas, m, a, b, a.StartsWith("pickup_", StringComparison.Ordinal) ? PickupFrame : 0);
                Assert.True(d >= ShapeFloor, $"{palette}: {a} vs {b} ({shape}): under {name} only {d:P0} of the pixels differ in lightness");
            }
            return;
        }
        var ma = MeanLinear(atlas, a);
        var mb = MeanLinear(atlas, b);
        var report = new List<string>();
        foreach (var (name, m) in Deficiencies)
        {
            var de = DeltaE2000(Lab(Simulate(m, ma)), Lab(Simulate(m, mb)));
            if (de < floor) report.Add($"{name}: {de:0.0}");
        }
        Assert.True(report.Count == 0, $"{palette}: {a} vs {b}: ΔE00 under {floor} for " + string.Join(", ", report));
    }

    [Fact]
    public void Both_palettes_draw_the_same_pixels_at_the_same_places()
    {
        var (plain, strong) = (Atlases[ArtPalette.Default], Atlases[ArtPalette.HighContrast]);
        Assert.Equal(plain.Width, strong.Width);
        Assert.Equal(plain.Height, strong.Height);
        Assert.Equal(plain.Sprites.OrderBy(s => s.Key, StringComparer.Ordinal), strong.Sprites.OrderBy(s => s.Key, StringComparer.Ordinal));
        Assert.Equal(plain.Pixels.Select(Rgba.A), strong.Pixels.Select(Rgba.A));
        Assert.NotEqual(plain.Pixels, strong.Pixels);
    }

    /// <summary>The smallest difference of every pair under each deficiency, for the record.</summary>
    [Theory]
    [InlineData(ArtPalette.Default)]
    [InlineData(ArtPalette.HighContrast)]
    public void The_table_of_smallest_differences_is_written_to_the_output(ArtPalette palette)
    {
        var atlas = Atlases[palette];
        var floor = FloorOf(palette);
        foreach (var (name, m) in Deficiencies)
        {
            var min = double.MaxValue;
            var at = "";
            foreach (var row in Pairs())
            {
                var (a, b) = ((string)row.Data.Item1, (string)row.Data.Item2);
                if (ShapeDifferences.ContainsKey((a, b))) continue;
                var de = DeltaE2000(Lab(Simulate(m, MeanLinear(atlas, a))), Lab(Simulate(m, MeanLinear(atlas, b))));
                if (de < min) (min, at) = (de, $"{a} vs {b}");
            }
            var shapeMin = ShapeDifferences.Keys.Min(k => PatternDistance(atlas, m, k.Item1, k.Item2, k.Item1.StartsWith("pickup_", StringComparison.Ordinal) ? PickupFrame : 0));
            TestContext.Current.SendDiagnosticMessage($"{palette}, {name}: smallest ΔE00 {min:0.0} ({at}); the named shapes differ in at least {shapeMin:P0} of their pixels");
            Assert.True(shapeMin >= ShapeFloor);
            Assert.True(min >= floor, $"{palette}, {name}: {min:0.0} at {at}");
        }
    }

    /// <summary>
    /// A pixel's lightness class as seen through a deficiency: 0 transparent, 1 dark (L* under 40), 2 middle, 3 light
    /// (L* 70 and over); the sprite sampled on a <paramref name="w"/>×<paramref name="h"/> grid.
    /// </summary>
    private static int Class(PixelAtlas atlas, double[,] m, string sprite, int gx, int gy, int w, int h)
    {
        var r = atlas.Get(sprite);
        var p = atlas.PixelAt(r.X + gx * r.W / w, r.Y + gy * r.H / h);
        if (Rgba.A(p) < 128) return 0;
        var l = Lab(Simulate(m, (Linear(Rgba.R(p)), Linear(Rgba.G(p)), Linear(Rgba.B(p))))).L;
        return l < 40 ? 1 : l < 70 ? 2 : 3;
    }

    /// <summary>The pickups' shared tile frame around their 12×12 symbol, in pixels: only the symbols tell pickups apart by shape.</summary>
    private const int PickupFrame = 2;

    /// <summary>
    /// The share of the pixels (of either sprite's shape, inside a frame of <paramref name="frame"/> pixels they share)
    /// whose lightness class differs between the two.
    /// </summary>
    private static double PatternDistance(PixelAtlas atlas, double[,] m, string a, string b, int frame)
    {
        var (ra, rb) = (atlas.Get(a), atlas.Get(b));
        int w = Math.Max(ra.W, rb.W), h = Math.Max(ra.H, rb.H);
        int differ = 0, shape = 0;
        for (var y = frame; y < h - frame; y++)
        for (var x = frame; x < w - frame; x++)
        {
            int ca = Class(atlas, m, a, x, y, w, h), cb = Class(atlas, m, b, x, y, w, h);
            if (ca == 0 && cb == 0) continue;
            shape++;
            if (ca != cb) differ++;
        }
        return shape == 0 ? 0 : (double)differ / shape;
    }

    private static double Linear(byte c)
    {
        var s = c / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>The mean of a sprite's opaque pixels in linear RGB, weighted by alpha.</summary>
    private static (double R, double G, double B) MeanLinear(PixelAtlas atlas, string sprite)
    {
        var r = atlas.Get(sprite);
        double sr = 0, sg = 0, sb = 0, w = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
        for (var x = r.X; x < r.X + r.W; x++)
        {
            var p = atlas.PixelAt(x, y);
            var a = Rgba.A(p) / 255.0;
            if (a == 0) continue;
            sr += Linear(Rgba.R(p)) * a;
            sg += Linear(Rgba.G(p)) * a;
            sb += Linear(Rgba.B(p)) * a;
            w += a;
        }
        Assert.True(w > 0, $"{sprite} has no opaque pixel");
        return (sr / w, sg / w, sb / w);
    }

    private static (double R, double G, double B) Simulate(double[,] m, (double R, double G, double B) c) =>
        (Math.Clamp(m[0, 0] * c.R + m[0, 1] * c.G + m[0, 2] * c.B, 0, 1),
         Math.Clamp(m[1, 0] * c.R + m[1, 1] * c.G + m[1, 2] * c.B, 0, 1),
         Math.Clamp(m[2, 0] * c.R + m[2, 1] * c.G + m[2, 2] * c.B, 0, 1));

    /// <summary>CIELAB (D65) of a linear sRGB colour.</summary>
    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        var x = (0.4124564 * c.R + 0.3575761 * c.G + 0.1804375 * c.B) / 0.95047;
        var y = 0.2126729 * c.R + 0.7151522 * c.G + 0.0721750 * c.B;
        var z = (0.0193339 * c.R + 0.1191920 * c.G + 0.9503041 * c.B) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The CIEDE2000 colour difference (Sharma, Wu and Dalal 2005), with kL = kC = kH = 1.</summary>
    public static double DeltaE2000((double L, double A, double B) c1, (double L, double A, double B) c2)
    {
        static double Deg(double rad) => rad * 180 / Math.PI;
        static double Rad(double deg) => deg * Math.PI / 180;
        var cab = (Math.Sqrt(c1.A * c1.A + c1.B * c1.B) + Math.Sqrt(c2.A * c2.A + c2.B * c2.B)) / 2;
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(cab, 7) / (Math.Pow(cab, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * c1.A, a2 = (1 + g) * c2.A;
        double ch1 = Math.Sqrt(a1 * a1 + c1.B * c1.B), ch2 = Math.Sqrt(a2 * a2 + c2.B * c2.B);
        double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Deg(Math.Atan2(b, a)) + 360) % 360;
        double h1 = Hue(c1.B, a1), h2 = Hue(c2.B, a2);
        var dL = c2.L - c1.L;
        var dC = ch2 - ch1;
        double dh;
        if (ch1 * ch2 == 0) dh = 0;
        else if (Math.Abs(h2 - h1) <= 180) dh = h2 - h1;
        else if (h2 - h1 > 180) dh = h2 - h1 - 360;
        else dh = h2 - h1 + 360;
        var dH = 2 * Math.Sqrt(ch1 * ch2) * Math.Sin(Rad(dh / 2));
        var lMean = (c1.L + c2.L) / 2;
        var cMean = (ch1 + ch2) / 2;
        double hMean;
        if (ch1 * ch2 == 0) hMean = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hMean = (h1 + h2) / 2;
        else if (h1 + h2 < 360) hMean = (h1 + h2 + 360) / 2;
        else hMean = (h1 + h2 - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + Math.Pow(25, 7)));
        var sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        var sc = 1 + 0.045 * cMean;
        var sh = 1 + 0.015 * cMean * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    [Theory]
    // Sharma, Wu and Dalal's test pairs.
    [InlineData(50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425)]
    [InlineData(50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000)]
    [InlineData(50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_matches_its_published_test_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);
}
