/*
 * Plays endless battles frame by frame and polls one SoundCues after each frame to see when its
 * captions show. Settings feeds both theories, and Apply turns its text into engine state before
 * the first frame runs. WatchFirstPickup boils a run down to three frame numbers, with -1 for
 * something that did not happen. The last test plays the same seed with and without polling and
 * compares the entities that remain.
 */
using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Options;

/// <summary>
/// With nothing heard (the sound off, or its volume at 0), a new pickup and the level-up are shown on screen; with sound
/// they are not; and watching for them changes nothing in the game.
/// </summary>
public class SoundCueTests
{
    public static readonly TheoryData<string, bool> Settings = new()
    {
        { "sound on at full volume", false },
        { "sound on at volume 0", true },
        { "sound off", true },
    };

    private static void Apply(TestGame g, string setting)
    {
        // Settings are matched by their text. "sound on at full volume" matches neither line, so
        // that run keeps the engine's own start state.
        if (setting.Contains("volume 0")) Ses.SetVolume(g.Engine, 0);
        if (setting == "sound off") g.Engine.FindObjectOfType<Ses>()!.Mute();
    }

    /// <summary>The frames at which the first pickup had a caption, over the first 30 seconds of an endless battle.</summary>
    private static (int Appeared, int FirstCue, int LastCue) WatchFirstPickup(string setting)
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle, seed: 3);
        Apply(g, setting);
        var cues = new SoundCues();
        int appeared = -1, first = -1, last = -1;
        for (var f = 0; f < 60 * 30; f++)
        {
            g.Frames(1);
            cues.Update(g.Engine);
            // Looked up after the update of the same frame, so the theory's equality of appeared
            // and first demands a caption without even one frame of delay.
            if (appeared < 0 && g.Engine.FindObjectOfType<Pickup>() != null) appeared = f;
            var any = false;
            for (var i = 0; i < SoundCues.Capacity; i++) any |= cues.PickupCue(i, out _);
            if (!any) continue;
            if (first < 0) first = f;
            last = f;
        }
        return (appeared, first, last);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_new_pickup_gets_a_caption_for_two_seconds_only_while_nothing_is_heard(string setting, bool shown)
    {
        var (appeared, first, last) = WatchFirstPickup(setting);
        Assert.True(appeared >= 0, "no pickup appeared");
        if (!shown)
        {
            Assert.Equal(-1, first);
            return;
        }
        Assert.Equal(appeared, first);
        // Both end frames count, hence the + 1: a caption on frames 100 to 219 lasts 120 frames,
        // or 2.0 seconds. The tolerance of 0.05 is three frames.
        Assert.InRange((last - first + 1) / 60.0, SoundCues.CueSeconds - 0.05, SoundCues.CueSeconds + 0.05);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_level_up_is_shown_only_while_nothing_is_heard(string setting, bool shown)
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle);
        Apply(g, setting);
        var cues = new SoundCues();
        g.Frames(2);
        cues.Update(g.Engine);
        Assert.False(cues.LevelUp);
        // The last kill of the level.
        SV.tankNum = 0;
        g.Frames(1);
        cues.Update(g.Engine);
        Assert.Equal(shown, cues.LevelUp);
    }

    [Fact]
    public void Watching_for_the_cues_changes_nothing_in_the_game()
    {
        static string Run(bool watch)
        {
            var g = new TestGame(SceneIndex.UnlimitedBattle, seed: 5);
            Ses.SetVolume(g.Engine, 0);
            var cues = new SoundCues();
            // 25 seconds outlasts the 20 a BuffSpawner waits, so a pickup is due within the run.
            for (var f = 0; f < 60 * 25; f++)
            {
                g.Frames(1);
                if (watch) cues.Update(g.Engine);
            }
            return string.Join(";", g.Engine.Entities.Where(e => !e.IsDestroyed).Select(e => $"{e.Name}@{e.Position}"));
        }
        Assert.Equal(Run(watch: false), Run(watch: true));
    }
}
