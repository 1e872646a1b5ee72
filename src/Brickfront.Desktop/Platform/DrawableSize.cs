using System.Runtime.InteropServices;

namespace Brickfront.Desktop.Platform;

/// <summary>
/// The size of the window's drawing surface as the window system has it now, read back from the system rather than
/// taken from what the game last asked for: a request the system did not carry out (full screen on an X display with
/// no window manager, which leaves the window as it was) must not leave the game drawing at a size the window is not.
/// On X11 the X server is asked (SDL's own idea of the size follows what it asked for until the server says
/// otherwise, and a server that changed nothing says nothing); elsewhere SDL's drawable size is the system's.
/// </summary>
internal static unsafe class DrawableSize
{
    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, IntPtr* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDrawable();

    private static bool _noX;

    /// <summary>
    /// The drawable's size now, on the thread that draws (its OpenGL context current); false when it cannot be told.
    /// <paramref name="x11"/>: the window runs on SDL's X11 driver.
    /// </summary>
    public static bool Read(IntPtr window, bool x11, out int width, out int height)
    {
        width = height = 0;
        if (x11 && !_noX)
        {
            try
            {
                var display = glXGetCurrentDisplay();
                var drawable = glXGetCurrentDrawable();
                if (display != IntPtr.Zero && drawable != IntPtr.Zero)
                {
                    IntPtr root;
                    int x, y;
                    uint w, h, border, depth;
                    if (XGetGeometry(display, drawable, &root, &x, &y, &w, &h, &border, &depth) != 0 && w > 0 && h > 0)
                    {
                        width = (int)w;
                        height = (int)h;
                        return true;
                    }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noX = true;
            }
        }
        return Sdl.GlDrawableSize(window, out width, out height);
    }
}
