using Brickfront.Host.Platform;
using Brickfront.Runtime;

namespace Brickfront.Host.Replay;

/// <summary>
/// The window's recording of its run: every run not watching a replay is recorded in memory, so a failure can leave a
/// replay of it, and <c>--record</c> writes it when the run ends.
/// </summary>
internal sealed class WindowRecording(string? recordPath, GameLog log)
{
    /// <summary>The recorder of this run, once the engine is built; null while a replay is watched.</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>A recorder for a run that starts from these settings, or null while a replay is watched (it is not recorded again).</summary>
    public static ReplayRecorder? Begin(ReplayFile? watched, ulong seed, int? scene, bool bot, IPrefs prefs) =>
        watched != null ? null : new ReplayRecorder(new ReplayHeader(ReplayHeader.GameVersion, seed, scene, bot, true, prefs.Snapshot()));

    /// <summary>Writes the run's recording to <paramref name="path"/> (default: the --record file); false if there is none or it fails.</summary>
    public bool Save(string? path = null)
    {
        path ??= recordPath;
        if (Recorder == null || path == null) return false;
        try
        {
            Recorder.Save(path);
            if (path == recordPath) log.Info($"replay written to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warn($"warning: could not write the replay {path}: {e.Message}");
            return false;
        }
    }
}
