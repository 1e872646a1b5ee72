using System.Runtime.InteropServices;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// On X11 with drawing done by the processor (Mesa's llvmpipe or softpipe, where every pixel drawn costs processor
/// time), a window whose OpenGL configuration swaps by copying (GLX_OML_swap_method's GLX_SWAP_COPY_OML): a swap then
/// copies the back buffer into the window and leaves the back buffer as it was, so the next frame may draw only what
/// changed into it. SDL is asked for such a window (by the X visual of a matching configuration) before it makes
/// one; once the window is up, <see cref="BackBufferKept"/> says whether it got one. Where there is a graphics card
/// (a render node under /dev/dri), or anything is missing (no X display, no GLX, no such configuration), SDL's own
/// choice stands.
/// </summary>
internal static unsafe class GlxSwapCopy
{
    private const string X11 = "libX11.so.6", Gl = "libGL.so.1", Xcb = "libxcb.so.1", XcbGlx = "libxcb-glx.so.0";
    private const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxAlphaSize = 11, GlxDepthSize = 12;
    private const int GlxStencilSize = 13, GlxConfigCaveat = 0x20, GlxXVisualType = 0x22, GlxVisualId = 0x800B, GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011, GlxFbConfigId = 0x8013, GlxSamples = 100001, GlxSwapMethod = 0x8060;
    private const int GlxNone = 0x8000, GlxTrueColor = 0x8002, GlxWindowBit = 1, GlxRgbaBit = 1, GlxSwapCopyOml = 0x8062;

    /// <summary>SDL's hint naming the X visual of the windows it makes.</summary>
    public const string VisualHint = "SDL_VIDEO_X11_WINDOW_VISUALID";

