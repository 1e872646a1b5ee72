namespace Brickfront.Runtime;

/// <summary>
/// The broad phase for moving bodies: one box per body (by its index in the world's body list), filed in a uniform
/// grid rebuilt for each use, so a query visits only the bodies whose boxes share a cell with the query's box.
/// A query answers the indices in ascending order, so callers test candidates in the same order as a walk over
/// every body would, and with boxes that contain everything a body can reach the answers are exactly the same.
/// </summary>
internal sealed class BodyGrid
{
    /// <summary>Added to every box so that rounding in the exact tests can never reach past it.</summary>
    public const float Margin = 1f / 64;

    private float[] _minX = new float[64], _minY = new float[64], _maxX = new float[64], _maxY = new float[64];
    private bool[] _filed = new bool[64];
    private int[] _stamp = new int[64];
    private int[] _cellStart = new int[65];
    private int[] _items = new int[64];
    private int _count;
    private int _stampNow;
    private float _originX, _originY, _cellSize = 1f;
    private int _cellsX, _cellsY;

    /// <summary>Starts a new filing of <paramref name="count"/> bodies, none filed yet.</summary>
    public void Reset(int count)
    {
        _count = count;
        if (_minX.Length < count)
        {
            var n = Math.Max(count, _minX.Length * 2);
            _minX = new float[n];
            _minY = new float[n];
            _maxX = new float[n];
            _maxY = new float[n];
            _filed = new bool[n];
            _stamp = new int[n];
            _stampNow = 0;
        }
        Array.Clear(_filed, 0, count);
    }

    /// <summary>
    /// Gives body <paramref name="index"/> a box; bodies without one are never answered. A box that is not finite is
    /// not filed: a body at such a place overlaps nothing in the exact tests either.
    /// </summary>
    public void Set(int index, float minX, float minY, float maxX, float maxY)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY)) return;
        _minX[index] = minX - Margin;
        _minY[index] = minY - Margin;
        _maxX[index] = maxX + Margin;
        _maxY[index] = maxY + Margin;
        _filed[index] = true;
    }

    /// <summary>Files the boxes given since <see cref="Reset"/> into the grid.</summary>
    public void Build()
    {
        float lx = float.PositiveInfinity, ly = float.PositiveInfinity, hx = float.NegativeInfinity, hy = float.NegativeInfinity;
        var filed = 0;
        for (var i = 0; i < _count; i++)
        {
            if (!_filed[i]) continue;
            filed++;
            lx = MathF.Min(lx, _minX[i]);
            ly = MathF.Min(ly, _minY[i]);
            hx = MathF.Max(hx, _maxX[i]);
            hy = MathF.Max(hy, _maxY[i]);
        }
        _cellsX = _cellsY = 0;
        if (filed == 0) return;

        // One-cell buckets, unless the bodies are spread so wide that the grid would outgrow them. The counts are
        // worked in double, so boxes at the far ends of the float range still give a grid: the span between them may
        // pass float's range, and the cell size then grows until the whole span is one cell.
        double limit = 8L * filed + 4096;
        _cellSize = 1f;
        while (true)
        {
            var cx = Math.Floor((double)((hx - lx) / _cellSize)) + 1;
            var cy = Math.Floor((double)((hy - ly) / _cellSize)) + 1;
            if (cx * cy <= limit)
            {
                _cellsX = (int)cx;
                _cellsY = (int)cy;
                break;
            }
            if (float.IsInfinity(_cellSize))
            {
                _cellsX = _cellsY = 1;
                break;
            }
            _cellSize *= 2f;
        }
        _originX = lx;
        _originY = ly;

        var cells = _cellsX * _cellsY;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);
        var entries = 0;
        for (var i = 0; i < _count; i++)
        {
            if (!_filed[i]) continue;
            Cells(_minX[i], _minY[i], _maxX[i], _maxY[i], out var x0, out var y0, out var x1, out var y1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    _cellStart[y * _cellsX + x + 1]++;
            entries += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        for (var c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_items.Length < entries) _items = new int[Math.Max(entries, _items.Length * 2)];
        // Filled in index order, so every bucket lists its bodies in ascending order. _cellStart[c] walks to the
        // end of bucket c while filling, then is moved back.
        for (var i = 0; i < _count; i++)
        {
            if (!_filed[i]) continue;
            Cells(_minX[i], _minY[i], _maxX[i], _maxY[i], out var x0, out var y0, out var x1, out var y1);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    _items[_cellStart[y * _cellsX + x]++] = i;
        }
        for (var c = cells; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
    }

    private void Cells(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - _originX) / _cellSize), 0, _cellsX - 1);
        y0 = Math.Clamp((int)MathF.Floor((minY - _originY) / _cellSize), 0, _cellsY - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - _originX) / _cellSize), 0, _cellsX - 1);
        y1 = Math.Clamp((int)MathF.Floor((maxY - _originY) / _cellSize), 0, _cellsY - 1);
    }

    /// <summary>
    /// Appends to <paramref name="into"/>, in ascending order, every filed body above index <paramref name="after"/>
    /// other than <paramref name="except"/> whose box overlaps the given box.
    /// </summary>
    public void Query(float minX, float minY, float maxX, float maxY, int after, int except, List<int> into)
    {
        into.Clear();
        if (_cellsX == 0) return;
        minX -= Margin;
        minY -= Margin;
        maxX += Margin;
        maxY += Margin;
        if (maxX < _originX || maxY < _originY) return;
        if (++_stampNow == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampNow = 1;
        }
        var stamp = _stampNow;
        Cells(minX, minY, maxX, maxY, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * _cellsX + x;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var i = _items[k];
                    if (i <= after || i == except || _stamp[i] == stamp) continue;
                    _stamp[i] = stamp;
                    if (_maxX[i] < minX || _minX[i] > maxX || _maxY[i] < minY || _minY[i] > maxY) continue;
                    into.Add(i);
                }
            }
        if (into.Count > 1) into.Sort();
    }
}
