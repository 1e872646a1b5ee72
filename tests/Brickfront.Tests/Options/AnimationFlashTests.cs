using System.Text.RegularExpressions;
using Brickfront.Host.Art;
using Brickfront.Host.Rendering;
using Brickfront.Screens;
using Brickfront.State;

namespace Brickfront.Tests.Options;

/// <summary>
/// Reduce flashing on, for every animation of the atlas (every name drawn as numbered frames): a looping one changes
/// its picture at most three times a second... counted as flashes (two changes make one), at most three a second; the
/// explosions, which play once, are drawn with their white core softened.
/// </summary>
public sealed partial class AnimationFlashTests : IDisposable
{
    private static readonly PixelAtlas Atlas = SpriteArt.BuildAtlas();

    public AnimationFlashTests() => Aids.ReduceFlashing = false;

    public void Dispose() => Aids.ReduceFlashing = false;

    [GeneratedRegex(@"^(.+)_([0-9]+)$")]
    private static partial Regex Numbered();

    /// <summary>Every animation the atlas holds: the names with frames _0, _1, … and no still picture of their own.</summary>
    public static TheoryData<string> Animations()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var sprite in Atlas.Sprites.Keys)
            if (Numbered().Match(sprite) is { Success: true } m && Atlas.TryGet(m.Groups[1].Value + "_1", out _) && !Atlas.TryGet(m.Groups[1].Value, out _))
                names.Add(m.Groups[1].Value);
        var data = new TheoryData<string>();
        foreach (var n in names) data.Add(n);
        return data;
    }

    private static int FrameCount(string name)
    {
        var n = 0;
        while (Atlas.TryGet(name + "_" + n, out _)) n++;
        return n;
    }

    /// <summary>Flashes a second of a looping animation over ten seconds at 60 frames a second: every change of picture counts as half a flash.</summary>
    private static double FlashesPerSecond(string name)
    {
        var count = FrameCount(name);
        var changes = 0;
        var last = SpriteAnimation.Frame(name, count, 0, 0);
        for (var f = 1; f <= 600; f++)
        {
            var frame = SpriteAnimation.Frame(name, count, f / 60.0, 0);
            if (frame != last) changes++;
            last = frame;
        }
        return changes / 2.0 / 10;
    }

    [Fact]
    public void The_animations_include_the_spawn_sparkle_the_shield_the_water_and_both_explosions()
    {
        var names = Animations().Select(d => (string)d.Data).ToArray();
        Assert.Superset(new HashSet<string> { "spawn", "shield", "water", "explosion_small", "explosion_large" }, names.ToHashSet());
    }

    [Theory]
    [MemberData(nameof(Animations))]
    public void With_reduce_flashing_nothing_loops_faster_than_three_flashes_a_second(string name)
    {
        Aids.ReduceFlashing = true;
        if (SpriteAnimation.PlaysOnce(name))
        {
            // An explosion plays once; its white core is drawn softer: no pixel of it as bright as white.
            var brightest = 0.0;
            for (var i = 0; i < FrameCount(name); i++)
            {
                var r = Atlas.Get(name + "_" + i);
                for (var y = r.Y; y < r.Y + r.H; y++)
                for (var x = r.X; x < r.X + r.W; x++)
                {
                    var p = Atlas.PixelAt(x, y);
                    if (Rgba.A(p) == 0) continue;
                    brightest = Math.Max(brightest, Luminance(
                        Rgba.R(p) * SpriteAnimation.SoftFlash.R / 255, Rgba.G(p) * SpriteAnimation.SoftFlash.G / 255, Rgba.B(p) * SpriteAnimation.SoftFlash.B / 255));
                }
            }
            Assert.True(brightest <= 0.6, $"{name}: a pixel of relative luminance {brightest:0.00} (white is 1)");
            return;
        }
        var rate = FlashesPerSecond(name);
        Assert.True(rate <= 3, $"{name}: {rate:0.0} flashes a second");
    }

    [Fact]
    public void Without_reduce_flashing_the_spawn_sparkle_and_the_shield_flicker_as_they_always_did()
    {
        Assert.True(FlashesPerSecond("spawn") > 3);
        Assert.True(FlashesPerSecond("shield") > 3);
        Aids.ReduceFlashing = true;
        Assert.Equal(0, FlashesPerSecond("spawn"));
        Assert.Equal(0, FlashesPerSecond("shield"));
    }

    /// <summary>The relative luminance of an sRGB colour, 0 (black) to 1 (white).</summary>
    private static double Luminance(int r, int g, int b)
    {
        static double Lin(int c)
        {
            var s = c / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }
}
