using System.Text;

namespace Brickfront.Host.Platform;

/// <summary>A line longer than a <see cref="LineReader"/> takes, or more text in all than it takes.</summary>
public sealed class LineTooLongException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads text one line at a time (ending at '\n', which is not part of it) and never holds more than one line:
/// scripts and replays are read this way, so their size costs no memory. A line longer than the limit stops the
/// reading instead of growing without end.
/// </summary>
public sealed class LineReader : IDisposable
{
    private readonly TextReader _reader;
    private readonly int _maxLine;
    private readonly long _maxTotal;
    private long _total;
    private readonly char[] _buffer = new char[16 * 1024];
    private readonly StringBuilder _line = new();
    private int _at, _end;
    private bool _done;

    /// <param name="reader">The text, owned by this reader from now on.</param>
    /// <param name="maxLine">The longest line taken, in characters.</param>
    /// <param name="maxTotal">The most characters taken in all (a stream with no end, such as a pipe, stops there).</param>
    public LineReader(TextReader reader, int maxLine, long maxTotal = long.MaxValue)
    {
        _reader = reader;
        _maxLine = maxLine;
        _maxTotal = maxTotal;
    }

    /// <summary>UTF-8 text from a stream (a byte-order mark is dropped).</summary>
    public static LineReader Of(Stream stream, int maxLine) => new(new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 64 * 1024), maxLine);

    /// <summary>The number of the line last returned (1 for the first).</summary>
    public int LineNumber { get; private set; }

    /// <summary>The next line without its end, or null after the last. Text after the last '\n' is a line of its own.</summary>
    /// <exception cref="LineTooLongException">The line is longer than the limit.</exception>
    public string? ReadLine()
    {
        if (_done) return null;
        _line.Clear();
        while (true)
        {
            if (_at == _end)
            {
                _end = _reader.Read(_buffer, 0, _buffer.Length);
                _at = 0;
                _total += _end;
                if (_total > _maxTotal) throw new LineTooLongException(LineNumber + 1, $"the text goes on past {_maxTotal} characters");
                if (_end == 0)
                {
                    _done = true;
                    // The text after the last line end; a text that ends with '\n' has no line after it.
                    if (_line.Length == 0 && LineNumber > 0) return null;
                    LineNumber++;
                    return Finish();
                }
            }
            var newline = Array.IndexOf(_buffer, '\n', _at, _end - _at);
            var stop = newline < 0 ? _end : newline;
            if (_line.Length + (stop - _at) > _maxLine + 1) throw new LineTooLongException(LineNumber + 1, $"line {LineNumber + 1} is longer than {_maxLine} characters");
            _line.Append(_buffer, _at, stop - _at);
            if (newline < 0)
            {
                _at = _end;
                continue;
            }
            _at = newline + 1;
            LineNumber++;
            return Finish();
        }
    }

    private string Finish()
    {
        if (_line.Length > _maxLine) throw new LineTooLongException(LineNumber, $"line {LineNumber} is longer than {_maxLine} characters");
        return _line.ToString();
    }

    public void Dispose() => _reader.Dispose();
}
