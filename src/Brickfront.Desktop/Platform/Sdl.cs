using System.Reflection;
using System.Runtime.InteropServices;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// The few SDL calls the game makes itself, on the SDL library that MonoGame loaded (the same file, so the same
/// instance): the video driver in use, the mouse button events as they arrive, the window's icon and a native
/// message box.
/// Every call is safe when the library cannot be found: it then does nothing and says so by its result.
/// </summary>
internal static unsafe class Sdl
{
    private const string Library = "SDL2";

    public const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;

    /// <summary>The mouse id SDL gives mouse events it made up from touches.</summary>
    public const uint TouchMouseId = uint.MaxValue;

    public const byte ButtonLeft = 1;

    private const uint MessageBoxError = 0x10;

    static Sdl() => NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        foreach (var candidate in Candidates())
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    /// <summary>Where MonoGame looks for SDL, in its order: the runtime folder of a portable build, then beside the game.</summary>
    private static IEnumerable<string> Candidates()
    {
        string file, rid;
        if (OperatingSystem.IsWindows()) (file, rid) = ("SDL2.dll", RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "win-arm64" : "win-x64");
        else if (OperatingSystem.IsMacOS()) (file, rid) = ("libSDL2-2.0.0.dylib", "osx");
        else (file, rid) = ("libSDL2-2.0.so.0", RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64");
        var baseDir = AppContext.BaseDirectory;
        yield return Path.Combine(baseDir, "runtimes", rid, "native", file);
        yield return Path.Combine(baseDir, file);
        yield return file;
    }

    [DllImport(Library, EntryPoint = "SDL_GetCurrentVideoDriver")]
    private static extern IntPtr GetCurrentVideoDriverNative();

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatchNative(delegate* unmanaged<IntPtr, IntPtr, int> filter, IntPtr userData);

    [DllImport(Library, EntryPoint = "SDL_CreateRGBSurfaceFrom")]
    private static extern IntPtr CreateRgbSurfaceFrom(void* pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);

    [DllImport(Library, EntryPoint = "SDL_SetWindowIcon")]
    private static extern void SetWindowIconNative(IntPtr window, IntPtr surface);

    [DllImport(Library, EntryPoint = "SDL_FreeSurface")]
    private static extern void FreeSurface(IntPtr surface);

    /// <summary>Sets the window's icon from square pixels packed 0xAABBGGRR; false if SDL could not.</summary>
    public static bool SetWindowIcon(IntPtr window, uint[] pixels, int size)
    {
        if (window == IntPtr.Zero) return false;
        try
        {
            fixed (uint* p = pixels)
            {
                var surface = CreateRgbSurfaceFrom(p, size, size, 32, size * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
                if (surface == IntPtr.Zero) return false;
                SetWindowIconNative(window, surface);
                FreeSurface(surface);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Library, EntryPoint = "SDL_SetHint")]
    private static extern int SetHintNative(byte* name, byte* value);

    /// <summary>Sets an SDL hint (before SDL reads it); false if SDL could not be reached.</summary>
    public static bool SetHint(string name, string value)
    {
        try
        {
            var n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            var v = System.Text.Encoding.UTF8.GetBytes(value + "\0");
            fixed (byte* pn = n, pv = v) return SetHintNative(pn, pv) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Library, EntryPoint = "SDL_PumpEvents")]
    private static extern void PumpEventsNative();

    [DllImport(Library, EntryPoint = "SDL_PeepEvents")]
    private static extern int PeepEventsNative(byte* events, int count, int action, uint minType, uint maxType);

    private const uint WindowEvent = 0x200;
    private const int PeekEvent = 1, EventSize = 56, WindowEventIdOffset = 12;

    /// <summary>
    /// Whether the system has said, since the game last read its events, that the window was shown, uncovered, resized
    /// or restored: its buffers may be new already, before the game has heard of it. The events stay queued for the
    /// game's own loop. False when SDL cannot be reached.
    /// </summary>
    public static bool WindowChangePending()
    {
        try
        {
            PumpEventsNative();
            const int most = 8;
            var events = stackalloc byte[most * EventSize];
            var n = PeepEventsNative(events, most, PeekEvent, WindowEvent, WindowEvent);
            if (n >= most) return true;
            for (var i = 0; i < n; i++)
            {
                // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event's own id.
                var id = events[i * EventSize + WindowEventIdOffset];
                // Shown, exposed, resized, size changed, minimised, maximised, restored.
                if (id is 1 or 3 or 5 or 6 or 7 or 8 or 9) return true;
            }
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Library, EntryPoint = "SDL_GL_GetDrawableSize")]
    private static extern void GlGetDrawableSizeNative(IntPtr window, int* width, int* height);

    /// <summary>The size in pixels of the window's OpenGL drawable as SDL has it; false when SDL cannot say.</summary>
    public static bool GlDrawableSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        if (window == IntPtr.Zero) return false;
        try
        {
            int w, h;
            GlGetDrawableSizeNative(window, &w, &h);
            if (w <= 0 || h <= 0) return false;
            (width, height) = (w, h);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Library, EntryPoint = "SDL_ResetHint")]
    private static extern int ResetHintNative(byte* name);

    /// <summary>Puts an SDL hint back to its default (what the environment says, else SDL's own); false if SDL could not be reached.</summary>
    public static bool ResetHint(string name)
    {
        try
        {
            var n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* pn = n) return ResetHintNative(pn) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return SetHint(name, "");
        }
    }

    [DllImport(Library, EntryPoint = "SDL_ShowSimpleMessageBox")]
    private static extern int ShowSimpleMessageBoxNative(uint flags, byte* title, byte* message, IntPtr window);

    /// <summary>The name of the video driver SDL runs on ("x11", "wayland", "windows", "offscreen", …), or null.</summary>
    public static string? CurrentVideoDriver()
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetCurrentVideoDriverNative());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A mouse button event: whether it went down, which button, and where in the window.</summary>
    public delegate void MouseButtonHandler(bool down, byte button, int x, int y);

