using Brickfront.Runtime;

namespace Brickfront.Desktop.Audio;

/// <summary>
/// The sound device opened and every clip loaded into it (<see cref="MonoGameAudio.Create(Action{string}, Func{string, byte[]})"/>),
/// with the warnings that gave kept rather than logged, so the opening can run on a worker thread while the window
/// comes up and the main thread, which takes it over, says them.
/// </summary>
internal sealed class SoundStart
{
    private SoundStart(IAudio audio, IReadOnlyList<string> warnings)
    {
        Audio = audio;
        Warnings = warnings;
    }

    /// <summary>The game's sound: the device's, or silence when none could be opened.</summary>
    public IAudio Audio { get; }

    /// <summary>What opening it had to say to the player (at most the one "no sound" line).</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Opens the device here and now, each clip's samples from <paramref name="samples"/>.</summary>
    public static SoundStart Open(Func<string, byte[]> samples)
    {
        var warnings = new List<string>();
        var audio = MonoGameAudio.Create(warnings.Add, samples);
        return new SoundStart(audio, warnings);
    }

    /// <summary>Opens the device on a worker thread; the task's result belongs to whoever takes it.</summary>
    public static Task<SoundStart> Begin(Func<string, byte[]> samples) => Task.Run(() => Open(samples));
}
