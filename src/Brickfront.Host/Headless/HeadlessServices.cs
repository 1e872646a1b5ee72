using Brickfront.Host.Platform;
using Brickfront.Runtime;

namespace Brickfront.Host.Headless;

/// <summary>
/// The services of a game run without a window: a headless script or replay and a soak build them here, so a replay
/// of a soak's failure plays on the very same services.
/// </summary>
internal static class HeadlessServices
{
    /// <summary>
    /// The services over <paramref name="prefs"/>'s folder (its <c>stages/</c>), the maker's settings read from the
    /// program's folder and <paramref name="dataDir"/> when one was given, and refusals reported to <paramref name="say"/>.
    /// </summary>
    public static EngineServices Create(FilePrefs prefs, IAudio audio, IAppServices app, IAdSdk ads, VirtualJoystick joystick,
        string? dataDir, Action<string> say) => new()
    {
        Audio = audio,
        Prefs = prefs,
        App = app,
        Ads = ads,
        Joystick = joystick,
        StageFolder = new DiskStageFolder(Path.Combine(prefs.Folder, DataPaths.StagesFolder)),
        Maker = MakerSettingsFile.Load(AppContext.BaseDirectory, dataDir == null ? null : Path.GetFullPath(dataDir), say),
        Warn = say,
    };
}
