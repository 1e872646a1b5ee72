using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>
/// The scene runtime: one scene at a time (by build index), its entities and components, the clocks,
/// physics, delayed calls and timed sequences, and the platform services the game's components use.
/// </summary>
/// <remarks>
/// One call of <see cref="Tick"/> is one frame, in this exact order:
/// <list type="number">
/// <item>An ad provider that draws its own ads (<see cref="IAdOverlay"/>) runs on the frame's real time and raises
///   its events. While its ad covers the screen the frame ends here: the game's clock, physics, updates, delayed
///   calls and sequences all stand still.</item>
/// <item>The game clock advances by the frame's duration × time scale (<see cref="GameTime.DeltaTime"/>).</item>
/// <item>Creation steps of every component added since the last point where they ran.</item>
/// <item>Physics steps: while the accumulated game time holds a whole 0.02 s step, one step:
///   creation steps that are due; every body records where it starts; <see cref="Component.FixedUpdate"/> of every shown
///   component; push-out of bodies from the blocking boxes they moved into; contact detection; "contact begins"
///   delivered to both sides of each new contact (first side, then second, in a fixed order); deferred destructions.</item>
/// <item>Creation steps that are due.</item>
/// <item><see cref="Component.Update"/> of every shown component, in order of creation.</item>
/// <item>Delayed calls, delayed destructions and sequence steps whose time has come, in order of due time, then of scheduling.</item>
/// <item>Deferred destructions.</item>
/// <item>End-of-frame hooks (stored settings are written here when they changed).</item>
/// <item>A scene load requested during the frame: every entity of the old scene ends, with its pending delayed calls
///   and sequences, and the new scene is built; its creation steps run at the start of the next frame.</item>
/// </list>
/// A component whose creation step has not yet run gets no other call. An entity marked for destruction gets no further
/// callback of any kind: the one exception is the other half of the contact in whose handler it destroyed itself (both
/// sides of a contact always hear of it). It is removed at the next safe point. Hidden entities (and their children) get no frame or physics-step calls, take part in no contact,
/// are not found by tag, name or class, and are not drawn; their delayed calls and sequences still run.
/// </remarks>
public sealed class Engine
{
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Entity> _entities = new();
    private readonly List<Entity> _toRemove = new();
    private readonly Dictionary<Type, OrderedBag<Component>> _byClass = new();
    private static readonly Predicate<Component> OnRemovedEntity = static c => c.Entity.IsRemoved;
    private static readonly Predicate<Entity> IsRemovedEntity = static e => e.IsRemoved;

    /// <summary>Entities removed since the entity and hook lists last dropped them (they are skipped meanwhile).</summary>
    private int _removedSinceCompaction;

    /// <summary>How long a destroyed clone of a recyclable template rests before a later clone may reuse it.</summary>
    public const double RecycleAfterSeconds = 1.0;

