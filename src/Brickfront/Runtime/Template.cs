namespace Brickfront.Runtime;

/// <summary>
/// A prepared entity, as a scene editor would hold it: a named factory that fills a fresh entity with its
/// tag, components, field values and children. Cloning it creates the entity at a position and rotation.
/// </summary>
public sealed class Template
{
    private readonly Action<Entity> _build;

    public Template(string name, Action<Entity> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void Build(Entity entity) => _build(entity);

    public override string ToString() => Name;
}
