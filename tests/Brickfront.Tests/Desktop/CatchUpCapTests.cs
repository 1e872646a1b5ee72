using Brickfront.Host.Platform;

namespace Brickfront.Tests.Desktop;

public sealed class CatchUpCapTests
{
    /// <summary>
    /// The host's fixed-step loop: after <paramref name="stallSeconds"/> without a frame it asks for one update per
    /// 1/60 s missed (as many as it is allowed), then draws. Returns the game frames that ran.
    /// </summary>
    private static int FramesAfterStall(CatchUpCap cap, double stallSeconds)
    {
        var updates = (int)Math.Round(stallSeconds / GameBoot.FrameTime);
        var ran = 0;
        for (var i = 0; i < updates; i++)
            if (cap.TakeFrame()) ran++;
        cap.Drawn();
        return ran;
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.2)]
    [InlineData(3)]
    [InlineData(300)] // the machine asleep for five minutes
    public void A_long_stall_catches_up_at_most_a_quarter_second_of_game_time(double stallSeconds)
    {
        var cap = new CatchUpCap();
        var ran = FramesAfterStall(cap, stallSeconds);
        Assert.True(ran * GameBoot.FrameTime <= CatchUpCap.MaxSeconds + 1e-6, $"{ran} frames ran");
        Assert.Equal(Math.Min((int)Math.Round(stallSeconds / GameBoot.FrameTime), 15), ran);
        // Afterwards the game runs at its normal pace again: one frame per drawn frame.
        for (var i = 0; i < 10; i++) Assert.Equal(1, FramesAfterStall(cap, 1.0 / 60));
    }
}
