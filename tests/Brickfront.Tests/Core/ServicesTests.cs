/*
 * Tests four small services on their own: seeded random numbers, canvas buttons, joystick axes and
 * the opening of web addresses. The button test builds entities in a bare TestGame and compares
 * Click, which runs the callbacks, with Canvas.HitTest, which only reports the button at a point.
 * The others call their object directly and check its limits.
 */
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void Random_ranges_have_the_promised_ends_and_repeat_for_a_seed()
    {
        var r = new GameRandom(42);
        // The upper end is excluded for whole numbers, so this can yield the 13 values from -6 to
        // 6.
        var ints = Enumerable.Range(0, 20000).Select(_ => r.Range(-6, 7)).ToArray();
        Assert.Equal(-6, ints.Min());
        Assert.Equal(6, ints.Max());
        // An even spread gives 20000 / 13, about 1538 of each value; the bounds allow roughly 240
        // either way. The fixed seed keeps the counts the same on every run.
        Assert.All(Enumerable.Range(-6, 13), v => Assert.InRange(ints.Count(i => i == v), 1300, 1780));
        Assert.Equal(5, r.Range(5, 5));

        var floats = Enumerable.Range(0, 200000).Select(_ => r.Range(0f, 1.51f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 0f, 1.51f));
        // Each edge band is 0.001 wide, so about 132 of the 200000 draws should fall in it, enough
        // to show that both ends are approached.
        Assert.True(floats.Min() < 0.001f && floats.Max() > 1.509f);

        var a = new GameRandom(7);
        var b = new GameRandom(7);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.NextUInt()), Enumerable.Range(0, 50).Select(_ => b.NextUInt()));
        Assert.NotEqual(new GameRandom(8).NextUInt(), new GameRandom(7).NextUInt());
    }

    /// <summary>
    /// The name given here is what Click looks up, and the position is given in canvas units and
    /// converted to world units.
    /// </summary>
    private static UiButton Button(TestGame g, string op, Entity? parent, float px, float py, Action onPress)
    {
        var e = g.Engine.CreateEntity(op, parent: parent);
        e.Position = Canvas.ToWorld(px, py);
        return e.Add(new UiButton { Width = 100, Height = 50 }).OnPress(onPress);
    }

    [Fact]
    public void Buttons_in_hidden_panels_or_under_an_overlay_cannot_be_pressed()
    {
        var g = TestGame.Bare();
        var presses = new List<string>();
        var panel = g.Engine.CreateEntity("panel");
        panel.Add(new UiElement { Width = 400, Height = 400 });
        Button(g, "Resume", panel, 640, 360, () => presses.Add("Resume"));
        // Sits at the same point as Resume, so only visibility, Modal and Order decide which of
        // the two is hit.
        var pause = Button(g, "Pause", null, 640, 360, () => presses.Add("Pause"));
        g.Frames(1);

        panel.SetActive(false);
        Assert.False(g.Click("Resume"));
        // Hiding the panel hides its child button as well, so the point falls through to Pause.
        Assert.Same(pause, Canvas.HitTest(g.Engine, new System.Numerics.Vector2(650, 365)));

        // A shown overlay blocks what lies outside it; its own buttons stay pressable.
        panel.SetActive(true);
        panel.Get<UiElement>()!.Modal = true;
        panel.Get<UiElement>()!.Order = 10;
        Assert.False(g.Click("Pause"));
        Assert.True(g.Click("Resume"));
        // One entry proves that the two refused clicks did not run a callback.
        Assert.Equal(["Resume"], presses);
        Assert.Equal("Resume", Canvas.HitTest(g.Engine, new System.Numerics.Vector2(650, 365))!.Entity.Name);
        Assert.Null(Canvas.HitTest(g.Engine, new System.Numerics.Vector2(10, 10)));
    }

    [Fact]
    public void Joystick_axes_are_clamped_and_named()
    {
        var j = new VirtualJoystick();
        j.SetAxis("H", 3f);
        j.SetAxis("V", float.NaN);
        // 3 is cut to 1. NaN needs handling of its own, since comparisons with it are false and a
        // plain clamp would let it through; it reads as 0.
        Assert.Equal((1f, 0f), (j.GetAxis("H"), j.GetAxis("V")));
        Assert.Throws<ArgumentException>(() => j.GetAxis("X"));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool opened)
    {
        var app = new RecordingApp();
        Assert.Equal(opened, app.OpenUrl(url));
        // A refused address must leave no record, so the return value and the list have to agree.
        Assert.Equal(opened ? 1 : 0, app.OpenedUrls.Count);
    }
}
