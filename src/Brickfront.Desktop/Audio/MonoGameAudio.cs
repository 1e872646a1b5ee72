using Brickfront.Host.Audio;
using Brickfront.Runtime;
using Microsoft.Xna.Framework.Audio;
using NVector3 = System.Numerics.Vector3;
using SoundBank = Brickfront.Host.Audio.SoundBank;

namespace Brickfront.Desktop.Audio;

/// <summary>
/// The game's sound through MonoGame: every clip of <see cref="SoundBank"/> is synthesised once at start-up into a
/// sound effect with a few voices of its own, so the same sound can overlap itself without creating anything while
/// playing; <see cref="VoiceMixer"/> picks the voice and the gain so the mix stays under full scale. The global volume
/// is the master volume; the global pause pauses what is playing and starts nothing new.
/// </summary>
public sealed class MonoGameAudio : IAudio, IVoiceStates, IDisposable
{

    /// <summary>How far to the side a sound at the battlefield's edge is panned (−1..1 is full left..right).</summary>
    public const float MaxPan = 0.35f;

    private sealed class Clip(SoundEffect effect, SoundEffectInstance[] voices)
    {
        public readonly SoundEffect Effect = effect;
        public readonly SoundEffectInstance[] Voices = voices;
    }

    private readonly List<Clip> _clips = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private VoiceMixer _mixer = null!;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private float _volume = 1f;
    private bool _paused;

    private MonoGameAudio() { }

    /// <summary>The one line said when there is no sound device.</summary>
    public const string NoSound = "no sound: no audio device could be opened; playing silently";

    /// <summary>Why the last <see cref="Create"/> found no sound device (for the log), or null.</summary>
    public static Exception? Failure { get; private set; }

    /// <summary>
    /// Sound through the audio device, or silence (with one line to <paramref name="log"/>) when there is no device or
    /// it cannot be opened: the game plays on without sound rather than fail.
    /// </summary>
    public static IAudio Create(Action<string> log) => Create(log, SoundBank.Render);

    /// <summary>As <see cref="Create(Action{string})"/>, with each clip's samples from <paramref name="samples"/> (made ahead of time).</summary>
    public static IAudio Create(Action<string> log, Func<string, byte[]> samples)
    {
        var audio = new MonoGameAudio();
        try
        {
            var rendered = new List<byte[]>();
            foreach (var name in SoundBank.ClipNames)
            {
                var pcm = samples(name);
                rendered.Add(pcm);
                var effect = new SoundEffect(pcm, SoundBank.SampleRate, AudioChannels.Mono);
                var voices = new SoundEffectInstance[VoiceMixer.VoicesPerClip];
                for (var i = 0; i < voices.Length; i++) voices[i] = effect.CreateInstance();
                audio._index[name] = audio._clips.Count;
                audio._clips.Add(new Clip(effect, voices));
            }
            audio._mixer = new VoiceMixer(rendered, SoundBank.SampleRate);
            SoundEffect.MasterVolume = 1f;
            return audio;
        }
        catch (Exception e)
        {
            audio.Dispose();
            log(NoSound);
            Failure = e;
            return new SilentAudio();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            SoundEffect.MasterVolume = _volume;
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (value) _mixer.Pause(_clock.Elapsed.TotalSeconds);
            else _mixer.Resume(_clock.Elapsed.TotalSeconds);
            foreach (var clip in _clips)
            {
                foreach (var v in clip.Voices)
                {
                    if (value && v.State == SoundState.Playing) v.Pause();
                    else if (!value && v.State == SoundState.Paused) v.Resume();
                }
            }
        }
    }

    public void PlayOneShot(string clip, float volumeScale) => Play(clip, volumeScale, 0f);

    public void PlayAtPoint(string clip, NVector3 position) =>
        Play(clip, 1f, Math.Clamp(position.X / 7f, -1f, 1f) * MaxPan);

    private void Play(string name, float volume, float pan)
    {
        if (_paused || _volume <= 0 || !_index.TryGetValue(name, out var index)) return;
        if (!_mixer.TryStart(index, volume, _clock.Elapsed.TotalSeconds, this, out var voice, out var gain)) return;
        var v = _clips[index].Voices[voice];
        try
        {
            v.Stop();
            v.Volume = gain;
            v.Pan = pan;
            v.Play();
        }
        catch (InstancePlayLimitException)
        {
            // The device is out of voices: this one sound is skipped.
        }
    }

    public bool IsSounding(int clip, int voice) => _clips[clip].Voices[voice].State != SoundState.Stopped;

    public void Dispose()
    {
        foreach (var clip in _clips)
        {
            foreach (var v in clip.Voices) v.Dispose();
            clip.Effect.Dispose();
        }
        _clips.Clear();
        _index.Clear();
    }
}

/// <summary>Audio that plays nothing (no sound device), keeping the volume and pause the game sets.</summary>
public sealed class SilentAudio : IAudio
{
    public float Volume { get; set; } = 1f;
    public bool Paused { get; set; }
    public void PlayOneShot(string clip, float volumeScale) { }
    public void PlayAtPoint(string clip, NVector3 position) { }
}
