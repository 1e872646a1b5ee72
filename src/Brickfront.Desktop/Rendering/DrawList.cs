using Brickfront.Host.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Brickfront.Desktop.Rendering;

/// <summary>How a drawing command is blended and sampled.</summary>
public enum DrawPass : byte
{
    /// <summary>Opaque, the texture repeated: the background and the floor.</summary>
    Opaque,

    /// <summary>Blended with straight alpha, the texture clamped: everything else.</summary>
    Blended,
}

/// <summary>
/// One frame's drawing commands in canvas pixels, kept instead of sent at once, so that they can be compared with the
/// last frame's tile by tile (<see cref="DirtyTiles"/>) and played into only the parts of the window that changed.
/// Each command is played with the same sprite-batch call it was recorded with, so the picture is the one a
/// direct draw gives. Recording allocates nothing once the list has grown to a frame's size.
/// </summary>
public sealed class DrawList
{
    private struct Command
    {
        public byte Texture;
        public DrawPass Pass;
        public bool ByRect;
        public SpriteEffects Effects;
        public XRect Source;
        public XRect Destination;
        public XVector2 Position, Origin, Scale;
        public float Rotation;
        public XColor Colour;

        /// <summary>The canvas pixels it may touch, half-open: left, top, right, bottom.</summary>
        public float X0, Y0, X1, Y1;
        public ulong Hash;
    }

    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private Command[] _commands = new Command[1024];
    private Texture2D?[] _textures = new Texture2D?[8];

