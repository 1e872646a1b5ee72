using System.Globalization;
using System.Reflection;
using System.Text;
using Brickfront.Host.Input;
using Brickfront.Host.Platform;
using Brickfront.Runtime;

namespace Brickfront.Host.Replay;

/// <summary>How a recorded run started.</summary>
public sealed record ReplayHeader(string Version, ulong Seed, int? StartScene, bool Bot, bool WindowControls, IReadOnlyList<KeyValuePair<string, int>> Prefs)
{
    /// <summary>The bot plays the battles only (the soak works the screens between them itself): <c>bot battles</c>.</summary>
    public bool BotInBattlesOnly { get; init; }

    /// <summary>The first line of every replay file; the number is the format's own version.</summary>
    public const string Magic = "brickfront-replay 1";

    /// <summary>This build of the game: a replay from any other is refused, since the game may play differently.</summary>
    public static string GameVersion { get; } =
        typeof(GameBoot).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameBoot).Assembly.GetName().Version?.ToString() ?? "unknown";
}

/// <summary>One step of a recording: an input, a run of frames, or a check of the state.</summary>
public readonly record struct ReplayItem(int Line, ReplayEvent? Event, int Frames, long CheckFrame, string? CheckHash);

/// <summary>A replay file that is cut short or edited out of shape; the message is <c>NAME:LINE: what</c>.</summary>
public sealed class ReplayFormatException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// A replay file as read: its header, the frame count and the final state, and its inputs between runs of frames
/// with state checks every <see cref="ReplayRecorder.CheckpointFrames"/> frames, read afresh from the file as they
/// are played. Opening reads the whole file through once to check it, holding one line at a time, so a replay of any
/// length costs the memory of its longest line.
/// </summary>
/// <remarks>
/// The file is text, one item a line: the header (<c>version</c>, <c>seed</c>, <c>scene</c>, <c>bot</c>,
/// <c>controls</c>, the starting settings as <c>pref KEY VALUE</c>), <c>start</c>, then inputs (see
/// <see cref="ReplayEvent.ToLine"/>), <c>+N</c> for N frames, <c>~ FRAME HASH</c> state checks, and at the end
/// <c>end FRAMES</c> and <c>dump JSON</c>, the state after the last frame.
/// </remarks>
public sealed class ReplayFile
{
    /// <summary>A replay file larger than this is refused unread: a recording stops at a tenth of it.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    /// <summary>The longest line a replay holds (its final state is the longest by far).</summary>
    public const int MaxLineChars = 16 << 20;

    private readonly Func<LineReader> _open;
    private readonly string _name;
    private readonly ITemplateCatalog _templates;

    private ReplayFile(Func<LineReader> open, string name, ITemplateCatalog templates, ReplayHeader header, long frames, string dump, int endLine)
    {
        _open = open;
        _name = name;
        _templates = templates;
        Header = header;
        Frames = frames;
        Dump = dump;
        EndLine = endLine;
    }

    public ReplayHeader Header { get; }
    public long Frames { get; }
    public string Dump { get; }

    /// <summary>The line of the final state.</summary>
    public int EndLine { get; }

    /// <summary>Reads a replay held in memory; on a fault, null and one <c>NAME:LINE: message</c>.</summary>
    public static ReplayFile? Parse(string text, string name, ITemplateCatalog templates, out string error) =>
        Read(() => new LineReader(new StringReader(text), MaxLineChars), name, templates, out error);

    /// <summary>
    /// Opens and checks the replay file at <paramref name="path"/> (a regular file of at most <see cref="MaxBytes"/>,
    /// see <see cref="SafeFile"/>); on a fault in it, null and one <c>PATH:LINE: message</c>.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read (missing, refused, unreadable).</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static ReplayFile? Open(string path, ITemplateCatalog templates, out string error) =>
        Read(() => LineReader.Of(SafeFile.OpenRead(path, MaxBytes), MaxLineChars), path, templates, out error);

    private static ReplayFile? Read(Func<LineReader> open, string name, ITemplateCatalog templates, out string error)
    {
        error = "";
        using var reader = open();
        var pass = new Pass(reader, name, templates);
        try
        {
            pass.ReadHeader();
            while (pass.Next(out _)) { }
        }
        catch (ReplayFormatException e)
        {
            error = e.Message;
            return null;
        }
        return new ReplayFile(open, name, templates, pass.Header!, pass.Frames, pass.Dump!, pass.EndLine);
    }

