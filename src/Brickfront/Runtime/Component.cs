using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Brickfront.Runtime;

/// <summary>
/// Behaviour attached to an entity. The engine calls the overridden hooks at fixed moments:
/// <see cref="Start"/> once (the creation step), <see cref="Update"/> every frame,
/// <see cref="FixedUpdate"/> every physics step, <see cref="OnContactBegin"/> when a contact begins and
/// <see cref="OnDestroy"/> when the entity ends.
/// Hooks that a class does not override are never called.
/// Every component class keeps its methods and fields in a trimmed build: methods are called by name (delayed calls,
/// sequences, messages), the hooks a class overrides are looked up, and a reused clone's fields are set back.
/// </summary>
[DynamicallyAccessedMembers(Component.Reflected)]
public abstract class Component
{
    /// <summary>What the engine looks up on a component class by reflection.</summary>
    internal const DynamicallyAccessedMemberTypes Reflected = DynamicallyAccessedMemberTypes.AllMethods | DynamicallyAccessedMemberTypes.AllFields;

    private Entity? _entity;

    /// <summary>The entity the component belongs to (set when it is added).</summary>
    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity");

    /// <summary>The engine running the entity's scene.</summary>
    public Engine Engine => Entity.Engine;

    internal bool Started { get; set; }
    internal bool Enlisted { get; set; }

    /// <summary>Sequences started on this component, so they can be stopped by name; made with the first one.
    /// Ended sequences stay in it, counted in <see cref="EndedSequences"/>, until enough have gathered to drop them.</summary>
    internal List<Sequence>? RunningSequences;
    internal int EndedSequences;

    internal bool IsAttached => _entity != null;

    /// <summary>A copy of the component as it stands (for setting a reused clone back).</summary>
    internal Component Copy() => (Component)MemberwiseClone();

    /// <summary>Back to the state of a component just added: its creation step to come, no sequences.</summary>
    internal void ResetForReuse()
    {
        Started = false;
        Enlisted = false;
        RunningSequences?.Clear();
        EndedSequences = 0;
    }

    internal void Attach(Entity entity) => _entity = entity;

    /// <summary>The creation step: runs after the code that created the entity returns, before its first physics step or frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Once per frame while the entity is shown.</summary>
    protected internal virtual void Update() { }

    /// <summary>Once per physics step (0.02 s of game time) while the entity is shown.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>A contact with <paramref name="other"/> begins. Both sides are told, once per overlap.</summary>
    protected internal virtual void OnContactBegin(Entity other) { }

    /// <summary>
    /// The entity ends: it was destroyed, or its scene was unloaded. Called once, only for a component whose creation
    /// step ran; components let go here of what outlives the scene (subscriptions to application-wide services).
    /// </summary>
    protected internal virtual void OnDestroy() { }

    // Short-hands for the services components use all the time.

    public Vector3 Position => Entity.Position;
    public GameTime Time => Engine.Time;
    public GameRandom Random => Engine.Random;

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Engine.Scheduler.Invoke(this, methodName, seconds);

    /// <summary>Starts a timed sequence: its first step runs now; each yielded value is a wait in seconds of game time.</summary>
    public Sequence StartSequence(IEnumerator<float> routine, string? name = null) => Engine.Scheduler.Start(this, routine, name);

    /// <summary>Starts the sequence returned by this component's parameterless method <paramref name="methodName"/>.</summary>
    public Sequence StartSequence(string methodName) => Engine.Scheduler.Start(this, methodName);

    /// <summary>Stops every running sequence of this component that was started under <paramref name="name"/>.</summary>
    public void StopSequence(string name) => Scheduler.Stop(this, name);

    public Entity Clone(Template template, Vector3 position, Vector3 eulerAngles = default) => Engine.Clone(template, position, eulerAngles);

    public Entity Clone(Template template, Vector3 position, Vector3 eulerAngles, Entity? parent) => Engine.Clone(template, position, eulerAngles, parent);

    public void Destroy(Entity entity, float delay = 0f) => Engine.Destroy(entity, delay);
}
