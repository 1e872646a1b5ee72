namespace Brickfront.Host.Platform;

/// <summary>Where the game keeps the player's progress, screenshots and log.</summary>
public static class DataPaths
{
    public const string EnvironmentOverride = "BRICKFRONT_DATA_DIR";

    /// <summary>The folder of the player's own stages, inside the data folder.</summary>
    public const string StagesFolder = "stages";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) if given, else BRICKFRONT_DATA_DIR, else the
    /// per-user folder: $XDG_DATA_HOME/brickfront or ~/.local/share/brickfront on Linux, %APPDATA%\Brickfront on
    /// Windows, ~/Library/Application Support/Brickfront on macOS.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentOverride);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return DefaultFolder();
    }

    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Brickfront");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Brickfront");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG says a relative value is invalid and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brickfront");
        return Path.Combine(home, ".local", "share", "brickfront");
    }
}