    /// <summary>A mouse motion event: where in the window the mouse went.</summary>
    public delegate void MouseMotionHandler(int x, int y);

    private static MouseButtonHandler? _mouseButtons;
    private static MouseMotionHandler? _mouseMotion;

    /// <summary>
    /// Calls <paramref name="handler"/> for every mouse button event and <paramref name="motion"/> for every mouse
    /// motion event as SDL receives them (before the game polls its state). Returns false when SDL cannot be reached.
    /// </summary>
    public static bool WatchMouseButtons(MouseButtonHandler handler, MouseMotionHandler? motion = null)
    {
        try
        {
            var first = _mouseButtons == null;
            _mouseButtons = handler;
            _mouseMotion = motion;
            if (first) AddEventWatchNative(&OnEvent, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _mouseButtons = null;
            _mouseMotion = null;
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
            // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (4 bytes each), x, y: x and y at the same places.
            var type = *(uint*)e;
            if (type is MouseButtonDown or MouseButtonUp && *(uint*)(e + 12) != TouchMouseId)
                _mouseButtons?.Invoke(type == MouseButtonDown, *(byte*)(e + 16), *(int*)(e + 20), *(int*)(e + 24));
            else if (type == MouseMotion && *(uint*)(e + 12) != TouchMouseId)
                _mouseMotion?.Invoke(*(int*)(e + 20), *(int*)(e + 24));
        }
        catch
        {
            // Nothing may escape into native code.
        }
        return 1;
    }

    /// <summary>Shows a native error box (where SDL can: it needs a desktop to show it on). Returns false if none was shown.</summary>
    public static bool ShowError(string title, string message)
    {
        try
        {
            var t = System.Text.Encoding.UTF8.GetBytes(title + "\0");
            var m = System.Text.Encoding.UTF8.GetBytes(message + "\0");
            fixed (byte* tp = t, mp = m) return ShowSimpleMessageBoxNative(MessageBoxError, tp, mp, IntPtr.Zero) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
