[assembly: AssemblyFixture(typeof(Brickfront.Tests.Desktop.OwnTemporaryFolder))]

namespace Brickfront.Tests.Desktop;

/// <summary>
/// The game's shared state is static, so the little that the window tests run inside their own process (a headless
/// run, a look at a scene's layout) takes turns, while the games in windows, each a process of its own, run side by side.
/// </summary>
internal static class InProcess
{
    private static readonly Lock Turn = new();

    public static T Run<T>(Func<T> work)
    {
        lock (Turn) return work();
    }
}

/// <summary>
/// The window tests keep their temporary files in a folder of their own, for this process and the games it starts:
/// the other tests, running at the same time, look at what runs leave in the system's temporary folder.
/// </summary>
public sealed class OwnTemporaryFolder : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brickfront-windowtests-").FullName;

    public OwnTemporaryFolder() => Environment.SetEnvironmentVariable("TMPDIR", _folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
