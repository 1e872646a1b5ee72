using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brickfront.Runtime;

/// <summary>A running timed sequence. It ends when its routine finishes, when it is stopped, or with its entity.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<float> routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<float> Routine { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Delayed calls and timed sequences, kept in one queue ordered by due time (then by scheduling order).
/// Both count game time; nothing comes due while the time scale is 0.
/// </summary>
public sealed class Scheduler
{
    private const double Epsilon = 1e-9;

    private readonly struct Entry
    {
        public Entry(Component owner, Action<Component>? call, Sequence? sequence, Entity? destroy)
        {
            Owner = owner;
            Call = call;
            Sequence = sequence;
            Destroy = destroy;
            Life = destroy?.Id ?? owner.Entity.Id;
        }

        public readonly Component? Owner;
        public readonly Action<Component>? Call;
        public readonly Sequence? Sequence;
        public readonly Entity? Destroy;

        /// <summary>The id of the entity concerned when this was scheduled: a reused clone has a new one and is left alone.</summary>
        public readonly long Life;
    }

    private readonly Engine _engine;
    private readonly PriorityQueue<Entry, (double due, long order)> _queue = new();
    private long _order;
    private int _generation;

    internal Scheduler(Engine engine) => _engine = engine;

    /// <summary>Delayed calls and sequence waits currently pending.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Calls <paramref name="methodName"/> of <paramref name="owner"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Component owner, string methodName, float seconds)
    {
        var call = MethodCache.Action(owner.GetType(), methodName)
            ?? throw new MissingMethodException(owner.GetType().Name, methodName);
        Enqueue(new Entry(owner, call, null, null), seconds);
    }

    internal void DestroyLater(Entity entity, float seconds) => Enqueue(new Entry(null!, null, null, entity), seconds);

    public Sequence Start(Component owner, IEnumerator<float> routine, string? name)
    {
        var seq = new Sequence(owner, routine, name);
        (owner.RunningSequences ??= new List<Sequence>(2)).Add(seq);
        Step(seq);
        return seq;
    }

    public Sequence Start(Component owner, string methodName)
    {
        var factory = MethodCache.Routine(owner.GetType(), methodName)
            ?? throw new MissingMethodException(owner.GetType().Name, methodName);
        return Start(owner, factory(owner), methodName);
    }

    /// <summary>Stops the owner's running sequences started under <paramref name="name"/>.</summary>
    public static void Stop(Component owner, string name)
    {
        var list = owner.RunningSequences;
        if (list == null) return;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Name == name) list[i].IsRunning = false;
        list.RemoveAll(Ended);
        owner.EndedSequences = 0;
    }

    private void Enqueue(in Entry entry, float seconds)
    {
        var due = _engine.Time.Now + Math.Max(0f, seconds);
        _queue.Enqueue(entry, (due, _order++));
    }

    private void Step(Sequence seq)
    {
        if (!seq.IsRunning) return;
        bool more;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch
        {
            End(seq);
            throw;
        }
        if (!more)
        {
            End(seq);
            return;
        }
        Enqueue(new Entry(seq.Owner, null, seq, null), seq.Routine.Current);
    }

    private static readonly Predicate<Sequence> Ended = static s => !s.IsRunning;

    /// <summary>Ends a sequence. It leaves its owner's list without a search: ended ones are dropped together now and then.</summary>
    private static void End(Sequence seq)
    {
        if (!seq.IsRunning) return;
        seq.IsRunning = false;
        var owner = seq.Owner;
        var list = owner.RunningSequences!;
        if (++owner.EndedSequences >= 16 && owner.EndedSequences * 2 >= list.Count)
        {
            list.RemoveAll(Ended);
            owner.EndedSequences = 0;
        }
    }

    /// <summary>Runs every delayed call, destruction and sequence step that is due at the current game time, in due order.</summary>
    internal void RunDue()
    {
        var generation = _generation;
        var now = _engine.Time.Now + Epsilon;
        while (_queue.TryPeek(out var entry, out var key) && key.due <= now)
        {
            _queue.Dequeue();
            if (entry.Destroy != null)
            {
                if (entry.Destroy.Id == entry.Life) _engine.Destroy(entry.Destroy);
                continue;
            }
            var owner = entry.Owner!;
            if (owner.Entity.IsDestroyed || owner.Entity.Id != entry.Life) continue;
            if (entry.Sequence != null)
            {
                var seq = entry.Sequence;
                if (!seq.IsRunning) continue;
                Step(seq);
            }
            else
            {
                entry.Call!(owner);
            }
            if (generation != _generation) return; // a scene load cleared the queue
        }
    }

    /// <summary>Drops every pending entry (scene load).</summary>
    internal void Clear()
    {
        _queue.Clear();
        _generation++;
    }
}

/// <summary>
/// Resolves methods called by name once per class and caches the result: a delegate straight to the method (virtual
/// ones dispatched on the component as usual), made without compiling any code of its own. Where the runtime cannot
/// make code for a new generic instance (a natively compiled build) the method is invoked through reflection instead.
/// </summary>
internal static class MethodCache
{
    private static readonly MethodInfo OpenActionOf = typeof(MethodCache).GetMethod(nameof(OpenAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo OpenRoutineOf = typeof(MethodCache).GetMethod(nameof(OpenRoutine), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>An open delegate to <paramref name="m"/>, declared on <typeparamref name="T"/>, taking the component as it.</summary>
    private static Action<Component> OpenAction<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    private static Func<Component, IEnumerator<float>> OpenRoutine<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Func<T, IEnumerator<float>>>();
        return c => call((T)(object)c);
    }

    /// <summary><paramref name="open"/> made for <paramref name="m"/>'s class, called without reflection's invoke.</summary>
    [RequiresDynamicCode("makes a generic instance for the method's class")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "OpenAction and OpenRoutine ask nothing of their class's members.")]
    private static TResult Make<TResult>(MethodInfo open, MethodInfo m) where TResult : Delegate =>
        open.MakeGenericMethod(m.DeclaringType!).CreateDelegate<Func<MethodInfo, TResult>>()(m);

    internal static Action<Component> Invoked(MethodInfo m) => c => m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null);

    internal static Func<Component, IEnumerator<float>> InvokedRoutine(MethodInfo m) =>
        c => (IEnumerator<float>)m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null)!;

    private static readonly Dictionary<(Type, string), Action<Component>?> Actions = new();
    private static readonly Dictionary<(Type, string), Func<Component, IEnumerator<float>>?> Routines = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static Action<Component>? Action([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name)
    {
        lock (Actions)
        {
            if (Actions.TryGetValue((type, name), out var cached)) return cached;
            var m = Find(type, name, typeof(void));
            Action<Component>? built = null;
            if (m != null)
            {
                built = RuntimeFeature.IsDynamicCodeSupported ? Make<Action<Component>>(OpenActionOf, m) : Invoked(m);
            }
            Actions[(type, name)] = built;
            return built;
        }
    }

    public static Func<Component, IEnumerator<float>>? Routine([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name)
    {
        lock (Routines)
        {
            if (Routines.TryGetValue((type, name), out var cached)) return cached;
            var m = Find(type, name, typeof(IEnumerator<float>));
            Func<Component, IEnumerator<float>>? built = null;
            if (m != null)
            {
                built = RuntimeFeature.IsDynamicCodeSupported ? Make<Func<Component, IEnumerator<float>>>(OpenRoutineOf, m) : InvokedRoutine(m);
            }
            Routines[(type, name)] = built;
            return built;
        }
    }

    private static MethodInfo? Find([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name, Type returnType)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null && m.ReturnType == returnType) return m;
        }
        return null;
    }
}
