using Microsoft.Xna.Framework.Graphics;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// Whether there is somewhere to show the window. Without a display SDL quietly draws off screen, and without OpenGL
/// MonoGame fails deep inside: both are caught here and said in one line, with the ways to run without a screen.
/// </summary>
public static class Display
{
    private const string Ways = "run a script with --headless --script FILE, or start the game under xvfb-run for a virtual display";

    /// <summary>The video drivers SDL falls back to when it finds no display: they show nothing.</summary>
    private static readonly string[] Invisible = ["offscreen", "dummy", "evdev"];

    /// <summary>
    /// On Linux and the BSDs, a line saying there is no display when neither X nor Wayland is named in the environment
    /// (and the player did not pick an SDL video driver); null where there is one or the system always has one.
    /// </summary>
    public static string? Missing(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return $"no display: neither DISPLAY nor WAYLAND_DISPLAY is set, so the window cannot be shown; {Ways}";
    }

    /// <summary>Refuses a video driver that shows nothing, unless the player asked for it by name.</summary>
    /// <exception cref="NoDisplayException">SDL found no display and fell back to drawing off screen.</exception>
    public static void CheckDriver(string? driver, Func<string, string?> environment)
    {
        if (driver == null || Array.IndexOf(Invisible, driver) < 0) return;
        if (string.Equals(environment("SDL_VIDEODRIVER"), driver, StringComparison.OrdinalIgnoreCase)) return;
        throw new NoDisplayException($"no display: the display could not be opened (SDL fell back to its '{driver}' driver), so the window cannot be shown; {Ways}");
    }

    /// <summary>Whether an exception while the window opens comes from the graphics (no OpenGL, no suitable device).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026",
        Justification = "MonoGame is kept whole in a trimmed build, so the method that threw is still described.")]
    public static bool IsGraphicsFailure(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is NoSuitableGraphicsDeviceException) return true;
            if (x.TargetSite?.DeclaringType?.Assembly == typeof(GraphicsDevice).Assembly) return true;
        }
        return false;
    }

    /// <summary>The first line of a failure's message.</summary>
    public static string Reason(Exception e) => e.Message.Split('\n')[0].Trim();

    /// <summary>The one line for a window that could not get OpenGL.</summary>
    public static string NoOpenGl(Exception e)
    {
        var reason = Reason(e);
        return $"no OpenGL: the window could not start its graphics ({reason}); install the system's OpenGL libraries (on Debian: libgl1 libgl1-mesa-dri), or {Ways}";
    }
}

/// <summary>The window has no display to be shown on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
