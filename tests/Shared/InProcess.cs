[assembly: AssemblyFixture(typeof(Brickfront.Tests.Support.OwnTemporaryFolder))]

namespace Brickfront.Tests.Support;

/// <summary>
/// The game's shared state is static, so the little that a project of tests run side by side does inside its own
/// process (a headless run, a look at a scene's layout) takes turns, while the games it starts, each a process of its
/// own, run side by side.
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
/// A project of tests run side by side keeps its temporary files in a folder of its own ("brickfront-windowtests-"
/// for Brickfront.WindowTests), for its process and the games it starts: Brickfront.Tests, running at the same time,
/// looks at what runs leave in the system's temporary folder.
/// </summary>
public sealed class OwnTemporaryFolder : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory(Prefix()).FullName;

    public OwnTemporaryFolder() => Environment.SetEnvironmentVariable("TMPDIR", _folder);

    private static string Prefix()
    {
        var name = typeof(OwnTemporaryFolder).Assembly.GetName().Name!;
        if (name.StartsWith("Brickfront.", StringComparison.Ordinal)) name = name["Brickfront.".Length..];
        return "brickfront-" + name.ToLowerInvariant() + "-";
    }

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
