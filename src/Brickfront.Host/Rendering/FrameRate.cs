namespace Brickfront.Host.Rendering;

/// <summary>
/// The frame-rate corner's reading: the frames drawn a second and the mean time from one to the next, taken over each
/// half second, as text such as "60 FPS 16.7 MS". The text is written into a buffer of its own, so reading the clock
/// every frame and showing the text allocate nothing.
/// </summary>
public sealed class FrameRate
{
    /// <summary>Seconds over which each reading is taken.</summary>
    public const double Period = 0.5;

    /// <summary>Shown until the first reading is in.</summary>
    public const string Waiting = "-- FPS --.- MS";

    private readonly long _ticksPerSecond;
    private readonly char[] _text = new char[24];
    private int _length;
    private long _start = -1;
    private int _frames;

    /// <param name="ticksPerSecond">The clock's ticks a second (<see cref="System.Diagnostics.Stopwatch.Frequency"/>).</param>
    public FrameRate(long ticksPerSecond)
    {
        _ticksPerSecond = ticksPerSecond;
        Reset();
    }

    public ReadOnlySpan<char> Text => _text.AsSpan(0, _length);

    /// <summary>Starts again with no reading (the corner was hidden).</summary>
    public void Reset()
    {
        _start = -1;
        _frames = 0;
        Waiting.AsSpan().CopyTo(_text);
        _length = Waiting.Length;
    }

    /// <summary>A frame was drawn at <paramref name="ticks"/> on the clock; each half second the text is a new reading.</summary>
    public void Drawn(long ticks)
    {
        if (_start < 0)
        {
            _start = ticks;
            return;
        }
        _frames++;
        var elapsed = ticks - _start;
        if (elapsed < Period * _ticksPerSecond) return;
        var seconds = elapsed / (double)_ticksPerSecond;
        Show(_frames / seconds, seconds * 1000 / _frames);
        _start = ticks;
        _frames = 0;
    }

    /// <summary>Writes "F FPS M.M MS": the frames a second, whole, and a frame's milliseconds to a tenth.</summary>
    public void Show(double framesPerSecond, double milliseconds)
    {
        var fps = (int)Math.Round(Math.Clamp(framesPerSecond, 0, 9999));
        var tenths = (int)Math.Round(Math.Clamp(milliseconds, 0, 999.9) * 10);
        var n = WriteWhole(0, fps);
        n = Write(n, " FPS ");
        n = WriteWhole(n, tenths / 10);
        _text[n++] = '.';
        _text[n++] = (char)('0' + tenths % 10);
        _length = Write(n, " MS");
    }

    private int Write(int at, string s)
    {
        s.AsSpan().CopyTo(_text.AsSpan(at));
        return at + s.Length;
    }

    private int WriteWhole(int at, int value)
    {
        var digits = 1;
        for (var v = value; v >= 10; v /= 10) digits++;
        for (var i = digits - 1; i >= 0; i--)
        {
            _text[at + i] = (char)('0' + value % 10);
            value /= 10;
        }
        return at + digits;
    }
}
