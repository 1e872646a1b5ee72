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
