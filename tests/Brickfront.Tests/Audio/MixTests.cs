using Brickfront.Desktop;
using Brickfront.Host.Audio;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Audio;

/// <summary>The sound mix of a busy battle, mixed sample by sample as the sound device would.</summary>
public class MixTests
{
    private static readonly string[] Names = SoundBank.ClipNames.ToArray();
    private static readonly byte[][] Rendered = Names.Select(SoundBank.Render).ToArray();
    private static readonly float[][] Pcm = Rendered.Select(Decode).ToArray();

    /// <summary>Every sound the bot's endless battle plays, by the frame it starts in.</summary>
    private static List<(int Frame, int Clip)> RecordBattle(ulong seed, double seconds)
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle, seed);
        var bot = new Bot(g.Engine);
        var played = new List<(int, int)>();
        for (var f = 0; f < (int)(seconds * 60); f++)
        {
            bot.Step();
            g.Engine.Tick(GameBoot.FrameTime);
            foreach (var clip in g.Audio.TakePlayed()) played.Add((f, Array.IndexOf(Names, clip)));
        }
        return played;
    }

    /// <summary>The test's stand-in for the device: a voice sounds until its clip has played to the end.</summary>
    private sealed class Clock(int clips) : IVoiceStates
    {
        public readonly long[,] EndsAt = new long[clips, VoiceMixer.VoicesPerClip];
        public long Now;
        public bool IsSounding(int clip, int voice) => Now < EndsAt[clip, voice];
    }

    /// <summary>The loudest sample of the mix, with every sound at full gain (no mixer) or as the mixer plays it.</summary>
    private static (float Peak, int Dropped) Mix(List<(int Frame, int Clip)> played, bool mixer, float master = 1f)
    {
        var dropped = 0;
        var samplesPerFrame = SoundBank.SampleRate / 60;
        var length = (played[^1].Frame + 1) * samplesPerFrame + Pcm.Max(p => p.Length);
        var mix = new float[length];
        var clock = new Clock(Names.Length);
        var voices = new VoiceMixer(Rendered, SoundBank.SampleRate);
        foreach (var (frame, clip) in played)
        {
            var start = frame * samplesPerFrame;
            var gain = 1f;
            if (mixer)
            {
                clock.Now = start;
                if (!voices.TryStart(clip, 1f, (double)start / SoundBank.SampleRate, clock, out var voice, out gain))
                {
                    dropped++;
                    continue;
                }
                // A voice taken over stops where it was.
                var cut = clock.EndsAt[clip, voice];
                if (cut > start)
                    for (var i = start; i < cut; i++) mix[i] -= Voiced(clip, voice, i);
                clock.EndsAt[clip, voice] = start + Pcm[clip].Length;
                _voiceStart[(clip, voice)] = (start, gain);
            }
            for (var i = 0; i < Pcm[clip].Length; i++) mix[start + i] += Pcm[clip][i] * gain;
        }
        _voiceStart.Clear();
        return (mix.Max(m => MathF.Abs(m * master)), dropped);
    }

    private static readonly Dictionary<(int, int), (long Start, float Gain)> _voiceStart = new();

    private static float Voiced(int clip, int voice, long at)
    {
        var (start, gain) = _voiceStart[(clip, voice)];
        return Pcm[clip][at - start] * gain;
    }

    [Fact]
    public void The_mix_of_a_busy_battle_stays_under_full_scale()
    {
        var played = RecordBattle(seed: 7, seconds: 30);
        // Busy enough that the sounds added up at full gain go well past full scale.
        var (raw, _) = Mix(played, mixer: false);
        Assert.True(raw > 1.2f, $"the recorded battle peaks at only {raw} unmixed: not a busy moment");

        var (mixed, dropped) = Mix(played, mixer: true);
        Assert.True(mixed <= VoiceMixer.Headroom + 1e-4f, $"the mix peaks at {mixed}");
        // Squeezing the mix does not silence the battle: nearly every sound is still played.
        Assert.True(dropped * 20 < played.Count, $"{dropped} of {played.Count} sounds were dropped");
    }

    [Fact]
    public void The_mix_stays_under_full_scale_at_every_volume_and_scales_with_it()
    {
        var played = RecordBattle(seed: 7, seconds: 30);
        var (full, _) = Mix(played, mixer: true);
        for (var percent = 0; percent <= 100; percent += Brickfront.Screens.Ses.VolumeStep)
        {
            // The device plays the mixer's voices at the global volume (the master volume), the same for every sound.
            var master = percent / 100f;
            var (peak, _) = Mix(played, mixer: true, master);
            Assert.True(peak < 1f && peak <= VoiceMixer.Headroom + 1e-4f, $"at {percent} % the mix peaks at {peak}");
            Assert.Equal(full * master, peak, 1e-4f);
        }
    }

    [Fact]
    public void A_crowd_of_loud_sounds_shares_the_headroom_and_a_sound_that_ends_gives_its_room_back()
    {
        // Two steady tones of one second: 0.7 and 0.2 of full scale.
        byte[] Tone(float level) => Enumerable.Range(0, 1000).SelectMany(_ => BitConverter.GetBytes((short)(level * 32767))).ToArray();
        var clock = new Clock(2);
        var mixer = new VoiceMixer([Tone(0.7f), Tone(0.2f)], sampleRate: 1000);
        float[] peaks = [0.7f, 0.2f];
        var gains = new float[2, VoiceMixer.VoicesPerClip];

        Assert.True(mixer.TryStart(0, 1f, 0, clock, out var v0, out var g0));
        Assert.Equal(VoiceMixer.BusGain, g0);
        (gains[0, v0], clock.EndsAt[0, v0]) = (g0, 1000);

        // A crowd within the same tenth of a second: the peaks sounding never add up past the headroom.
        for (var i = 0; i < 20; i++)
        {
            var clip = i % 3 == 2 ? 1 : 0;
            if (!mixer.TryStart(clip, 1f, 0.005 * i, clock, out var v, out var g)) continue;
            (gains[clip, v], clock.EndsAt[clip, v]) = (g, 1000);
            var sum = 0f;
            for (var c = 0; c < 2; c++)
            for (var k = 0; k < VoiceMixer.VoicesPerClip; k++) sum += gains[c, k] * peaks[c];
            Assert.True(sum <= VoiceMixer.Headroom + 1e-4f, $"after {i + 1} sounds the peaks add up to {sum}");
            Assert.InRange(g, 0f, VoiceMixer.BusGain);
        }

        // Once they have played to their end, a sound has the whole room again.
        clock.Now = 1000;
        Assert.True(mixer.TryStart(1, 0.5f, 1.0, clock, out _, out var alone));
        Assert.Equal(0.5f * VoiceMixer.BusGain, alone);
    }

    private static float[] Decode(byte[] pcm)
    {
        var s = new float[pcm.Length / 2];
        for (var i = 0; i < s.Length; i++) s[i] = (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8)) / 32768f;
        return s;
    }
}
