using Brickfront.Desktop.Platform;
using Brickfront.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Desktop.Rendering;

/// <summary>
/// The window's picture, kept from frame to frame: each frame only the tiles whose drawing commands changed are drawn
/// again (every command touching them, in order, so the pixels are those of a whole redraw). The canvas is drawn
/// straight at the window's resolution, scaled into its letterbox; the bars stay black.
/// <para>
/// Where the window swaps by copying (<see cref="Platform.GlxSwapCopy"/>), its back buffer keeps its contents and is
/// itself the kept picture. Elsewhere the picture is kept in a render target of the window's size and copied into
/// the back buffer in one opaque piece each frame: nothing relies on a swapped back buffer keeping anything.
/// </para>
/// </summary>
internal sealed class WindowPicture : IDisposable
{
    private readonly GraphicsDevice _device;
    private RenderTarget2D? _target;
    private DirtyTiles? _tiles;
    private Letterbox _box;

    /// <param name="backBufferKept">The window's swaps leave the back buffer as it was: it is the kept picture.</param>
    public WindowPicture(GraphicsDevice device, bool backBufferKept)
    {
        _device = device;
        KeptInBackBuffer = backBufferKept;
        // A reset device may have lost what the picture held.
        device.DeviceReset += (_, _) => Forget();
    }

    /// <summary>The back buffer is the kept picture (the window swaps by copying).</summary>
    public bool KeptInBackBuffer { get; }

    /// <summary>How many frames were drawn whole, and how many in part, since the picture was made.</summary>
    public int WholeFrames { get; private set; }

    public int PartFrames { get; private set; }

    /// <summary>Window pixels drawn again by the last frame (the whole window for a whole frame).</summary>
    public long PixelsDrawn { get; private set; }

    /// <summary>The next frame is drawn whole (after anything else drew into the picture, or it may have been lost).</summary>
    public void Forget() => _tiles?.Forget();

    /// <summary>
    /// Frames drawn whole into a kept back buffer after the window opens or changes size, while it settles (the
    /// system may replace its first buffers).
    /// </summary>
    public const int SettlingFrames = 30;

    /// <summary>A kept back buffer has one row of tiles drawn again every this many frames, whether it changed or not.</summary>
    public const int RefreshEvery = 4;

    private Point _windowSize;
    private int _settled, _refreshRow;

    /// <summary>
    /// The game set the window's size or mode itself: a kept back buffer is drawn whole again while the system catches
    /// up (a size put back to the one the game last drew at, as when a window made too small is set to the smallest
    /// allowed, changes the buffers twice and the size the game sees not at all).
    /// </summary>
    public void Settle() => _settled = 0;

