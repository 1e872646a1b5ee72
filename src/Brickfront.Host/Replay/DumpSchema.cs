/*
 * Decides from key lists and SV's field names alone, with no dump at hand, whether a path already
 * split into parts could name a value. CheckPath matches the first part against the top-level
 * lists, then chooses a rule by it: Member for objects with fixed keys, Index for list positions,
 * Depth for how many parts are allowed. The helpers return silently or throw FormatException, so a
 * path is accepted by getting through without a throw. The arrays also fill the hints in the
 * messages.
 */
using System.Globalization;
using Brickfront.State;

namespace Brickfront.Host.Replay;

/// <summary>The keys of a state dump, in the order they are written, and the check of an expectation's path against them.</summary>
public static class DumpSchema
{
    /// <summary>
    /// A key added here that holds anything below it also needs a case in CheckPath; without one it
    /// falls to the default rule and is accepted only alone.
    /// </summary>
    public static readonly string[] TopKeys =
    [
        "frame", "time", "scene", "timeScale", "sv", "muted", "volume", "audioPaused", "prefs", "count", "entities",
        "player", "manager", "labels", "visible", "sounds", "ads", "editor",
    ];

    /// <summary>Keys written only when they apply: "team" (after "manager") in a two-player game.</summary>
    public static readonly string[] OptionalTopKeys = ["team"];

    /// <summary>What "team" holds: the number of players, then each player's "p1", "p2".</summary>
    public static readonly string[] TeamKeys = ["players", "p1", "p2"];

    /// <summary>Each player's part of "team": their tank (null fields while they have none), lives, kills and whether they are out.</summary>
    public static readonly string[] TeamPlayerKeys = ["tank", "x", "y", "sprite", "isDefended", "isDefended2", "lives", "kills", "out"];

    public static readonly string[] EntityKeys = ["tag", "name", "x", "y", "rot", "sprite"];
    public static readonly string[] PlayerKeys = ["x", "y", "sprite", "isDefended", "isDefended2"];
    public static readonly string[] ManagerKeys = ["lifeValue", "playerScore", "isDead", "isDefeat"];
    public static readonly string[] AdsKeys =
    [
        "interstitialLoaded", "interstitialShown", "rewardedShown", "rewards", "lastNpa", "rewardedLoaded", "rewardedStatus",
        "onScreen", "canClose", "requestCount", "requests",
    ];

    /// <summary>
    /// The fourth part of a path into one request, as in "ads.requests.0.kind".
    /// </summary>
    public static readonly string[] AdRequestKeys = ["kind", "unit", "npa", "extras"];

    public static readonly string[] EditorKeys =
        ["rows", "brush", "mirror", "cursorRow", "cursorColumn", "undo", "redo", "name", "file", "testPlaying", "problem", "custom"];

    public static readonly string[] CustomStageKeys = ["file", "name", "state", "message"];

    /// <summary>Entities of these tags are counted but not listed one by one: there are too many of them.</summary>
    public static readonly string[] UnlistedTags = [Tags.Wall, Tags.Barriar, Tags.Water, Tags.Grass, Tags.Untagged];

