namespace Brickfront.PowerUps;

/// <summary>The effect controller of the stage battle: the power-up handling, once per frame and nothing else.</summary>
public sealed class BuffControl : EffectController
{
    protected internal override void Update() => HandlePowerUps();
}
