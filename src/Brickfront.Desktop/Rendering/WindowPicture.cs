using Brickfront.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Desktop.Rendering;

/// <summary>
/// The window's picture, kept from frame to frame in a render target of the window's size: each frame only the
/// tiles whose drawing commands changed are drawn again (every command touching them, in order, so the pixels are
/// those of a whole redraw), and the picture is then copied into the back buffer in one opaque piece. The canvas is
/// drawn straight at the window's resolution, scaled into its letterbox; the bars stay black. Nothing relies on the
/// back buffer keeping anything between frames.
/// </summary>
internal sealed class WindowPicture : IDisposable
{
    private readonly GraphicsDevice _device;
    private RenderTarget2D? _target;
    private DirtyTiles? _tiles;
    private Letterbox _box;

    public WindowPicture(GraphicsDevice device)
    {
        _device = device;
        // A reset device may have lost what the picture held.
        device.DeviceReset += (_, _) => Forget();
    }

    /// <summary>How many frames were drawn whole, and how many in part, since the picture was made.</summary>
    public int WholeFrames { get; private set; }

    public int PartFrames { get; private set; }

    /// <summary>Window pixels drawn again by the last frame (the whole window for a whole frame).</summary>
    public long PixelsDrawn { get; private set; }

    /// <summary>The next frame is drawn whole (after anything else drew into the picture, or it may have been lost).</summary>
    public void Forget() => _tiles?.Forget();

    /// <summary>Draws <paramref name="commands"/> into the picture and the picture into the back buffer.</summary>
    public void Draw(SpriteBatch batch, DrawList commands)
    {
        var pp = _device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        // The copy below covers every pixel of the back buffer: it need not be cleared each time it is set again.
        pp.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        if (w <= 0 || h <= 0) return;
        if (_target == null || _target.Width != w || _target.Height != h)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _tiles = new DirtyTiles(w, h);
            _box = Letterbox.Fit(w, h);
        }
        _device.SetRenderTarget(_target);
        Update(batch, commands, _tiles!);
        _device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(_target, XVector2.Zero, XColor.White);
        batch.End();
    }

    private void Update(SpriteBatch batch, DrawList commands, DirtyTiles tiles)
    {
        var (scale, offset) = Transform(_box);
        var clip = new PixelBox(_box.X, _box.Y, _box.Width, _box.Height);
        commands.Mark(tiles, scale, offset, clip);
        var boxes = tiles.Finish(out var whole);
        if (whole)
        {
            // The bars are black; the canvas covers the rest.
            _device.Clear(XColor.Black);
            commands.Play(batch, clip, scale, offset);
            WholeFrames++;
            PixelsDrawn = (long)tiles.Width * tiles.Height;
            return;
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
    }

    /// <summary>Window pixels per canvas pixel, and where the canvas's corner is, for a letterbox.</summary>
    public static (XVector2 Scale, XVector2 Offset) Transform(Letterbox box) =>
        (new XVector2(box.Width / Canvas.Width, box.Height / Canvas.Height), new XVector2(box.X, box.Y));

    /// <summary>
    /// The picture's pixels next to those of a whole redraw of <paramref name="commands"/> (drawn into a target of
    /// its own): the index of the first pixel that differs, or -1 when they are the same.
    /// </summary>
    public int CompareWithWhole(SpriteBatch batch, DrawList commands, ref RenderTarget2D? scratch, ref XColor[]? a, ref XColor[]? b)
    {
        if (_target == null) return -1;
        int w = _target.Width, h = _target.Height;
        if (scratch == null || scratch.Width != w || scratch.Height != h)
        {
            scratch?.Dispose();
            scratch = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            a = new XColor[w * h];
            b = new XColor[w * h];
        }
        var (scale, offset) = Transform(_box);
        _device.SetRenderTarget(scratch);
        _device.Clear(XColor.Black);
        commands.Play(batch, new PixelBox(_box.X, _box.Y, _box.Width, _box.Height), scale, offset);
        _device.SetRenderTarget(null);
        _target.GetData(a!);
        scratch.GetData(b!);
        for (var i = 0; i < a!.Length; i++)
            if (a[i] != b![i]) return i;
        return -1;
    }

    public void Dispose() => _target?.Dispose();
}
