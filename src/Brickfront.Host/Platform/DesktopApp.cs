using System.Diagnostics;
using System.Net.NetworkInformation;
using Brickfront.Runtime;

namespace Brickfront.Host.Platform;

/// <summary>
/// The application services of the desktop game: quitting closes the window, web addresses open in the browser, and
/// network reachability comes from the machine's network interfaces.
/// </summary>
public sealed class DesktopApp : IAppServices
{
    /// <summary>How long a reachability answer is reused: asking the system every frame would be wasteful.</summary>
    private static readonly TimeSpan ReachabilityMaxAge = TimeSpan.FromSeconds(5);

    private readonly Action _quit;
    private readonly Action<string> _log;
    private readonly Func<string, bool> _open;
    private readonly Stopwatch _sinceAsked = new();
    private bool _reachable;
    private Task<bool>? _firstAnswer;

    /// <param name="quit">Closes the game (the window's exit).</param>
    /// <param name="log">Where a failure to open a page is reported.</param>
    /// <param name="open">Opens a checked web address; by default the system's browser.</param>
    /// <param name="firstAnswer">
    /// <see cref="AskReachable"/> begun ahead on a worker thread (the first answer costs the system tens of milliseconds,
    /// which would otherwise fall on the first frame); the first read waits for it, later reads ask as usual.
    /// </param>
    public DesktopApp(Action quit, Action<string> log, Func<string, bool>? open = null, Task<bool>? firstAnswer = null)
    {
        _quit = quit;
        _log = log;
        _open = open ?? OpenInBrowser;
        _firstAnswer = firstAnswer;
    }

    /// <summary>Whether the machine has a network interface up, asked of the system now.</summary>
    public static bool AskReachable()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    public void Quit() => _quit();

    /// <summary>Opens an absolute http or https address; anything else is refused and nothing is started.</summary>
    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url))
        {
            _log($"refused to open \"{url}\": only absolute http and https addresses are opened");
            return false;
        }
        try
        {
            return _open(new Uri(url).AbsoluteUri);
        }
        catch (Exception e)
        {
            _log($"could not open {url}: {e.Message}");
            return false;
        }
    }

    public bool NetworkReachable
    {
        get
        {
            if (_firstAnswer is { } first)
            {
                _firstAnswer = null;
                _reachable = first.GetAwaiter().GetResult();
                _sinceAsked.Restart();
            }
            else if (!_sinceAsked.IsRunning || _sinceAsked.Elapsed > ReachabilityMaxAge)
            {
                _reachable = AskReachable();
                _sinceAsked.Restart();
            }
            return _reachable;
        }
    }

    /// <summary>
    /// Hands the address to the system's opener for web pages as one argument, with no shell to parse it: xdg-open on
    /// Linux and the BSDs, open on macOS, the shell's file association (not a command interpreter) on Windows. False
    /// when there is no opener to start.
    /// </summary>
    private bool OpenInBrowser(string url)
    {
        var start = Opener(url, Environment.GetEnvironmentVariable("PATH"));
        if (start == null)
        {
            _log($"could not open {url}: no {OpenerName} was found on PATH");
            return false;
        }
        using var process = Process.Start(start);
        return process != null || OperatingSystem.IsWindows();
    }

    /// <summary>The program that opens web addresses here (none on Windows, where the shell does).</summary>
    public static string OpenerName => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// How the system's opener is started for <paramref name="url"/>, an address already checked: by its full path as
    /// found in the folders of <paramref name="searchPath"/> (the PATH variable), never by a bare name, which would be
    /// looked for in the current folder first. Null when no such program is there.
    /// </summary>
    public static ProcessStartInfo? Opener(string url, string? searchPath)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        if (FindOnPath(OpenerName, searchPath) is not { } program) return null;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }

    /// <summary>
    /// The full path of the first executable file named <paramref name="name"/> in the folders of <paramref name="searchPath"/>,
    /// or null. Only absolute folders are looked in: an empty or relative entry (which would mean the current folder
    /// or one under it) is passed over.
    /// </summary>
    public static string? FindOnPath(string name, string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath)) return null;
        foreach (var folder in searchPath.Split(Path.PathSeparator))
        {
            if (folder.Length == 0 || !Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (IsExecutableFile(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
