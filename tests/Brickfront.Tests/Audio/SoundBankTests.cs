using System.Buffers.Binary;
using Brickfront.Host.Audio;

namespace Brickfront.Tests.Audio;

public class SoundBankTests
{
    // Name, shortest and longest acceptable length in seconds, and the peak level the clip should sit at.
    public static TheoryData<string, double, double, double> Clips => new()
    {
        { "shell_brick", 0.10, 0.20, -3 },
        { "shell_steel", 0.10, 0.20, -3 },
        { "tank_explode", 0.40, 0.60, -3 },
        { "player_explode", 0.60, 0.85, -3 },
        { "base_destroyed", 1.00, 1.40, -3 },
        { "pickup", 0.25, 0.40, -3 },
        { "powerup_appear", 0.15, 0.25, -6 },
        { "level_up", 0.80, 1.20, -3 },
        { "fire", 0.07, 0.13, -3 },
        { "enemy_fire", 0.05, 0.10, -9 },
        { "armour_hit", 0.08, 0.16, -6 },
        { "menu_click", 0.03, 0.07, -6 },
        { "menu_move", 0.025, 0.06, -9 },
        { "menu_locked", 0.12, 0.20, -6 },
        { "game_over", 1.30, 1.80, -3 },
        { "spawn", 0.25, 0.40, -9 },
    };

    [Fact]
    public void ClipNames_are_exactly_the_names_the_game_plays()
    {
        var expected = Clips.Select(row => row.Data.Item1).ToArray();

        Assert.Equal(expected.Order(StringComparer.Ordinal), SoundBank.ClipNames.Order(StringComparer.Ordinal));
        Assert.Equal(SoundBank.ClipNames.Count, SoundBank.ClipNames.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_well_formed_pcm_of_the_intended_length_and_level(string name, double minSeconds, double maxSeconds, double peakDbfs)
    {
        byte[] pcm = SoundBank.Render(name);

        Assert.True(pcm.Length % 2 == 0, $"{name}: odd byte count {pcm.Length}");
        short[] samples = Decode(pcm);

        double seconds = samples.Length / (double)SoundBank.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);

        // Never touching full scale leaves headroom for overlapping instances; the floor
        // catches a clip that rendered as silence or near-silence.
        double peak = samples.Max(s => Math.Abs((int)s)) / 32768.0;
        Assert.InRange(peak, 0.1, 0.9);
        Assert.InRange(20 * Math.Log10(peak), peakDbfs - 1.0, peakDbfs + 1.0);

        // Edges must be silent and ramp rather than jump, or playback clicks.
        Assert.InRange(Math.Abs((int)samples[0]), 0, 100);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 100);
        double rampLimit = 0.25 * peak * 32768;
        Assert.True(samples.Take(10).Max(s => Math.Abs((int)s)) < rampLimit, $"{name}: starts abruptly");
        Assert.True(samples.TakeLast(10).Max(s => Math.Abs((int)s)) < rampLimit, $"{name}: ends abruptly");

        Assert.Equal(pcm, SoundBank.Render(name));
    }

    [Fact]
    public void Every_clip_sounds_different_from_every_other()
    {
        var rendered = SoundBank.ClipNames.ToDictionary(n => n, n => Decode(SoundBank.Render(n)));

        // Not just different bytes: the waveforms must be largely unrelated, so no clip is
        // a copy, a rescaled copy or a slightly shifted copy of another.
        foreach (var a in SoundBank.ClipNames)
        {
            foreach (var b in SoundBank.ClipNames.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                double similarity = Math.Abs(Correlation(rendered[a], rendered[b]));
                Assert.True(similarity < 0.5, $"{a} and {b} are too alike (correlation {similarity:F2})");
            }
        }

        Assert.True(rendered["tank_explode"].Length > 3 * rendered["fire"].Length, "an explosion should outlast a shot");
    }

    [Theory]
    [InlineData("")]
    [InlineData("Fire")]
    [InlineData("no_such_sound")]
    public void Unknown_clip_name_throws_naming_it(string name)
    {
        var ex = Assert.Throws<ArgumentException>(() => SoundBank.Render(name));
        Assert.Contains($"'{name}'", ex.Message);
    }

    private static short[] Decode(byte[] pcm)
    {
        var samples = new short[pcm.Length / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2));
        }

        return samples;
    }

    // Normalised correlation of two clips over the length they share.
    private static double Correlation(short[] a, short[] b)
    {
        int length = Math.Min(a.Length, b.Length);
        double dot = 0, energyA = 0, energyB = 0;
        for (int i = 0; i < length; i++)
        {
            dot += (double)a[i] * b[i];
            energyA += (double)a[i] * a[i];
            energyB += (double)b[i] * b[i];
        }

        return dot / Math.Sqrt(energyA * energyB);
    }
}
