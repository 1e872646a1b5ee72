using System.Text;
using System.Text.RegularExpressions;

namespace Brickfront.Tests.Core;

/// <summary>
/// The folders of each project depend one way. Each project's namespaces (one per folder) stand in layers, bottom
/// first; a namespace may use the namespaces of the layers below its own and nothing above it or beside it. The
/// host stands on the whole library, and the desktop head on the library and the whole host. A new folder goes into the layer that fits it; a use that breaks the
/// order is moved (the used piece goes down, or the user up), not allowed by moving a layer.
/// </summary>
public sealed partial class FolderLayersTests
{
    /// <summary>The library (src/Brickfront), bottom layer first.</summary>
    public static readonly string[][] LibraryLayers =
    [
        ["Runtime"],                             // the engine: entities, components, scenes, physics, services
        ["State", "Content"],                    // the shared state and its names; the built-in stage maps
        ["Battlefield", "PowerUps", "Advertising"], // walls, shells, the base, spawn markers, lives; pickups; ads
        ["PlayerTank"],                          // the players' tanks
        ["Enemies"],                             // the enemy tanks
        ["Modes"],                               // endless and stage rules
        ["Editor"],                              // the stage editor and the player's own stages
        ["Screens"],                             // menus and screens
        ["Scenes"],                              // each scene built from the pieces above
        [""],                                    // Brickfront itself: GameBoot
    ];

    /// <summary>The game's host without a window (src/Brickfront.Host), bottom layer first.</summary>
    public static readonly string[][] HostLayers =
    [
        ["Art", "Audio"],      // pixel art, font and sound, all made by code
        ["Input"],             // key names, the keyboard mapping, pointers, the bot, the input commands, GameInput
        ["Platform"],          // the system: files, log, the data folder, the command line, the house ads' set-up
        ["Replay"],            // replay files, the recorder, playback and the state dump they check
        ["Online"],            // online games: the real game under a lockstep session, its bot, its desync replays
        ["Rendering"],         // what drawing needs without a window: text layout, the sprites' frames, the dirty tiles
        ["Headless"],          // scripts, the headless runner, soak and monkey runs
    ];

    /// <summary>The desktop head (src/Brickfront.Desktop), bottom layer first.</summary>
    public static readonly string[][] DesktopLayers =
    [
        ["Audio"],             // the sound device
        ["Input"],             // the window's keys, mouse and touches; the gamepads
        ["Platform"],          // the window: SDL, the display checks, the window's size and full screen
        ["Rendering"],         // drawing the scene in the window
        [""],                  // Brickfront.Desktop itself: Program and the window
    ];

    [Fact]
    public void The_library_s_folders_use_only_folders_below_them() =>
        AssertLayers("src/Brickfront", "Brickfront", LibraryLayers, below: []);

    [Fact]
    public void The_host_s_folders_use_only_folders_below_them() =>
        AssertLayers("src/Brickfront.Host", "Brickfront.Host", HostLayers, below: Namespaces("src/Brickfront"));

    [Fact]
    public void The_desktop_head_s_folders_use_only_folders_below_them() =>
        AssertLayers("src/Brickfront.Desktop", "Brickfront.Desktop", DesktopLayers,
            below: [.. Namespaces("src/Brickfront"), .. Namespaces("src/Brickfront.Host")]);

    public static TheoryData<string, string> Projects => new()
    {
        { "src/Brickfront", "Brickfront" },
        { "src/Brickfront.Host", "Brickfront.Host" },
        { "src/Brickfront.Desktop", "Brickfront.Desktop" },
        { "src/Brickfront.Online", "Brickfront.Online" },
    };