    /// <summary>
    /// The items in order, read from the file again as they are taken.
    /// </summary>
    /// <exception cref="ReplayFormatException">The file no longer reads as it did when it was opened.</exception>
    public IEnumerable<ReplayItem> Items()
    {
        using var reader = _open();
        var pass = new Pass(reader, _name, _templates);
        pass.ReadHeader();
        while (pass.Next(out var item)) yield return item;
        if (pass.Frames != Frames || pass.Dump != Dump)
            throw new ReplayFormatException(pass.EndLine, $"{_name}:{pass.EndLine}: the file changed while it was played");
    }

    /// <summary>One reading of a file: the header, then item by item to the final state.</summary>
    private sealed class Pass(LineReader reader, string name, ITemplateCatalog templates)
    {
        public ReplayHeader? Header;
        public long Frames;
        public string? Dump;
        public int EndLine;

        private ReplayFormatException Fail(int line, string message) => new(line, $"{name}:{line}: {message}");

        private string? Line()
        {
            try
            {
                return reader.ReadLine();
            }
            catch (LineTooLongException e)
            {
                throw Fail(e.Line, e.Message);
            }
        }

        public void ReadHeader()
        {
            var first = Line();
            if (first == null || first.TrimEnd('\r') != ReplayHeader.Magic)
                throw Fail(1, $"not a replay file (the first line must be '{ReplayHeader.Magic}')");

            string? version = null;
            ulong? seed = null;
            int? scene = null;
            var sceneGiven = false;
            bool? bot = null, window = null;
            var battlesOnly = false;
            var prefs = new List<KeyValuePair<string, int>>();
            string? text;
            while ((text = Line()) != null)
            {
                var t = Tokens(text);
                var line = reader.LineNumber;
                if (t.Length == 1 && t[0] == "start") break;
                try
                {
                    switch (t.Length > 0 ? t[0] : "")
                    {
                        case "version" when t.Length == 2: version = t[1]; break;
                        case "seed" when t.Length == 2:
                            seed = ulong.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new FormatException($"'{t[1]}' is not a seed");
                            break;
                        case "scene" when t.Length == 2 && t[1] == "-":
                            sceneGiven = true;
                            break;
                        case "scene" when t.Length == 2:
                            sceneGiven = true;
                            var sc = ReplayEvent.Int(t[1]);
                            scene = sc is >= 0 and < State.SceneIndex.Count ? sc : throw new FormatException($"no scene {sc}");
                            break;
                        case "bot" when t.Length == 2 && t[1] is "0" or "1": bot = t[1] == "1"; break;
                        case "bot" when t.Length == 2 && t[1] == "battles": bot = battlesOnly = true; break;
                        case "controls" when t.Length == 2 && t[1] is "window" or "script": window = t[1] == "window"; break;
                        case "pref" when t.Length == 3:
                            MemoryPrefs.CheckKey(t[1]);
                            prefs.Add(new(t[1], ReplayEvent.Int(t[2])));
                            break;
                        default: throw new FormatException($"unknown or malformed header line '{text.TrimEnd('\r')}'");
                    }
                }
                catch (Exception e) when (e is FormatException or ArgumentException)
                {
                    throw Fail(line, e.Message);
                }
            }
            if (text == null) throw Fail(reader.LineNumber + 1, "the replay ends inside its header (no 'start' line)");
            if (version == null || seed == null || !sceneGiven || bot == null || window == null)
                throw Fail(reader.LineNumber, "the header needs version, seed, scene, bot and controls before 'start'");
            if (version != ReplayHeader.GameVersion)
                throw Fail(2, $"this replay was recorded by version {version} of the game; this is version {ReplayHeader.GameVersion}, which may play differently, so it is refused");
            Header = new ReplayHeader(version, seed.Value, scene, bot.Value, window.Value, prefs) { BotInBattlesOnly = battlesOnly };
        }

