using System.Numerics;
using Brickfront.Desktop.Rendering;
using Brickfront.Host.Art;
using Brickfront.Host.Input;
using Brickfront.Host.Rendering;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Desktop;

public class RenderingTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(640, 360, 0, 0, 640, 360)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)] // bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // bars on the sides
    [InlineData(1000, 1000, 0, 219, 1000, 562)]
    [InlineData(0, 0, 0, 0, 0, 0)] // a minimised window
    public void The_canvas_is_fitted_into_the_window_with_bars(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal(new Letterbox(x, y, w, h), box);
        if (box.IsEmpty) return;

        // The canvas corners land on the box's corners, and mapping back gives the canvas point again.
        Assert.Equal(new Vector2(x, y), box.ToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(x + w, y + h), box.ToWindow(new Vector2(Canvas.Width, Canvas.Height)));
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(640, 360), new Vector2(1140, 560), new Vector2(1279.5f, 719.5f) })
        {
            var back = box.ToCanvas(box.ToWindow(p));
            Assert.Equal(p.X, back.X, 0.01f);
            Assert.Equal(p.Y, back.Y, 0.01f);
        }
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 320, 180, 1280, 720)] // 1.5 times: the canvas once, bars all round
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]
    [InlineData(2600, 1500, 20, 30, 2560, 1440)]
    [InlineData(3840, 1440, 640, 0, 2560, 1440)] // the height decides
    [InlineData(1279, 1000, 0, 140, 1279, 719)] // smaller than the canvas: fitted, as with FIT
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Sharp_scaling_places_the_canvas_at_the_largest_whole_multiple_that_fits(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Whole(ww, wh));
        Assert.Equal(Letterbox.Whole(ww, wh), Letterbox.Of(ww, wh, sharp: true));
        Assert.Equal(Letterbox.Fit(ww, wh), Letterbox.Of(ww, wh, sharp: false));
        // A whole multiple is drawn straight into the window, never through the scaled picture.
        if (w >= Canvas.Width) Assert.Equal(0, WindowPicture.CanvasMultiple(Letterbox.Whole(ww, wh)));
    }

    [Theory]
    [InlineData(60.0, 16.667, "60 FPS 16.7 MS")]
    [InlineData(144.2, 6.94, "144 FPS 6.9 MS")]
    [InlineData(7.6, 131.58, "8 FPS 131.6 MS")]
    [InlineData(0.0, 2000.0, "0 FPS 999.9 MS")] // held to what the corner has room for
    [InlineData(20000.0, 0.04, "9999 FPS 0.0 MS")]
    public void The_frame_rate_corner_writes_frames_a_second_and_a_frames_milliseconds(double fps, double ms, string text)
    {
        var rate = new FrameRate(1000);
        rate.Show(fps, ms);
        Assert.Equal(text, rate.Text.ToString());
    }

    [Fact]
    public void The_frame_rate_corner_reads_each_half_second_of_frames_and_allocates_nothing_doing_it()
    {
        var rate = new FrameRate(1000);
        Assert.Equal(FrameRate.Waiting, rate.Text.ToString());
        // 60 frames a second, 16 or 17 ms apart: the first reading once half a second has passed.
        long t = 0;
        rate.Drawn(t);
        for (var i = 1; i <= 30; i++) rate.Drawn(t = i * 1000 / 60);
        Assert.Equal("60 FPS 16.7 MS", rate.Text.ToString());
        // Then ten frames in half a second.
        for (var i = 1; i <= 10; i++) rate.Drawn(t += 50);
        Assert.Equal("20 FPS 50.0 MS", rate.Text.ToString());
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            rate.Drawn(t += 17);
            _ = rate.Text;
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        rate.Reset();
        Assert.Equal(FrameRate.Waiting, rate.Text.ToString());
    }

    [Fact]
    public void A_point_on_a_bar_is_off_the_canvas()
    {
        var box = Letterbox.Fit(2560, 1080);
        Assert.True(box.ToCanvas(new Vector2(100, 540)).X < 0);
        Assert.True(box.ToCanvas(new Vector2(2500, 540)).X > Canvas.Width);
        Assert.Equal(new Vector2(640, 360), box.ToCanvas(new Vector2(1280, 540)));
    }

    private static readonly SpriteAnimation Animation = new(SpriteArt.BuildAtlas());

    [Theory]
    [InlineData("water", 0.0, 0.0, "water_0")]
    [InlineData("water", 0.45, 0.0, "water_1")]
    [InlineData("water", 0.85, 0.0, "water_2")]
    [InlineData("water", 1.25, 0.0, "water_0")] // slow loop: 0.4 s a frame
    [InlineData("spawn", 0.25, 0.0, "spawn_2")] // fast loop: 0.1 s a frame
    [InlineData("spawn", 0.45, 0.0, "spawn_0")]
    [InlineData("shield", 0.15, 0.0, "shield_1")]
    [InlineData("explosion_small", 7.0, 0.0, "explosion_small_0")] // one-shot: by age, not by clock
    [InlineData("explosion_small", 7.0, 0.1, "explosion_small_1")]
    [InlineData("explosion_small", 7.0, 0.24, "explosion_small_2")]
    [InlineData("explosion_small", 7.0, 0.4, "explosion_small_2")] // stays on its last frame
    [InlineData("explosion_large", 3.0, 0.3, "explosion_large_2")] // four frames over 0.5 s
    [InlineData("explosion_large", 3.0, 0.49, "explosion_large_3")]
    [InlineData("brick", 5.0, 0.0, "brick")] // a plain sprite is itself
    [InlineData("water_1", 0.0, 0.0, "water_1")] // so is a frame named outright
    public void Animated_names_show_the_frame_for_the_moment(string name, double now, double age, string expected)
    {
        var atlas = SpriteArt.BuildAtlas();
        Assert.True(Animation.TryResolve(name, now, age, out var rect));
        Assert.Equal(atlas.Get(expected), rect);
    }

    [Fact]
    public void A_name_with_neither_a_sprite_nor_frames_is_not_drawn() =>
        Assert.False(Animation.TryResolve("no_such_sprite", 0, 0, out _));

    /// <summary>Moves its entity along x at a steady speed in every physics step.</summary>
    private sealed class Mover : Component
    {
        public float Speed = 5f;

        protected internal override void FixedUpdate() => Entity.Translate(Speed * Time.FixedDeltaTime, 0);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(50)]
    [InlineData(37)]
    public void A_body_at_constant_speed_is_drawn_the_same_distance_further_every_frame(int hz)
    {
        var g = TestGame.Bare();
        var tank = g.Spawn("Tank");
        tank.Add(new Body());
        tank.Add(new Mover());
        var shield = g.Engine.CreateEntity("Shield", State.Tags.Untagged, tank);
        var dt = 1f / hz;
        for (var i = 0; i < 10; i++) g.Engine.Tick(dt);

        var steps = new List<float>();
        var last = SceneRenderer.DrawPosition(tank, g.Engine.Time.StepAlpha).X;
        for (var i = 0; i < 3 * hz; i++)
        {
            g.Engine.Tick(dt);
            var x = SceneRenderer.DrawPosition(tank, g.Engine.Time.StepAlpha).X;
            steps.Add(x - last);
            last = x;
            // What rides on the body is drawn with it.
            Assert.Equal(x, SceneRenderer.DrawPosition(shield, g.Engine.Time.StepAlpha).X, 0.0001f);
        }
        foreach (var step in steps) Assert.Equal(5f / hz, step, 0.0005f);
    }

    [Fact]
    public void A_jump_is_drawn_where_it_lands_and_fixed_things_where_they_stand()
    {
        var g = TestGame.Bare();
        var tank = g.Spawn("Tank");
        tank.Add(new Body());
        tank.Add(new Mover());
        var wall = g.Spawn("Wall", x: 3, y: 4);
        g.Frames(5);
        // A respawn or teleport between two physics steps: not swept across the field.
        tank.Position = new Vector3(-6, -6, 0);
        Assert.Equal(new Vector3(-6, -6, 0), SceneRenderer.DrawPosition(tank, 0.2f));
        Assert.Equal(new Vector3(3, 4, 0), SceneRenderer.DrawPosition(wall, 0.3f));
    }

    [Theory]
    [InlineData("WWWWWWWWWW MMMMMMMMM")] // the longest name the editor takes, of the widest letters
    [InlineData("QA TEST")]
    public void A_custom_stage_name_on_the_right_panel_is_drawn_inside_its_label(string name)
    {
        var g = new TestGame(State.SceneIndex.Editor);
        g.Frames(2);
        Assert.True(Brickfront.Editor.CustomPlay.Start(g.Engine, new Brickfront.Editor.StageDraft(), name, State.SceneIndex.Editor));
        g.Frames(2);
        var label = g.Engine.AllOfType<Label>().Cast<Label>().Single(l => l.Entity.Name == "level");
        Assert.Equal(name.ToUpperInvariant(), label.text);

        var scale = TextLayout.LabelScale(label.text, label.Scale, label.Width);
        Assert.True(TextLayout.TextWidth(label.text, 0, label.text.Length) * scale <= label.Width);
        Assert.True(scale >= 1);
        if (name.Length <= 10) Assert.Equal(label.Scale, scale); // a short name keeps the read-out's size
        Brickfront.Editor.CustomPlay.Reset();
    }

    [Theory]
    [InlineData("12", 4f, 260f, 4f)]
    [InlineData("ABCDEFGHIJKLMNOPQRST", 4f, 260f, 2f)]
    [InlineData("SHORT\nA MUCH LONGER LINE", 3f, 200f, 2f)] // the widest line decides
    [InlineData("ANY TEXT AT ALL", 3f, 0f, 3f)] // no width: as it is
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 2f, 60f, 1f)] // never below 1
    public void A_label_too_wide_for_its_width_is_drawn_at_the_largest_whole_scale_that_fits(string text, float scale, float width, float expected) =>
        Assert.Equal(expected, TextLayout.LabelScale(text, scale, width));

    /// <summary>The caption scale of each shown, caption-only button of the named row members.</summary>
    private static float[] RowScales(TestGame g, params string[] names) =>
        names.Select(n => TextLayout.RowCaptionScale(Canvas.FindPressable(g.Engine, n)!)).ToArray();

    [Fact]
    public void The_captions_of_one_row_of_buttons_share_one_size_that_fits_them_all()
    {
        var g = new TestGame();
        g.Frames(2);
        Assert.True(g.Click("BackMenu"));
        Assert.True(g.Click("OpenSetting"));
        var ads = RowScales(g, "YesAd", "NoAd");
        Assert.Equal(ads[0], ads[1]);
        foreach (var name in new[] { "YesAd", "NoAd" })
        {
            var b = Canvas.FindPressable(g.Engine, name)!;
            Assert.True(TextLayout.TextWidth(b.Caption!, 0, b.Caption!.Length) * ads[0] < b.Width);
        }

        var folder = new MemoryStageFolder();
        new Brickfront.Editor.CustomStageStore(folder).Save("Alpha", new Brickfront.Editor.StageDraft(), null, out _);
        var c = new TestGame(State.SceneIndex.Editor, stageFolder: folder);
        c.Frames(2);
        Assert.True(c.Click("BackMenu"));
        c.Frames(3);
        var row = RowScales(c, "PlayCustom1", "EditCustom1", "CopyCustom1", "DeleteCustom1");
        Assert.All(row, s => Assert.Equal(row[0], s));

        // A button alone in its row keeps its own largest fitting size.
        Assert.Equal(3f, TextLayout.RowCaptionScale(Canvas.FindPressable(c.Engine, "NewStage")!));
    }
}
