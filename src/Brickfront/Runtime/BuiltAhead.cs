namespace Brickfront.Runtime;

/// <summary>
/// One clone of a template built ahead of time (while a scene loads), so that cloning it later costs no new objects.
/// It is built exactly as <see cref="Engine.Clone(Template, System.Numerics.Vector3, System.Numerics.Vector3, Entity?)"/>
/// would build it, but outside the scene: its entities get no id and are filed in no list, and its components are
/// registered nowhere. What the build would have filed — each entity made, each tag or name change, each component
/// added — is written down in order instead, and done in that same order when the clone is taken, so the clone is
/// numbered and listed exactly as a clone built at that moment would be.
/// </summary>
/// <remarks>
/// A template built ahead must build from its own arguments only: it may make entities under the one it is given, add
/// components and set tags and names, but look nothing up in the scene and clone nothing.
/// </remarks>
internal sealed class BuiltAhead
{
    internal enum StepKind : byte { Made, Tagged, Renamed, Added }

    /// <summary>One filing the build asked for: an entity made under a name, a tag or name changed, a component added.</summary>
    internal readonly record struct Step(StepKind Kind, Entity Entity, Component? Component, string? From, string? To);

    private readonly List<Step> _steps = new();

    /// <summary>The entity the template was built into.</summary>
    public Entity Root { get; set; } = null!;

    /// <summary>The filings, in the order the build asked for them.</summary>
    public IReadOnlyList<Step> Steps => _steps;

    public void Made(Entity e) => _steps.Add(new Step(StepKind.Made, e, null, null, e.Name));

    public void Tagged(Entity e, string from, string to) => _steps.Add(new Step(StepKind.Tagged, e, null, from, to));

    public void Renamed(Entity e, string from, string to) => _steps.Add(new Step(StepKind.Renamed, e, null, from, to));

    public void Added(Entity e, Component c) => _steps.Add(new Step(StepKind.Added, e, c, null, null));
}