    [DllImport(X11)]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport(X11)]
    private static extern int XFree(void* data);

    [DllImport(Gl)]
    private static extern IntPtr* glXGetFBConfigs(IntPtr display, int screen, int* count);

    [DllImport(Gl)]
    private static extern int glXGetFBConfigAttrib(IntPtr display, IntPtr config, int attribute, int* value);

    [DllImport(Gl)]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport(Gl)]
    private static extern IntPtr glXGetCurrentDrawable();

    [DllImport(Gl)]
    private static extern void glXQueryDrawable(IntPtr display, IntPtr drawable, int attribute, uint* value);

    private static Task<int>? _search;

    /// <summary>
    /// Starts looking, on a worker thread, for the X visual of a copying double-buffered 8-bit RGBA configuration (a
    /// round trip to the X server), so that the answer is ready when the window is made. Nothing is looked for where
    /// drawing is not done by the processor.
    /// </summary>
    public static void Begin(Func<string, string?> environment, Func<string, bool> directoryExists)
    {
        if (_search != null) return;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(environment("DISPLAY")) || environment(VisualHint) is { Length: > 0 }) return;
        if (environment("SDL_VIDEODRIVER") is { Length: > 0 } driver && driver != "x11") return;
        // Mesa draws with the processor where it is told to, or where there is no graphics card to draw with.
        var software = environment("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" || IsSoftware(environment("GALLIUM_DRIVER")) || !directoryExists("/dev/dri");
        if (!software) return;
        _search = Task.Run(Search);
    }

    /// <summary>
    /// Before SDL opens its window: waits for what <see cref="Begin"/> found (starting it if it was not) and, where it
    /// found a visual, asks SDL to make its windows with it. Returns the visual asked for, or 0.
    /// </summary>
    public static int Prefer(Func<string, string?> environment, Func<string, bool> directoryExists)
    {
        if (_withdrawn) return 0;
        Begin(environment, directoryExists);
        var visual = _search?.GetAwaiter().GetResult() ?? 0;
        if (_search != null && Parse(environment(TryVisualVariable)) is > 0 and var tried) visual = tried;
        if (visual != 0 && !Sdl.SetHint(VisualHint, Hex(visual))) return 0;
        Asked = visual;
        return visual;
    }

    /// <summary>
    /// Set to an X visual's id (e.g. 0x7fff), the window asks SDL for that visual instead of the one found, wherever it
    /// would ask for one: a way to see the start with a visual that cannot be used.
    /// </summary>
    public const string TryVisualVariable = "BRICKFRONT_TRY_VISUAL";

    /// <summary>The visual SDL was asked for by <see cref="Prefer"/> and not taken back since, or 0.</summary>
    public static int Asked { get; private set; }

    private static bool _withdrawn;

    /// <summary>
    /// After a window could not start with the visual asked for: SDL's own choice stands again, and <see cref="Prefer"/>
    /// asks for none from now on.
    /// </summary>
    public static void Withdraw()
    {
        _withdrawn = true;
        if (Asked == 0) return;
        Asked = 0;
        Sdl.ResetHint(VisualHint);
    }

    /// <summary>A visual id as SDL reads it.</summary>
    public static string Hex(int visual) => "0x" + visual.ToString("x", System.Globalization.CultureInfo.InvariantCulture);

    private static int Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        text = text.Trim();
        var hex = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        return int.TryParse(hex ? text[2..] : text, hex ? System.Globalization.NumberStyles.AllowHexSpecifier : System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    [DllImport(Xcb)]
    private static extern IntPtr xcb_connect(IntPtr name, int* screen);

    [DllImport(Xcb)]
    private static extern void xcb_disconnect(IntPtr connection);

    [DllImport(Xcb)]
    private static extern int xcb_connection_has_error(IntPtr connection);

    [DllImport(XcbGlx)]
    private static extern uint xcb_glx_get_fb_configs(IntPtr connection, uint screen);

    [DllImport(XcbGlx)]
    private static extern FbConfigsReply* xcb_glx_get_fb_configs_reply(IntPtr connection, uint cookie, IntPtr* error);

    [DllImport(XcbGlx)]
    private static extern uint* xcb_glx_get_fb_configs_property_list(FbConfigsReply* reply);

    [DllImport("libc")]
    private static extern void free(void* pointer);

    [StructLayout(LayoutKind.Sequential)]
    private struct FbConfigsReply
    {
        public byte ResponseType, Pad0;
        public ushort Sequence;
        public uint Length, Configs, Properties;
    }

    /// <summary>
    /// The X server's own list of GLX configurations, asked over the X protocol alone (no graphics driver is loaded
    /// for it, which would take tens of milliseconds): the visual of the best copying one, or 0.
    /// </summary>
    private static int Search()
    {
        try
        {
            int screen;
            var connection = xcb_connect(IntPtr.Zero, &screen);
            if (connection == IntPtr.Zero) return 0;
            try
            {
                if (xcb_connection_has_error(connection) != 0) return 0;
                IntPtr error = IntPtr.Zero;
                var reply = xcb_glx_get_fb_configs_reply(connection, xcb_glx_get_fb_configs(connection, (uint)screen), &error);
                if (error != IntPtr.Zero) free((void*)error);
                if (reply == null) return 0;
                try
                {
                    var visuals = RootDepthVisuals(connection, screen);
                    return visuals == null ? 0 : Best(xcb_glx_get_fb_configs_property_list(reply), (int)reply->Configs, (int)reply->Properties, visuals);
                }
                finally
                {
                    free(reply);
                }
            }
            finally
            {
                xcb_disconnect(connection);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The visual of the best copying double-buffered 8-bit RGBA configuration in a list of (attribute, value) pairs,
    /// <paramref name="properties"/> pairs a configuration; 0 if there is none.
    /// </summary>
    private static int Best(uint* list, int configs, int properties, HashSet<uint> visuals)
    {
        int best = 0, bestScore = int.MaxValue;
        for (var i = 0; i < configs; i++)
        {
            var pairs = list + (long)i * properties * 2;
            int Get(int attribute)
            {
                for (var k = 0; k < properties; k++)
                    if (pairs[2 * k] == (uint)attribute) return (int)pairs[2 * k + 1];
                return -1;
            }
            if (Get(GlxSwapMethod) != GlxSwapCopyOml || Get(GlxDoubleBuffer) != 1 || (Get(GlxDrawableType) & GlxWindowBit) == 0 ||
                (Get(GlxRenderType) & GlxRgbaBit) == 0 || Get(GlxXVisualType) != GlxTrueColor || BadCaveat(Get(GlxConfigCaveat)) ||
                Get(GlxRedSize) != 8 || Get(GlxGreenSize) != 8 || Get(GlxBlueSize) != 8 || Get(GlxAlphaSize) != 8 || Get(GlxSamples) > 0)
                continue;
            var visual = Get(GlxVisualId);
            if (visual <= 0 || !visuals.Contains((uint)visual)) continue;
            // The game draws no depth: a 24-bit depth and 8-bit stencil as most windows have, else the smallest.
            var depth = Get(GlxDepthSize);
            var stencil = Get(GlxStencilSize);
            var score = depth == 24 && stencil == 8 ? 0 : 1 + depth + stencil;
            if (score >= bestScore) continue;
            bestScore = score;
            best = visual;
        }
        return best;
    }

    /// <summary>
    /// The ids of the screen's visuals at its own depth (24 bits on most desktops), or null if the server's setup cannot
    /// be read. A deeper visual (32 bits, with alpha) would let a compositing desktop show the window through wherever
    /// the picture's alpha is not full, and a kept back buffer does not keep its alpha.
    /// </summary>
    private static HashSet<uint>? RootDepthVisuals(IntPtr connection, int screen)
    {
        var setup = xcb_get_setup(connection);
        if (setup == IntPtr.Zero) return null;
        var screens = xcb_setup_roots_iterator(setup);
        for (var i = 0; i < screen && screens.Rem > 0; i++) xcb_screen_next(&screens);
        if (screens.Data == null || screens.Rem <= 0) return null;
        var rootDepth = ((byte*)screens.Data)[ScreenRootDepthOffset];
        var visuals = new HashSet<uint>();
        for (var depths = xcb_screen_allowed_depths_iterator(screens.Data); depths.Rem > 0; xcb_depth_next(&depths))
        {
            if (((byte*)depths.Data)[0] != rootDepth) continue;
            var list = (byte*)xcb_depth_visuals(depths.Data);
            var count = xcb_depth_visuals_length(depths.Data);
            for (var k = 0; k < count; k++) visuals.Add(*(uint*)(list + (long)k * VisualTypeSize));
        }
        return visuals;
    }

    /// <summary>Where an X screen's description keeps its root depth, and how long one visual's description is.</summary>
    private const int ScreenRootDepthOffset = 38, VisualTypeSize = 24;

    /// <summary>One of the X protocol library's list walkers: the current item, how many are left, its index.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XcbIterator
    {
        public void* Data;
        public int Rem, Index;
    }

    [DllImport(Xcb)]
    private static extern IntPtr xcb_get_setup(IntPtr connection);

    [DllImport(Xcb)]
    private static extern XcbIterator xcb_setup_roots_iterator(IntPtr setup);

    [DllImport(Xcb)]
    private static extern void xcb_screen_next(XcbIterator* iterator);

    [DllImport(Xcb)]
    private static extern XcbIterator xcb_screen_allowed_depths_iterator(void* screen);

    [DllImport(Xcb)]
    private static extern void xcb_depth_next(XcbIterator* iterator);

    [DllImport(Xcb)]
    private static extern void* xcb_depth_visuals(void* depth);

    [DllImport(Xcb)]
    private static extern int xcb_depth_visuals_length(void* depth);

    /// <summary>A configuration marked slow or non-conformant (the server need not say: then it is neither).</summary>
    private static bool BadCaveat(int caveat) => caveat != GlxNone && caveat != -1;

    /// <summary>Whether <paramref name="renderer"/> (an OpenGL renderer's or Mesa driver's name) draws with the processor.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// With the window's OpenGL context current: whether its drawable swaps by copying, so its back buffer keeps its
    /// contents from one frame to the next.
    /// </summary>
    public static bool BackBufferKept()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return false;
            uint id = 0;
            glXQueryDrawable(display, drawable, GlxFbConfigId, &id);
            if (id == 0) return false;
            int count;
            var configs = glXGetFBConfigs(display, XDefaultScreen(display), &count);
            if (configs == null) return false;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    int cid, method;
                    if (glXGetFBConfigAttrib(display, configs[i], GlxFbConfigId, &cid) != 0 || cid != (int)id) continue;
                    return glXGetFBConfigAttrib(display, configs[i], GlxSwapMethod, &method) == 0 && method == GlxSwapCopyOml;
                }
                return false;
            }
            finally
            {
                _ = XFree(configs); // Xlib's XFree always answers 1
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
