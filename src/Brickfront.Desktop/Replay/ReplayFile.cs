using System.Globalization;
using System.Reflection;
using System.Text;
using Brickfront.Desktop.Headless;
using Brickfront.Runtime;

namespace Brickfront.Desktop.Replay;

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

/// <summary>
/// A replay file as read: its header, its inputs between runs of frames, state checks every
/// <see cref="ReplayRecorder.CheckpointFrames"/> frames, the frame count and the final state.
/// </summary>
/// <remarks>
/// The file is text, one item a line: the header (<c>version</c>, <c>seed</c>, <c>scene</c>, <c>bot</c>,
/// <c>controls</c>, the starting settings as <c>pref KEY VALUE</c>), <c>start</c>, then inputs (see
/// <see cref="ReplayEvent.ToLine"/>), <c>+N</c> for N frames, <c>~ FRAME HASH</c> state checks, and at the end
/// <c>end FRAMES</c> and <c>dump JSON</c>, the state after the last frame.
/// </remarks>
public sealed class ReplayFile
{
    private ReplayFile(ReplayHeader header, List<ReplayItem> items, long frames, string dump, int endLine)
    {
        Header = header;
        Items = items;
        Frames = frames;
        Dump = dump;
        EndLine = endLine;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<ReplayItem> Items { get; }
    public long Frames { get; }
    public string Dump { get; }

    /// <summary>The line of the final state.</summary>
    public int EndLine { get; }

    /// <summary>Reads a replay; on a fault, null and one <c>NAME:LINE: message</c>.</summary>
    public static ReplayFile? Parse(string text, string name, ITemplateCatalog templates, out string error)
    {
        error = "";
        var lines = text.Split('\n');
        var n = lines.Length;
        if (n > 0 && lines[^1].Length == 0) n--;
        string Fail(int line, string message) => $"{name}:{line}: {message}";
        if (n == 0 || lines[0].TrimEnd('\r') != ReplayHeader.Magic)
        {
            error = Fail(1, $"not a replay file (the first line must be '{ReplayHeader.Magic}')");
            return null;
        }

        string? version = null;
        ulong? seed = null;
        int? scene = null;
        var sceneGiven = false;
        bool? bot = null, window = null;
        var battlesOnly = false;
        var prefs = new List<KeyValuePair<string, int>>();
        var i = 1;
        for (; i < n; i++)
        {
            var t = Tokens(lines[i]);
            var line = i + 1;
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
                    default: throw new FormatException($"unknown or malformed header line '{lines[i].TrimEnd('\r')}'");
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                error = Fail(line, e.Message);
                return null;
            }
        }
        if (i >= n)
        {
            error = Fail(n + 1, "the replay ends inside its header (no 'start' line)");
            return null;
        }
        if (version == null || seed == null || !sceneGiven || bot == null || window == null)
        {
            error = Fail(i + 1, "the header needs version, seed, scene, bot and controls before 'start'");
            return null;
        }
        if (version != ReplayHeader.GameVersion)
        {
            error = Fail(2, $"this replay was recorded by version {version} of the game; this is version {ReplayHeader.GameVersion}, which may play differently, so it is refused");
            return null;
        }
        var header = new ReplayHeader(version, seed.Value, scene, bot.Value, window.Value, prefs) { BotInBattlesOnly = battlesOnly };

        var items = new List<ReplayItem>();
        long frames = 0;
        for (i++; i < n; i++)
        {
            var t = Tokens(lines[i]);
            var line = i + 1;
            if (t.Length == 0)
            {
                error = Fail(line, "empty line");
                return null;
            }
            if (t[0].Length > 1 && t[0][0] == '+' && t.Length == 1)
            {
                if (!int.TryParse(t[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                {
                    error = Fail(line, $"'{t[0]}' is not a run of frames");
                    return null;
                }
                frames += count;
                items.Add(new ReplayItem(line, null, count, 0, null));
                continue;
            }
            if (t[0] == "~" && t.Length == 3)
            {
                if (!long.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at != frames || t[2].Length != 16)
                {
                    error = Fail(line, "a state check that does not match the frames before it");
                    return null;
                }
                items.Add(new ReplayItem(line, null, 0, at, t[2]));
                continue;
            }
            if (t[0] == "end")
            {
                if (t.Length != 2 || !long.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total) || total != frames)
                {
                    error = Fail(line, $"the end line must give the {frames} frames recorded");
                    return null;
                }
                if (i + 1 >= n || !lines[i + 1].StartsWith("dump {", StringComparison.Ordinal))
                {
                    error = Fail(line + 1, "the final state ('dump' line) is missing");
                    return null;
                }
                if (i + 2 < n)
                {
                    error = Fail(line + 2, "nothing may follow the final state");
                    return null;
                }
                return new ReplayFile(header, items, frames, lines[i + 1]["dump ".Length..].TrimEnd('\r'), line + 1);
            }
            var e = ReplayEvent.Parse(t, out var problem);
            if (e == null)
            {
                error = Fail(line, problem);
                return null;
            }
            if (e.Value.Kind == ReplayKind.Clone && templates.Find(e.Value.Text) == null)
            {
                error = Fail(line, $"unknown template '{e.Value.Text}'");
                return null;
            }
            items.Add(new ReplayItem(line, e, 0, 0, null));
        }
        error = Fail(n + 1, "the replay ends without its 'end' line (cut short?)");
        return null;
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
public sealed class ReplayRecorder
{
    public const int CheckpointFrames = 600;

    /// <summary>A recording stops growing at this many characters (the window records every run in memory).</summary>
    public int MaxChars { get; init; } = 64 << 20;

    private readonly StringBuilder _text = new();
    private int _pending;

    /// <summary>True once the recording hit <see cref="MaxChars"/>: it was stopped and can no longer be saved.</summary>
    public bool Full { get; private set; }

    public ReplayRecorder(ReplayHeader header) => ReplayFile.WriteHeader(_text, header);

    /// <summary>The state the checks and the final dump read; set once the game exists.</summary>
    public ReplayState? State { get; set; }

    public long Frames { get; private set; }

    public void Add(ReplayEvent e)
    {
        if (Full) return;
        if (_text.Length > MaxChars)
        {
            Full = true;
            return;
        }
        FlushFrames();
        _text.Append(e.ToLine()).Append('\n');
    }

    public void FrameDone()
    {
        if (Full) return;
        _pending++;
        Frames++;
        if (Frames % CheckpointFrames == 0 && State != null)
        {
            FlushFrames();
            _text.Append("~ ").Append(Frames.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(State.Hash()).Append('\n');
        }
    }

    private void FlushFrames()
    {
        if (_pending == 0) return;
        _text.Append('+').Append(_pending.ToString(CultureInfo.InvariantCulture)).Append('\n');
        _pending = 0;
    }

    /// <summary>The whole file: everything so far, the frame count and the state now.</summary>
    public string Finish()
    {
        FlushFrames();
        var sb = new StringBuilder(_text.Length + 4096);
        sb.Append(_text);
        sb.Append("end ").Append(Frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("dump ").Append(State?.Dump() ?? "{}").Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Writes the file (through a temporary file beside it, so a crash leaves no half replay under the name), in the place
    /// of a regular file or of nothing only.
    /// </summary>
    /// <exception cref="IOException">The recording was stopped at <see cref="MaxChars"/> and is incomplete, or something
    /// other than a file (a folder, a link, a device) is at the path.</exception>
    public void Save(string path)
    {
        if (Full) throw new IOException($"the recording passed {MaxChars / (1 << 20)} MB and was stopped, so it cannot be replayed");
        AtomicFile.Write(Path.GetFullPath(path), new UTF8Encoding(false).GetBytes(Finish()), overFileOnly: true);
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

    public ReplayState(Engine engine, OfflineAds ads)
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

/// <summary>Plays a recording back frame by frame through a <see cref="Input.GameInput"/>.</summary>
public sealed class ReplayCursor
{
    private readonly ReplayFile _file;
    private readonly ReplayState _state;
    private int _next;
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
    public bool Next(Input.GameInput input)
    {
        while (_remaining == 0)
        {
            if (_next >= _file.Items.Count) return false;
            var item = _file.Items[_next++];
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
}
