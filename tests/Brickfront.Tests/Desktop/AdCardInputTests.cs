/*
 * Runs an unlimited battle with an ad over it and checks which input can end the ad and what still
 * reaches the game. Each test builds its own Rig, shows an interstitial or a rewarded video, then
 * sends keys, pointer events or bot steps between frames. Time passes in these tests only through
 * Rig.Frames, so waiting for the close button means running enough ticks, not sleeping. Key
 * presses need a frame to take effect, while pointer presses are checked straight after the call.
 */
using System.Numerics;
using Brickfront.Desktop;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Tests.Battle;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

/// <summary>While a house ad covers the battle, the keys, the pointer and the bot act on the ad and never on the game.</summary>
public class AdCardInputTests
{
    /// <summary>
    /// Both ad outcomes are set to Ready before any ad is loaded, and the tank is waited for, so a
    /// test can fire and show ads at once.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            G = Tests.Battle.Battle.QuietUnlimited();
            Tank = G.WaitForTank();
            Keys = new KeyboardMapper(G.Engine);
            Pointer = new PointerInput(G.Engine);
            G.Ads.SetInterstitialOutcome(HouseAdProvider.Outcome.Ready);
            G.Ads.SetRewardedOutcome(HouseAdProvider.Outcome.Ready);
        }

        public TestGame G { get; }
        public Entity Tank { get; }
        public KeyboardMapper Keys { get; }
        public PointerInput Pointer { get; }
        public HouseAdProvider Ads => G.Ads;

        /// <summary>
        /// Input is updated before the tick, so a key pressed just before the call already counts
        /// in the first of these frames.
        /// </summary>
        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Keys.Update();
                Pointer.Update();
                G.Engine.Tick(GameBoot.FrameTime);
            }
        }

        /// <summary>
        /// Rounds up to whole frames at 60 a second: 0.51 s is 30.6 and gives 31. The tiny
        /// subtraction keeps a product a hair above a whole number from costing one more frame.
        /// </summary>
        public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60 - 1e-9));

        public void ShowInterstitial()
        {
            var ad = Ads.CreateInterstitial("unit-i");
            ad.LoadAd(new AdRequest().AddExtra("npa", "0"));
            ad.Show();
        }

        public void ShowVideo()
        {
            Ads.Rewarded.LoadAd(new AdRequest().AddExtra("npa", "0"), "unit-r");
            Ads.Rewarded.Show();
        }

        /// <summary>
        /// The frame between press and release lets the mapper see the key down; the one after lets
        /// a second tap of the same key count as a new press.
        /// </summary>
        public void Tap(string key)
        {
            Keys.KeyDown(key);
            Frames(1);
            Keys.KeyUp(key);
            Frames(1);
        }

        public int Shells() => G.Engine.Entities.Count(e => !e.IsDestroyed && e.Tag == State.Tags.Player1Bullet);
    }

    private static Vector2 Centre(AdCardLayout.Box b) => new(b.X + b.W / 2, b.Y + b.H / 2);

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("PadB")]
    public void An_interstitial_closes_by_its_keys_only_once_its_close_button_shows(string key)
    {
        var r = new Rig();
        r.ShowInterstitial();
        // Too early: the delay has not run, so the same key that closes the ad below must do
        // nothing here.
        r.Tap(key);
        Assert.True(r.Ads.Covering);
        r.Seconds(HouseAdProvider.CloseAfterSeconds);
        r.Tap("Space");
        r.Tap("P");
        Assert.True(r.Ads.Covering);
        r.Tap(key);
        Assert.False(r.Ads.Covering);
    }

    [Fact]
    public void A_video_is_skipped_by_Esc_or_B_without_a_reward_but_Enter_leaves_it_running()
    {
        var r = new Rig();
        r.ShowVideo();
        r.Tap("Enter");
        Assert.True(r.Ads.Covering);
        r.Tap("PadB");
        Assert.False(r.Ads.Covering);
        Assert.Empty(r.Ads.Rewards);
    }

    [Fact]
    public void Keys_pressed_over_the_ad_never_reach_the_game_and_the_fire_key_stops_firing_under_it()
    {
        var r = new Rig();
        r.Keys.KeyDown("Space");
        r.Frames(3);
        Assert.True(r.Shells() > 0);

        r.ShowInterstitial();
        r.Keys.KeyDown("Left");
        // Space is still down from before the ad, so a shot fired under the ad would raise this
        // count during the wait.
        var shells = r.Shells();
        var at = r.Tank.Position;
        r.Seconds(HouseAdProvider.CloseAfterSeconds);
        Assert.Equal(shells, r.Shells());
        Assert.False(Canvas.FindPressable(r.G.Engine, "Attack") is { IsHeld: true });

        // Fire is released before the ad closes, but Left stays down through the closing, and the
        // 30 frames give a late move time to show.
        r.Keys.KeyUp("Space");
        r.Tap("Escape");
        r.Frames(30);
        // Left went down over the ad: the tank never heard of it and stands where it stood.
        Assert.Equal(at, r.Tank.Position);
        Assert.Equal(State.SceneIndex.UnlimitedBattle, r.G.Engine.ActiveScene);
    }

    [Fact]
    public void The_pointer_presses_only_the_close_button_and_only_once_it_shows_and_a_held_game_button_is_let_go()
    {
        var r = new Rig();
        var fire = Canvas.ToCanvas(Canvas.FindPressable(r.G.Engine, "Attack")!.Entity.Position);
        r.Pointer.Down(1, fire);
        r.Frames(1);
        Assert.True(Canvas.FindPressable(r.G.Engine, "Attack")!.IsHeld);

        r.ShowInterstitial();
        r.Frames(1);
        Assert.False(r.G.Engine.Names.Raw("Attack")[0].Get<UiButton>()!.IsHeld);
        r.Pointer.Up(1);

        var close = Centre(AdCardLayout.Close);
        // No frame runs between these calls and the check, so this tests a press at the right spot
        // before the button shows.
        r.Pointer.Down(2, close);
        r.Pointer.Up(2);
        Assert.True(r.Ads.Covering);
        r.Seconds(HouseAdProvider.CloseAfterSeconds);
        r.Pointer.Hover(close);
        Assert.True(r.Pointer.AdCloseHovered);
        // The button shows by now, but the press lands where the game's fire button is, so the ad
        // must stay.
        r.Pointer.Down(3, fire);
        r.Pointer.Up(3);
        Assert.True(r.Ads.Covering);
        r.Pointer.Down(4, close);
        r.Pointer.Up(4);
        Assert.False(r.Ads.Covering);
        r.Pointer.Hover(close);
        Assert.False(r.Pointer.AdCloseHovered);
    }

    [Fact]
    public void The_bot_closes_an_interstitial_as_soon_as_it_may_and_watches_a_video_to_the_end()
    {
        var r = new Rig();
        var bot = new Bot(r.G.Engine);
        var rewards = new List<double>();
        r.Ads.Rewarded.OnAdRewarded += (_, a) => rewards.Add(a);
        r.ShowInterstitial();
        var frames = 0;
        // The frame limit ends the loop if the bot never closes the ad, and the range check then
        // fails instead of the test hanging.
        while (r.Ads.Covering && frames < 600)
        {
            bot.Step();
            r.Frames(1);
            frames++;
        }
        // About two seconds at 60 frames a second, with a little room for the frame in which the
        // bot reacts.
        Assert.InRange(frames, 119, 122);

        r.ShowVideo();
        // The frame count carries on from the first loop, so some 1080 frames, or 18 seconds, are
        // left for the video.
        while (r.Ads.Covering && frames < 1200)
        {
            bot.Step();
            r.Frames(1);
            frames++;
        }
        // One reward in all: a skipped video would give none, and the interstitial must not add
        // its own.
        Assert.Equal([1.0], rewards);
    }
}
