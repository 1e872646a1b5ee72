namespace Brickfront.Runtime;

/// <summary>
/// A prepared entity, as a scene editor would hold it: a named factory that fills a fresh entity with its
/// tag, components, field values and children. Cloning it creates the entity at a position and rotation.
/// A recyclable template's clones are reused some time after they are destroyed (shells, explosions: things made and
/// lost all the time), set back to exactly what the template builds.
/// </summary>
public sealed class Template
{
    private readonly Action<Entity> _build;

    public Template(string name, Action<Entity> build, bool recycle = false)
    {
        Name = name;
        _build = build;
        Recycle = recycle;
    }

    public string Name { get; }

    /// <summary>Destroyed clones may be handed out again by later clones (see <see cref="TemplatePool"/>).</summary>
    public bool Recycle { get; }

    internal void Build(Entity entity) => _build(entity);

    public override string ToString() => Name;
}
