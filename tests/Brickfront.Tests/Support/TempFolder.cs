namespace Brickfront.Tests.Support;

/// <summary>
/// A fresh folder of its own under the system's temporary folder, for a test's data folder or files, deleted with all
/// it holds when disposed. It stands for its path wherever a path is wanted.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="prefix">The start of the folder's name ("brickfront-window-"), which says whose it is.</param>
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    public static implicit operator string(TempFolder folder) => folder.Path;

    public override string ToString() => Path;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Something of a game the test started may still hold a file; the system's temporary folder is cleared anyway.
        }
    }
}
