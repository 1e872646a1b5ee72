using System.Buffers.Binary;

namespace Brickfront.Host.Audio;

/// <summary>The raw oscillators a <see cref="Voice"/> can use.</summary>
public enum Waveform
{
    /// <summary>Pulse wave; <see cref="Voice.Duty"/> sets the width of the high part.</summary>
    Square,

    /// <summary>Soft triangle wave, good for bass and gentle blips.</summary>
    Triangle,

    /// <summary>White-ish noise from a 15-bit LFSR, re-clocked at the voice frequency.</summary>
    Noise,

    /// <summary>LFSR noise in its short-loop mode: a buzzy, metallic tone.</summary>
    MetallicNoise,
}

/// <summary>
/// Loudness shape of one note over its length: linear attack to full level, a curved decay
/// towards <see cref="Sustain"/>, then a linear release that always lands on zero at the note's end.
/// </summary>
/// <param name="Attack">Seconds from silence to full level.</param>
/// <param name="Decay">Seconds from full level down to the sustain level.</param>
/// <param name="Sustain">Level (0..1) held after the decay.</param>
/// <param name="Release">Seconds of fade-out at the end of the note.</param>
/// <param name="Curve">Exponent of the decay curve; higher falls away faster at first.</param>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release, double Curve = 2.0)
{
    /// <summary>A struck sound: near-instant attack, then a decay all the way to silence.</summary>
    public static Envelope Hit(double decay, double curve = 2.0) => new(0.001, decay, 0.0, 0.004, curve);

    /// <summary>A held note that swells in and fades out.</summary>
    public static Envelope Held(double attack, double release, double level = 1.0) =>
        new(attack, 0.0, level, release);

    /// <summary>Level at <paramref name="t"/> seconds into a note lasting <paramref name="length"/> seconds.</summary>
    public double Level(double t, double length)
    {
        if (t < 0.0 || t >= length)
        {
            return 0.0;
        }

        double level;
        if (t < Attack)
        {
            level = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            double x = (t - Attack) / Decay;
            level = Sustain + (1.0 - Sustain) * Math.Pow(1.0 - x, Curve);
        }
        else
        {
            level = Sustain;
        }

        double remaining = length - t;
        if (remaining < Release)
        {
            level *= remaining / Release;
        }

        return level;
    }
}

/// <summary>
/// One note or noise burst placed on a <see cref="SoundSynth"/> timeline.
/// Frequency slides exponentially from <see cref="Frequency"/> to <see cref="EndFrequency"/>
/// over <see cref="SlideSeconds"/> (the whole note when zero), then holds.
/// For noise voices the frequency is the rate at which the shift register is clocked,
/// so a falling frequency darkens the noise into a rumble.
/// </summary>
public readonly record struct Voice
{
    public Voice()
    {
    }

    public Waveform Wave { get; init; } = Waveform.Square;

    /// <summary>Seconds from the start of the clip.</summary>
    public double Start { get; init; }

    /// <summary>Length of the note in seconds, release included.</summary>
    public double Length { get; init; } = 0.1;

    public double Frequency { get; init; } = 440.0;

    /// <summary>Target of the pitch slide; zero or negative means no slide.</summary>
    public double EndFrequency { get; init; }

    /// <summary>Seconds the slide takes; zero means the whole note.</summary>
    public double SlideSeconds { get; init; }

    /// <summary>High fraction of a pulse period (0.125 thin and nasal, 0.5 hollow).</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>Linear gain of this voice before the clip is normalised.</summary>
    public double Volume { get; init; } = 1.0;

    public Envelope Envelope { get; init; } = Envelope.Hit(0.1);

    /// <summary>Vibrato speed in Hz (0 for none).</summary>
    public double VibratoHz { get; init; }

    /// <summary>Vibrato width in semitones either side of the pitch.</summary>
    public double VibratoSemitones { get; init; }

    /// <summary>Corner of a one-pole low-pass on this voice; zero leaves it open.</summary>
    public double LowPassHz { get; init; }

    /// <summary>Starting state of the noise register; any nonzero 15-bit value.</summary>
    public ushort Seed { get; init; } = 1;

    /// <summary>Equal-tempered pitch in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
}

