using System.Numerics;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

/// <summary>
/// Clones built ahead of time are handed out by later clones, and nothing in the scene can tell one from a clone built
/// at that moment: same ids, same places in every list, same creation steps in the same order.
/// </summary>
public class BuildAheadTests
{
    /// <summary>Writes its label into the engine's shared log when its creation step runs.</summary>
    private sealed class Mark : Component
    {
        public string Label = "";
        public List<string> Log = null!;

        protected internal override void Start() => Log.Add(Label + "#" + Entity.Id);
    }

    /// <summary>
    /// A template whose build interleaves its filings: a component on the root, a tagged child with one of its own,
    /// then the root's tag, name and a second component, so that a replay in any other order would show.
    /// </summary>
    private sealed class Kit
    {
        public readonly List<string> Log = new();
        public int Builds;
        public readonly Template Template;

        public Kit()
        {
            Template = new Template("Gadget", e =>
            {
                Builds++;
                e.Add(new Mark { Label = "root-first", Log = Log });
                var part = e.Engine.CreateEntity("Part", "Piece", e);
                part.LocalPosition = new Vector3(0.5f, 0, 0);
                part.Add(new Mark { Label = "part", Log = Log });
                e.Tag = "Thing";
                e.Name = "Gizmo";
                e.Add(new Mark { Label = "root-second", Log = Log });
            });
        }
    }

    private static Template Plain(Action count, bool recycle) => new("Plain", e =>
    {
        count();
        e.Tag = "Plain";
        e.Add(new SpriteRenderer { sprite = "plain" });
    }, recycle);

    private static string Listing(Engine engine, Kit kit)
    {
        string Ids(IEnumerable<Entity> es) => string.Join(",", es.Select(e => e.Id));
        var classes = string.Join(",", engine.AllOfType<Mark>().Select(c => ((Mark)c).Label + "#" + c.Entity.Id));
        return string.Join(" | ",
            string.Join(",", engine.Entities.Select(e => $"{e.Id}:{e.Name}:{e.Tag}:{e.Position.X}:{e.Parent?.Id}")),
            "Thing " + Ids(engine.Tags.Raw("Thing")), "Piece " + Ids(engine.Tags.Raw("Piece")),
            "Untagged " + Ids(engine.Tags.Raw("Untagged")), "Gizmo " + Ids(engine.Names.Raw("Gizmo")),
            "Gadget " + Ids(engine.Names.Raw("Gadget")), "Part " + Ids(engine.Names.Raw("Part")),
            "children " + string.Join(";", engine.Entities.Select(e => Ids(e.Children))),
            "classes " + classes, "starts " + string.Join(",", kit.Log));
    }

    /// <summary>Some of the scene around the clones: entities made before, between and after them, a frame in between.</summary>
    private static List<Entity> Play(TestGame g, Kit kit)
    {
        var e = g.Engine;
        var made = new List<Entity>();
        e.CreateEntity("Before", "Thing");
        made.Add(e.Clone(kit.Template, new Vector3(1, 2, 0)));
        e.CreateEntity("Between", "Piece").Add(new Mark { Label = "between", Log = kit.Log });
        g.Frames(1);
        made.Add(e.Clone(kit.Template, new Vector3(-3, 0, 0), new Vector3(0, 0, 90)));
        made.Add(e.Clone(kit.Template, new Vector3(4, 4, 0)));
        e.CreateEntity("After");
        g.Frames(1);
        return made;
    }

    [Fact]
    public void A_clone_built_ahead_is_numbered_listed_and_started_exactly_as_one_built_at_that_moment()
    {
        var fresh = TestGame.Bare();
        var freshKit = new Kit();
        var freshClones = Play(fresh, freshKit);

        var ahead = TestGame.Bare();
        var aheadKit = new Kit();
        ahead.Engine.BuildAhead(aheadKit.Template, 2);
        Assert.Equal(2, aheadKit.Builds);
        var aheadClones = Play(ahead, aheadKit);

        Assert.Equal(3, aheadKit.Builds); // two taken ready-made, the third built when none was left
        Assert.Equal(Listing(fresh.Engine, freshKit), Listing(ahead.Engine, aheadKit));
        Assert.Equal(freshClones.Select(c => c.Id), aheadClones.Select(c => c.Id));
        Assert.Equal(3, aheadClones.Distinct().Count());
        Assert.Contains("root-first", Listing(ahead.Engine, aheadKit)); // the listing really covers the clones
        Assert.Equal(0, ahead.Engine.BuiltAheadCount(aheadKit.Template));
        // Children keep their place on the moved and turned clone.
        Assert.Equal(new Vector3(-3, 0.5f, 0), aheadClones[1].FindChild("Part")!.Position, new Vector3Comparer());
    }

