/*
 * Checks how the engine reuses destroyed clones of a recyclable Template. A test clones a
 * template, runs frames so that Start and Update happen, destroys the clone, lets it rest and
 * clones again. Getting the same object back means it was reused, and its fields, tag, id and
 * pending calls must then show nothing of its earlier life. Reuse needs the rest period to pass
 * first, except across a scene load, and is refused for templates whose clones cannot be reset
 * exactly.
 */
using System.Numerics;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

/// <summary>Clones of recyclable templates are reused once they have rested, and a reused clone is a fresh one in every way.</summary>
public class RecyclingTests
{
    /// <summary>Counts its creation steps and frames, remembers a value set after cloning, and can end itself later.</summary>
    private sealed class Spark : Component
    {
        public int Starts;
        public int Updates;
        /// <summary>
        /// This and Sound start with values other than zero and null, so a reset that merely
        /// cleared the fields would be noticed.
        /// </summary>
        public float Speed = 2f;
        public string? Sound = "pop";

        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;

        /// <summary>
        /// Reached by name through Invoke, to test that a delayed call does not carry over into the
        /// next life.
        /// </summary>
        public void Fizzle() => Destroy(Entity);
    }

    private static Template Sparks(bool recycle = true) => new("Spark", e =>
    {
        e.Tag = "Spark";
        e.Add(new SpriteRenderer { sprite = "spark" });
        e.Add(new Collider { Size = new Vector2(0.2f, 0.2f) });
        e.Add(new Body());
        e.Add(new Spark());
    }, recycle);

    /// <summary>
    /// Goes 0.1 seconds past the rest period, so a clone destroyed just before is certainly due for
    /// reuse.
    /// </summary>
    private static void Rest(TestGame g) => g.Seconds(Engine.RecycleAfterSeconds + 0.1);

    [Fact]
    public void A_rested_clone_comes_back_as_the_template_built_it_with_a_new_id_and_its_creation_step_again()
    {
        var g = TestGame.Bare();
        var t = Sparks();
        var first = g.Engine.Clone(t, new Vector3(1, 1, 0));
        var firstId = first.Id;
        g.Frames(1);
        // This reference stays useful after the reuse, because the components come back together
        // with their entity.
        var spark = first.Get<Spark>()!;
        spark.Speed = 9f;
        spark.Sound = null;
        first.Get<SpriteRenderer>()!.sprite = "changed";
        first.SetActive(false);
        first.Tag = "Retagged";
        g.Engine.Destroy(first);
        Rest(g);

        var again = g.Engine.Clone(t, new Vector3(-2, 3, 0), new Vector3(0, 0, 90));
        Assert.Same(first, again);
        // A fresh id lets anything that remembered the old one tell the two lives apart.
        Assert.NotEqual(firstId, again.Id);
        Assert.False(again.IsDestroyed);
        Assert.True(again.ActiveSelf);
        Assert.Equal("Spark", again.Tag);
        Assert.Equal(new Vector3(-2, 3, 0), again.Position);
        Assert.Equal(90f, again.EulerAngles.Z);
        Assert.Equal((2f, "pop"), (spark.Speed, spark.Sound));
        Assert.Equal("spark", again.Get<SpriteRenderer>()!.sprite);
        Assert.Same(again, g.Engine.FindWithTag("Spark"));
        // The tag index must drop the old entry too; resetting only the entity's own tag would
        // leave it findable as Retagged.
        Assert.Empty(g.Engine.Tags.Raw("Retagged"));

        g.Frames(2);
        Assert.Equal(1, spark.Starts); // set back to none, then its creation step ran again
        // Exactly one body: the earlier life's body must not still be registered beside the new
        // one.
        Assert.Equal(1, g.Engine.Physics.BodyCount);
        Assert.Single(g.Engine.Entities, e => e == again);
        Assert.Single(g.Engine.AllOfType<Spark>());
    }

    [Fact]
    public void A_clone_is_not_reused_before_it_has_rested_and_fresh_ones_are_made_meanwhile()
    {
        var g = TestGame.Bare();
        var t = Sparks();
        var first = g.Engine.Clone(t, Vector3.Zero);
        g.Frames(1);
        g.Engine.Destroy(first);
        // A single frame is shorter than the rest period, so the engine has to build a new object.
        g.Frames(1);
        var second = g.Engine.Clone(t, Vector3.Zero);
        Assert.NotSame(first, second);
        // Code still holding the old reference keeps seeing a destroyed entity, which reuse
        // without a rest would break.
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void What_was_scheduled_for_a_clone_earlier_life_never_reaches_its_next_one()
    {
        var g = TestGame.Bare();
        var t = Sparks();
        var first = g.Engine.Clone(t, Vector3.Zero);
        g.Frames(1);
        // A delayed destruction and a delayed call still pending when the clone is destroyed.
        g.Engine.Destroy(first, 3f);
        first.Get<Spark>()!.Invoke(nameof(Spark.Fizzle), 3f);
        g.Engine.Destroy(first);
        Rest(g);

        var again = g.Engine.Clone(t, Vector3.Zero);
        Assert.Same(first, again);
        // Both pending actions were due 3 seconds after being set, and Rest has already used part
        // of that, so their time passes within this run.
        g.Seconds(3);
        Assert.False(again.IsDestroyed);
        // Shows that the clone is really being updated, not just left undestroyed.
        Assert.True(again.Get<Spark>()!.Updates > 100);
    }

    [Fact]
    public void Clones_survive_a_scene_load_into_the_next_scene_pool()
    {
        var g = TestGame.Bare();
        var t = Sparks();
        var first = g.Engine.Clone(t, Vector3.Zero);
        g.Frames(1);
        g.Engine.LoadSceneNow(g.Engine.ActiveScene);
        Assert.True(first.IsDestroyed);
        // No rest is needed here: the scene load destroyed the clone, and it can be reused at
        // once.
        var again = g.Engine.Clone(t, Vector3.Zero);
        Assert.Same(first, again);
        g.Frames(1);
        Assert.Equal(1, g.Engine.Physics.BodyCount);
        Assert.Equal(1, again.Get<Spark>()!.Starts);
    }

    /// <summary>A component holding an object of its own (a list) could not be set back by copying its fields.</summary>
    private sealed class Holder : Component
    {
        /// <summary>
        /// Copying this field back would restore the reference to the same list, along with
        /// whatever the earlier life had put in it.
        /// </summary>
        public List<int> Items = new();
    }

    public static TheoryData<string> NotReusable => new() { "not recyclable", "has a child", "holds an object" };

    [Theory]
    [MemberData(nameof(NotReusable))]
    public void Templates_whose_clones_cannot_be_set_back_exactly_are_built_afresh_every_time(string kind)
    {
        var g = TestGame.Bare();
        // The last two kinds do ask for recycling, so only the child or the list can be what
        // prevents it.
        var t = kind switch
        {
            "not recyclable" => Sparks(recycle: false),
            "has a child" => new Template("Parent", e => e.Engine.CreateEntity("Child", parent: e), recycle: true),
            _ => new Template("Holder", e => e.Add(new Holder()), recycle: true),
        };
        var first = g.Engine.Clone(t, Vector3.Zero);
        g.Frames(1);
        g.Engine.Destroy(first);
        // Waits out the full rest period, so a new object below is due to the template and not to
        // cloning too early.
        Rest(g);
        Assert.NotSame(first, g.Engine.Clone(t, Vector3.Zero));
        Assert.True(first.IsDestroyed);
    }
}
