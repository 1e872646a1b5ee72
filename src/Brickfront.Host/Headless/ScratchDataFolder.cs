using Brickfront.Editor;
using Brickfront.Host.Platform;
using Brickfront.Runtime;

namespace Brickfront.Host.Headless;

/// <summary>
/// A fresh temporary data folder for a run that must leave the player's folder as it is (a replay played back, a soak
/// or monkey run): the player's custom stages are copied into its <c>stages/</c>, so the run sees them, and whatever it
/// saves, copies or deletes happens in the copy. Deleted again when disposed.
/// </summary>
internal sealed class ScratchDataFolder : IDisposable
{
    private ScratchDataFolder(string path) => Path = path;

    /// <summary>The temporary folder.</summary>
    public string Path { get; }

    /// <summary>
    /// Makes the folder (named after <paramref name="prefix"/>) and copies the stage files of <paramref name="playerFolder"/>
    /// (when one is given) into it. The player's folder is only read.
    /// </summary>
    /// <exception cref="DataFolderException">The player's folder cannot be read.</exception>
    public static ScratchDataFolder Create(string prefix, string? playerFolder)
    {
        string? stagesFrom = null;
        if (playerFolder != null)
        {
            var player = DataFolder.CheckReadable(playerFolder);
            stagesFrom = System.IO.Path.Combine(player, DataPaths.StagesFolder);
        }
        var scratch = new ScratchDataFolder(Directory.CreateTempSubdirectory(prefix).FullName);
        if (stagesFrom != null && Directory.Exists(stagesFrom))
        {
            try
            {
                scratch.CopyStages(stagesFrom);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                scratch.Dispose();
                throw new DataFolderException($"cannot read the stages in {stagesFrom}: {e.Message}", e);
            }
        }
        return scratch;
    }

    /// <summary>
    /// Copies every stage file as the stage folder lists it, dated as it is. A file too large to be a stage is copied
    /// as an empty file of that size, which the stage list shows as broken as it does the original.
    /// </summary>
    private void CopyStages(string from)
    {
        var to = System.IO.Path.Combine(Path, DataPaths.StagesFolder);
        Directory.CreateDirectory(to);
        foreach (var (name, modified) in new DiskStageFolder(from).List())
        {
            var source = System.IO.Path.Combine(from, name);
            var target = System.IO.Path.Combine(to, name);
            // What is no regular file is copied as what it is, so the list shows it broken as it does the original.
            if (new FileInfo(source).LinkTarget is { } link)
            {
                File.CreateSymbolicLink(target, link);
                continue;
            }
            var kind = FileEntry.KindOf(source);
            if (kind == EntryKind.Pipe)
            {
                if (!OperatingSystem.IsWindows() && mkfifo(target, 0x180 /* 0600 */) == 0) File.SetLastWriteTimeUtc(target, modified);
                continue;
            }
            if (kind is EntryKind.Folder or EntryKind.Special) continue; // a device or a socket: the run plays without it
            byte[] bytes;
            try
            {
                bytes = SafeFile.ReadAllBytes(source, StageText.MaxFileLength, followLinks: false);
            }
            catch (RefusedFileException e) when (e.TooLarge)
            {
                using var big = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                big.SetLength(new FileInfo(source).Length);
                big.Dispose();
                File.SetLastWriteTimeUtc(target, modified);
                continue;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or RefusedFileException)
            {
                continue; // one the player cannot read either: the run plays without it
            }
            File.WriteAllBytes(target, bytes);
            File.SetLastWriteTimeUtc(target, modified);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>Deletes the folder; returns a warning when it could not be removed, else null.</summary>
    public string? Remove()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"warning: could not remove the temporary data folder {Path}: {e.Message}";
        }
    }

    public void Dispose() => Remove();
}