    [Fact]
    public void Building_ahead_takes_no_id_files_nothing_starts_nothing_and_draws_no_random_number()
    {
        var plain = TestGame.Bare();
        var ahead = TestGame.Bare();
        var kit = new Kit();
        ahead.Engine.BuildAhead(kit.Template, 3);
        ahead.Engine.BuildAhead(kit.Template, 2); // already three waiting: nothing more is built
        Assert.Equal(3, kit.Builds);
        Assert.Equal(3, ahead.Engine.BuiltAheadCount(kit.Template));

        ahead.Frames(3);
        plain.Frames(3);
        Assert.Empty(kit.Log);
        Assert.Equal(plain.Engine.Entities.Count, ahead.Engine.Entities.Count);
        Assert.Empty(ahead.Engine.Tags.Raw("Thing"));
        Assert.Empty(ahead.Engine.Names.Raw("Part"));
        Assert.Empty(ahead.Engine.AllOfType<Mark>());
        Assert.Null(ahead.Engine.FindWithTag("Piece"));
        Assert.Equal(plain.Engine.CreateEntity("Probe").Id, ahead.Engine.CreateEntity("Probe").Id);
        Assert.Equal(plain.Engine.Random.Range(0, 1_000_000), ahead.Engine.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void Each_scene_load_tops_the_waiting_clones_up_and_a_clone_of_one_scene_is_never_handed_out_in_the_next()
    {
        var builds = 0;
        var t = Plain(() => builds++, recycle: false);
        var engine = new Engine(new EngineServices(), i => i is 0 or 1 ? e => e.BuildAhead(t, 3) : null);
        engine.LoadSceneNow(0);
        Assert.Equal(3, builds);

        var first = engine.Clone(t, Vector3.Zero);
        engine.Tick(GameBoot.FrameTime);
        engine.LoadSceneNow(1);
        Assert.Equal(4, builds); // only the one taken is made again
        Assert.Equal(3, engine.BuiltAheadCount(t));
        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(first, engine.Entities);
        Assert.Empty(engine.Tags.Raw("Plain"));

        var next = Enumerable.Range(0, 4).Select(_ => engine.Clone(t, Vector3.Zero)).ToList();
        Assert.Equal(5, builds); // three waiting, then one built
        Assert.DoesNotContain(first, next);
        Assert.Equal(4, next.Distinct().Count());
        Assert.Equal(next, engine.Tags.Raw("Plain"));
        engine.Tick(GameBoot.FrameTime);
        Assert.All(next, e => Assert.False(e.IsDestroyed));

        engine.LoadSceneNow(0);
        Assert.Equal(8, builds); // the three taken in the last scene are made again; none piles up
        Assert.Equal(3, engine.BuiltAheadCount(t));
    }

    [Fact]
    public void A_recyclable_template_hands_out_a_rested_clone_before_a_clone_built_ahead()
    {
        var builds = 0;
        var g = TestGame.Bare();
        var t = Plain(() => builds++, recycle: true);
        g.Engine.BuildAhead(t, 2);

        var first = g.Engine.Clone(t, Vector3.Zero);
        g.Frames(1);
        g.Engine.Destroy(first);
        g.Seconds(Engine.RecycleAfterSeconds + 0.1);
        var again = g.Engine.Clone(t, new Vector3(2, 0, 0));

        Assert.Same(first, again);
        Assert.Equal(2, builds);
        Assert.Equal(1, g.Engine.BuiltAheadCount(t));
        Assert.Equal("plain", again.Get<SpriteRenderer>()!.sprite);
        Assert.Same(again, g.Engine.FindWithTag("Plain"));
    }

    [Fact]
    public void A_battle_takes_its_spawn_markers_and_tanks_ready_made_and_its_next_load_makes_up_for_them()
    {
        var g = new TestGame(State.SceneIndex.UnlimitedBattle);
        var t = Scenes.BattleTemplates.Default;
        var kinds = new[] { t.Enemies.EnemyTank, t.Enemies.FastEnemyTank, t.Enemies.ArmouredEnemyTank };
        int Tanks() => kinds.Sum(g.Engine.BuiltAheadCount);
        var markers = g.Engine.BuiltAheadCount(t.SpawnMarker);
        var tanks = Tanks();
        Assert.True(markers > State.SV.tankNum && tanks > State.SV.tankNum);

        Assert.True(g.RunUntil(() => g.Engine.CountWithTag(State.Tags.Enemy) >= 2, 10));
        Assert.True(g.Engine.BuiltAheadCount(t.SpawnMarker) <= markers - 3); // the player's marker and two enemies'
        Assert.True(Tanks() <= tanks - 2);

        g.Engine.LoadSceneNow(State.SceneIndex.UnlimitedBattle);
        Assert.Equal(markers, g.Engine.BuiltAheadCount(t.SpawnMarker));
        Assert.Equal(tanks, Tanks());
    }

    public static TheoryData<string> Misbehaving => new() { "clones another", "makes an entity of the scene", "builds ahead" };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void A_template_that_reaches_beyond_its_own_entity_cannot_be_built_ahead_and_the_engine_carries_on(string kind)
    {
        var g = TestGame.Bare();
        var other = new Template("Other", _ => { });
        var t = new Template("Reacher", e =>
        {
            switch (kind)
            {
                case "clones another": e.Engine.Clone(other, Vector3.Zero); break;
                case "makes an entity of the scene": e.Engine.CreateEntity("Loose"); break;
                default: e.Engine.BuildAhead(other, 1); break;
            }
        });

        Assert.Throws<InvalidOperationException>(() => g.Engine.BuildAhead(t, 1));
        Assert.Equal(0, g.Engine.BuiltAheadCount(t));
        // The same template still clones normally, and the scene goes on.
        g.Engine.Clone(t, Vector3.Zero);
        g.Frames(1);
        Assert.Single(g.Engine.Names.Raw("Reacher"));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
