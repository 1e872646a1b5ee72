using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

public class BlinkTests
{
    /// <summary>A blinking label or sprite that starts with the given alpha, and a way to read its alpha.</summary>
    private static (TestGame Game, Blinker Blinker, Func<byte> Alpha) Blinking(bool sprite, byte alpha)
    {
        var g = TestGame.Bare();
        var e = g.Spawn("Blinking");
        var colour = new Rgba(200, 100, 50, alpha);
        Func<byte> read;
        Blinker b;
        if (sprite)
        {
            var sr = e.Add(new SpriteRenderer { sprite = "x", color = colour });
            b = e.Add(new BlinkImage());
            read = () => sr.color.A;
            Assert.Equal((200, 100, 50), (sr.color.R, sr.color.G, sr.color.B));
        }
        else
        {
            var label = e.Add(new Label { color = colour });
            b = e.Add(new Blink());
            read = () => label.color.A;
        }
        g.Frames(1);
        return (g, b, read);
    }

    /// <summary>The alpha now and then after each of the next half seconds.</summary>
    private static int[] Phases(TestGame g, Func<byte> alpha, int count)
    {
        var seen = new int[count];
        for (var i = 0; i < count; i++)
        {
            seen[i] = alpha();
            if (i < count - 1) g.Seconds(0.5);
        }
        return seen;
    }

    [Theory]
    [InlineData(false, 255, new[] { 0, 255, 0, 255, 0 })]
    [InlineData(false, 0, new[] { 255, 0, 255, 0, 255 })]
    [InlineData(false, 128, new[] { 0, 255, 0, 255, 0 })] // half transparent counts as visible and blinks on
    [InlineData(false, 1, new[] { 0, 255, 0, 255, 0 })]
    [InlineData(true, 255, new[] { 0, 255, 0, 255, 0 })]
    [InlineData(true, 0, new[] { 255, 0, 255, 0, 255 })]
    [InlineData(true, 77, new[] { 0, 255, 0, 255, 0 })]
    public void The_alpha_switches_every_half_second_from_creation(bool sprite, byte start, int[] expected)
    {
        var (g, _, alpha) = Blinking(sprite, start);
        Assert.Equal(expected, Phases(g, alpha, expected.Length));
    }

    [Fact]
    public void Only_the_alpha_changes()
    {
        var (g, b, _) = Blinking(sprite: false, 255);
        g.Seconds(2.2);
        var c = b.Entity.Get<Label>()!.color;
        Assert.Equal((200, 100, 50), (c.R, c.G, c.B));
    }

    [Fact]
    public void Stop_keeps_the_phase_and_start_begins_afresh_without_a_second_rhythm()
    {
        var (g, b, alpha) = Blinking(sprite: false, 255);
        Assert.Equal(0, alpha());
        b.StopBlinking();
        g.Seconds(2);
        Assert.Equal(0, alpha());
        b.StartBlinking();
        Assert.Equal(255, alpha());
        g.Seconds(0.25);
        b.StartBlinking(); // hides the visible label at once
        b.StartBlinking(); // and shows it again: each start is one step, the earlier sequences are gone
        Assert.Equal([255, 0, 255, 0], Phases(g, alpha, 4));
        // One rhythm: between two half-second marks nothing changes.
        var before = alpha();
        g.Seconds(0.4);
        Assert.Equal(before, alpha());
    }

    [Fact]
    public void A_paused_game_freezes_the_blink()
    {
        var (g, _, alpha) = Blinking(sprite: true, 255);
        g.Engine.Time.TimeScale = 0f;
        g.Seconds(3);
        Assert.Equal(0, alpha());
        g.Engine.Time.TimeScale = 1f;
        g.Seconds(0.5);
        Assert.Equal(255, alpha());
    }
}
