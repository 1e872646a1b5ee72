using Brickfront.Battlefield;
using Brickfront.Runtime;
using Brickfront.State;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Enemies;

public sealed class EnemySoakTests : IDisposable
{
    public void Dispose() => PlayerManager.Instance = null;

    private const float Solid = 0.84f;    // side of a tank's blocking box
    private const float Tolerance = 0.01f;

    private static float Overlap(Entity a, Entity b) =>
        MathF.Min(Solid - MathF.Abs(a.Position.X - b.Position.X), Solid - MathF.Abs(a.Position.Y - b.Position.Y));

    /// <summary>
    /// Idle endless battles, one seed after another, until several minutes have been played: no enemy tank ever
    /// leaves the battlefield's interior, and no two tanks ever drive into each other. A marker may put a tank on
    /// top of one that still stands on its cell; such a pair may only part, never sink deeper into each other.
    /// </summary>
    [Fact]
    public void Tanks_stay_inside_the_border_and_never_drive_into_each_other()
    {
        var played = 0.0;
        for (var seed = 1UL; played < 6 * 60; seed++)
        {
            PlayerManager.Instance = null;
            var g = new TestGame(SceneIndex.UnlimitedBattle, seed);
            SV.unlimited = true;
            var tanks = new List<Entity>();
            var placedOnTop = new Dictionary<(long, long), float>(); // pair -> overlap when the later one appeared
            var known = new HashSet<long>();
            var start = g.Engine.Time.Now;
            while (g.Engine.ActiveScene == SceneIndex.UnlimitedBattle && g.Engine.Time.Now - start < 180)
            {
                g.Engine.Tick(GameBoot.FrameTime);
                tanks.Clear();
                foreach (var e in g.Engine.Entities)
                    if (!e.IsDestroyed && (e.Tag == Tags.Enemy || e.Tag == Tags.Tank)) tanks.Add(e);

                foreach (var t in tanks)
                {
                    if (t.Tag == Tags.Enemy)
                        Assert.True(MathF.Abs(t.Position.X) <= 6.5f && MathF.Abs(t.Position.Y) <= 6.5f,
                            $"seed {seed}, t = {g.Engine.Time.Now:F2}: {t} left the field at {t.Position}");
                    if (known.Add(t.Id))
                        foreach (var o in tanks)
                            if (o != t && Overlap(t, o) > Tolerance) placedOnTop[Key(t, o)] = Overlap(t, o);
                }

                for (var i = 0; i < tanks.Count; i++)
                    for (var j = i + 1; j < tanks.Count; j++)
                    {
                        var (a, b) = (tanks[i], tanks[j]);
                        var overlap = Overlap(a, b);
                        var allowed = Tolerance;
                        if (placedOnTop.TryGetValue(Key(a, b), out var onTop))
                        {
                            if (overlap <= Tolerance) placedOnTop.Remove(Key(a, b)); // parted: from now on a pair like any other
                            allowed = onTop + Tolerance;
                        }
                        Assert.True(overlap <= allowed,
                            $"seed {seed}, t = {g.Engine.Time.Now:F2}: {a} at {a.Position} and {b} at {b.Position} overlap by {overlap:F3}");
                    }
            }
            played += g.Engine.Time.Now - start;
        }
    }

    private static (long, long) Key(Entity a, Entity b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
}