/// <summary>
/// A small chip-style synthesiser: voices are rendered and summed into a float timeline,
/// which is then faded at the edges, peak-normalised and exported as 16-bit PCM.
/// Everything here is deterministic: the same voices always give the same bytes.
/// </summary>
public sealed class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    private const int ControlBlock = 16;

    private readonly float[] _mix;

    public SoundSynth(double seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _mix = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public int SampleCount => _mix.Length;

    public ReadOnlySpan<float> Samples => _mix;

    /// <summary>Renders <paramref name="voice"/> and adds it to the mix; parts past the end are cut.</summary>
    public SoundSynth Add(in Voice voice)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(voice.Start, nameof(voice));
        double rate = SampleRate;
        int first = (int)Math.Round(voice.Start * rate);
        int count = (int)Math.Round(voice.Length * rate);
        count = Math.Min(count, _mix.Length - first);
        if (count <= 0 || voice.Volume == 0.0)
        {
            return this;
        }

        double freq = voice.Frequency;
        int slideSamples = voice.SlideSeconds > 0.0 ? (int)Math.Round(voice.SlideSeconds * rate) : count;
        double slideStep = voice.EndFrequency > 0.0 && slideSamples > 0
            ? Math.Pow(voice.EndFrequency / voice.Frequency, 1.0 / slideSamples)
            : 1.0;
        bool vibrato = voice.VibratoHz > 0.0 && voice.VibratoSemitones != 0.0;
        double vibratoRadiansPerSample = 2.0 * Math.PI * voice.VibratoHz / rate;
        double vibratoOctaves = voice.VibratoSemitones / 12.0;
        double lowPass = voice.LowPassHz > 0.0 ? 1.0 - Math.Exp(-2.0 * Math.PI * voice.LowPassHz / rate) : 1.0;
        double duty = Math.Clamp(voice.Duty, 0.01, 0.99);
        double dutyOffset = 2.0 * duty - 1.0; // mean of the raw pulse; removed so the voice has no DC
        double length = count / rate;
        Envelope envelope = voice.Envelope;

        uint lfsr = (uint)(voice.Seed & 0x7FFF);
        if (lfsr == 0)
        {
            lfsr = 1;
        }

        int tap = voice.Wave == Waveform.MetallicNoise ? 6 : 1;
        double noiseValue = 1.0;
        double phase = voice.Wave == Waveform.Triangle ? 0.25 : 0.0;
        double filtered = 0.0;

        // Envelope and vibrato change slowly, so they are evaluated once per control block
        // (the envelope interpolated linearly across it) rather than every sample.
        double level = 0.0, levelStep = 0.0, vibratoFactor = 1.0;

        for (int i = 0; i < count; i++)
        {
            if (i % ControlBlock == 0)
            {
                level = envelope.Level(i / rate, length);
                levelStep = (envelope.Level((i + ControlBlock) / rate, length) - level) / ControlBlock;
                if (vibrato)
                {
                    vibratoFactor = Math.Pow(2.0, vibratoOctaves * Math.Sin(vibratoRadiansPerSample * i));
                }
            }

            double f = freq * vibratoFactor;

            double dt = Math.Min(f / rate, 0.5);
            double raw;
            switch (voice.Wave)
            {
                case Waveform.Square:
                    raw = (phase < duty ? 1.0 : -1.0) + PolyBlep(phase, dt) - PolyBlep(Wrap(phase - duty), dt) - dutyOffset;
                    break;
                case Waveform.Triangle:
                    raw = 4.0 * Math.Abs(phase - 0.5) - 1.0;
                    break;
                default:
                    raw = noiseValue;
                    break;
            }

            phase += dt;
            if (phase >= 1.0)
            {
                phase -= 1.0;
                if (voice.Wave is Waveform.Noise or Waveform.MetallicNoise)
                {
                    uint feedback = (lfsr ^ (lfsr >> tap)) & 1u;
                    lfsr = (lfsr >> 1) | (feedback << 14);
                    noiseValue = (lfsr & 1u) != 0 ? 1.0 : -1.0;
                }
            }

            if (i < slideSamples)
            {
                freq *= slideStep;
            }

            filtered += lowPass * (raw - filtered);
            _mix[first + i] += (float)(filtered * voice.Volume * level);
            level += levelStep;
        }

        return this;
    }

    /// <summary>Ramps the first and last moments of the clip to silence so playback never clicks.</summary>
    public SoundSynth FadeEdges(double fadeInSeconds, double fadeOutSeconds)
    {
        int fadeIn = Math.Min((int)Math.Round(fadeInSeconds * SampleRate), _mix.Length);
        for (int i = 0; i < fadeIn; i++)
        {
            _mix[i] *= (float)((double)i / fadeIn);
        }

        int fadeOut = Math.Min((int)Math.Round(fadeOutSeconds * SampleRate), _mix.Length);
        for (int i = 0; i < fadeOut; i++)
        {
            _mix[_mix.Length - 1 - i] *= (float)((double)i / fadeOut);
        }

        return this;
    }

    /// <summary>Largest absolute sample value in the mix (1.0 is full scale).</summary>
    public double Peak()
    {
        double peak = 0.0;
        foreach (float s in _mix)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="peakDbfs"/> (e.g. -3).</summary>
    public SoundSynth NormalizePeak(double peakDbfs)
    {
        double peak = Peak();
        if (peak <= 0.0 || !double.IsFinite(peak))
        {
            return this;
        }

        float gain = (float)(Math.Pow(10.0, peakDbfs / 20.0) / peak);
        for (int i = 0; i < _mix.Length; i++)
        {
            _mix[i] *= gain;
        }

        return this;
    }

    /// <summary>The mix as 16-bit signed little-endian mono PCM, clamped to full scale.</summary>
    public byte[] ToPcm16()
    {
        var pcm = new byte[_mix.Length * 2];
        for (int i = 0; i < _mix.Length; i++)
        {
            float s = _mix[i];
            double scaled = float.IsNaN(s) ? 0.0 : Math.Clamp(s * 32767.0, -32767.0, 32767.0);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)Math.Round(scaled));
        }

        return pcm;
    }

    private static double Wrap(double phase) => phase < 0.0 ? phase + 1.0 : phase;

    // Band-limited step correction: softens the pulse edges so high notes don't alias into hiss.
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }
}
