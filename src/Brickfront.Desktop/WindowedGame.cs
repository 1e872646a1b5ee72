namespace Brickfront.Desktop;

// PLACEHOLDER for the desktop engineer to replace with the real window: it keeps the start-up's old behaviour (an
// empty window titled "Brickfront") so Program.cs can already hand windowed runs to WindowedGame.Run.

/// <summary>The windowed game (placeholder: an empty window until the real front end replaces this file).</summary>
public static class WindowedGame
{
    /// <summary>Opens the window and plays; returns the exit status.</summary>
    public static int Run(LaunchOptions options)
    {
        _ = options;
        using var game = new Microsoft.Xna.Framework.Game();
        game.Window.Title = "Brickfront";
        _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(game);
        game.Run();
        return 0;
    }
}
