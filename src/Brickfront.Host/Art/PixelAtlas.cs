namespace Brickfront.Host.Art;

/// <summary>
/// One texture's worth of sprites. <see cref="Pixels"/> is row-major, packed 0xAABBGGRR with
/// straight alpha, so it can be handed to a texture upload as it is. Transparent pixels are 0.
/// </summary>
public sealed class PixelAtlas
{
    /// <summary>Largest width or height the packer will produce.</summary>
    public const int MaxSize = 1024;

    /// <summary>Transparent gap kept around every sprite so filtering never bleeds a neighbour in.</summary>
    public const int Padding = 1;

    private readonly Dictionary<string, PixelRect> sprites;

    private PixelAtlas(int width, int height, uint[] pixels, Dictionary<string, PixelRect> sprites)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        this.sprites = sprites;
    }

    public int Width { get; }

    public int Height { get; }

    public uint[] Pixels { get; }

    public IReadOnlyDictionary<string, PixelRect> Sprites => sprites;

    public bool TryGet(string name, out PixelRect rect) => sprites.TryGetValue(name, out rect);

    /// <summary>The sprite's rectangle; throws naming the sprite when it is missing.</summary>
    public PixelRect Get(string name) =>
        sprites.TryGetValue(name, out var rect) ? rect : throw new KeyNotFoundException($"No sprite named '{name}' in the atlas.");

    public uint PixelAt(int x, int y) => Pixels[y * Width + x];

    /// <summary>
    /// A copy of <see cref="Pixels"/> with colour multiplied by alpha, for drawing with a
    /// premultiplied blend state. <see cref="Pixels"/> itself stays straight alpha.
    /// </summary>
    public uint[] CopyPremultiplied()
    {
        var result = new uint[Pixels.Length];
        for (int i = 0; i < Pixels.Length; i++)
        {
            uint p = Pixels[i];
            uint a = p >> 24;
            result[i] = a switch
            {
                0 => 0,
                255 => p,
                _ => Rgba.Pack((byte)(Rgba.R(p) * a / 255), (byte)(Rgba.G(p) * a / 255), (byte)(Rgba.B(p) * a / 255), (byte)a),
            };
        }

        return result;
    }

    /// <summary>
    /// Shelf packing: tallest sprites first, left to right, a new shelf when the row is full.
    /// The narrowest power-of-two width whose packing is no taller than it wins; the height is
    /// rounded up to a power of two as well.
    /// </summary>
    internal static PixelAtlas Pack(IEnumerable<KeyValuePair<string, PixelImage>> images)
    {
        var items = new List<KeyValuePair<string, PixelImage>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in images)
        {
            if (!seen.Add(item.Key))
            {
                throw new ArgumentException($"Sprite '{item.Key}' is defined twice.", nameof(images));
            }

            items.Add(item);
        }

        items.Sort(static (a, b) =>
        {
            int c = b.Value.Height.CompareTo(a.Value.Height);
            if (c == 0)
            {
                c = b.Value.Width.CompareTo(a.Value.Width);
            }

            return c != 0 ? c : string.CompareOrdinal(a.Key, b.Key);
        });

        for (int width = 64; width <= MaxSize; width *= 2)
        {
            var placed = TryPlace(items, width, out int usedHeight);
            if (placed is null || usedHeight > width)
            {
                continue;
            }

            int height = 1;
            while (height < usedHeight)
            {
                height *= 2;
            }

            var pixels = new uint[width * height];
            foreach (var item in items)
            {
                var rect = placed[item.Key];
                var img = item.Value;
                for (int y = 0; y < img.Height; y++)
                {
                    Array.Copy(img.Pixels, y * img.Width, pixels, (rect.Y + y) * width + rect.X, img.Width);
                }
            }

            return new PixelAtlas(width, height, pixels, placed);
        }

        throw new InvalidOperationException($"The sprites do not fit in a {MaxSize}x{MaxSize} atlas.");
    }

    private static Dictionary<string, PixelRect>? TryPlace(List<KeyValuePair<string, PixelImage>> items, int width, out int usedHeight)
    {
        var placed = new Dictionary<string, PixelRect>(items.Count, StringComparer.Ordinal);
        int x = Padding, y = Padding, shelf = 0;
        foreach (var (name, img) in items)
        {
            if (img.Width + 2 * Padding > width)
            {
                usedHeight = 0;
                return null;
            }

            if (x + img.Width + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }

            placed[name] = new PixelRect(x, y, img.Width, img.Height);
            x += img.Width + Padding;
            shelf = Math.Max(shelf, img.Height);
        }

        usedHeight = y + shelf + Padding;
        return placed;
    }
}
