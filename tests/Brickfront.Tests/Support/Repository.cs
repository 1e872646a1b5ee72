namespace Brickfront.Tests;

/// <summary>The repository the tests were built from.</summary>
internal static class Repository
{
    /// <summary>The folder holding Brickfront.sln, found above the tests' own folder.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickfront.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository folder was not found above the tests");
    }
}
