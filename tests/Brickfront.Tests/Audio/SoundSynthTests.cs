/*
 * Renders short voices through the synthesiser and checks what comes out, without playing
 * anything. Pitch and noise balance are read from the float samples, while repeatability and
 * clamping are read from the 16-bit bytes that ToPcm16 produces. The pitch test depends on the
 * zero-crossing counter at the end of the class. The voices share one envelope, so the tests
 * differ in waveform, pitch, seed and number of voices.
 */
using System.Buffers.Binary;
using Brickfront.Host.Audio;

namespace Brickfront.Tests.Audio;

public class SoundSynthTests
{
    private static readonly Envelope Flat = Envelope.Held(0.005, 0.005);

    [Theory]
    [InlineData(Waveform.Square, 440.0, 440.0)]
    [InlineData(Waveform.Triangle, 110.0, 110.0)]
    [InlineData(Waveform.Square, 200.0, 800.0)]
    [InlineData(Waveform.Triangle, 1600.0, 400.0)]
    public void Tones_play_at_their_pitch_and_slide_to_the_end_pitch(Waveform wave, double from, double to)
    {
        var synth = new SoundSynth(1.0);
        synth.Add(new Voice { Wave = wave, Length = 1.0, Frequency = from, EndFrequency = to, Envelope = Flat });

        // Pitch measured early and late in the note must follow an exponential glide between the two ends.
        int rate = SoundSynth.DefaultSampleRate;
        foreach (double centre in new[] { 0.05, 0.5, 0.95 })
        {
            int window = rate / 20;
            double measured = Frequency(synth.Samples.Slice((int)(centre * rate) - window / 2, window));
            // The glide is geometric: from 200 to 800 Hz the midpoint is 200 * 4^0.5 = 400 Hz,
            // whereas a linear slide would give 500 and miss the 2 % tolerance.
            double expected = from * Math.Pow(to / from, centre);
            Assert.InRange(measured, expected * 0.98, expected * 1.02);
        }
    }

    [Fact]
    public void Noise_is_reproducible_per_seed_and_varies_between_seeds()
    {
        byte[] Render(ushort seed) =>
            new SoundSynth(0.2).Add(new Voice { Wave = Waveform.Noise, Length = 0.2, Frequency = 8000, Seed = seed, Envelope = Flat }).ToPcm16();

        Assert.Equal(Render(0x123), Render(0x123));
        Assert.NotEqual(Render(0x123), Render(0x456));

        // Balanced noise: no strong DC that would thump when the burst starts and stops.
        var samples = new SoundSynth(0.5).Add(new Voice { Wave = Waveform.Noise, Length = 0.5, Frequency = 8000, Envelope = Flat }).Samples;
        double mean = 0;
        foreach (float s in samples)
        {
            mean += s;
        }

        Assert.InRange(mean / samples.Length, -0.1, 0.1);
    }

    [Fact]
    public void Overdriven_mix_clamps_at_full_scale_instead_of_wrapping()
    {
        var synth = new SoundSynth(0.1);
        for (int i = 0; i < 4; i++)
        {
            synth.Add(new Voice { Wave = Waveform.Square, Length = 0.1, Frequency = 220, Volume = 1.0, Envelope = Flat });
        }

        // Four equal square waves line up and add to well over 1.0, so the float mix must keep the
        // excess and leave clamping to the conversion.
        Assert.True(synth.Peak() > 3.0);
        byte[] pcm = synth.ToPcm16();
        int max = 0, min = 0;
        for (int i = 0; i < pcm.Length; i += 2)
        {
            short s = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i));
            max = Math.Max(max, s);
            min = Math.Min(min, s);
        }

        Assert.Equal(32767, max);
        // The negative limit mirrors the positive one, so -32768 is not reached.
        Assert.Equal(-32767, min);

        synth.NormalizePeak(-3.0);
        Assert.Equal(Math.Pow(10, -3.0 / 20), synth.Peak(), 4);
    }

    // Mean frequency from the spacing of the first and last zero crossings in the window.
    private static double Frequency(ReadOnlySpan<float> window)
    {
        int crossings = 0, first = -1, last = -1;
        for (int i = 1; i < window.Length; i++)
        {
            if ((window[i - 1] < 0) != (window[i] < 0))
            {
                crossings++;
                first = first < 0 ? i : first;
                last = i;
            }
        }

        Assert.True(crossings > 4, "too few zero crossings to measure a pitch");
        // N crossings enclose N - 1 half cycles, hence the halving. The check above also keeps
        // last beyond first, so the division is never by zero.
        return (crossings - 1) / 2.0 * SoundSynth.DefaultSampleRate / (last - first);
    }
}
