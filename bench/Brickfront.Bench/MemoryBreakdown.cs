using System.Globalization;
using System.Text;

namespace Brickfront.Bench;

/// <summary>
/// Where a process's resident memory is, from the system's own per-mapping figures (Linux; empty elsewhere): the
/// software OpenGL driver and its code compiler, the .NET runtime and its compiled code, the C heap, other anonymous
/// memory, and the managed heap as the collector sees it. Figures in MB, as "name=value" pairs on one line.
/// </summary>
internal static class MemoryBreakdown
{
    /// <summary>Each group and the file names (or parts of names) whose mappings it counts, first match wins.</summary>
    private static readonly (string group, string[] names)[] Groups =
    [
        ("llvm", ["libLLVM"]),
        ("mesa", ["_dri.so", "libgallium", "libglapi", "libGL", "libEGL", "libdrm"]),
        ("jitCode", ["doublemapper"]),
        ("dotnet", [".dll", "libcoreclr", "libclrjit", "libSystem.", "libhostfxr", "libhostpolicy", "libclrgc"]),
        ("sdl", ["libSDL2"]),
        ("openal", ["libopenal"]),
        ("x11", ["libX", "libxcb", "SYSV"]),
        ("cHeap", ["[heap]"]),
        ("nativeCode", ["Brickfront.Desktop"]),
    ];

    /// <summary>This process's figures, with its managed heap's.</summary>
    public static string Line() => Line("/proc/self/smaps") + Managed();

    /// <summary>The figures of the process whose mappings <paramref name="smaps"/> lists.</summary>
    public static string Line(string smaps)
    {
        var sb = new StringBuilder();
        var kb = new Dictionary<string, long>();
        try
        {
            string group = "otherFiles";
            foreach (var line in File.ReadLines(smaps))
            {
                if (IsHeader(line))
                {
                    group = GroupOf(NameOf(line));
                    continue;
                }
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    kb[group] = kb.GetValueOrDefault(group) + long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
        foreach (var (name, value) in kb.OrderByDescending(p => p.Value))
            sb.Append(name).Append('=').Append((value / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString().TrimEnd();
    }

    private static string Managed()
    {
        var sb = new StringBuilder(" ");
        var gc = GC.GetGCMemoryInfo();
        sb.Append("gcCommitted=").Append((gc.TotalCommittedBytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture))
            .Append(" gcHeap=").Append((GC.GetTotalMemory(false) / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture))
            .Append(" allocatedTotal=").Append((GC.GetTotalAllocatedBytes() / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture))
            .Append(" gen0=").Append(GC.CollectionCount(0))
            .Append(" jitMethods=").Append(System.Runtime.JitInfo.GetCompiledMethodCount())
            .Append(" assemblies=").Append(AppDomain.CurrentDomain.GetAssemblies().Length);
        return sb.ToString();
    }

    /// <summary>A mapping's header, "start-end perms offset dev inode [name]", rather than one of its "Field: value" lines.</summary>
    private static bool IsHeader(string line)
    {
        var space = line.IndexOf(' ');
        if (space <= 0) return false;
        var first = line.AsSpan(0, space);
        return first.Contains('-') && !first.Contains(':');
    }

    private static string NameOf(string header)
    {
        // Five fields, then the name (if any) after the spaces that line it up.
        var s = header.AsSpan();
        for (var i = 0; i < 5; i++)
        {
            var sp = s.IndexOf(' ');
            if (sp < 0) return "";
            s = s[(sp + 1)..];
        }
        return s.Trim().ToString();
    }

    private static string GroupOf(string name)
    {
        if (name.Length == 0) return "anonymous";
        foreach (var (group, names) in Groups)
            foreach (var n in names)
                if (name.Contains(n, StringComparison.Ordinal)) return group;
        return name.StartsWith('[') ? "anonymous" : "otherFiles";
    }
}
