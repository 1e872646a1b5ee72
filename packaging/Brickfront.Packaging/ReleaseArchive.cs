using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Brickfront.Packaging;

/// <summary>One file of an archive: its path (with '/'), whether it may be run, and its bytes.</summary>
public sealed record ArchivedFile(string Path, bool Executable, byte[] Bytes);

/// <summary>
/// Writes a staged folder as its archive (a gzip-compressed tar for Linux, a zip elsewhere) with the folder itself at
/// the top, the files in name order and the executables marked so (the mode a Mac's unzip and tar keep), and the
/// archive's SHA-256 beside it; reads an archive back for checking.
/// </summary>
public static class ReleaseArchive
{
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Writes <paramref name="top"/> as <paramref name="archive"/> and its <c>.sha256</c>; returns the archive's path.</summary>
    public static string Write(string top, string archive, DateTimeOffset stamp)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(top))!;
        var entries = Directory.GetFiles(top, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Name: Path.GetRelativePath(parent, f).Replace('\\', '/')))
            .OrderBy(e => e.Name, StringComparer.Ordinal)
            .ToList();
        var folders = entries.SelectMany(e => Parents(e.Name)).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archive))!);
        using (var file = File.Create(archive))
        {
            if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
            {
                using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
                using var tar = new TarWriter(gz, TarEntryFormat.Pax);
                foreach (var folder in folders)
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder + "/") { Mode = Runnable, ModificationTime = stamp });
                foreach (var (full, name) in entries)
                {
                    using var data = File.OpenRead(full);
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { Mode = ModeOf(full), ModificationTime = stamp, DataStream = data });
                }
            }
            else
            {
                using var zip = new ZipArchive(file, ZipArchiveMode.Create);
                // A zip's times start in 1980.
                var earliest = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
                if (stamp < earliest) stamp = earliest;
                foreach (var folder in folders)
                {
                    var dir = zip.CreateEntry(folder + "/");
                    dir.ExternalAttributes = (int)((uint)(Runnable | (UnixFileMode)0x4000) << 16); // a directory
                    dir.LastWriteTime = stamp;
                }
                foreach (var (full, name) in entries)
                {
                    var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
                    entry.ExternalAttributes = (int)((uint)(ModeOf(full) | (UnixFileMode)0x8000) << 16); // a regular file
                    entry.LastWriteTime = stamp;
                    using var to = entry.Open();
                    using var from = File.OpenRead(full);
                    from.CopyTo(to);
                }
            }
        }
        File.WriteAllText(archive + ".sha256", $"{Sha256(archive)}  {Path.GetFileName(archive)}\n");
        return archive;
    }

    /// <summary>The file's SHA-256 in lower-case hex.</summary>
    public static string Sha256(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    /// <summary>Every file of the archive, by path.</summary>
    public static Dictionary<string, ArchivedFile> Read(string archive)
    {
        var files = new Dictionary<string, ArchivedFile>(StringComparer.Ordinal);
        using var file = File.OpenRead(archive);
        if (archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
                using var ms = new MemoryStream();
                e.DataStream?.CopyTo(ms);
                files[e.Name] = new ArchivedFile(e.Name, (e.Mode & UnixFileMode.UserExecute) != 0, ms.ToArray());
            }
        }
        else
        {
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var ms = new MemoryStream();
                using (var s = e.Open()) s.CopyTo(ms);
                var mode = (UnixFileMode)(((uint)e.ExternalAttributes >> 16) & 0xFFF);
                files[e.FullName] = new ArchivedFile(e.FullName, (mode & UnixFileMode.UserExecute) != 0, ms.ToArray());
            }
        }
        return files;
    }

    private static IEnumerable<string> Parents(string name)
    {
        for (var i = name.IndexOf('/'); i >= 0; i = name.IndexOf('/', i + 1)) yield return name[..i];
    }

    private static UnixFileMode ModeOf(string path) =>
        !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0 ? Runnable : Plain;
}
