/*
 * Checks the order in which the engine calls components and what cuts those calls off: creation,
 * physics steps, updates, delayed calls, sequences, pausing, scene loads, destruction and hiding.
 * Probes write their calls to a journal list, the engine is ticked for a known stretch of game
 * time, and the journal's order or counts are compared. Several tests run one frame first so that
 * creation is over, then clear the journal so that only later calls count. The last two tests
 * cover parent transforms and messages by name without reading a journal.
 */
using System.Numerics;
using Brickfront.Runtime;
using Brickfront.Tests.Support;

namespace Brickfront.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records every hook call into a shared journal.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Has to be set in the object initializer: Start writes to it, so a probe left without one
        /// throws there on null.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        public bool Flag;
        /// <summary>
        /// Copy of Flag taken inside Start. It is true only if the flag was set before Start ran,
        /// which is how the clone test proves that creation waits.
        /// </summary>
        public bool SawFlagAtStart;

        protected internal override void Start()
        {
            SawFlagAtStart = Flag;
            Journal.Add($"{Id}.start");
        }

        protected internal override void Update() => Journal.Add($"{Id}.update");
        protected internal override void FixedUpdate() => Journal.Add($"{Id}.fixed");
        public void Ping() => Journal.Add($"{Id}.ping");

        /// <summary>
        /// The waits split the body in three: seq0 on the first step, seq1 after 0.05 s and seq2
        /// after 0.1 s in total. Being an iterator, it records nothing until it is first advanced.
        /// </summary>
        public IEnumerator<float> Steps()
        {
            Journal.Add($"{Id}.seq0");
            yield return 0.05f;
            Journal.Add($"{Id}.seq1");
            yield return 0.05f;
            Journal.Add($"{Id}.seq2");
        }
    }

    [Fact]
    public void Creation_step_runs_after_cloning_returns_and_sees_fields_set_right_after()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        var t = new Template("Marker", e => e.Add(new Probe { Journal = journal, Id = "m" }));
        var clone = g.Engine.Clone(t, new Vector3(2, 3, 0));
        clone.Get<Probe>()!.Flag = true;
        // Still empty because Start does not run inside Clone; that gap is what lets the caller
        // set Flag in time.
        Assert.Empty(journal);
        g.Frames(1);
        var p = clone.Get<Probe>()!;
        Assert.True(p.SawFlagAtStart);
        Assert.Equal("m.start", journal[0]);
        Assert.Equal(new Vector3(2, 3, 0), clone.Position);
    }

    [Fact]
    public void One_frame_runs_creation_then_physics_then_updates_then_due_calls()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        var e = g.Spawn("a");
        var p = e.Add(new Probe { Journal = journal, Id = "a" });
        g.Engine.Tick(0.02f); // creation, exactly one physics step, update
        Assert.Equal(["a.start", "a.fixed", "a.update"], journal);

        journal.Clear();
        // The 0.01 s delay is shorter than the 0.02 s tick, so the call falls due within the next
        // frame and has to come after that frame's update. The exact list below also shows that
        // Start is not repeated.
        p.Invoke(nameof(Probe.Ping), 0.01f);
        g.Engine.Tick(0.02f);
        Assert.Equal(["a.fixed", "a.update", "a.ping"], journal);
    }

    [Fact]
    public void Physics_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        g.Spawn("a").Add(new Probe { Journal = journal, Id = "a" });
        g.Frames(60); // one second at 60 Hz: 50 steps of 0.02 s
        Assert.Equal(50, journal.Count(j => j == "a.fixed"));
        // 60 updates against 50 steps: a frame of 1/60 s is shorter than a step of 0.02 s, so some
        // frames run no physics at all.
        Assert.Equal(60, journal.Count(j => j == "a.update"));

        journal.Clear();
        g.Engine.Time.TimeScale = 0;
        g.Frames(30);
        Assert.Equal(0, journal.Count(j => j == "a.fixed"));
        Assert.Equal(30, journal.Count(j => j == "a.update")); // frames still run, with zero duration
        Assert.Equal(0f, g.Engine.Time.DeltaTime);
    }

    [Fact]
    public void Delayed_calls_and_sequences_stand_still_while_paused()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        var p = g.Spawn("a").Add(new Probe { Journal = journal, Id = "a" });
        g.Frames(1);
        journal.Clear();
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.StartSequence(nameof(Probe.Steps));
        Assert.Equal(["a.seq0"], journal); // the first step runs at once
        g.Engine.Time.TimeScale = 0;
        // Ten seconds' worth of frames, a hundred times the delay of the ping. If waits counted
        // frames instead of game time, both entries would be in the journal by now.
        g.Frames(600);
        Assert.DoesNotContain("a.ping", journal);
        Assert.DoesNotContain("a.seq1", journal);
        g.Engine.Time.TimeScale = 1;
        // Covers the whole 0.1 s delay and both waits of 0.05 s, with room for rounding to whole
        // frames.
        g.Seconds(0.2);
        Assert.Contains("a.ping", journal);
        Assert.Contains("a.seq2", journal);
        // IndexOf gives -1 for a missing entry, which would pass this comparison. The check for
        // seq2 above rules that out, since seq2 is recorded only after seq1.
        Assert.True(journal.IndexOf("a.seq1") < journal.IndexOf("a.ping")); // due at 0.05 before 0.1
    }

    [Fact]
    public void Sequence_stopped_by_name_runs_no_further_step_and_others_go_on()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        var p = g.Spawn("a").Add(new Probe { Journal = journal, Id = "a" });
        var q = g.Spawn("b").Add(new Probe { Journal = journal, Id = "b" });
        g.Frames(1);
        p.StartSequence(nameof(Probe.Steps));
        q.StartSequence(nameof(Probe.Steps));
        // Both sequences have already run their first step inside StartSequence, so seq1 is the
        // first entry the stop can prevent. Both probes run a sequence of the same name, which
        // shows that stopping by name reaches only the component it is called on.
        p.StopSequence(nameof(Probe.Steps));
        g.Seconds(0.5);
        Assert.DoesNotContain("a.seq1", journal);
        Assert.Contains("b.seq2", journal);
    }

    [Fact]
    public void Scene_load_ends_entities_with_their_pending_calls_and_sequences()
    {
        var journal = new List<string>();
        Probe? p = null;
        // Scenes come from a function that maps an index to a builder. Null means there is no such
        // scene, which is what makes LoadScene(7) throw at the end. Scene 0 hands its probe out
        // through p, so p is null until that scene is loaded.
        var engine = new Engine(EngineServices.Headless(), i => i switch
        {
            0 => en => p = en.CreateEntity("a").Add(new Probe { Journal = journal, Id = "a" }),
            1 => en => en.CreateEntity("b"),
            _ => null,
        });
        engine.LoadSceneNow(0);
        engine.Tick(1 / 60f);
        p!.Invoke(nameof(Probe.Ping), 0.1f);
        p.StartSequence(nameof(Probe.Steps));
        engine.LoadScene(1);
        Assert.Equal(0, engine.ActiveScene); // takes effect at the end of the frame
        engine.Tick(1 / 60f);
        Assert.Equal(1, engine.ActiveScene);
        // Entries from the old scene's last frame are legitimate, so they are dropped before the
        // stretch that has to stay silent.
        journal.Clear();
        // One second goes well past the 0.1 s delay and the sequence's waits, so a call that
        // outlived the scene would show up.
        for (var i = 0; i < 60; i++) engine.Tick(1 / 60f);
        Assert.Empty(journal);
        Assert.Null(engine.Find("a"));
        Assert.NotNull(engine.Find("b"));
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.LoadScene(7));
    }

    [Fact]
    public void Destroyed_entity_gets_no_further_calls_and_delayed_destroy_counts_game_time()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        var a = g.Spawn("a");
        var p = a.Add(new Probe { Journal = journal, Id = "a" });
        var child = g.Engine.CreateEntity("kid", parent: a);
        g.Frames(1);
        p.Invoke(nameof(Probe.Ping), 0.05f);
        // Due at 0.5 s: the entity is looked up at 0.45 s, when it must still exist, and at 0.55
        // s, when it must be gone. The margin of 0.05 s on each side is about three frames.
        g.Engine.Destroy(a, 0.5f);
        g.Seconds(0.45);
        Assert.NotNull(g.Engine.Find("a"));
        g.Seconds(0.1);
        Assert.Null(g.Engine.Find("a"));
        Assert.Null(g.Engine.Find("kid")); // children go with their parent
        Assert.True(child.IsDestroyed);
        // The ping at 0.05 s and the updates before the destruction were rightly recorded; only
        // what comes afterwards counts.
        journal.Clear();
        g.Frames(10);
        Assert.Empty(journal);
    }

    [Fact]
    public void Hidden_entities_and_their_children_are_not_updated_nor_found()
    {
        var g = TestGame.Bare();
        var journal = new List<string>();
        var parent = g.Spawn("group", "Panel");
        var kid = g.Engine.CreateEntity("kid", "Thing", parent);
        kid.Add(new Probe { Journal = journal, Id = "k" });
        g.Frames(1);
        journal.Clear();
        // Only the parent is switched off. The child's own state is not touched, so its silence
        // and its absence from the searches come from the parent above it.
        parent.SetActive(false);
        g.Frames(5);
        Assert.Empty(journal);
        Assert.Null(g.Engine.FindWithTag("Thing"));
        Assert.Equal(0, g.Engine.CountWithTag("Thing"));
        Assert.Null(g.Engine.FindObjectOfType<Probe>());
        parent.SetActive(true);
        Assert.Same(kid, g.Engine.FindWithTag("Thing"));
    }

    [Fact]
    public void Parent_keeps_world_position_and_children_move_with_it()
    {
        var g = TestGame.Bare();
        var parent = g.Spawn("p", x: 3, y: 1);
        var shell = g.Spawn("s", x: 5, y: 5);
        shell.EulerAngles = new Vector3(0, 0, 90);
        shell.SetParent(parent);
        Assert.Equal(new Vector3(5, 5, 0), shell.Position);
        // World (5, 5) less the parent's (3, 1) gives (2, 4). Once the parent has moved to (4, 1),
        // the same local offset gives (6, 5).
        Assert.Equal(new Vector3(2, 4, 0), shell.LocalPosition);
        parent.Translate(1, 0);
        Assert.Equal(new Vector3(6, 5, 0), shell.Position);

        // A child created for a parent starts on it.
        var label = g.Engine.CreateEntity("label", parent: parent);
        Assert.Equal(parent.Position, label.Position);
        // A quarter turn about Z carries up from (0, 1) to (-1, 0), and taking a parent has not
        // undone it. The comparison has no tolerance, so a right angle must give exact numbers.
        Assert.Equal(new Vector2(-1, 0), shell.Up);
    }

    private sealed class Dier : Component
    {
        /// <summary>
        /// A count, not a flag, so that a message delivered twice to one component fails the test
        /// as well.
        /// </summary>
        public int Died;
        public void Die() => Died++;
    }

    [Fact]
    public void Message_by_name_reaches_every_component_that_has_the_method()
    {
        var g = TestGame.Bare();
        var e = g.Spawn("base");
        var a = e.Add(new Dier());
        var b = e.Add(new Dier());
        // Has no Die method: the message must pass over it without throwing.
        e.Add(new Probe { Journal = new(), Id = "x" });
        g.Frames(1);
        Engine.SendMessage(e, "Die");
        Assert.Equal((1, 1), (a.Died, b.Died));
    }
}