        /// <summary>The next item; false once the final state has been read (it is then in <see cref="Dump"/>).</summary>
        public bool Next(out ReplayItem item)
        {
            item = default;
            var text = Line() ?? throw Fail(reader.LineNumber + 1, "the replay ends without its 'end' line (cut short?)");
            var t = Tokens(text);
            var line = reader.LineNumber;
            if (t.Length == 0) throw Fail(line, "empty line");
            if (t[0].Length > 1 && t[0][0] == '+' && t.Length == 1)
            {
                if (!int.TryParse(t[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                    throw Fail(line, $"'{t[0]}' is not a run of frames");
                Frames += count;
                item = new ReplayItem(line, null, count, 0, null);
                return true;
            }
            if (t[0] == "~" && t.Length == 3)
            {
                if (!long.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at != Frames || t[2].Length != 16)
                    throw Fail(line, "a state check that does not match the frames before it");
                item = new ReplayItem(line, null, 0, at, t[2]);
                return true;
            }
            if (t[0] == "end")
            {
                if (t.Length != 2 || !long.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total != Frames)
                    throw Fail(line, $"the end line must give the {Frames} frames recorded");
                var dump = Line();
                if (dump == null || !dump.StartsWith("dump {", StringComparison.Ordinal)) throw Fail(line + 1, "the final state ('dump' line) is missing");
                if (Line() != null) throw Fail(line + 2, "nothing may follow the final state");
                Dump = dump["dump ".Length..].TrimEnd('\r');
                EndLine = line + 1;
                return false;
            }
            var e = ReplayEvent.Parse(t, out var problem) ?? throw Fail(line, problem);
            if (e.Kind == ReplayKind.Clone && templates.Find(e.Text) == null) throw Fail(line, $"unknown template '{e.Text}'");
            item = new ReplayItem(line, e, 0, 0, null);
            return true;
        }
    }

    private static string[] Tokens(string line) => line.TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Writes a header line by line.</summary>
    internal static void WriteHeader(StringBuilder sb, ReplayHeader h)
    {
        sb.Append(ReplayHeader.Magic).Append('\n');
        sb.Append("version ").Append(h.Version).Append('\n');
        sb.Append("seed ").Append(h.Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("scene ").Append(h.StartScene is { } s ? s.ToString(CultureInfo.InvariantCulture) : "-").Append('\n');
        sb.Append("bot ").Append(h.BotInBattlesOnly ? "battles" : h.Bot ? "1" : "0").Append('\n');
        sb.Append("controls ").Append(h.WindowControls ? "window" : "script").Append('\n');
        foreach (var (k, v) in h.Prefs) sb.Append("pref ").Append(k).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("start\n");
    }
}

/// <summary>Collects a run's inputs frame by frame, with a state check every <see cref="CheckpointFrames"/> frames.</summary>
public sealed class ReplayRecorder : IInputRecorder
{
    public const int CheckpointFrames = 600;

    /// <summary>
    /// A recording stops growing at this many bytes of its file (the window records every run in memory, which holds
    /// the file's bytes as they will be written, no more).
    /// </summary>
    public int MaxBytes { get; init; } = 64 << 20;

    /// <summary>The file so far, as UTF-8 in pieces of <see cref="PieceBytes"/>: growing never copies what is kept.</summary>
    private readonly List<byte[]> _pieces = new();
    private const int PieceBytes = 64 * 1024;
    private int _used = PieceBytes;
    private long _length;
    private readonly StringBuilder _line = new();
    private int _pending;

    /// <summary>True once the recording hit <see cref="MaxBytes"/>: it was stopped and can no longer be saved.</summary>
    public bool Full { get; private set; }

    public ReplayRecorder(ReplayHeader header)
    {
        ReplayFile.WriteHeader(_line, header);
        Append(_line);
    }

    /// <summary>The state the checks and the final dump read; set once the game exists.</summary>
    public ReplayState? State { get; set; }

    public long Frames { get; private set; }

    /// <summary>The bytes of the file so far.</summary>
    public long Length => _length;

    public void Add(ReplayEvent e)
    {
        if (Full) return;
        if (_length > MaxBytes)
        {
            Full = true;
            return;
        }
        FlushFrames();
        _line.Append(e.ToLine()).Append('\n');
        Append(_line);
    }

    public void FrameDone()
    {
        if (Full) return;
        _pending++;
        Frames++;
        if (Frames % CheckpointFrames == 0 && State != null)
        {
            FlushFrames();
            _line.Append("~ ").Append(Frames.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(State.Hash()).Append('\n');
            Append(_line);
        }
    }

    private void FlushFrames()
    {
        if (_pending == 0) return;
        _line.Append('+').Append(_pending.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Append(_line);
        _pending = 0;
    }

    private byte[] _bytes = new byte[1024];

    /// <summary>Moves the text of <paramref name="line"/> into the pieces as UTF-8, and empties it.</summary>
    private void Append(StringBuilder line)
    {
        foreach (var chunk in line.GetChunks())
        {
            var need = Encoding.UTF8.GetMaxByteCount(chunk.Length);
            if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
            var bytes = _bytes.AsSpan(0, Encoding.UTF8.GetBytes(chunk.Span, _bytes));
            _length += bytes.Length;
            while (bytes.Length > 0)
            {
                if (_used == PieceBytes)
                {
                    _pieces.Add(new byte[PieceBytes]);
                    _used = 0;
                }
                var n = Math.Min(bytes.Length, PieceBytes - _used);
                bytes[..n].CopyTo(_pieces[^1].AsSpan(_used));
                _used += n;
                bytes = bytes[n..];
            }
        }
        line.Clear();
    }

    /// <summary>The whole file: everything so far, the frame count and the state now.</summary>
    public string Finish() => Encoding.UTF8.GetString(FinishBytes());

    private byte[] FinishBytes()
    {
        FlushFrames();
        var tail = new StringBuilder();
        tail.Append("end ").Append(Frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        tail.Append("dump ").Append(State?.Dump() ?? "{}").Append('\n');
        var end = Encoding.UTF8.GetBytes(tail.ToString());
        var all = new byte[_length + end.Length];
        var at = 0;
        foreach (var piece in _pieces)
        {
            var n = (int)Math.Min(PieceBytes, _length - at);
            piece.AsSpan(0, n).CopyTo(all.AsSpan(at));
            at += n;
        }
        end.CopyTo(all.AsSpan(at));
        return all;
    }

    /// <summary>
    /// Writes the file (through a temporary file beside it, so a crash leaves no half replay under the name), in the place
    /// of a regular file or of nothing only.
    /// </summary>
    /// <exception cref="IOException">The recording was stopped at <see cref="MaxBytes"/> and is incomplete, or something
    /// other than a file (a folder, a link, a device) is at the path.</exception>
    public void Save(string path)
    {
        if (Full) throw new IOException($"the recording passed {MaxBytes / (1 << 20)} MB and was stopped, so it cannot be replayed");
        AtomicFile.Write(Path.GetFullPath(path), FinishBytes(), overFileOnly: true);
    }
}

/// <summary>
/// The state a replay compares: the dump of the game with no sound list (the window's real audio keeps none), its
/// volume and pause taken from the game's audio.
/// </summary>
public sealed class ReplayState
{
    private readonly Engine _engine;
    private readonly RecordingAudio _mirror = new();
    private readonly StateDump _dump;

    public ReplayState(Engine engine, HouseAdProvider ads)
    {
        _engine = engine;
        _dump = new StateDump(engine, _mirror, ads);
    }

    public string Dump()
    {
        _mirror.Volume = _engine.Audio.Volume;
        _mirror.Paused = _engine.Audio.Paused;
        return _dump.WriteLine(takeSounds: false);
    }

    /// <summary>A 64-bit FNV-1a hash of the dump, as 16 hex digits.</summary>
    public string Hash()
    {
        _mirror.Volume = _engine.Audio.Volume;
        _mirror.Paused = _engine.Audio.Paused;
        var h = 14695981039346656037UL;
        foreach (var b in _dump.Write(takeSounds: false).Span)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}

/// <summary>Raised when a replayed game does not reach the state its recording checked.</summary>
public sealed class ReplayMismatchException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>Plays a recording back frame by frame through a <see cref="GameInput"/>, reading its items as it goes.</summary>
public sealed class ReplayCursor : IDisposable
{
    private readonly ReplayFile _file;
    private readonly ReplayState _state;
    private IEnumerator<ReplayItem>? _items;
    private bool _over;
    private int _remaining;

    public ReplayCursor(ReplayFile file, ReplayState state)
    {
        _file = file;
        _state = state;
    }

    /// <summary>The line of the item being played (for messages).</summary>
    public int Line { get; private set; }

    /// <summary>Applies the inputs before the next frame and runs it; false once the recording is over.</summary>
    /// <exception cref="ReplayMismatchException">A state check of the recording does not hold.</exception>
    /// <exception cref="ReplayFormatException">The file changed since it was opened and no longer reads as a replay.</exception>
    /// <exception cref="IOException">The file can no longer be read.</exception>
    public bool Next(GameInput input)
    {
        while (_remaining == 0)
        {
            if (_over) return false;
            _items ??= _file.Items().GetEnumerator();
            if (!_items.MoveNext())
            {
                Dispose();
                return false;
            }
            var item = _items.Current;
            Line = item.Line;
            if (item.Event is { } e) input.Apply(e);
            else if (item.CheckHash != null && _state.Hash() != item.CheckHash)
                throw new ReplayMismatchException(item.Line, $"after frame {item.CheckFrame} the game is not in the state that was recorded (the file was edited, or the game plays differently)");
            else _remaining = item.Frames;
        }
        input.Frame();
        _remaining--;
        return true;
    }

    /// <summary>Lets go of the file.</summary>
    public void Dispose()
    {
        _over = true;
        _items?.Dispose();
        _items = null;
    }
}
