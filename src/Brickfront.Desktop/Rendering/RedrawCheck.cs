using Brickfront.Host.Platform;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Brickfront.Desktop.Rendering;

/// <summary>
/// A developer's check, on when the environment sets <see cref="Variable"/> to 1: after every frame the window's
/// picture, drawn in part, is compared pixel for pixel with a whole redraw of the same commands. The first frame that
/// differs is reported and fails the run; at the end one line says how many frames were compared. With
/// <see cref="FramesVariable"/> set to a number the window closes once that many frames were compared, so a check
/// covers as many frames on a busy machine as on an idle one.
/// </summary>
internal sealed class RedrawCheck : IDisposable
{
    public const string Variable = "BRICKFRONT_REDRAW_CHECK";

    public const string FramesVariable = "BRICKFRONT_REDRAW_CHECK_FRAMES";

    /// <summary>The frames to compare before the window closes (0: until it closes otherwise).</summary>
    private readonly int _closeAfter = int.TryParse(Environment.GetEnvironmentVariable(FramesVariable), System.Globalization.NumberStyles.None,
        System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    private RenderTarget2D? _scratch;
    private XColor[]? _a, _b;
    private int _frames, _partFrames;
    private bool _kept;

    /// <summary>A frame differed from a whole redraw.</summary>
    public bool Failed { get; private set; }

    /// <summary>The frame just compared was the last one asked for: the window is to close.</summary>
    public bool Done => _closeAfter > 0 && _frames == _closeAfter && !Failed;

    public void Frame(WindowPicture picture, SpriteBatch batch, DrawList commands, GameLog log)
    {
        if (Failed) return;
        _partFrames = picture.PartFrames;
        _kept = picture.KeptInBackBuffer;
        var at = picture.CompareWithWhole(batch, commands, ref _scratch, ref _a, ref _b);
        _frames++;
        if (at < 0) return;
        Failed = true;
        var w = batch.GraphicsDevice.PresentationParameters.BackBufferWidth;
        log.Error($"redraw check: frame {_frames} drawn in part differs from a whole redraw at ({at % w}, {at / w}): {_a![at]} against {_b![at]}");
    }

    public void Dispose()
    {
        if (!Failed) Console.Error.Write($"redraw check: {_frames} frames identical to a whole redraw, {_partFrames} of them drawn in part{(_kept ? ", the back buffer kept" : "")}\n");
        _scratch?.Dispose();
    }
}
