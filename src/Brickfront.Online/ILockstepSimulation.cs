namespace Brickfront.Online;

/// <summary>
/// What a lockstep session drives: one frame of the battle with both players' inputs, and a hash of the whole
/// state. The session calls it only when both inputs of a frame are known, frame after frame from 0, never ahead.
/// </summary>
public interface ILockstepSimulation
{
    /// <summary>Applies the two players' inputs (player 1 is the host) for <paramref name="frame"/> and steps one frame.</summary>
    void StepFrame(int frame, ushort player1Input, ushort player2Input);

    /// <summary>A hash of the whole game state after the last step.</summary>
    ulong StateHash();
}