    private readonly Dictionary<Template, TemplatePool?> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Entity entity, Entity? parent, double since)> _resting = new();
    private readonly Dictionary<Template, Queue<BuiltAhead>> _builtAhead = new(ReferenceEqualityComparer.Instance);
    private bool _buildingAhead;
    private readonly List<Entity> _endedClones = new();
    private readonly Func<int, Action<Engine>?> _sceneBuilders;
    private readonly List<Action> _endOfFrame = new();
    private readonly List<Component> _ending = new();
    private double _accumulator;
    private long _nextId = 1;
    private int _requestedScene = -1;
    private bool _removing;

    public Engine(EngineServices services, Func<int, Action<Engine>?> sceneBuilders, ulong seed = 1)
    {
        Services = services;
        _sceneBuilders = sceneBuilders;
        Random = new GameRandom(seed);
        Scheduler = new Scheduler(this);
    }

    public EngineServices Services { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; } = new();
    public EntityIndex Tags { get; } = new();
    public EntityIndex Names { get; } = new();

    public IAudio Audio => Services.Audio;
    public IPrefs Prefs => Services.Prefs;
    public VirtualJoystick Joystick => Services.Joystick;
    public IAppServices App => Services.App;
    public IAdSdk Ads => Services.Ads;

    /// <summary>Build index of the scene on screen; −1 before the first load.</summary>
    public int ActiveScene { get; private set; } = -1;

    /// <summary>Scene loads completed since start.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>
    /// Whether the last key the player pressed was a gamepad's button (else the keyboard's): the menus' hints name the
    /// buttons of the device used last. Set by the input, kept across scene loads.
    /// </summary>
    public bool PadLastUsed { get; set; }

    /// <summary>Every entity of the scene that has not been removed, in order of creation.</summary>
    public IReadOnlyList<Entity> Entities
    {
        get
        {
            if (_removedSinceCompaction > 0) CompactLists();
            return _entities;
        }
    }

    /// <summary>Called at the end of every frame, after the scene's own work (stored settings use it).</summary>
    public void OnEndOfFrame(Action hook) => _endOfFrame.Add(hook);

    // ---- Scenes ----------------------------------------------------------------------------------------

    /// <summary>Loads the scene of build index <paramref name="index"/> at the end of the current frame.</summary>
    public void LoadScene(int index)
    {
        if (_sceneBuilders(index) == null) throw new ArgumentOutOfRangeException(nameof(index), index, "no scene has that build index");
        _requestedScene = index;
    }

    /// <summary>True while a scene load asked for with <see cref="LoadScene"/> waits for the end of the frame.</summary>
    public bool SceneChangeRequested => _requestedScene >= 0;

    /// <summary>Loads a scene at once (start-up and tests); the current scene ends first.</summary>
    public void LoadSceneNow(int index)
    {
        var build = _sceneBuilders(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, "no scene has that build index");
        _requestedScene = -1;
        EndScene();
        ActiveScene = index;
        SceneLoads++;
        build(this);
    }

    private void EndScene()
    {
        if (_removedSinceCompaction > 0) CompactLists(); // entities removed earlier have had their end hooks
        foreach (var e in _entities) e.IsDestroyed = e.IsRemoved = true;
        foreach (var e in _entities) CollectEnding(e);
        // Every list is emptied below, so every clone of a recyclable template may be reused in the next scene.
        foreach (var (e, _, _) in _resting) _endedClones.Add(e);
        _resting.Clear();
        foreach (var e in _entities)
            if (e.Origin != null && e.ChildList is not { Count: > 0 }) _endedClones.Add(e);
        _entities.Clear();
        _pendingStart.Clear();
        _updaters.Clear();
        _fixedUpdaters.Clear();
        _toRemove.Clear();
        foreach (var kv in _byClass) kv.Value.Clear(); // kept, emptied, for the next scene
        _removedSinceCompaction = 0;
        Tags.Clear();
        Names.Clear();
        Physics.Clear();
        Scheduler.Clear();
        _accumulator = 0;
        RunEndHooks();
        foreach (var e in _endedClones) Rested(e);
        _endedClones.Clear();
    }

    private void CollectEnding(Entity e)
    {
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Started && HookTable.Of(c.GetType()).Destroy) _ending.Add(c);
        }
    }

    /// <summary>The end hooks of the components collected since the last call, in order of collection.</summary>
    private void RunEndHooks()
    {
        if (_ending.Count == 0) return;
        // A hook may destroy more entities; those end at the next safe point, with hooks of their own.
        for (var i = 0; i < _ending.Count; i++) _ending[i].OnDestroy();
        _ending.Clear();
    }

    // ---- Entities ----------------------------------------------------------------------------------------

    /// <summary>
    /// Creates an empty entity (scene builders and templates use it): at the world origin, or with a parent at the
    /// parent's own position, so a child made for a panel or a tank sits on it.
    /// </summary>
    public Entity CreateEntity(string name, string tag = Entity.Untagged, Entity? parent = null)
    {
        Entity e;
        if (parent?.Staged is { } staged)
        {
            // A part of a clone being built ahead: filed when the clone is taken.
            e = new Entity(this, name, 0) { Staged = staged };
            staged.Made(e);
        }
        else
        {
            if (_buildingAhead) throw new InvalidOperationException("a template built ahead may make entities only under the one it builds");
            e = new Entity(this, name, 0);
            File(e, name);
        }
        if (tag != Entity.Untagged) e.Tag = tag;
        if (parent != null)
        {
            e.SetParent(parent);
            e.LocalPosition = default;
            e.LocalEulerAngles = default;
        }
        return e;
    }

    /// <summary>Clones <paramref name="template"/> at a world position and rotation, with no parent.</summary>
    public Entity Clone(Template template, Vector3 position, Vector3 eulerAngles = default) => Clone(template, position, eulerAngles, null);

    /// <summary>Clones a template; with a parent the clone keeps the given world position and rotation.</summary>
    public Entity Clone(Template template, Vector3 position, Vector3 eulerAngles, Entity? parent)
    {
        if (_buildingAhead) throw new InvalidOperationException("a template built ahead may not clone others");
        var e = template.Recycle ? Reuse(template) : null;
        if (e == null)
        {
            var idBefore = _nextId;
            e = TakeBuiltAhead(template);
            if (e == null)
            {
                e = CreateEntity(template.Name);
                template.Build(e);
            }
            if (template.Recycle)
            {
                if (!_pools.TryGetValue(template, out var pool))
                    _pools[template] = pool = TemplatePool.From(e, madeOthers: _nextId != idBefore + 1);
                if (pool != null) e.Origin = template;
            }
        }
        e.Position = position;
        e.EulerAngles = eulerAngles;
        if (parent != null) e.SetParent(parent);
        return e;
    }

    /// <summary>
    /// Builds clones of <paramref name="template"/> ahead of time until <paramref name="count"/> wait unused, so that
    /// as many later clones cost no new objects (a scene's builder calls it for what its battle clones all the time).
    /// A clone built ahead is a fresh one: it enters the scene only when a clone is asked for, and then gets its id and
    /// its places in every list exactly as a clone built at that moment would, so nothing in the game can tell the
    /// difference. Unused ones stay for later scenes; recyclable templates still hand out rested clones first.
    /// </summary>
    public void BuildAhead(Template template, int count)
    {
        if (_buildingAhead) throw new InvalidOperationException("a template built ahead may not build others ahead");
        if (!_builtAhead.TryGetValue(template, out var waiting)) _builtAhead[template] = waiting = new Queue<BuiltAhead>();
        while (waiting.Count < count)
        {
            var staged = new BuiltAhead();
            var root = new Entity(this, template.Name, 0) { Staged = staged };
            staged.Made(root);
            staged.Root = root;
            _buildingAhead = true;
            try
            {
                template.Build(root);
            }
            finally
            {
                _buildingAhead = false;
            }
            waiting.Enqueue(staged);
        }
    }

    /// <summary>A new entity enters the scene: numbered next, listed, filed as untagged under its name.</summary>
    private void File(Entity e, string name)
    {
        e.Enter(_nextId++);
        _entities.Add(e);
        Tags.Add(e, Entity.Untagged);
        Names.Add(e, name);
    }

    /// <summary>How many clones of <paramref name="template"/> are built ahead and waiting.</summary>
    public int BuiltAheadCount(Template template) => _builtAhead.TryGetValue(template, out var waiting) ? waiting.Count : 0;

    /// <summary>
    /// A clone of <paramref name="template"/> built ahead, now filed in the order its build asked for (numbered, listed
    /// by tag and name, its components registered); null when none is waiting.
    /// </summary>
    private Entity? TakeBuiltAhead(Template template)
    {
        if (!_builtAhead.TryGetValue(template, out var waiting) || waiting.Count == 0) return null;
        var staged = waiting.Dequeue();
        var steps = staged.Steps;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var e = step.Entity;
            switch (step.Kind)
            {
                case BuiltAhead.StepKind.Made:
                    File(e, step.To!);
                    break;
                case BuiltAhead.StepKind.Tagged:
                    Tags.Move(e, step.From!, step.To!);
                    break;
                case BuiltAhead.StepKind.Renamed:
                    Names.Move(e, step.From!, step.To!);
                    break;
                case BuiltAhead.StepKind.Added:
                    Register(step.Component!);
                    break;
            }
        }
        return staged.Root;
    }

    /// <summary>
    /// Destroys an entity and its children: at once (taking effect at the next safe point) or after
    /// <paramref name="delay"/> seconds of game time. Destroying twice is harmless.
    /// </summary>
    public void Destroy(Entity? entity, float delay = 0f)
    {
        if (entity == null || entity.IsDestroyed) return;
        if (delay > 0f)
        {
            Scheduler.DestroyLater(entity, delay);
            return;
        }
        MarkDestroyed(entity);
    }

    private void MarkDestroyed(Entity e)
    {
        if (e.IsDestroyed) return;
        e.IsDestroyed = true;
        _toRemove.Add(e);
        var children = e.ChildList;
        if (children == null) return;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsRemoved) MarkDestroyed(children[i]);
    }

    private void RemoveDestroyed()
    {
        if (_toRemove.Count == 0 || _removing) return;
        _removing = true;
        // Removal searches no list: every list skips removed entities and drops them in one pass now and then.
        for (var i = 0; i < _toRemove.Count; i++)
        {
            var e = _toRemove[i];
            if (e.IsRemoved) continue;
            e.IsRemoved = true;
            _removedSinceCompaction++;
            Tags.Remove(e, e.Tag);
            Names.Remove(e, e.Name);
            Physics.Remove(e);
            var components = e.Components;
            for (var k = 0; k < components.Count; k++)
                for (var t = components[k].GetType(); t != typeof(Component) && t != null; t = t.BaseType)
                    if (_byClass.TryGetValue(t, out var list)) list.Dropped();
            var parent = e.Parent;
            if (e.Parent is { IsDestroyed: false }) e.DetachFromParent();
            CollectEnding(e);
            if (e.Origin != null && e.ChildList is not { Count: > 0 }) _resting.Add((e, parent, Time.Now));
        }
        _toRemove.Clear();
        if (_removedSinceCompaction >= 16 && _removedSinceCompaction * 2 >= _entities.Count) CompactLists();
        _removing = false;
        RunEndHooks();
    }

    /// <summary>
    /// A clone of <paramref name="template"/> that has rested long enough, set back to what the template builds and filed
    /// exactly where a fresh clone would be; null when there is none.
    /// </summary>
    private Entity? Reuse(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool) || pool == null || pool.Free.Count == 0) return null;
        var e = pool.Free.Dequeue();
        e.Revive(_nextId++, template.Name, pool.Tag);
        _entities.Add(e);
        Names.Add(e, template.Name);
        Tags.Add(e, pool.Tag);
        var components = e.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            FieldCopier.Copy(pool.Pristine[i], c);
            c.ResetForReuse();
            Register(c);
        }
        return e;
    }

    /// <summary>
    /// Hands the clones that have rested long enough to their pools. First every list that may still hold them drops
    /// its removed entries, so a reused clone is listed only where it is filed anew.
    /// </summary>
    private void WakeRested()
    {
        if (_resting.Count == 0 || _resting[0].since > Time.Now - RecycleAfterSeconds) return;
        CompactLists();
        Tags.DropRemoved();
        Names.DropRemoved();
        foreach (var kv in _byClass) kv.Value.DropGone();
        Physics.DropGone();
        var n = 0;
        while (n < _resting.Count && _resting[n].since <= Time.Now - RecycleAfterSeconds)
        {
            var (e, parent, _) = _resting[n++];
            parent?.DropRemovedChildren();
            Rested(e);
        }
        _resting.RemoveRange(0, n);
    }

    private void Rested(Entity e)
    {
        if (e.Get<Body>() is { InWorld: true }) return; // still listed somewhere: never reused
        _pools[e.Origin!]!.Free.Enqueue(e);
    }

    /// <summary>Drops removed entities from the entity list and the per-frame and per-step hook lists, keeping their order.</summary>
    private void CompactLists()
    {
        _entities.RemoveAll(IsRemovedEntity);
        _updaters.RemoveAll(OnRemovedEntity);
        _fixedUpdaters.RemoveAll(OnRemovedEntity);
        _removedSinceCompaction = 0;
    }

    internal void Register(Component c)
    {
        _pendingStart.Add(c);
        for (var t = c.GetType(); t != typeof(Component) && t != null; t = t.BaseType)
        {
            if (!_byClass.TryGetValue(t, out var list)) _byClass[t] = list = new OrderedBag<Component>(OnRemovedEntity);
            list.Add(c);
        }
    }

    /// <summary>The entity with this name that is shown and live, or null.</summary>
    public Entity? Find(string name) => Names.First(name);

    /// <summary>The first shown, live entity with this tag, or null.</summary>
    public Entity? FindWithTag(string tag) => Tags.First(tag);

    /// <summary>How many shown, live entities bear this tag.</summary>
    public int CountWithTag(string tag) => Tags.Count(tag);

    /// <summary>The first component of class <typeparamref name="T"/> (or a subclass) on a shown, live entity, or null.</summary>
    public T? FindObjectOfType<T>() where T : Component
    {
        if (!_byClass.TryGetValue(typeof(T), out var bag)) return null;
        var list = bag.Items;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Entity.IsDestroyed && c.Entity.ActiveInHierarchy) return (T)c;
        }
        return null;
    }

    /// <summary>Every component of class <typeparamref name="T"/> on live entities, shown or not (do not modify).</summary>
    public IReadOnlyList<Component> AllOfType<T>() where T : Component =>
        _byClass.TryGetValue(typeof(T), out var list) ? list.Live : Array.Empty<Component>();

    /// <summary>Calls the parameterless method <paramref name="methodName"/> on every component of <paramref name="target"/> that has one.</summary>
    public static void SendMessage(Entity target, string methodName)
    {
        if (target.IsRemoved) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            MethodCache.Action(components[i].GetType(), methodName)?.Invoke(components[i]);
    }

    // ---- The loop ----------------------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Tick(float realSeconds)
    {
        if (ActiveScene < 0) throw new InvalidOperationException("load a scene before the first frame");
        if (Services.Ads is IAdOverlay overlay)
        {
            // The ad provider runs on real time and hands out its events here, on the frame thread. While its ad
            // covers the screen the game stands still, as a phone's full-screen ad pauses the game under it.
            overlay.Pump(MathF.Max(0f, realSeconds));
            if (overlay.Covering)
            {
                Time.DeltaTime = 0;
                return;
            }
        }
        var dt = MathF.Max(0f, realSeconds) * MathF.Max(0f, Time.TimeScale);
        Time.DeltaTime = dt;
        Time.Now += dt;

        WakeRested();
        RunCreationSteps();

        _accumulator += dt;
        // A long stall runs at most ten steps in one frame rather than freezing to catch up.
        var steps = 0;
        while (_accumulator >= GameTime.FixedStep - 1e-9 && steps < 10)
        {
            _accumulator -= GameTime.FixedStep;
            steps++;
            PhysicsStep();
        }
        if (steps == 10 && _accumulator > GameTime.FixedStep) _accumulator = 0;
        Time.StepAlpha = (float)Math.Clamp(_accumulator / GameTime.FixedStep, 0, 1);

        RunCreationSteps();
        for (var i = 0; i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            var e = c.Entity;
            if (c.Started && !e.IsDestroyed && e.ActiveInHierarchy) c.Update();
        }

        Scheduler.RunDue();
        RemoveDestroyed();

        foreach (var hook in _endOfFrame) hook();
        Time.FrameCount++;

        if (_requestedScene >= 0)
        {
            var next = _requestedScene;
            LoadSceneNow(next);
        }
    }

    private void PhysicsStep()
    {
        RunCreationSteps();
        Physics.BeginStep();
        for (var i = 0; i < _fixedUpdaters.Count; i++)
        {
            var c = _fixedUpdaters[i];
            var e = c.Entity;
            if (c.Started && !e.IsDestroyed && e.ActiveInHierarchy) c.FixedUpdate();
        }
        var begins = Physics.EndStep();
        for (var i = 0; i < begins.Count; i++)
        {
            var (a, b) = begins[i];
            // Both sides of one contact hear of it even if the first destroys itself in its handler; an entity
            // destroyed before this contact came up hears of no more contacts.
            var aLive = !a.IsDestroyed;
            var bLive = !b.IsDestroyed;
            if (aLive) Deliver(a, b);
            if (bLive) Deliver(b, a);
        }
        RemoveDestroyed();
        Time.StepCount++;
    }

    private static void Deliver(Entity to, Entity other)
    {
        if (to.IsRemoved) return;
        var components = to.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Started && HookTable.Of(c.GetType()).Contact) c.OnContactBegin(other);
        }
    }

    private void RunCreationSteps()
    {
        // Creation steps may clone more entities; theirs run in the same pass.
        var i = 0;
        while (i < _pendingStart.Count)
        {
            var c = _pendingStart[i++];
            if (c.Started || c.Entity.IsRemoved) continue;
            c.Started = true;
            var hooks = HookTable.Of(c.GetType());
            if (hooks.Update) _updaters.Add(c);
            if (hooks.FixedUpdate) _fixedUpdaters.Add(c);
            c.Start();
        }
        _pendingStart.Clear();
    }
}

/// <summary>Which lifecycle hooks a component class overrides, worked out once per class.</summary>
internal sealed class HookTable
{
    private static readonly Dictionary<Type, HookTable> Cache = new();

    public bool Update, FixedUpdate, Contact, Destroy;

    public static HookTable Of([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string name, params Type[] args) => t.GetMethod(name, f, null, args, null)?.DeclaringType != typeof(Component);
            h = new HookTable
            {
                Update = Overrides(nameof(Component.Update)),
                FixedUpdate = Overrides(nameof(Component.FixedUpdate)),
                Contact = Overrides(nameof(Component.OnContactBegin), typeof(Entity)),
                Destroy = Overrides(nameof(Component.OnDestroy)),
            };
            Cache[t] = h;
            return h;
        }
    }
}