    /// <summary>Throws <see cref="FormatException"/> when a dotted path cannot name anything a dump holds.</summary>
    public static void CheckPath(string[] s, string path)
    {
        // Needs at least one part in s. The match is exact, case included, so "Player" is refused,
        // and so is an empty first part.
        if (Array.IndexOf(TopKeys, s[0]) < 0 && Array.IndexOf(OptionalTopKeys, s[0]) < 0) throw new FormatException($"unknown state path '{path}' ({s[0]} is not one of {string.Join(", ", TopKeys)})");
        switch (s[0])
        {
            case "sv":
                // The only key that cannot stand alone: Depth refuses a bare "sv" before s[1] is
                // read.
                Depth(s, path, 2, 2);
                if (!SV.HasField(s[1])) throw new FormatException($"unknown shared-state field '{s[1]}' in '{path}'");
                break;
            // Names below these three are not held against a list, so any non-empty second part
            // passes.
            case "prefs":
            case "count":
            case "labels":
                Depth(s, path, 1, 2);
                break;
            case "player":
                Member(s, path, PlayerKeys);
                break;
            case "manager":
                Member(s, path, ManagerKeys);
                break;
            case "team":
                Depth(s, path, 1, 3);
                if (s.Length > 1 && Array.IndexOf(TeamKeys, s[1]) < 0)
                    throw new FormatException($"unknown key '{s[1]}' in '{path}' ({string.Join(", ", TeamKeys)})");
                // "players" is a plain number, so "team.players.x" is refused although "x" is a
                // valid key in "team.p1.x".
                if (s.Length > 2 && (s[1] == "players" || Array.IndexOf(TeamPlayerKeys, s[2]) < 0))
                    throw new FormatException($"unknown key '{s[2]}' in '{path}' ({string.Join(", ", TeamPlayerKeys)})");
                break;
            case "ads":
                // Element paths must be caught before Member, which allows two parts at most.
                // Depth is not needed here, since Index refuses an empty position.
                if (s.Length == 3 && s[1] == "rewards")
                {
                    Index(s[2], path);
                    break;
                }
                if (s.Length is 3 or 4 && s[1] == "requests")
                {
                    Index(s[2], path);
                    if (s.Length == 4 && Array.IndexOf(AdRequestKeys, s[3]) < 0)
                        throw new FormatException($"unknown ad request key '{s[3]}' in '{path}' ({string.Join(", ", AdRequestKeys)})");
                    break;
                }
                Member(s, path, AdsKeys);
                break;
            case "editor":
                if (s.Length is 3 && s[1] == "rows")
                {
                    Index(s[2], path);
                    break;
                }
                // "editor.custom.1.state" ends here, while "editor.rows.1.state" drops through to
                // Member and is refused as too deep.
                if (s.Length is 3 or 4 && s[1] == "custom")
                {
                    Index(s[2], path);
                    if (s.Length == 4 && Array.IndexOf(CustomStageKeys, s[3]) < 0)
                        throw new FormatException($"unknown custom stage key '{s[3]}' in '{path}' ({string.Join(", ", CustomStageKeys)})");
                    break;
                }
                Member(s, path, EditorKeys);
                break;
            case "entities":
                Depth(s, path, 1, 3);
                if (s.Length > 1) Index(s[1], path);
                if (s.Length > 2 && Array.IndexOf(EntityKeys, s[2]) < 0)
                    throw new FormatException($"unknown entity key '{s[2]}' in '{path}' ({string.Join(", ", EntityKeys)})");
                break;
            case "visible":
            case "sounds":
                Depth(s, path, 1, 2);
                if (s.Length > 1) Index(s[1], path);
                break;
            default:
                Depth(s, path, 1, 1);
                break;
        }
    }

    /// <summary>
    /// A lone first part passes, as it names the whole object.
    /// </summary>
    private static void Member(string[] s, string path, string[] keys)
    {
        Depth(s, path, 1, 2);
        if (s.Length == 2 && Array.IndexOf(keys, s[1]) < 0)
            throw new FormatException($"unknown key '{s[1]}' in '{path}' ({string.Join(", ", keys)})");
    }

    /// <summary>
    /// Both limits count the first part, so 1 and 1 allow nothing below it. Emptiness is tested
    /// first, so "frame." split at its dot is reported as an empty part, not as too deep.
    /// </summary>
    private static void Depth(string[] s, string path, int min, int max)
    {
        if (s.Any(x => x.Length == 0)) throw new FormatException($"empty part in state path '{path}'");
        if (s.Length < min) throw new FormatException($"state path '{path}' needs a key after {s[0]}");
        if (s.Length > max) throw new FormatException($"state path '{path}' goes deeper than {s[0]} holds");
    }

    private static void Index(string s, string path)
    {
        // NumberStyles.None admits digits only, so "-1", "+1" and " 1" fail, as does 2147483648,
        // which overflows int. The number is discarded: a position past a list's end still passes.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"'{s}' in '{path}' is not a list position (0, 1, 2, …)");
    }
}
