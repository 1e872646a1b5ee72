using System.Globalization;
using System.Numerics;
using Brickfront.Runtime;

namespace Brickfront.Screens;

/// <summary>
/// Says why a locked stage cannot be chosen: a press on its padlock gives the padlock a short shake and puts the
/// rule on the page's hint line ("Clear stage 6 to open stage 7").
/// </summary>
public sealed class LockedStageHint : Component
{
    /// <summary>How long a shake lasts, seconds.</summary>
    public const float ShakeSeconds = 0.4f;

    /// <summary>How far the padlock swings to each side at the start of a shake, canvas pixels.</summary>
    public const float ShakePixels = 6f;

    private const float ShakesPerSecond = 12f;

    /// <summary>Entry N (2 to 50) is stage N's padlock.</summary>
    public Entity?[] padlocks = new Entity?[Content.StageLibrary.StageCount + 1];

    /// <summary>Entry N is the hint line of the page that holds stage N.</summary>
    public Label?[] lines = new Label?[Content.StageLibrary.StageCount + 1];

    private Entity? _shaking;
    private Vector3 _home;
    private float _age;

    /// <summary>The rule that opens stage <paramref name="stage"/> (2 to 50).</summary>
    public static string Rule(int stage) =>
        "Clear stage " + (stage - 1).ToString(CultureInfo.InvariantCulture) + " to open stage " + stage.ToString(CultureInfo.InvariantCulture);

    /// <summary>The press on stage <paramref name="stage"/>'s padlock.</summary>
    public void Locked(int stage)
    {
        if (stage < 2 || stage >= padlocks.Length) return;
        if (lines[stage] is { } line) line.text = Rule(stage);
        StopShaking();
        if (padlocks[stage] is not { } padlock) return;
        _shaking = padlock;
        _home = padlock.Position;
        _age = 0;
    }

    /// <summary>Whether a padlock is shaking now.</summary>
    public bool Shaking => _shaking != null;

    protected internal override void Update()
    {
        if (_shaking == null) return;
        _age += Time.DeltaTime;
        if (_age >= ShakeSeconds || _shaking.IsDestroyed)
        {
            StopShaking();
            return;
        }
        var swing = MathF.Sin(_age * ShakesPerSecond * 2 * MathF.PI) * ShakePixels * (1 - _age / ShakeSeconds);
        _shaking.Position = _home + new Vector3(MathF.Round(swing) / Canvas.PixelsPerUnit, 0, 0);
    }

    private void StopShaking()
    {
        if (_shaking is { IsDestroyed: false } padlock) padlock.Position = _home;
        _shaking = null;
    }
}
