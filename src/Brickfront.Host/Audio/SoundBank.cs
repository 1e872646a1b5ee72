namespace Brickfront.Host.Audio;

/// <summary>
/// Every sound effect of the game, synthesised from code at start-up.
/// <see cref="Render"/> returns 16-bit signed little-endian mono PCM at <see cref="SampleRate"/>,
/// ready for <c>new SoundEffect(buffer, SampleRate, AudioChannels.Mono)</c>.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = SoundSynth.DefaultSampleRate;

    // Peak levels: main effects sit near -3 dBFS; frequent or background ones lower so
    // overlapping instances stay clear of clipping and don't tire the ear.
    private const double Loud = -3.0;
    private const double Medium = -6.0;
    private const double Quiet = -9.0;

    private const double FadeIn = 0.0015;
    private const double FadeOut = 0.006;

    private static readonly (string Name, Func<byte[]> Build)[] Clips =
    [
        ("shell_brick", ShellBrick),
        ("shell_steel", ShellSteel),
        ("tank_explode", TankExplode),
        ("player_explode", PlayerExplode),
        ("base_destroyed", BaseDestroyed),
        ("pickup", Pickup),
        ("powerup_appear", PowerupAppear),
        ("level_up", LevelUp),
        ("fire", Fire),
        ("enemy_fire", EnemyFire),
        ("armour_hit", ArmourHit),
        ("menu_click", MenuClick),
        ("menu_move", MenuMove),
        ("menu_locked", MenuLocked),
        ("game_over", GameOver),
        ("spawn", Spawn),
    ];

    private static readonly string[] Names = Array.ConvertAll(Clips, c => c.Name);

    /// <summary>Names of all clips, in a fixed order.</summary>
    public static IReadOnlyList<string> ClipNames => Names;

    /// <summary>Synthesises the named clip as fresh 16-bit mono PCM bytes.</summary>
    /// <exception cref="ArgumentException">No clip has that name.</exception>
    public static byte[] Render(string clipName)
    {
        foreach (var (name, build) in Clips)
        {
            if (string.Equals(name, clipName, StringComparison.Ordinal))
            {
                return build();
            }
        }

        throw new ArgumentException($"Unknown sound clip '{clipName}'.", nameof(clipName));
    }

    private static double N(int midi) => Voice.Note(midi);

    private static byte[] Finish(SoundSynth synth, double peakDbfs) =>
        synth.FadeEdges(FadeIn, FadeOut).NormalizePeak(peakDbfs).ToPcm16();

    // A shell crumbling brick: a bright crack that darkens fast, a low thud,
    // and a couple of smaller trickles of debris after it.
    private static byte[] ShellBrick()
    {
        var s = new SoundSynth(0.15);
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.09, Frequency = 9000, EndFrequency = 1800, Volume = 0.9, LowPassHz = 6000, Envelope = Envelope.Hit(0.088, 2.5), Seed = 0x1D3 });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.07, Frequency = 190, EndFrequency = 70, Volume = 0.8, Envelope = Envelope.Hit(0.068) });
        s.Add(new Voice { Wave = Waveform.Noise, Start = 0.045, Length = 0.05, Frequency = 5000, EndFrequency = 2500, Volume = 0.5, LowPassHz = 4000, Envelope = Envelope.Hit(0.048, 3), Seed = 0x2AB });
        s.Add(new Voice { Wave = Waveform.Noise, Start = 0.09, Length = 0.055, Frequency = 3500, EndFrequency = 1500, Volume = 0.35, LowPassHz = 3000, Envelope = Envelope.Hit(0.053, 3), Seed = 0x5E1 });
        return Finish(s, Loud);
    }

    // Shell on steel: two inharmonic partials ringing like struck plate, with a short metallic buzz on impact.
    private static byte[] ShellSteel()
    {
        var s = new SoundSynth(0.15);
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.15, Frequency = 1245, EndFrequency = 1215, Duty = 0.5, Volume = 0.45, LowPassHz = 7000, Envelope = Envelope.Hit(0.145, 2.5) });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.13, Frequency = 3110, EndFrequency = 3050, Volume = 0.5, Envelope = Envelope.Hit(0.125, 3) });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.1, Frequency = 2017, Volume = 0.3, Envelope = Envelope.Hit(0.095, 3) });
        s.Add(new Voice { Wave = Waveform.MetallicNoise, Length = 0.03, Frequency = 12000, EndFrequency = 6000, Volume = 0.45, LowPassHz = 8000, Envelope = Envelope.Hit(0.028, 2), Seed = 0x3C5 });
        return Finish(s, Loud);
    }

    // Enemy tank blowing up: a noise blast whose clock falls away into a rumble, over a dropping thump.
    private static byte[] TankExplode()
    {
        var s = new SoundSynth(0.5);
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.5, Frequency = 6000, EndFrequency = 250, Volume = 1.0, LowPassHz = 3500, Envelope = new Envelope(0.003, 0.49, 0.0, 0.01, 1.8), Seed = 0x4B7 });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.3, Frequency = 140, EndFrequency = 40, Volume = 0.8, Envelope = Envelope.Hit(0.29, 1.6) });
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.05, Frequency = 15000, EndFrequency = 8000, Volume = 0.4, LowPassHz = 7000, Envelope = Envelope.Hit(0.048), Seed = 0x1F1 });
        return Finish(s, Loud);
    }

    // The player's tank: a heavier blast with a second burst and a longer, deeper tail than an enemy's.
    private static byte[] PlayerExplode()
    {
        var s = new SoundSynth(0.7);
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.7, Frequency = 7000, EndFrequency = 160, Volume = 1.0, LowPassHz = 3000, Envelope = new Envelope(0.003, 0.69, 0.0, 0.01, 1.6), Seed = 0x6D9 });
        s.Add(new Voice { Wave = Waveform.Noise, Start = 0.12, Length = 0.45, Frequency = 3500, EndFrequency = 200, Volume = 0.6, LowPassHz = 2200, Envelope = new Envelope(0.004, 0.44, 0.0, 0.01, 1.8), Seed = 0x2E3 });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.5, Frequency = 160, EndFrequency = 32, Volume = 0.9, Envelope = Envelope.Hit(0.49, 1.5) });
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.35, Frequency = 220, EndFrequency = 45, Duty = 0.125, Volume = 0.2, LowPassHz = 1500, Envelope = Envelope.Hit(0.34, 2) });
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.06, Frequency = 16000, EndFrequency = 8000, Volume = 0.45, LowPassHz = 7000, Envelope = Envelope.Hit(0.058), Seed = 0x0B5 });
        return Finish(s, Loud);
    }

    // Losing the base: a boom, then a falling minor line of drooping square notes over a sinking bass and a long rumble.
    private static byte[] BaseDestroyed()
    {
        var s = new SoundSynth(1.2);
        s.Add(new Voice { Wave = Waveform.Noise, Length = 1.2, Frequency = 5000, EndFrequency = 120, Volume = 0.8, LowPassHz = 2500, Envelope = new Envelope(0.003, 1.19, 0.0, 0.01, 2.6), Seed = 0x7A1 });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 1.2, Frequency = 110, EndFrequency = 30, Volume = 0.7, Envelope = new Envelope(0.005, 1.15, 0.0, 0.04, 1.3) });

        int[] line = [79, 75, 72, 67]; // G5 Eb5 C5 G4
        for (int i = 0; i < line.Length; i++)
        {
            double start = 0.05 + i * 0.22;
            double length = i == line.Length - 1 ? 0.5 : 0.24;
            s.Add(new Voice { Wave = Waveform.Square, Start = start, Length = length, Frequency = N(line[i]), EndFrequency = N(line[i]) * 0.94, Duty = 0.25, Volume = 0.5, LowPassHz = 5000, Envelope = new Envelope(0.005, length * 0.6, 0.45, length * 0.35, 1.5) });
            s.Add(new Voice { Wave = Waveform.Triangle, Start = start, Length = length, Frequency = N(line[i] - 12), EndFrequency = N(line[i] - 12) * 0.94, Volume = 0.4, Envelope = new Envelope(0.005, length * 0.6, 0.45, length * 0.35, 1.5) });
        }

        return Finish(s, Loud);
    }

    // Power-up taken: a quick rising major arpeggio with a thin pulse and an octave-down triangle under it.
    private static byte[] Pickup()
    {
        var s = new SoundSynth(0.3);
        int[] notes = [72, 76, 79, 84, 88]; // C5 E5 G5 C6 E6
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.045;
            double length = i == notes.Length - 1 ? 0.12 : 0.06;
            s.Add(new Voice { Wave = Waveform.Square, Start = start, Length = length, Frequency = N(notes[i]), Duty = 0.25, Volume = 0.5, LowPassHz = 9000, Envelope = new Envelope(0.002, length * 0.7, 0.3, length * 0.3, 1.5) });
            s.Add(new Voice { Wave = Waveform.Triangle, Start = start, Length = length, Frequency = N(notes[i] - 12), Volume = 0.35, Envelope = new Envelope(0.002, length * 0.7, 0.3, length * 0.3, 1.5) });
        }

        return Finish(s, Loud);
    }

    // Power-up appearing: a high, thin twinkle bouncing between two notes.
    private static byte[] PowerupAppear()
    {
        var s = new SoundSynth(0.2);
        int[] notes = [93, 100, 96, 103]; // A6 E7 C7 G7
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.04;
            double length = i == notes.Length - 1 ? 0.08 : 0.05;
            s.Add(new Voice { Wave = Waveform.Triangle, Start = start, Length = length, Frequency = N(notes[i]), Volume = 0.6, VibratoHz = 30, VibratoSemitones = 0.15, Envelope = Envelope.Hit(length, 2) });
            s.Add(new Voice { Wave = Waveform.Square, Start = start, Length = length, Frequency = N(notes[i] - 12), Duty = 0.125, Volume = 0.2, LowPassHz = 8000, Envelope = Envelope.Hit(length, 2.5) });
        }

        return Finish(s, Medium);
    }

    // Level won: a short fanfare climbing to a held, vibrato top note, with a triangle bass walking under it.
    private static byte[] LevelUp()
    {
        var s = new SoundSynth(1.0);
        (int Note, double Start, double Length)[] melody =
        [
            (67, 0.00, 0.10), // G4
            (72, 0.10, 0.10), // C5
            (76, 0.20, 0.10), // E5
            (79, 0.30, 0.16), // G5
            (76, 0.46, 0.10), // E5
            (84, 0.56, 0.44), // C6
        ];
        foreach (var (note, start, length) in melody)
        {
            bool last = length > 0.3;
            s.Add(new Voice
            {
                Wave = Waveform.Square, Start = start, Length = length, Frequency = N(note), Duty = 0.25, Volume = 0.5, LowPassHz = 8000,
                VibratoHz = last ? 6 : 0, VibratoSemitones = last ? 0.2 : 0,
                Envelope = last ? new Envelope(0.004, 0.1, 0.7, 0.3) : new Envelope(0.003, length * 0.6, 0.5, 0.025),
            });
            s.Add(new Voice
            {
                Wave = Waveform.Square, Start = start, Length = length, Frequency = N(note) * 1.004, Duty = 0.5, Volume = 0.15, LowPassHz = 5000,
                Envelope = last ? new Envelope(0.004, 0.1, 0.7, 0.3) : new Envelope(0.003, length * 0.6, 0.5, 0.025),
            });
        }

        (int Note, double Start, double Length)[] bass = [(48, 0.0, 0.3), (55, 0.3, 0.26), (48, 0.56, 0.44)]; // C3 G3 C3
        foreach (var (note, start, length) in bass)
        {
            s.Add(new Voice { Wave = Waveform.Triangle, Start = start, Length = length, Frequency = N(note), Volume = 0.55, Envelope = new Envelope(0.004, length * 0.5, 0.6, Math.Min(0.2, length * 0.4)) });
        }

        return Finish(s, Loud);
    }

    // Player shot: a punchy pulse sweeping down fast, with a tiny noise crack on the front.
    private static byte[] Fire()
    {
        var s = new SoundSynth(0.1);
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.1, Frequency = 900, EndFrequency = 180, SlideSeconds = 0.07, Duty = 0.25, Volume = 0.8, LowPassHz = 7000, Envelope = new Envelope(0.001, 0.095, 0.0, 0.004, 1.6) });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.06, Frequency = 220, EndFrequency = 90, Volume = 0.5, Envelope = Envelope.Hit(0.058) });
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.025, Frequency = 14000, EndFrequency = 6000, Volume = 0.35, LowPassHz = 8000, Envelope = Envelope.Hit(0.024, 2), Seed = 0x155 });
        return Finish(s, Loud);
    }

    // Enemy shot: the same idea, lower, shorter and quieter so it sits behind the player's own fire.
    private static byte[] EnemyFire()
    {
        var s = new SoundSynth(0.08);
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.08, Frequency = 560, EndFrequency = 130, SlideSeconds = 0.06, Duty = 0.5, Volume = 0.8, LowPassHz = 4000, Envelope = new Envelope(0.001, 0.075, 0.0, 0.004, 1.8) });
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.02, Frequency = 8000, EndFrequency = 4000, Volume = 0.25, LowPassHz = 5000, Envelope = Envelope.Hit(0.019, 2), Seed = 0x0E7 });
        return Finish(s, Quiet);
    }

    // A shot the armoured tank shrugs off: a dull, muffled clank with little ring.
    private static byte[] ArmourHit()
    {
        var s = new SoundSynth(0.12);
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.11, Frequency = 340, EndFrequency = 290, Duty = 0.5, Volume = 0.6, LowPassHz = 1400, Envelope = Envelope.Hit(0.105, 2.5) });
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.08, Frequency = 523, EndFrequency = 470, Duty = 0.3, Volume = 0.25, LowPassHz = 1800, Envelope = Envelope.Hit(0.075, 3) });
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.1, Frequency = 120, EndFrequency = 80, Volume = 0.6, Envelope = Envelope.Hit(0.095, 2) });
        s.Add(new Voice { Wave = Waveform.MetallicNoise, Length = 0.04, Frequency = 6000, EndFrequency = 3000, Volume = 0.4, LowPassHz = 2500, Envelope = Envelope.Hit(0.038, 2), Seed = 0x4D2 });
        return Finish(s, Medium);
    }

    // UI button press: a tiny bright blip with a click of noise on its front edge.
    private static byte[] MenuClick()
    {
        var s = new SoundSynth(0.05);
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.045, Frequency = N(84), EndFrequency = N(91), SlideSeconds = 0.01, Duty = 0.5, Volume = 0.6, LowPassHz = 6000, Envelope = Envelope.Hit(0.043, 2.5) });
        s.Add(new Voice { Wave = Waveform.Noise, Length = 0.006, Frequency = 12000, Volume = 0.3, LowPassHz = 8000, Envelope = Envelope.Hit(0.005, 1), Seed = 0x333 });
        return Finish(s, Medium);
    }

    // Menu focus moving: a soft triangle blip, quieter than a click.
    private static byte[] MenuMove()
    {
        var s = new SoundSynth(0.04);
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.038, Frequency = N(81), Volume = 0.8, Envelope = new Envelope(0.002, 0.034, 0.0, 0.004, 2) });
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.03, Frequency = N(93), Duty = 0.25, Volume = 0.12, LowPassHz = 5000, Envelope = Envelope.Hit(0.028, 3) });
        return Finish(s, Quiet);
    }

    // A press on something locked: two low, dull knocks a semitone apart, falling, so it reads as "no".
    private static byte[] MenuLocked()
    {
        var s = new SoundSynth(0.16);
        s.Add(new Voice { Wave = Waveform.Square, Length = 0.06, Frequency = N(52), Duty = 0.3, Volume = 0.6, LowPassHz = 1800, Envelope = Envelope.Hit(0.058, 2.5) });
        s.Add(new Voice { Wave = Waveform.Square, Start = 0.08, Length = 0.07, Frequency = N(51), Duty = 0.3, Volume = 0.6, LowPassHz = 1500, Envelope = Envelope.Hit(0.068, 2.5) });
        return Finish(s, Medium);
    }

    // Game over: a slow chromatic fall in A minor, the last note drooping flat, over a held low A.
    private static byte[] GameOver()
    {
        var s = new SoundSynth(1.5);
        (int Note, double Start, double Length)[] melody =
        [
            (72, 0.00, 0.28), // C5
            (71, 0.28, 0.28), // B4
            (70, 0.56, 0.28), // Bb4
            (69, 0.84, 0.66), // A4
        ];
        foreach (var (note, start, length) in melody)
        {
            bool last = length > 0.5;
            var envelope = last ? new Envelope(0.01, 0.2, 0.6, 0.4) : new Envelope(0.01, 0.15, 0.55, 0.06);
            s.Add(new Voice
            {
                Wave = Waveform.Square, Start = start, Length = length, Frequency = N(note), EndFrequency = last ? N(note) * 0.96 : 0,
                Duty = 0.5, Volume = 0.45, LowPassHz = 3500, VibratoHz = last ? 5 : 0, VibratoSemitones = last ? 0.25 : 0,
                Envelope = envelope,
            });
            s.Add(new Voice
            {
                Wave = Waveform.Triangle, Start = start, Length = length, Frequency = N(note - 12), EndFrequency = last ? N(note - 12) * 0.96 : 0,
                Volume = 0.3, Envelope = envelope,
            });
        }

        s.Add(new Voice { Wave = Waveform.Triangle, Length = 1.5, Frequency = N(45), EndFrequency = N(45) * 0.98, Volume = 0.55, Envelope = new Envelope(0.02, 0.6, 0.6, 0.5) }); // A2
        return Finish(s, Loud);
    }

    // Spawn marker: a soft rising shimmer that swells in and fades out.
    private static byte[] Spawn()
    {
        var s = new SoundSynth(0.3);
        s.Add(new Voice { Wave = Waveform.Triangle, Length = 0.3, Frequency = N(76), EndFrequency = N(88), Volume = 0.7, VibratoHz = 18, VibratoSemitones = 0.4, Envelope = new Envelope(0.09, 0.0, 1.0, 0.2) });
        s.Add(new Voice { Wave = Waveform.Triangle, Start = 0.03, Length = 0.27, Frequency = N(83), EndFrequency = N(95), Volume = 0.4, VibratoHz = 23, VibratoSemitones = 0.4, Envelope = new Envelope(0.08, 0.0, 1.0, 0.18) });
        s.Add(new Voice { Wave = Waveform.Square, Start = 0.05, Length = 0.25, Frequency = N(88), EndFrequency = N(100), Duty = 0.125, Volume = 0.1, LowPassHz = 6000, VibratoHz = 29, VibratoSemitones = 0.5, Envelope = new Envelope(0.08, 0.0, 1.0, 0.15) });
        return Finish(s, Quiet);
    }
}