    /// <summary>The pass of the commands recorded from now on.</summary>
    public DrawPass Pass { get; set; }

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        Pass = DrawPass.Opaque;
    }

    /// <summary>As <see cref="SpriteBatch.Draw(Texture2D, Rectangle, Rectangle?, Color)"/>.</summary>
    public void Draw(Texture2D texture, XRect destination, XRect source, XColor colour)
    {
        ref var c = ref Next(texture, source, colour);
        c.ByRect = true;
        c.Destination = destination;
        c.X0 = destination.X;
        c.Y0 = destination.Y;
        c.X1 = destination.Right;
        c.Y1 = destination.Bottom;
        c.Hash = DirtyTiles.Mix(DirtyTiles.Mix(c.Hash, Pack(destination.X, destination.Y)), Pack(destination.Width, destination.Height));
    }

    /// <summary>As the sprite batch's call of the same shape, the scale the same across and down.</summary>
    public void Draw(Texture2D texture, XVector2 position, XRect source, XColor colour, float rotation, XVector2 origin, float scale, SpriteEffects effects, float depth) =>
        Draw(texture, position, source, colour, rotation, origin, new XVector2(scale, scale), effects, depth);

    /// <summary>As <see cref="SpriteBatch.Draw(Texture2D, Vector2, Rectangle?, Color, float, Vector2, Vector2, SpriteEffects, float)"/> (the depth is unused: the order is the list's).</summary>
    public void Draw(Texture2D texture, XVector2 position, XRect source, XColor colour, float rotation, XVector2 origin, XVector2 scale, SpriteEffects effects, float depth)
    {
        ref var c = ref Next(texture, source, colour);
        c.ByRect = false;
        c.Position = position;
        c.Origin = origin;
        c.Scale = scale;
        c.Rotation = rotation;
        c.Effects = effects;
        // The corners of the drawn quad, turned about the position.
        float left = -origin.X * scale.X, top = -origin.Y * scale.Y;
        float right = left + source.Width * scale.X, bottom = top + source.Height * scale.Y;
        if (rotation == 0)
        {
            c.X0 = position.X + MathF.Min(left, right);
            c.X1 = position.X + MathF.Max(left, right);
            c.Y0 = position.Y + MathF.Min(top, bottom);
            c.Y1 = position.Y + MathF.Max(top, bottom);
        }
        else
        {
            // Any turn stays within the circle through the farthest corner.
            var reach = MathF.Sqrt(MathF.Max(left * left, right * right) + MathF.Max(top * top, bottom * bottom));
            c.X0 = position.X - reach;
            c.X1 = position.X + reach;
            c.Y0 = position.Y - reach;
            c.Y1 = position.Y + reach;
        }
        var h = DirtyTiles.Mix(c.Hash, Pack(position.X, position.Y));
        h = DirtyTiles.Mix(h, Pack(origin.X, origin.Y));
        h = DirtyTiles.Mix(h, Pack(scale.X, scale.Y));
        c.Hash = DirtyTiles.Mix(h, ((ulong)BitConverter.SingleToUInt32Bits(rotation) << 8) | (byte)effects);
    }

    private ref Command Next(Texture2D texture, XRect source, XColor colour)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        ref var c = ref _commands[Count++];
        c.Texture = TextureIndex(texture);
        c.Pass = Pass;
        c.Source = source;
        c.Colour = colour;
        var h = DirtyTiles.Mix(0x243F6A8885A308D3UL, ((ulong)c.Texture << 40) | ((ulong)Pass << 32) | colour.PackedValue);
        c.Hash = DirtyTiles.Mix(DirtyTiles.Mix(h, Pack(source.X, source.Y)), Pack(source.Width, source.Height));
        return ref c;
    }

    /// <summary>A texture's number in this list, given on first use and kept (so it is part of a command's hash).</summary>
    private byte TextureIndex(Texture2D texture)
    {
        for (var i = 0; i < _textures.Length; i++)
        {
            if (ReferenceEquals(_textures[i], texture)) return (byte)i;
            if (_textures[i] != null) continue;
            _textures[i] = texture;
            return (byte)i;
        }
        if (_textures.Length >= 256) throw new InvalidOperationException("more than 256 textures drawn");
        var next = _textures.Length;
        Array.Resize(ref _textures, next * 2);
        _textures[next] = texture;
        return (byte)next;
    }

    private static ulong Pack(int a, int b) => ((ulong)(uint)a << 32) | (uint)b;

    private static ulong Pack(float a, float b) => ((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b);

    /// <summary>
    /// Folds every command into the tiles of the window pixels it may touch, the canvas being drawn at
    /// <paramref name="scale"/> from <paramref name="offset"/> and cut to <paramref name="clip"/>.
    /// </summary>
    public void Mark(DirtyTiles tiles, XVector2 scale, XVector2 offset, PixelBox clip)
    {
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref _commands[i];
            WindowSpan(in c, scale, offset, out var x0, out var y0, out var x1, out var y1);
            tiles.Add(Math.Max(x0, clip.X), Math.Max(y0, clip.Y), Math.Min(x1, clip.Right), Math.Min(y1, clip.Bottom), c.Hash);
        }
    }

    /// <summary>The window pixels a command may touch, a pixel wider all round than its quad for safety.</summary>
    private static void WindowSpan(in Command c, XVector2 scale, XVector2 offset, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = (int)MathF.Floor(offset.X + c.X0 * scale.X) - 1;
        y0 = (int)MathF.Floor(offset.Y + c.Y0 * scale.Y) - 1;
        x1 = (int)MathF.Ceiling(offset.X + c.X1 * scale.X) + 1;
        y1 = (int)MathF.Ceiling(offset.Y + c.Y1 * scale.Y) + 1;
    }

    /// <summary>
    /// Plays, into the render target set now and within <paramref name="clip"/> (window pixels), every command that
    /// may touch it, in order, the canvas drawn at <paramref name="scale"/> from <paramref name="offset"/>.
    /// </summary>
    public void Play(SpriteBatch batch, PixelBox clip, XVector2 scale, XVector2 offset)
    {
        if (clip.W <= 0 || clip.H <= 0) return;
        var device = batch.GraphicsDevice;
        device.ScissorRectangle = new XRect(clip.X, clip.Y, clip.W, clip.H);
        var transform = Matrix.CreateScale(scale.X, scale.Y, 1f) * Matrix.CreateTranslation(offset.X, offset.Y, 0f);
        var begun = false;
        var pass = DrawPass.Opaque;
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref _commands[i];
            WindowSpan(in c, scale, offset, out var x0, out var y0, out var x1, out var y1);
            if (!clip.Touches(x0, y0, x1, y1)) continue;
            if (!begun || c.Pass != pass)
            {
                if (begun) batch.End();
                pass = c.Pass;
                if (pass == DrawPass.Opaque)
                    batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointWrap, DepthStencilState.None, Clipped, null, transform);
                else
                    batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.PointClamp, DepthStencilState.None, Clipped, null, transform);
                begun = true;
            }
            var texture = _textures[c.Texture]!;
            if (c.ByRect) batch.Draw(texture, c.Destination, c.Source, c.Colour);
            else batch.Draw(texture, c.Position, c.Source, c.Colour, c.Rotation, c.Origin, c.Scale, c.Effects, 0f);
        }
        if (begun) batch.End();
    }
}
