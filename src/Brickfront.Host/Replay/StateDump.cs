/*
 * Turns one engine's live state into a compact JSON snapshot that can be compared with another
 * run's. A dump starts in Write, which resets a shared buffer, lets WriteState walk the state
 * through a Utf8JsonWriter, and then optionally empties the list of played clips. WriteState emits
 * simple values itself and hands the player, manager, team and editor sections to helpers that
 * each write their own key. Besides the engine, audio and ads objects given to the constructor, it
 * reads static state such as SV, Team, PlayerManager.Instance and EditorSession, so a dump also
 * reflects whatever those hold at that moment. LateTypes supplies the tag list that seeds the
 * counts and the mute flag.
 */
using System.Buffers;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brickfront.Battlefield;
using Brickfront.Editor;
using Brickfront.PlayerTank;
using Brickfront.Runtime;
using Brickfront.Scenes;
using Brickfront.State;

namespace Brickfront.Host.Replay;

/// <summary>
/// Writes the state of a running game as one JSON object, keys in the order of <see cref="DumpSchema.TopKeys"/>.
/// The output depends only on the game's state: maps are sorted by key (ordinal), lists follow the scene's order,
/// and non-integral numbers are rounded to 4 decimals so every platform prints the same digits.
/// </summary>
public sealed class StateDump
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    private readonly Engine _engine;
    private readonly RecordingAudio _audio;
    private readonly HouseAdProvider _ads;
    /// <summary>
    /// Reused by each dump to avoid a new allocation; 4096 bytes is only the starting capacity and
    /// the buffer grows when a dump is larger.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);

    public StateDump(Engine engine, RecordingAudio audio, HouseAdProvider ads)
    {
        _engine = engine;
        _audio = audio;
        _ads = ads;
    }

    /// <summary>
    /// The state as UTF-8 JSON. With <paramref name="takeSounds"/> the clips listed are forgotten, so the next dump
    /// lists only those played after this one; without it (expectations) they stay.
    /// </summary>
    public ReadOnlyMemory<byte> Write(bool takeSounds)
    {
        // Rewinds the buffer without releasing it. The memory returned by an earlier call is a
        // view of this same buffer, so a caller must copy or use it before calling Write again.
        _buffer.ResetWrittenCount();
        // Disposing the writer flushes its last bytes into the buffer, so the using statement has
        // to end before WrittenMemory is read, or the JSON would be cut short.
        using (var w = new Utf8JsonWriter(_buffer, WriterOptions)) WriteState(w);
        // Clearing comes after WriteState because the "sounds" array is filled from this list.
        if (takeSounds) _audio.Played.Clear();
        return _buffer.WrittenMemory;
    }

    /// <summary>The state as one line of text (no line break).</summary>
    public string WriteLine(bool takeSounds) => System.Text.Encoding.UTF8.GetString(Write(takeSounds).Span);

    /// <summary>
    /// Statement order here is the output's key order, so moving a block or a helper call changes
    /// the dump even when the state is the same.
    /// </summary>
    private void WriteState(Utf8JsonWriter w)
    {
        var e = _engine;
        w.WriteStartObject();
        w.WriteNumber("frame", e.Time.FrameCount);
        WriteReal(w, "time", e.Time.Now);
        w.WriteNumber("scene", e.ActiveScene);
        WriteReal(w, "timeScale", e.Time.TimeScale);

        w.WriteStartObject("sv");
        foreach (var name in SV.FieldNames)
        {
            // The runtime type picks the JSON type. A float widens to double and is rounded, so
            // 0.1f prints as 0.1 rather than 0.10000000149. Any other type, long and double
            // included, becomes a JSON string in the invariant culture, which keeps the machine's
            // locale out of the output.
            switch (SV.Get(name))
            {
                case int i: w.WriteNumber(name, i); break;
                case bool b: w.WriteBoolean(name, b); break;
                case float f: WriteReal(w, name, f); break;
                case var other: w.WriteString(name, Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();

        w.WriteBoolean("muted", LateTypes.IsMuted());
        WriteReal(w, "volume", _audio.Volume);
        w.WriteBoolean("audioPaused", _audio.Paused);

        w.WriteStartObject("prefs");
        foreach (var (k, v) in e.Prefs.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
        w.WriteEndObject();

        w.WriteStartObject("count");
        foreach (var (tag, n) in CountTags()) w.WriteNumber(tag, n);
        w.WriteEndObject();

        w.WriteStartArray("entities");
        foreach (var ent in e.Entities)
        {
            // Unlisted tags are dropped only from this array; CountTags does not consult that
            // list, so their entities still add to "count".
            if (!Shown(ent) || Array.IndexOf(DumpSchema.UnlistedTags, ent.Tag) >= 0) continue;
            w.WriteStartObject();
            w.WriteString("tag", ent.Tag);
            w.WriteString("name", ent.Name);
            var p = ent.Position;
            WriteReal(w, "x", p.X);
            WriteReal(w, "y", p.Y);
            WriteReal(w, "rot", ent.EulerAngles.Z);
            WriteNullableString(w, "sprite", ent.Get<SpriteRenderer>()?.sprite);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        WritePlayer(w);
        WriteManager(w);
        // The "team" key exists only in a two-player game; otherwise it is absent, not null.
        if (Team.Coop) WriteTeam(w);

        w.WriteStartObject("labels");
        // Labels are keyed by entity name, and TryAdd keeps the first one met. If two shown
        // entities share a name, the earlier in scene order supplies the text and the later is
        // ignored.
        var labels = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var ent in e.Entities)
            if (Shown(ent) && ent.Get<Label>() is { } label) labels.TryAdd(ent.Name, label.text);
        foreach (var (name, text) in labels) w.WriteString(name, text);
        w.WriteEndObject();

        w.WriteStartArray("visible");
        // Unlike the labels, names here are neither sorted nor merged, so two shown UI elements
        // with the same name appear twice.
        foreach (var ent in e.Entities)
            if (Shown(ent) && ent.Get<UiElement>() != null) w.WriteStringValue(ent.Name);
        w.WriteEndArray();

        w.WriteStartArray("sounds");
        foreach (var clip in _audio.Played) w.WriteStringValue(clip);
        w.WriteEndArray();

        w.WriteStartObject("ads");
        w.WriteBoolean("interstitialLoaded", _ads.AnyInterstitialLoaded);
        w.WriteNumber("interstitialShown", _ads.InterstitialsShown);
        w.WriteNumber("rewardedShown", _ads.RewardedShown);
        w.WriteStartArray("rewards");
        foreach (var r in _ads.Rewards) WriteRealValue(w, r);
        w.WriteEndArray();
        WriteNullableString(w, "lastNpa", _ads.LastNpa);
        w.WriteBoolean("rewardedLoaded", _ads.Rewarded.IsLoaded());
        w.WriteString("rewardedStatus", StatusName(_ads.Rewarded.Status));
        WriteNullableString(w, "onScreen", _ads.OnScreen is { } card ? KindName(card.Kind) : null);
        w.WriteBoolean("canClose", _ads.OnScreen?.CanClose ?? false);
        w.WriteNumber("requestCount", _ads.RequestCount);
        w.WriteStartArray("requests");
        foreach (var q in _ads.Requests)
        {
            w.WriteStartObject();
            w.WriteString("kind", KindName(q.Kind));
            w.WriteString("unit", q.AdUnitId);
            WriteNullableString(w, "npa", q.Npa);
            w.WriteNumber("extras", q.Extras.Count);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();

        WriteEditor(w);

        w.WriteEndObject();
    }

    /// <summary>The stage editor's work (kept across scenes) and the custom stages on disk.</summary>
    private void WriteEditor(Utf8JsonWriter w)
    {
        var editing = EditorSession.Editing;
        var draft = editing.Draft;
        w.WriteStartObject("editor");
        w.WriteStartArray("rows");
        var rows = StageText.Write("", draft).Split('\n');
        // Starts at 1 because the first line of the stage text is not a row of the grid; the text
        // must therefore hold at least Size + 1 lines.
        for (var r = 1; r <= StageDraft.Size; r++) w.WriteStringValue(rows[r]);
        w.WriteEndArray();
        w.WriteString("brush", editing.Brush.ToString());
        w.WriteBoolean("mirror", editing.Mirror);
        w.WriteNumber("cursorRow", editing.CursorRow);
        w.WriteNumber("cursorColumn", editing.CursorColumn);
        w.WriteNumber("undo", editing.History.UndoCount);
        w.WriteNumber("redo", editing.History.RedoCount);
        w.WriteString("name", EditorSession.Name);
        WriteNullableString(w, "file", EditorSession.FileName);
        w.WriteBoolean("testPlaying", EditorSession.TestPlaying);
        var problem = StageRules.Check(draft);
        WriteNullableString(w, "problem", problem?.Message);
        w.WriteStartArray("custom");
        // The store is built and listed anew for each dump, so stages added or removed in the
        // folder since the last one show up. Entries keep the order List returns.
        foreach (var stage in new CustomStageStore(_engine.Services.StageFolder).List())
        {
            w.WriteStartObject();
            w.WriteString("file", stage.FileName);
            w.WriteString("name", stage.Name);
            w.WriteString("state", stage.State.ToString());
            w.WriteString("message", stage.Message);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Any kind other than Interstitial is reported as "rewarded", so a new AdKind value needs its
    /// own case here.
    /// </summary>
    private static string KindName(AdKind kind) => kind == AdKind.Interstitial ? "interstitial" : "rewarded";

    /// <summary>
    /// The spellings are fixed here rather than taken from the enum, so renaming a member leaves
    /// dumps unchanged. Statuses without an arm print as "none".
    /// </summary>
    private static string StatusName(AdLoadStatus status) => status switch
    {
        AdLoadStatus.Loading => "loading",
        AdLoadStatus.Loaded => "loaded",
        AdLoadStatus.NoFill => "noFill",
        AdLoadStatus.NoNetwork => "noNetwork",
        _ => "none",
    };

    /// <summary>
    /// Looks through entities tagged as tanks for the first that carries a Player component; tanks
    /// without one are skipped. The key is written exactly once, as null when no tank qualifies.
    /// </summary>
    private void WritePlayer(Utf8JsonWriter w)
    {
        var tanks = new List<Entity>();
        _engine.Tags.All(Tags.Tank, tanks);
        foreach (var tank in tanks)
        {
            var player = tank.Get<Player>();
            // In a two-player game "player" is the first player's tank; "team" has both.
            if (player == null || (Team.Coop && player.playerIndex != 0)) continue;
            w.WriteStartObject("player");
            var p = tank.Position;
            WriteReal(w, "x", p.X);
            WriteReal(w, "y", p.Y);
            WriteNullableString(w, "sprite", tank.Get<SpriteRenderer>()?.sprite);
            w.WriteBoolean("isDefended", player.isDefended);
            w.WriteBoolean("isDefended2", player.isDefended2);
            w.WriteEndObject();
            // Stops at the first match; going on could write a second "player" key or the null
            // below.
            return;
        }
        w.WriteNull("player");
    }

    private void WriteManager(Utf8JsonWriter w)
    {
        var m = PlayerManager.Instance;
        Entity? owner = null;
        try
        {
            owner = m?.Entity;
        }
        catch (InvalidOperationException)
        {
            // a manager that was never added to an entity belongs to no scene
        }
        // Instance is static, so it can refer to a manager of a different engine or one already
        // destroyed. Such a manager is reported as null rather than mixed into this game's state.
        if (m == null || owner == null || owner.Engine != _engine || owner.IsDestroyed)
        {
            w.WriteNull("manager");
            return;
        }
        w.WriteStartObject("manager");
        w.WriteNumber("lifeValue", m.lifeValue);
        w.WriteNumber("playerScore", m.playerScore);
        w.WriteBoolean("isDead", m.isDead);
        w.WriteBoolean("isDefeat", m.isDefeat);
        w.WriteEndObject();
    }

    /// <summary>A two-player game: each player's tank, lives, kills and whether they are out.</summary>
    private void WriteTeam(Utf8JsonWriter w)
    {
        var m = PlayerManager.Instance;
        if (m != null && m.Entity.Engine != _engine) m = null;
        w.WriteStartObject("team");
        w.WriteNumber("players", Team.players);
        for (var p = 0; p < Team.players; p++)
        {
            // Index 0 becomes "p1" and any other index "p2", so the names stay distinct for at
            // most two players.
            w.WriteStartObject(p == 0 ? "p1" : "p2");
            var tank = Player.Of(_engine, p);
            w.WriteBoolean("tank", tank != null);
            if (tank != null)
            {
                WriteReal(w, "x", tank.Position.X);
                WriteReal(w, "y", tank.Position.Y);
                WriteNullableString(w, "sprite", tank.Entity.Get<SpriteRenderer>()?.sprite);
                w.WriteBoolean("isDefended", tank.isDefended);
                w.WriteBoolean("isDefended2", tank.isDefended2);
            }
            else
            {
                // These keys must match those of the branch above, in the same order, so that a
                // player's object has one shape with or without a tank.
                foreach (var key in (ReadOnlySpan<string>)["x", "y", "sprite", "isDefended", "isDefended2"]) w.WriteNull(key);
            }
            if (m != null)
            {
                w.WriteNumber("lives", m.lives[p]);
                w.WriteNumber("kills", m.kills[p]);
                w.WriteBoolean("out", m.outOfPlay[p]);
            }
            else
            {
                w.WriteNull("lives");
                w.WriteNull("kills");
                w.WriteNull("out");
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>Shown entities per tag; every tag of the game's vocabulary is listed, with 0 when none is shown.</summary>
    private SortedDictionary<string, int> CountTags()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Seeding with 0 keeps unused tags in the output. A shown entity whose tag is outside the
        // vocabulary still gets an entry, starting at 1.
        foreach (var tag in LateTypes.VocabularyTags) counts[tag] = 0;
        foreach (var ent in _engine.Entities)
        {
            if (!Shown(ent)) continue;
            counts[ent.Tag] = counts.TryGetValue(ent.Tag, out var n) ? n + 1 : 1;
        }
        return counts;
    }

    /// <summary>
    /// The one visibility test behind "count", "entities", "labels" and "visible", so changing it
    /// shifts all four together.
    /// </summary>
    private static bool Shown(Entity e) => !e.IsDestroyed && e.ActiveInHierarchy;

    private static void WriteNullableString(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    private static void WriteReal(Utf8JsonWriter w, string name, double value)
    {
        w.WritePropertyName(name);
        WriteRealValue(w, value);
    }

    /// <summary>A number rounded to 4 decimals; whole numbers print without a fraction ("151", not "151.0").</summary>
    internal static void WriteRealValue(Utf8JsonWriter w, double value)
    {
        // JSON has no NaN or infinity and Utf8JsonWriter throws on them, so they are written as
        // null.
        if (!double.IsFinite(value))
        {
            w.WriteNullValue();
            return;
        }
        // Ties go away from zero: 0.03125 becomes 0.0313, where the default banker's rounding
        // would give 0.0312.
        var r = Math.Round(value, 4, MidpointRounding.AwayFromZero);
        // Tested after rounding, so 150.99996 prints as 151. Below 9e15 a double holds whole
        // numbers exactly and fits a long; larger values are written as doubles. The cast also
        // turns a negative zero, such as the rounded -0.00001, into plain 0.
        if (r == Math.Floor(r) && Math.Abs(r) < 9e15) w.WriteNumberValue((long)r);
        else w.WriteNumberValue(r);
    }
}

/// <summary>The game's vocabulary and its class-level flags, as the dump lists them.</summary>
internal static class LateTypes
{
    /// <summary>Every tag the game's vocabulary declares, in ordinal order.</summary>
    public static readonly string[] VocabularyTags = typeof(Tags)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .Distinct()
        .OrderBy(t => t, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The class-level mute flag of the sound component.</summary>
    public static bool IsMuted() => Brickfront.Screens.Ses.isMuted;
}
