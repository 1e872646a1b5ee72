using Brickfront.PowerUps;
using Brickfront.Runtime;
using Brickfront.Screens;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Options;

/// <summary>
/// Reduce flashing on: every blink of the game (the title's "Press to start" and the end screens' "New high score",
/// which are labels, and the pickups, which are sprites) is a steady mark; the rules, such as how long a pickup lies, are
/// those of the game without it. Off, every blink keeps its half-second phases (one flash a second).
/// </summary>
public sealed class FlashingTests : IDisposable
{
    public FlashingTests() => Aids.ReduceFlashing = false;

    public void Dispose() => Aids.ReduceFlashing = false;

    /// <summary>Every kind of blink the game has, with the one colour it blinks.</summary>
    public static readonly TheoryData<string> Kinds = new() { nameof(Blink), nameof(BlinkImage) };

    private static Func<byte> MakeBlinker(TestGame g, string kind)
    {
        var e = g.Spawn("Blinking");
        if (kind == nameof(Blink))
        {
            var label = e.Add(new Label { text = "Press to start" });
            e.Add(new Blink());
            return () => label.color.A;
        }
        var sr = e.Add(new SpriteRenderer { sprite = "pickup_time" });
        e.Add(new BlinkImage());
        return () => sr.color.A;
    }

    /// <summary>How often the alpha changed in <paramref name="seconds"/>, and the alphas seen.</summary>
    private static (int Changes, HashSet<byte> Seen) Watch(TestGame g, Func<byte> alpha, double seconds)
    {
        var seen = new HashSet<byte> { alpha() };
        var changes = 0;
        var last = alpha();
        for (var f = 0; f < (int)(seconds * 60); f++)
        {
            g.Frames(1);
            var a = alpha();
            seen.Add(a);
            if (a != last) changes++;
            last = a;
        }
        return (changes, seen);
    }

    [Fact]
    public void Every_kind_of_blink_the_game_has_is_in_the_table()
    {
        var kinds = typeof(Blinker).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Blinker)) && !t.IsAbstract).Select(t => t.Name);
        Assert.Equal(Kinds.Select(k => (string)k.Data).Order(), kinds.Order());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void With_reduce_flashing_a_blink_is_a_steady_mark_and_without_it_flashes_once_a_second(string kind)
    {
        var g = TestGame.Bare();
        var alpha = MakeBlinker(g, kind);
        g.Frames(2);
        var (changes, _) = Watch(g, alpha, 4);
        // Off: a change every half second, two a second: one flash a second, under three.
        Assert.InRange(changes, 7, 9);
        Assert.True(changes / 4.0 / 2 <= 3);

        Aids.ReduceFlashing = true;
        g.Frames(31);
        var (steady, seen) = Watch(g, alpha, 4);
        Assert.Equal(0, steady);
        Assert.Equal([255], seen);
    }

    [Fact]
    public void The_title_screens_press_to_start_stands_steady()
    {
        var g = new TestGame();
        // The stored choice is read at the start; here it is switched on as the settings' switch would.
        Aids.ReduceFlashing = true;
        var label = g.Engine.Find("PressToStart")!.Get<Label>()!;
        g.Frames(31);
        var (changes, seen) = Watch(g, () => label.color.A, 3);
        Assert.Equal(0, changes);
        Assert.Equal([255], seen);
    }

    /// <summary>The first pickup of an endless battle: the frame it appears, the frame it is gone, and the alpha changes while it lies.</summary>
    private static (int Appears, int Gone, int Changes) FirstPickup(bool reduce)
    {
        var g = new TestGame(SceneIndex.UnlimitedBattle, seed: 3);
        Aids.ReduceFlashing = reduce;
        Pickup? pickup = null;
        var f = 0;
        for (; f < 60 * 30 && pickup == null; f++)
        {
            g.Frames(1);
            pickup = g.Engine.FindObjectOfType<Pickup>();
        }
        Assert.NotNull(pickup);
        var appears = f;
        var sr = pickup.Entity.Get<SpriteRenderer>()!;
        var last = sr.color.A;
        var changes = 0;
        for (; f < 60 * 60 && !pickup.Entity.IsDestroyed && pickup.Entity.ActiveInHierarchy; f++)
        {
            g.Frames(1);
            if (sr.color.A != last) changes++;
            last = sr.color.A;
        }
        return (appears, f, changes);
    }

    [Fact]
    public void A_pickup_stands_steady_and_lies_as_long_as_without_reduce_flashing()
    {
        var blinking = FirstPickup(reduce: false);
        var steady = FirstPickup(reduce: true);
        Assert.True(blinking.Changes >= 15, $"without reduce flashing the pickup changed only {blinking.Changes} times");
        Assert.Equal(0, steady.Changes);
        Assert.Equal((blinking.Appears, blinking.Gone), (steady.Appears, steady.Gone));
        Assert.InRange((blinking.Gone - blinking.Appears) / 60.0, Pickup.Lifetime - 0.1, Pickup.Lifetime + 0.1);
    }
}
