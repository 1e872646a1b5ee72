using Brickfront.Desktop.Platform;
using Brickfront.Host.Input;
using Brickfront.Host.Rendering;
using Brickfront.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Desktop.Rendering;

/// <summary>
/// The window's picture, kept from frame to frame: each frame only the tiles whose drawing commands changed are drawn
/// again (every command touching them, in order, so the pixels are those of a whole redraw). Where the window is a
/// whole multiple of the canvas (1280×720, 2560×1440, …) the canvas is drawn straight at the window's resolution; at
/// any other scale nearest-pixel scaling would give the art's pixels uneven sizes and let the pixel font's one-pixel
/// strokes and shadows run into each other, so the canvas is drawn at the next whole multiple of its size into a
/// picture of its own (with the same tile bookkeeping there) and scaled down from it into the window with linear
/// filtering, only the parts that changed. That is FIT scaling; SHARP scaling puts the canvas at the largest whole
/// multiple of its size that fits and draws it straight. The bars stay black.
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

    /// <summary>The size of the back buffer the picture was made for.</summary>
    private int _bufferWidth, _bufferHeight;

    /// <summary>
    /// The whole multiple of the canvas's size the canvas is drawn at before it is scaled into the window, or 0 where
    /// it is drawn straight into the window (the window's scale is whole). <see cref="_tiles"/> then covers the canvas
    /// picture <see cref="_canvas"/>.
    /// </summary>
    private int _multiple;

    private RenderTarget2D? _canvas;

    /// <summary>The next frame scales the whole canvas picture into the window (the window's pixels are not known).</summary>
    private bool _scaleWhole = true;

    /// <summary>Scaled straight from the canvas at window scales from this one up: the art's pixels are large enough.</summary>
    public const float MaxScaledScale = 3f;

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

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
    public void Forget()
    {
        _tiles?.Forget();
        _scaleWhole = true;
    }

    /// <summary>
    /// The whole multiple of the canvas's size that the canvas is drawn at before it is scaled into a letterbox of this
    /// size, or 0 when it is drawn straight (a whole scale, or one large enough that the unevenness of nearest pixels
    /// no longer shows).
    /// </summary>
    public static int CanvasMultiple(Letterbox box)
    {
        if (box.IsEmpty) return 0;
        float sx = box.Width / Canvas.Width, sy = box.Height / Canvas.Height;
        var whole = MathF.Round(sx);
        if (whole >= 1 && MathF.Abs(sx - whole) < 1e-4f && MathF.Abs(sy - whole) < 1e-4f) return 0;
        var scale = MathF.Max(sx, sy);
        return scale >= MaxScaledScale ? 0 : Math.Max(1, (int)MathF.Ceiling(scale - 1e-4f));
    }

    /// <summary>
    /// SHARP scaling: the canvas at the largest whole multiple of its size that fits, drawn straight, with bars (in a
    /// window smaller than the canvas, fitted as usual). Otherwise (FIT) it fills the window with its shape kept.
    /// </summary>
    public bool Sharp { get; set; }

    /// <summary>The scaling the picture was last laid out for: a change lays it out again and draws it whole.</summary>
    private bool _sharpDrawn;

    /// <summary>Where the canvas is in the window now.</summary>
    public Letterbox Box => _box;

    /// <summary>The multiple the canvas is drawn at now (0: straight into the window).</summary>
    public int Multiple => _multiple;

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
        if (_tiles == null || _bufferWidth != w || _bufferHeight != h || _sharpDrawn != Sharp)
        {
            // The bars move with the scaling: a kept back buffer is drawn whole for a while.
            if (_tiles != null && _sharpDrawn != Sharp) _settled = 0;
            (_bufferWidth, _bufferHeight, _sharpDrawn) = (w, h, Sharp);
            _box = Letterbox.Of(w, h, Sharp);
            _multiple = CanvasMultiple(_box);
            _tiles = _multiple > 0 ? new DirtyTiles((int)Canvas.Width * _multiple, (int)Canvas.Height * _multiple) : new DirtyTiles(w, h);
            _scaleWhole = true;
        }
        if (_multiple > 0)
        {
            DrawScaled(batch, commands, windowSize);
            return;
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
        return Update(batch, commands, tiles, scale, offset, new PixelBox(_box.X, _box.Y, _box.Width, _box.Height), refreshRow, out _);
    }

    /// <summary>
    /// Draws what changed, or the whole picture, the canvas at <paramref name="scale"/> from <paramref name="offset"/>
    /// within <paramref name="clip"/>; true when it was drawn in part, the parts drawn in <paramref name="drawn"/>.
    /// </summary>
    private bool Update(SpriteBatch batch, DrawList commands, DirtyTiles tiles, XVector2 scale, XVector2 offset, PixelBox clip, int refreshRow,
        out List<PixelBox> drawn)
    {
        commands.Mark(tiles, scale, offset, clip);
        var boxes = tiles.Finish(out var whole, refreshRow);
        drawn = boxes;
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

    /// <summary>
    /// The canvas drawn at a whole multiple of its size into its own picture, only what changed, then scaled into the
    /// window with linear filtering: the parts that changed where the back buffer keeps its pixels, the whole where it
    /// does not.
    /// </summary>
    private void DrawScaled(SpriteBatch batch, DrawList commands, Point windowSize)
    {
        var tiles = _tiles!;
        if (_canvas == null || _canvas.Width != tiles.Width || _canvas.Height != tiles.Height)
        {
            _canvas?.Dispose();
            _canvas = new RenderTarget2D(_device, tiles.Width, tiles.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            tiles.Forget();
        }
        _device.SetRenderTarget(_canvas);
        var inPart = Update(batch, commands, tiles, new XVector2(_multiple), XVector2.Zero, new PixelBox(0, 0, tiles.Width, tiles.Height), -1, out var drawn);
        _device.SetRenderTarget(null);
        if (!KeptInBackBuffer)
        {
            ScaleWhole(batch);
            return;
        }
        // As when drawing straight into a kept back buffer: whole while the window settles or its buffers may be new,
        // and one row of the window again every few frames.
        if (windowSize != _windowSize) _settled = 0;
        _windowSize = windowSize;
        if (++_settled <= SettlingFrames || Sdl.WindowChangePending()) _scaleWhole = true;
        var rows = (_bufferHeight + DirtyTiles.TileSize - 1) / DirtyTiles.TileSize;
        _refreshRow = (_refreshRow + 1) % (rows * RefreshEvery);
        if (_scaleWhole || !inPart)
        {
            ScaleWhole(batch);
            return;
        }
        long pixels = 0;
        foreach (var b in drawn) pixels += ScalePart(batch, WindowSpan(b));
        if (_refreshRow % RefreshEvery == 0)
            pixels += ScalePart(batch, new PixelBox(0, _refreshRow / RefreshEvery * DirtyTiles.TileSize, _bufferWidth, DirtyTiles.TileSize));
        PixelsDrawn = pixels;
        if (Sdl.WindowChangePending()) ScaleWhole(batch);
    }

    /// <summary>The window pixels that a part of the canvas picture reaches when scaled, with room for the filter.</summary>
    private PixelBox WindowSpan(PixelBox part)
    {
        float sx = _box.Width / (float)_tiles!.Width, sy = _box.Height / (float)_tiles.Height;
        var x0 = (int)MathF.Floor(_box.X + part.X * sx) - 2;
        var y0 = (int)MathF.Floor(_box.Y + part.Y * sy) - 2;
        var x1 = (int)MathF.Ceiling(_box.X + part.Right * sx) + 2;
        var y1 = (int)MathF.Ceiling(_box.Y + part.Bottom * sy) + 2;
        return new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The whole canvas picture scaled into the window, the bars black.</summary>
    private void ScaleWhole(SpriteBatch batch)
    {
        _device.Clear(XColor.Black);
        ScalePart(batch, new PixelBox(_box.X, _box.Y, _box.Width, _box.Height));
        _scaleWhole = false;
        PixelsDrawn = (long)_bufferWidth * _bufferHeight;
    }

    /// <summary>The canvas picture scaled into the window within <paramref name="part"/> (cut to the letterbox); the pixels drawn.</summary>
    private long ScalePart(SpriteBatch batch, PixelBox part)
    {
        var x0 = Math.Max(part.X, _box.X);
        var y0 = Math.Max(part.Y, _box.Y);
        var x1 = Math.Min(part.Right, _box.X + _box.Width);
        var y1 = Math.Min(part.Bottom, _box.Y + _box.Height);
        if (x1 <= x0 || y1 <= y0) return 0;
        _device.ScissorRectangle = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, Scissored);
        batch.Draw(_canvas!, new Rectangle(_box.X, _box.Y, _box.Width, _box.Height), XColor.White);
        batch.End();
        return (long)(x1 - x0) * (y1 - y0);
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
        if (_multiple > 0) return CompareScaledWithWhole(batch, commands, ref scratch, ref a, ref b);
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

    /// <summary>
    /// <see cref="CompareWithWhole"/> where the canvas is scaled: the canvas picture next to a whole redraw of it, and,
    /// where the back buffer is kept, the window's pixels next to the whole redraw scaled into it.
    /// </summary>
    private int CompareScaledWithWhole(SpriteBatch batch, DrawList commands, ref RenderTarget2D? scratch, ref XColor[]? a, ref XColor[]? b)
    {
        if (_canvas == null) return -1;
        int w = _canvas.Width, h = _canvas.Height;
        if (scratch == null || scratch.Width != w || scratch.Height != h)
        {
            scratch?.Dispose();
            scratch = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _device.SetRenderTarget(scratch);
        _device.Clear(XColor.Black);
        commands.Play(batch, new PixelBox(0, 0, w, h), new XVector2(_multiple), XVector2.Zero);
        _device.SetRenderTarget(null);
        if (!KeptInBackBuffer)
        {
            if (a == null || a.Length != w * h)
            {
                a = new XColor[w * h];
                b = new XColor[w * h];
            }
            _canvas.GetData(a);
            scratch.GetData(b!);
            for (var i = 0; i < a.Length; i++)
                if (a[i] != b![i]) return i;
            return -1;
        }
        int ww = _bufferWidth, wh = _bufferHeight;
        if (a == null || a.Length != ww * wh)
        {
            a = new XColor[ww * wh];
            b = new XColor[ww * wh];
        }
        _device.GetBackBufferData(a);
        // The whole redraw scaled into the window as a frame drawn whole is: then the window shows it.
        (_canvas, scratch) = (scratch, _canvas);
        ScaleWhole(batch);
        _device.GetBackBufferData(b!);
        for (var i = 0; i < a.Length; i++)
            if (a[i].R != b![i].R || a[i].G != b[i].G || a[i].B != b[i].B) return i;
        return -1;
    }

    public void Dispose()
    {
        _target?.Dispose();
        _canvas?.Dispose();
    }
}