    /// <summary>
    /// Draws <paramref name="commands"/> into the picture and, when it is kept in a render target, the picture into the
    /// back buffer. <paramref name="windowSize"/> is the window's size as the system sees it: a change means new buffers.
    /// </summary>
    public void Draw(SpriteBatch batch, DrawList commands, Point windowSize)
    {
        var pp = _device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        // The back buffer is drawn over or kept: it need not be cleared each time it is set again.
        pp.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        _device.SetRenderTarget(null);
        if (w <= 0 || h <= 0) return;
        if (_tiles == null || _tiles.Width != w || _tiles.Height != h)
        {
            _tiles = new DirtyTiles(w, h);
            _box = Letterbox.Fit(w, h);
        }
        if (KeptInBackBuffer)
        {
            // A kept back buffer is drawn whole while the window settles and after it changes size; and one row of
            // tiles is drawn again every few frames, in turn, so that whatever the system might have done to the
            // buffer lasts a few seconds at most.
            if (windowSize != _windowSize) _settled = 0;
            _windowSize = windowSize;
            // The system replaces the buffers of a window whose size changed at once, and the game hears of it a frame
            // later: a change said but not yet read, before or while this frame is drawn, means it is drawn whole, or
            // it would show a fresh black buffer with only the changed tiles on it.
            if (++_settled <= SettlingFrames || Sdl.WindowChangePending()) _tiles.Forget();
            _refreshRow = (_refreshRow + 1) % (_tiles.Rows * RefreshEvery);
            if (Update(batch, commands, _tiles, _refreshRow % RefreshEvery == 0 ? _refreshRow / RefreshEvery : -1) && Sdl.WindowChangePending())
            {
                _tiles.Forget();
                Update(batch, commands, _tiles);
            }
            return;
        }
        if (_target == null || _target.Width != w || _target.Height != h)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _tiles.Forget();
        }
        _device.SetRenderTarget(_target);
        Update(batch, commands, _tiles);
        _device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(_target, XVector2.Zero, XColor.White);
        batch.End();
    }

    /// <summary>Draws what changed, or the whole picture; true when it was drawn in part.</summary>
    private bool Update(SpriteBatch batch, DrawList commands, DirtyTiles tiles, int refreshRow = -1)
    {
        var (scale, offset) = Transform(_box);
        var clip = new PixelBox(_box.X, _box.Y, _box.Width, _box.Height);
        commands.Mark(tiles, scale, offset, clip);
        var boxes = tiles.Finish(out var whole, refreshRow);
        if (whole)
        {
            // The bars are black; the canvas covers the rest.
            _device.Clear(XColor.Black);
            commands.Play(batch, clip, scale, offset);
            WholeFrames++;
            PixelsDrawn = (long)tiles.Width * tiles.Height;
            return false;
        }
        long pixels = 0;
        foreach (var b in boxes)
        {
            var x0 = Math.Max(b.X, clip.X);
            var y0 = Math.Max(b.Y, clip.Y);
            var part = new PixelBox(x0, y0, Math.Min(b.Right, clip.Right) - x0, Math.Min(b.Bottom, clip.Bottom) - y0);
            commands.Play(batch, part, scale, offset);
            pixels += Math.Max(0, part.W) * (long)Math.Max(0, part.H);
        }
        PartFrames++;
        PixelsDrawn = pixels;
        return true;
    }

    /// <summary>Window pixels per canvas pixel, and where the canvas's corner is, for a letterbox.</summary>
    public static (XVector2 Scale, XVector2 Offset) Transform(Letterbox box) =>
        (new XVector2(box.Width / Canvas.Width, box.Height / Canvas.Height), new XVector2(box.X, box.Y));

    /// <summary>
    /// The picture's pixels next to those of a whole redraw of <paramref name="commands"/>, drawn the same way (into
    /// the back buffer, or into a render target of its own): the index of the first pixel that differs, or -1 when
    /// they are the same. Afterwards the picture is the whole redraw's.
    /// </summary>
    public int CompareWithWhole(SpriteBatch batch, DrawList commands, ref RenderTarget2D? scratch, ref XColor[]? a, ref XColor[]? b)
    {
        if (_tiles == null) return -1;
        int w = _tiles.Width, h = _tiles.Height;
        if (a == null || a.Length != w * h)
        {
            a = new XColor[w * h];
            b = new XColor[w * h];
        }
        var (scale, offset) = Transform(_box);
        var clip = new PixelBox(_box.X, _box.Y, _box.Width, _box.Height);
        if (KeptInBackBuffer)
        {
            _device.GetBackBufferData(a);
            _device.Clear(XColor.Black);
            commands.Play(batch, clip, scale, offset);
            _device.GetBackBufferData(b!);
        }
        else
        {
            if (_target == null) return -1;
            if (scratch == null || scratch.Width != w || scratch.Height != h)
            {
                scratch?.Dispose();
                scratch = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            _device.SetRenderTarget(scratch);
            _device.Clear(XColor.Black);
            commands.Play(batch, clip, scale, offset);
            _device.SetRenderTarget(null);
            _target.GetData(a);
            scratch.GetData(b!);
        }
        // A kept back buffer's alpha is the system's business (the window shows none): colours are compared.
        for (var i = 0; i < a.Length; i++)
            if (a[i].R != b![i].R || a[i].G != b[i].G || a[i].B != b[i].B || (!KeptInBackBuffer && a[i].A != b[i].A)) return i;
        return -1;
    }

    public void Dispose() => _target?.Dispose();
}
