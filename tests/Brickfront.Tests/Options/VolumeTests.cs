/*
 * Works the volume slider through the input classes and compares what is stored, what the audio is
 * told and what the caption says. Rig walks from the main menu to the settings page by keys alone
 * and ends with the slider focused, so tests that use it begin at full volume. Its key and pad
 * taps both run through Frame, which updates the keys and then ticks the engine. The last two
 * tests do without the Rig and start from stored values.
 */
using System.Numerics;
using Brickfront.Desktop.Input;
using Brickfront.Host.Input;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;
using Microsoft.Xna.Framework.Input;

namespace Brickfront.Tests.Options;

/// <summary>The settings' volume slider: worked by keys, pad and pointer, stored, applied at once, and the mute switch wins.</summary>
public class VolumeTests
{
    private sealed class Rig
    {
        public readonly TestGame Game = new();
        public readonly KeyboardMapper Keys;
        public readonly PointerInput Pointer;
        public readonly GamepadInput Pad;

        public Rig()
        {
            Keys = new KeyboardMapper(Game.Engine);
            Pointer = new PointerInput(Game.Engine);
            // The pad works through the same KeyboardMapper, so keys and pad share one focus and
            // can take turns in a test.
            Pad = new GamepadInput(Keys);
            Frame();
            Tap("X");
            // The search stops after 20 tabs, so a missing button ends in the failed assertion
            // below and not in an endless loop.
            for (var i = 0; i < 20 && Keys.Focused?.Entity.Name != "OpenSetting"; i++) Tap("Tab");
            Tap("Enter");
            for (var i = 0; i < 20 && Keys.Focused?.Entity.Name != Menu.VolumeName; i++) Tap("Tab");
            Assert.Equal(Menu.VolumeName, Keys.Focused?.Entity.Name);
        }

        public void Frame()
        {
            Keys.Update();
            Game.Engine.Tick(GameBoot.FrameTime);
        }

        public void Tap(string key)
        {
            // Down and up both arrive before the frame runs, so no key stays held into a later
            // frame.
            Keys.KeyDown(key);
            Keys.KeyUp(key);
            Frame();
        }

        public void PadTap(Buttons button) => Pad.Tap(button, Frame);

        public UiButton Slider => Canvas.FindPressable(Game.Engine, Menu.VolumeName)!;
        /// <summary>
        /// The default of -1 tells a volume that was not stored from a stored 0.
        /// </summary>
        public int Stored => Game.Prefs.GetInt(PrefKeys.SoundVolume, -1);
        public float Heard => Game.Audio.Volume;
    }

    [Fact]
    public void Keys_and_pad_step_the_volume_by_ten_within_its_ends_and_every_sound_follows_at_once()
    {
        var r = new Rig();
        Assert.Equal(1f, r.Heard);
        Assert.Equal("100 %", r.Slider.Caption);
        for (var i = 0; i < 3; i++) r.Tap("Left");
        Assert.Equal((70, 0.7f, "70 %"), (r.Stored, r.Heard, r.Slider.Caption));
        // Left and right move the volume, not the focus.
        Assert.Equal(Menu.VolumeName, r.Keys.Focused?.Entity.Name);
        r.PadTap(Buttons.DPadLeft);
        Assert.Equal((60, 0.6f), (r.Stored, r.Heard));
        // Twelve steps up from 60 would come to 180, so this also shows the stop at 100; the
        // twelve steps down from there stop at 0 and not at -20.
        for (var i = 0; i < 12; i++) r.PadTap(Buttons.DPadRight);
        Assert.Equal((100, 1f), (r.Stored, r.Heard));
        for (var i = 0; i < 12; i++) r.Tap("Left");
        Assert.Equal((0, 0f, "0 %"), (r.Stored, r.Heard, r.Slider.Caption));
        Assert.True(Ses.Silent(r.Game.Prefs));
    }

    /// <summary>
    /// A press goes to the nearest step: 0.62 of the width gives 60 and 0.99 gives 100. Stored
    /// values are read differently, by rounding down.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0)]
    [InlineData(0.04f, 0)]
    [InlineData(0.62f, 60)]
    [InlineData(0.99f, 100)]
    public void The_pointer_sets_the_volume_where_it_presses_and_drags_it_also_off_the_slider(float across, int percent)
    {
        var r = new Rig();
        var (x, y, w, h) = r.Slider.CanvasRect;
        var mid = y + h / 2;
        r.Pointer.Down(1, new Vector2(x + across * w, mid));
        r.Frame();
        Assert.Equal(percent, r.Stored);
        Assert.Equal(percent / 100f, r.Heard);
        // Dragged on, past the right end and below the slider: full.
        r.Pointer.Move(1, new Vector2(x + w + 200, mid + 80));
        r.Frame();
        r.Pointer.Up(1);
        r.Frame();
        Assert.Equal((100, 1f), (r.Stored, r.Heard));
    }

    [Fact]
    public void The_mute_switch_wins_over_the_volume_and_gives_it_back()
    {
        var r = new Rig();
        // Two steps down to 80 first, so the 70 chosen while muted differs from both the start and
        // the volume before muting.
        r.Tap("Left");
        r.Tap("Left");
        r.Tap("M");
        Assert.True(Ses.isMuted);
        Assert.Equal(0f, r.Heard);
        // A volume chosen while muted is stored but not heard until the sound is on again.
        r.Tap("Left");
        Assert.Equal((70, 0f), (r.Stored, r.Heard));
        r.Tap("M");
        Assert.Equal(0.7f, r.Heard);
    }

    [Fact]
    public void The_volume_survives_a_restart_and_reset_progress_brings_it_back_to_full()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.SoundVolume, 40);
        var audio = new RecordingAudio();
        var engine = GameBoot.Create(new EngineServices { Prefs = prefs, Audio = audio }, 1, SceneIndex.MainMenu);
        // Checked before the first tick: creating the game already hands the stored volume to the
        // audio.
        Assert.Equal(0.4f, audio.Volume);
        engine.Tick(GameBoot.FrameTime);
        Assert.Equal("40 %", engine.Names.Raw(Menu.VolumeName)[0].Get<UiButton>()!.Caption);

        // Resetting the records also restores the volume, and the audio hears it without another
        // tick.
        engine.Names.Raw("highScore")[0].Get<Records>()!.Reset();
        Assert.Equal(1f, audio.Volume);
        Assert.Equal(100, Ses.VolumePercent(prefs));
    }

    [Theory]
    [InlineData(-30, 0)]
    [InlineData(35, 30)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    public void A_stored_volume_off_the_steps_reads_as_the_step_below_within_the_ends(int stored, int read)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.SoundVolume, stored);
        Assert.Equal(read, Ses.VolumePercent(prefs));
    }
}
