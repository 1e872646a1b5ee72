namespace Brickfront.Host.Rendering;

/// <summary>A rectangle of window pixels: left, top, width, height.</summary>
public readonly record struct PixelBox(int X, int Y, int W, int H)
{
    public int Right => X + W;

    public int Bottom => Y + H;

    /// <summary>Whether the half-open pixel span [x0, x1) × [y0, y1) touches this box.</summary>
    public bool Touches(int x0, int y0, int x1, int y1) => x0 < Right && x1 > X && y0 < Bottom && y1 > Y;
}

/// <summary>
/// Which parts of the window must be drawn again. The window is cut into square tiles; every drawing command of a
/// frame folds its own hash into each tile it may touch, in drawing order. A pixel's colour depends only on the
/// commands that touch it and their order, so a tile whose hash is the last frame's shows the same pixels, and only
/// tiles whose hash changed are drawn again. The changed tiles are handed out as a few rectangles; when most of
/// the window changed, or nothing is known of the last frame, as "everything".
/// </summary>
public sealed class DirtyTiles
{
    /// <summary>Tile side in window pixels.</summary>
    public const int TileSize = 16;

    /// <summary>At most this many rectangles are handed out: more are merged into their neighbours.</summary>
    public const int MaxBoxes = 24;

    /// <summary>Rectangles found before merging beyond which the frame is drawn whole instead.</summary>
    private const int MaxRawBoxes = 160;

    /// <summary>When more than this share of the tiles changed, the whole window is drawn (fewer, larger draws).</summary>
    public const double WholeShare = 0.5;

    private const ulong Seed = 0x6A09E667F3BCC909UL;

    private ulong[] _now, _last;
    private bool _lastKnown;
    private readonly List<PixelBox> _boxes = new(MaxRawBoxes + 1);
    private readonly List<PixelBox> _open = new(64);
    private readonly List<PixelBox> _next = new(64);

    public DirtyTiles(int width, int height)
    {
        Width = width;
        Height = height;
        Columns = (width + TileSize - 1) / TileSize;
        Rows = (height + TileSize - 1) / TileSize;
        _now = new ulong[Columns * Rows];
        _last = new ulong[Columns * Rows];
        Array.Fill(_now, Seed);
    }

    /// <summary>The window's size in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>How many tiles changed at the last <see cref="Finish"/>.</summary>
    public int Changed { get; private set; }

    /// <summary>Nothing is known of what the window shows: the next frame is drawn whole.</summary>
    public void Forget() => _lastKnown = false;

    /// <summary>
    /// A command that may touch the window pixels [x0, x1) × [y0, y1) (clipped to the window; an empty span touches
    /// nothing), folded into every tile it reaches.
    /// </summary>
    public void Add(int x0, int y0, int x1, int y1, ulong hash)
    {
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, Width);
        y1 = Math.Min(y1, Height);
        if (x0 >= x1 || y0 >= y1) return;
        int c0 = x0 / TileSize, c1 = (x1 - 1) / TileSize, r0 = y0 / TileSize, r1 = (y1 - 1) / TileSize;
        var now = _now;
        for (var r = r0; r <= r1; r++)
        {
            var row = r * Columns;
            for (var c = c0; c <= c1; c++) now[row + c] = Mix(now[row + c], hash);
        }
    }

    /// <summary>
    /// Ends the frame: compares it with the last one and returns the rectangles (window pixels, within the window) to
    /// draw again, empty when nothing changed. <paramref name="whole"/> is true when the whole window must be drawn
    /// (the rectangles are then just the window). Starts the next frame.
    /// </summary>
    /// <param name="alsoRow">A row of tiles to hand out as changed whatever its hashes say (-1: none).</param>
    public List<PixelBox> Finish(out bool whole, int alsoRow = -1)
    {
        _boxes.Clear();
        if (_lastKnown && alsoRow >= 0 && alsoRow < Rows)
            for (var c = 0; c < Columns; c++)
                _last[alsoRow * Columns + c] = ~_now[alsoRow * Columns + c];
        var changed = 0;
        if (_lastKnown)
            for (var i = 0; i < _now.Length; i++)
                if (_now[i] != _last[i]) changed++;
        Changed = _lastKnown ? changed : _now.Length;
        whole = !_lastKnown || changed > WholeShare * _now.Length || (changed > 0 && !FindBoxes());
        if (whole)
        {
            _boxes.Clear();
            _boxes.Add(new PixelBox(0, 0, Width, Height));
        }
        else
        {
            MergeDown(MaxBoxes);
        }
        (_now, _last) = (_last, _now);
        Array.Fill(_now, Seed);
        _lastKnown = true;
        return _boxes;
    }

    /// <summary>
    /// The changed tiles as rectangles: runs along each row, a run carried down while the next row has a run over the
    /// same columns. False when they come out too many to be worth it.
    /// </summary>
    private bool FindBoxes()
    {
        _open.Clear();
        for (var r = 0; r <= Rows; r++)
        {
            _next.Clear();
            if (r < Rows)
            {
                var row = r * Columns;
                for (var c = 0; c < Columns;)
                {
                    if (_now[row + c] == _last[row + c])
                    {
                        c++;
                        continue;
                    }
                    var start = c;
                    while (c < Columns && _now[row + c] != _last[row + c]) c++;
                    // A run over the same columns as an open rectangle of the row above carries it down.
                    var carried = false;
                    for (var i = 0; i < _open.Count; i++)
                    {
                        var o = _open[i];
                        if (o.X != start || o.W != c - start) continue;
                        _next.Add(o with { H = o.H + 1 });
                        _open.RemoveAt(i);
                        carried = true;
                        break;
                    }
                    if (!carried) _next.Add(new PixelBox(start, r, c - start, 1));
                }
            }
            // Rectangles the row did not carry on are finished.
            foreach (var o in _open) _boxes.Add(ToPixels(o));
            if (_boxes.Count > MaxRawBoxes) return false;
            _open.Clear();
            _open.AddRange(_next);
        }
        return true;
    }

    /// <summary>Merges, while there are more than <paramref name="max"/>, the two rectangles whose union adds the least area.</summary>
    private void MergeDown(int max)
    {
        while (_boxes.Count > max)
        {
            int best = 0, other = 1;
            var bestCost = long.MaxValue;
            for (var i = 0; i < _boxes.Count; i++)
                for (var j = i + 1; j < _boxes.Count; j++)
                {
                    var u = Union(_boxes[i], _boxes[j]);
                    var cost = (long)u.W * u.H - (long)_boxes[i].W * _boxes[i].H - (long)_boxes[j].W * _boxes[j].H;
                    if (cost >= bestCost) continue;
                    bestCost = cost;
                    best = i;
                    other = j;
                }
            _boxes[best] = Union(_boxes[best], _boxes[other]);
            _boxes.RemoveAt(other);
        }
    }

    private static PixelBox Union(PixelBox a, PixelBox b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelBox(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0);
    }

    /// <summary>A rectangle of tiles as window pixels, cut at the window's edge.</summary>
    private PixelBox ToPixels(PixelBox tiles)
    {
        int x = tiles.X * TileSize, y = tiles.Y * TileSize;
        return new PixelBox(x, y, Math.Min(tiles.W * TileSize, Width - x), Math.Min(tiles.H * TileSize, Height - y));
    }

    /// <summary>Folds <paramref name="value"/> into <paramref name="hash"/>; the order of folding matters.</summary>
    public static ulong Mix(ulong hash, ulong value)
    {
        hash ^= value;
        hash *= 0x9E3779B97F4A7C15UL;
        return hash ^ (hash >> 29);
    }
}
