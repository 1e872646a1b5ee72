namespace Brickfront.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var game = new Microsoft.Xna.Framework.Game();
        game.Window.Title = "Brickfront";
        var gdm = new Microsoft.Xna.Framework.GraphicsDeviceManager(game);
        game.Run();
        return 0;
    }
}