    [Theory]
    [MemberData(nameof(Projects))]
    public void Each_file_s_namespace_is_its_folder(string projectDir, string root)
    {
        var wrong = new List<string>();
        foreach (var f in SourceFiles(projectDir))
        {
            var folder = Path.GetDirectoryName(f.Path[(projectDir.Length + 1)..])!.Replace('\\', '/');
            var expected = folder.Length == 0 ? root : root + "." + folder.Replace('/', '.');
            if (f.Namespace != expected) wrong.Add($"{f.Path}: namespace {f.Namespace}, its folder says {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_check_sees_a_use_by_using_by_full_name_by_a_name_relative_to_the_project_and_inside_interpolation()
    {
        var known = new HashSet<string> { "Brickfront", "Brickfront.Runtime", "Brickfront.State", "Brickfront.Scenes" };
        const string code = """
            using System.Text;
            using Brickfront.State;

            namespace Brickfront.Runtime;

            // Brickfront.Scenes.Nothing in a comment is no use
            class A
            {
                string s = "Scenes.Nothing in a string is none either";
                string t = $"{Scenes.SceneCatalog.Count} in a hole is";
                object u = Brickfront.Scenes.SceneLaunch.Prepare;
            }
            """;
        var used = Uses(CodeOnly(code), "Brickfront.Runtime", known).Select(u => u.Used).ToHashSet();
        Assert.Equal(new HashSet<string> { "Brickfront.State", "Brickfront.Scenes" }, used);
        Assert.Empty(Uses(CodeOnly("namespace Brickfront.Runtime;\nclass B { char c = '\"'; string v = @\"Scenes.X \"\" State.Y\"; }"), "Brickfront.Runtime", known));
    }

    private static void AssertLayers(string projectDir, string root, string[][] layers, HashSet<string> below)
    {
        var layerOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < layers.Length; i++)
            foreach (var folder in layers[i])
                layerOf.Add(folder.Length == 0 ? root : root + "." + folder, i);

        var files = SourceFiles(projectDir);
        var known = new HashSet<string>(below, StringComparer.Ordinal);
        foreach (var f in files) known.Add(f.Namespace);
        var problems = new List<string>();
        foreach (var ns in files.Select(f => f.Namespace).Distinct().Order(StringComparer.Ordinal))
            if (!layerOf.ContainsKey(ns)) problems.Add($"namespace {ns} is in no layer: put its folder in the layer that fits it");

        // The project's own top namespace holds the entry types; lower namespaces see them without naming the namespace.
        var topTypes = files.Where(f => f.Namespace == root).SelectMany(f => TopLevelType().Matches(f.Code).Select(m => m.Groups[1].Value)).ToArray();
        foreach (var f in files)
        {
            if (!layerOf.TryGetValue(f.Namespace, out var own)) continue;
            var uses = Uses(f.Code, f.Namespace, known).ToList();
            if (f.Namespace != root)
                foreach (var type in topTypes)
                    if (Regex.IsMatch(f.Code, $@"(?<![\w.]){type}\b")) uses.Add((root, type));
            foreach (var (used, text) in uses)
            {
                if (below.Contains(used) || used == f.Namespace || !layerOf.TryGetValue(used, out var theirs)) continue;
                if (theirs >= own)
                    problems.Add($"{f.Path}: {f.Namespace} uses {used} ({text}), which is {(theirs == own ? "beside" : "above")} it");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>The namespaces a file's code (<see cref="CodeOnly"/>) uses: by its using directives and by the dotted names in it.</summary>
    private static IEnumerable<(string Used, string Text)> Uses(string code, string ownNamespace, HashSet<string> known)
    {
        foreach (Match m in UsingDirective().Matches(code))
            if (Resolve("", m.Groups[1].Value, known, mustContinue: false) is { } ns) yield return (ns, "using " + m.Groups[1].Value);
        // A name relative to the file's namespace or one around it (`State.Tags` in Brickfront.Runtime), or a full one.
        var enclosing = new List<string>();
        for (var ns = ownNamespace; ns.Length > 0; ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : "") enclosing.Add(ns + ".");
        enclosing.Add("");
        foreach (Match m in DottedName().Matches(FileNamespace().Replace(UsingDirective().Replace(code, ""), "")))
        {
            var name = m.Value.StartsWith("global::", StringComparison.Ordinal) ? m.Value["global::".Length..] : m.Value;
            foreach (var prefix in enclosing)
                if (Resolve(prefix, name, known, mustContinue: true) is { } ns)
                {
                    yield return (ns, m.Value);
                    break;
                }
        }
    }

    /// <summary>
    /// The longest known namespace <paramref name="prefix"/> + the start of <paramref name="dotted"/> (with a member
    /// after it when <paramref name="mustContinue"/>), or null.
    /// </summary>
    private static string? Resolve(string prefix, string dotted, HashSet<string> known, bool mustContinue)
    {
        var parts = dotted.Split('.');
        for (var n = parts.Length - (mustContinue ? 1 : 0); n > 0; n--)
        {
            var candidate = prefix + string.Join('.', parts, 0, n);
            if (known.Contains(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The source with comments and the text of string and character literals blanked (interpolation holes are kept).</summary>
    internal static string CodeOnly(string s)
    {
        var sb = new StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '\'')
            {
                i++;
                while (i < s.Length && s[i] != '\'') i += s[i] == '\\' ? 2 : 1;
                i++;
                sb.Append("' '");
            }
            else if (c is '"' or '$' or '@' && StringStart(s, i) is { } start)
            {
                i = SkipString(s, i, start, sb);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    private readonly record struct StringKind(int Prefix, bool Interpolated, bool Verbatim, int Quotes);

    private static StringKind? StringStart(string s, int i)
    {
        var j = i;
        bool interpolated = false, verbatim = false;
        while (j < s.Length && s[j] is '$' or '@')
        {
            if (s[j] == '$') interpolated = true;
            else verbatim = true;
            j++;
        }
        if (j >= s.Length || s[j] != '"') return null;
        var quotes = 0;
        while (j + quotes < s.Length && s[j + quotes] == '"') quotes++;
        // "" is an empty string; three or more quotes open a raw string.
        return new StringKind(j - i, interpolated, verbatim, quotes >= 3 ? quotes : 1);
    }

    private static int SkipString(string s, int i, StringKind k, StringBuilder sb)
    {
        i += k.Prefix + k.Quotes;
        sb.Append("\"\"");
        var closing = new string('"', k.Quotes);
        while (i < s.Length)
        {
            if (k.Quotes == 1 && !k.Verbatim && s[i] == '\\') { i += 2; continue; }
            if (k.Quotes == 1 && k.Verbatim && s[i] == '"' && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
            if (string.CompareOrdinal(s, i, closing, 0, k.Quotes) == 0) return i + k.Quotes;
            if (k.Interpolated && s[i] == '{')
            {
                if (k.Quotes == 1 && i + 1 < s.Length && s[i + 1] == '{') { i += 2; continue; }
                // A hole: its code counts, up to the brace that closes it.
                var depth = 0;
                i++;
                sb.Append(' ');
                while (i < s.Length && !(s[i] == '}' && depth == 0))
                {
                    if (s[i] == '{') depth++;
                    else if (s[i] == '}') depth--;
                    if (s[i] == '"' || (s[i] is '$' or '@' && StringStart(s, i) != null))
                    {
                        i = StringStart(s, i) is { } inner ? SkipString(s, i, inner, sb) : i + 1;
                        continue;
                    }
                    sb.Append(s[i] == ':' && depth == 0 ? ' ' : s[i]);
                    i++;
                }
                sb.Append(' ');
                i++;
                continue;
            }
            i++;
        }
        return i;
    }

    /// <summary>A source file: its path from the repository's root, its namespace and its <see cref="CodeOnly"/> text.</summary>
    private sealed record SourceFile(string Path, string Namespace, string Code);

    private static List<SourceFile> SourceFiles(string projectDir)
    {
        var dir = Path.Combine(RepoRoot(), projectDir);
        var list = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(dir, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var code = CodeOnly(File.ReadAllText(path));
            var ns = FileNamespace().Match(code);
            Assert.True(ns.Success, $"{projectDir}/{rel} declares no namespace");
            list.Add(new SourceFile(projectDir + "/" + rel, ns.Groups[1].Value, code));
        }
        return list;
    }

    private static HashSet<string> Namespaces(string projectDir) =>
        SourceFiles(projectDir).Select(f => f.Namespace).ToHashSet(StringComparer.Ordinal);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickfront.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (with Brickfront.sln) is not above the test's folder");
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    [GeneratedRegex(@"(?<![\w.@])(?:global::)?[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)+")]
    private static partial Regex DottedName();

    [GeneratedRegex(@"^(?:public |internal )?(?:(?:sealed|static|abstract|partial|readonly) )*(?:class|struct|record|interface|enum) (\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
}
