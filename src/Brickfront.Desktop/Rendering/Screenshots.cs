using System.Globalization;
using Brickfront.Host.Platform;
using Brickfront.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brickfront.Desktop.Rendering;

/// <summary>
/// The window's screenshots: F12's, saved under <c>screenshots/</c> in the data folder, and the one <c>--screenshot</c>
/// asks for of the last frame, however the run ends. One asked for is taken once the frame is drawn.
/// </summary>
internal sealed class Screenshots(Game game, string dataDir, string? commandLinePath, GameLog log, Action<string> showNotice)
{
    private string? _due;
    private bool _commandLineTaken;

    /// <summary>F12: a screenshot of the next frame, under a new name in the data folder.</summary>
    public void AskForOne() => _due = NewFile();

    /// <summary>The command line's screenshot, of the next frame.</summary>
    public void AskForCommandLine() => _due = Path.GetFullPath(commandLinePath!);

    /// <summary>Takes the screenshot asked for, once the frame is drawn; true if one was due.</summary>
    public bool TakeDue()
    {
        if (_due == null) return false;
        var path = _due;
        _due = null;
        Capture(path);
        return true;
    }

    /// <summary>As the window closes: the command line's screenshot, of the last frame drawn again by <paramref name="drawFrame"/>, unless taken already.</summary>
    public void TakeAtExit(Action drawFrame)
    {
        if (commandLinePath == null || _commandLineTaken || game.GraphicsDevice == null) return;
        drawFrame();
        Capture(Path.GetFullPath(commandLinePath));
    }

    private string NewFile()
    {
        var folder = Path.Combine(dataDir, "screenshots");
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"brickfront-{stamp}.png");
    }

    /// <summary>Saves what the window shows now as a PNG and says so on screen.</summary>
    private void Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var device = game.GraphicsDevice;
            var pp = device.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            device.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            // Written beside the path and renamed over a file or nothing only: never through a link, never into a device.
            using var png = new MemoryStream();
            texture.SaveAsPng(png, w, h);
            AtomicFile.Write(path, png.GetBuffer().AsSpan(0, (int)png.Length), overFileOnly: true);
            showNotice("Screenshot saved");
            if (path == FullCommandLinePath()) _commandLineTaken = true;
            log.Warn($"screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            showNotice("Screenshot failed");
            if (path == FullCommandLinePath()) _commandLineTaken = true;
            log.Warn($"could not save the screenshot {path}: {e.Message}");
        }
    }

    private string? FullCommandLinePath() => commandLinePath == null ? null : Path.GetFullPath(commandLinePath);
}
