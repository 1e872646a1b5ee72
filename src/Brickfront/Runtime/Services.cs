using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>The platform services a running game uses; the desktop front end and the headless runner each supply their own.</summary>
public sealed class EngineServices
{
    public IAudio Audio { get; init; } = new RecordingAudio();
    public IPrefs Prefs { get; init; } = new MemoryPrefs();
    public VirtualJoystick Joystick { get; init; } = new();
    public IAppServices App { get; init; } = new RecordingApp();
    public IAdSdk Ads { get; init; } = new HouseAdProvider();

    /// <summary>The window the game is shown in (headless: none, and asking for full screen only remembers it).</summary>
    public IDisplay Display { get; init; } = new RecordingDisplay();

    /// <summary>Where the player's own stages are kept (the data folder's <c>stages/</c> on the desktop).</summary>
    public IStageFolder StageFolder { get; init; } = new MemoryStageFolder();

    /// <summary>The settings of the game's maker (the privacy-policy address, …).</summary>
    public MakerSettings Maker { get; init; } = MakerSettings.Defaults;

    /// <summary>Online play for two computers, when the front end offers it (null: it does not).</summary>
    public IOnlinePlay? Online { get; init; }

    /// <summary>Where a refused request is reported, one line each (the front end's log; nowhere by default).</summary>
    public Action<string> Warn { get; init; } = static _ => { };

    /// <summary>Services for tests and headless runs: in-memory settings, recorded audio, offline ads.</summary>
    public static EngineServices Headless() => new();
}

/// <summary>Sound output: one-shot clips through a source or at a world position, a global volume and a global pause.</summary>
public interface IAudio
{
    /// <summary>Plays a clip once through an audio source, at a volume scale (0..1).</summary>
    void PlayOneShot(string clip, float volumeScale);

    /// <summary>Plays a clip once at a world position.</summary>
    void PlayAtPoint(string clip, Vector3 position);

    /// <summary>Global volume, 0..1.</summary>
    float Volume { get; set; }

    /// <summary>Global pause: while true nothing is heard.</summary>
    bool Paused { get; set; }
}

/// <summary>Audio that plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudio : IAudio
{
    /// <summary>Clip names in the order they were played, since the last <see cref="TakePlayed"/>.</summary>
    public List<string> Played { get; } = new();

    public float Volume { get; set; } = 1f;
    public bool Paused { get; set; }

    public void PlayOneShot(string clip, float volumeScale) => Played.Add(clip);
    public void PlayAtPoint(string clip, Vector3 position) => Played.Add(clip);

    public string[] TakePlayed()
    {
        var all = Played.ToArray();
        Played.Clear();
        return all;
    }
}

/// <summary>An audio source on an entity, through which a component plays one-shot clips.</summary>
public sealed class AudioSource : Component
{
    public void PlayOneShot(string? clip, float volumeScale = 1f)
    {
        if (!string.IsNullOrEmpty(clip)) Engine.Audio.PlayOneShot(clip, volumeScale);
    }
}

/// <summary>Plays a clip at a world position (what components call for effects in the field).</summary>
public static class AudioClip
{
    public static void PlayAtPoint(Engine engine, string? clip, Vector3 position)
    {
        if (!string.IsNullOrEmpty(clip)) engine.Audio.PlayAtPoint(clip, position);
    }
}

/// <summary>
/// The on-screen joystick's two named axes, "H" and "V", each −1..1 (positive is right and up), and the second
/// player's pair, "H2" and "V2", which their keys and pad hold (they have no joystick on screen).
/// </summary>
public sealed class VirtualJoystick
{
    private float _h, _v, _h2, _v2;

    public float GetAxis(string name) => name switch
    {
        "H" => _h,
        "V" => _v,
        "H2" => _h2,
        "V2" => _v2,
        _ => throw new ArgumentException($"unknown axis '{name}'", nameof(name)),
    };

    public void SetAxis(string name, float value)
    {
        var v = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        switch (name)
        {
            case "H": _h = v; break;
            case "V": _v = v; break;
            case "H2": _h2 = v; break;
            case "V2": _v2 = v; break;
            default: throw new ArgumentException($"unknown axis '{name}'", nameof(name));
        }
    }
}

/// <summary>Application services: quitting, opening a web page, network reachability.</summary>
public interface IAppServices
{
    void Quit();

    /// <summary>Opens a web address in the browser; only absolute http(s) addresses are opened. Returns whether it was.</summary>
    bool OpenUrl(string url);

    bool NetworkReachable { get; }
}

/// <summary>Application services that do nothing but remember what they were asked.</summary>
public sealed class RecordingApp : IAppServices
{
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public bool NetworkReachable { get; set; } = true;

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>
/// The window's screen mode, as the settings' DISPLAY page sees it. The window's other display choices (scaling,
/// vertical sync, the frame-rate corner) are stored settings that the window follows.
/// </summary>
public interface IDisplay
{
    /// <summary>The window covers the screen (or was just asked to).</summary>
    bool FullScreen { get; }

    /// <summary>Asks for full screen or a window, as F11 switches between them; the window stores the mode it is in.</summary>
    void SetFullScreen(bool fullScreen);
}

/// <summary>A display with no window: it remembers the mode it was asked for and does nothing else.</summary>
public sealed class RecordingDisplay : IDisplay
{
    public bool FullScreen { get; private set; }

    public void SetFullScreen(bool fullScreen) => FullScreen = fullScreen;
}

/// <summary>The rule every front end applies before it hands an address to the browser.</summary>
public static class WebAddress
{
    /// <summary>Longer addresses are refused: no real page needs more, and browsers cut them anyway.</summary>
    public const int MaxLength = 2048;

    /// <summary>
    /// True for an absolute http or https address with a host, the only kind the game ever opens. Control characters
    /// anywhere (which the address parser would quietly trim or drop) and over-long addresses are refused outright.
    /// </summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        foreach (var c in url)
            if (char.IsControl(c))
                return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) &&
               u.Host.Length > 0 && (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
    }
}
