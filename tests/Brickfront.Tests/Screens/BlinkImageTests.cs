using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Screens;

public class BlinkImageTests
{
    private static (TestGame g, SpriteRenderer sr, BlinkImage blink) Sprite(byte alpha)
    {
        var g = TestGame.Bare();
        var e = g.Engine.CreateEntity("Blinking");
        var sr = e.Add(new SpriteRenderer { sprite = "pickup_time", color = new Rgba(200, 100, 50, alpha) });
        var blink = e.Add(new BlinkImage());
        return (g, sr, blink);
    }

    /// <summary>The alpha at the end of each of the next frames, one character a frame: '#' opaque, '.' clear.</summary>
    private static string Watch(TestGame g, SpriteRenderer sr, int frames)
    {
        var s = new char[frames];
        for (var i = 0; i < frames; i++)
        {
            g.Frames(1);
            s[i] = sr.color.A switch { 255 => '#', 0 => '.', _ => '?' };
        }
        return new string(s);
    }

    [Fact]
    public void An_opaque_sprite_vanishes_at_once_and_then_shows_and_hides_every_half_second()
    {
        var (g, sr, _) = Sprite(255);
        var seen = Watch(g, sr, 120);
        // Created in the first frame: clear from then for 30 frames (0.5 s), then opaque for 30, and so on.
        Assert.Equal(new string('.', 30) + new string('#', 30) + new string('.', 30) + new string('#', 30), seen);
        Assert.Equal((200, 100, 50), (sr.color.R, sr.color.G, sr.color.B));
    }

    [Fact]
    public void A_clear_sprite_shows_at_once()
    {
        var (g, sr, _) = Sprite(0);
        Assert.Equal('#', Watch(g, sr, 1)[0]);
    }

    [Fact]
    public void Stopping_keeps_the_phase_and_starting_again_flips_at_once_with_a_single_rhythm()
    {
        var (g, sr, blink) = Sprite(255);
        g.Frames(10);
        blink.StopBlinking();
        Assert.Equal(new string('.', 90), Watch(g, sr, 90));
        blink.StartBlinking();
        Assert.Equal(255, sr.color.A);
        // Started again at once: the first blink is stopped, so each start flips once and one rhythm goes on.
        blink.StartBlinking();
        Assert.Equal(0, sr.color.A);
        var seen = Watch(g, sr, 90);
        Assert.Equal(new string('.', 29) + new string('#', 30) + new string('.', 30) + "#", seen);
    }

    [Fact]
    public void A_paused_game_freezes_the_blink_and_a_part_way_alpha_does_not_stall_it()
    {
        var (g, sr, _) = Sprite(128);
        g.Frames(1);
        Assert.Equal(0, sr.color.A);
        g.Engine.Time.TimeScale = 0;
        Assert.Equal(new string('.', 120), Watch(g, sr, 120));
        g.Engine.Time.TimeScale = 1;
        Assert.Contains('#', Watch(g, sr, 31));
    }
}
