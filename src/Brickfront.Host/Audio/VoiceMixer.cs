namespace Brickfront.Host.Audio;

/// <summary>Tells the mixer which voices are still sounding (the sound device, or a test's clock).</summary>
public interface IVoiceStates
{
    bool IsSounding(int clip, int voice);
}

/// <summary>
/// Chooses the voice and the gain of every sound so that the mix never reaches full scale, whatever plays at once.
/// Each clip has a few voices of its own (a further play takes over the oldest). Every clip plays at
/// <see cref="BusGain"/>, which leaves room for a few loud sounds together; and the peaks still to come of all the
/// voices sounding (a clip's loudest sample from where it has got to, to its end: an explosion's tail is far quieter
/// than its blast) are kept, added up, under <see cref="Headroom"/>. A sound that would go over it is played only as
/// loud as the room left allows, and not at all when that would be inaudible. Since no sample of a sum can exceed the
/// sum of the peaks, and panning never raises a channel above the source, the mix stays under <see cref="Headroom"/>.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>How many copies of one clip may sound at once.</summary>
    public const int VoicesPerClip = 3;

    /// <summary>The gain every clip plays at (−3 dB), so that two loud sounds together still fit.</summary>
    public const float BusGain = 0.7f;

    /// <summary>The most the peaks of everything sounding may add up to, as a fraction of full scale.</summary>
    public const float Headroom = 0.9f;

    /// <summary>A sound squeezed below this gain is not played: it could not be heard in that din anyway.</summary>
    public const float MinGain = 0.04f;

    /// <summary>The stretch of a clip over which its peak still to come is kept.</summary>
    public const double BlockSeconds = 0.01;

    // _ahead[clip][b]: the loudest sample from block b to the clip's end, as a fraction of full scale.
    private readonly float[][] _ahead;
    private readonly float[,] _gains;
    private readonly double[,] _started;
    private readonly int[] _next;
    private double _pausedAt = double.NaN;

    /// <param name="clips">Each clip's 16-bit mono PCM.</param>
    /// <param name="sampleRate">Samples a second.</param>
    public VoiceMixer(IReadOnlyList<byte[]> clips, int sampleRate)
    {
        var block = Math.Max(1, (int)(sampleRate * BlockSeconds));
        _ahead = new float[clips.Count][];
        for (var c = 0; c < clips.Count; c++)
        {
            var samples = clips[c].Length / 2;
            var ahead = new float[samples / block + 1];
            var peak = 0;
            for (var i = samples - 1; i >= 0; i--)
            {
                peak = Math.Max(peak, Math.Abs((int)(short)(clips[c][2 * i] | (clips[c][2 * i + 1] << 8))));
                if (i % block == 0) ahead[i / block] = peak / 32768f;
            }
            _ahead[c] = ahead;
        }
        _gains = new float[clips.Count, VoicesPerClip];
        _started = new double[clips.Count, VoicesPerClip];
        _next = new int[clips.Count];
    }

    /// <summary>The loudest sample of <paramref name="clip"/> still to come <paramref name="elapsed"/> seconds in.</summary>
    public float PeakAhead(int clip, double elapsed)
    {
        var ahead = _ahead[clip];
        var b = elapsed <= 0 ? 0 : (int)(elapsed / BlockSeconds);
        return b < ahead.Length ? ahead[b] : 0f;
    }

    /// <summary>The sound was paused at <paramref name="now"/>: voices stop moving on.</summary>
    public void Pause(double now) => _pausedAt = now;

    /// <summary>The sound resumed at <paramref name="now"/>: every voice is where it was when paused.</summary>
    public void Resume(double now)
    {
        if (double.IsNaN(_pausedAt)) return;
        var shift = now - _pausedAt;
        for (var c = 0; c < _ahead.Length; c++)
        for (var v = 0; v < VoicesPerClip; v++) _started[c, v] += shift;
        _pausedAt = double.NaN;
    }

    /// <summary>
    /// Picks a voice of <paramref name="clip"/> for a sound at <paramref name="volume"/> (0..1) starting at
    /// <paramref name="now"/> (seconds, any steady clock), and the gain to play it at; false when it is not to be played.
    /// </summary>
    public bool TryStart(int clip, float volume, double now, IVoiceStates states, out int voice, out float gain)
    {
        voice = -1;
        for (var i = 0; i < VoicesPerClip; i++)
        {
            var at = (_next[clip] + i) % VoicesPerClip;
            if (states.IsSounding(clip, at)) continue;
            voice = at;
            break;
        }
        if (voice < 0) voice = _next[clip];

        var sum = 0f;
        for (var c = 0; c < _ahead.Length; c++)
        for (var v = 0; v < VoicesPerClip; v++)
            if ((c != clip || v != voice) && states.IsSounding(c, v)) sum += _gains[c, v] * PeakAhead(c, now - _started[c, v]);

        var wanted = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * BusGain;
        var peak = PeakAhead(clip, 0);
        gain = peak <= 0 ? wanted : Math.Min(wanted, Math.Max(0f, Headroom - sum) / peak);
        if (gain < MinGain * BusGain && gain < wanted)
        {
            gain = 0;
            return false;
        }
        _next[clip] = (voice + 1) % VoicesPerClip;
        _gains[clip, voice] = gain;
        _started[clip, voice] = now;
        return true;
    }
}
