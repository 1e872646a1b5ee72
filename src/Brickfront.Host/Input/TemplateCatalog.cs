using Brickfront.Runtime;

namespace Brickfront.Host.Input;

/// <summary>The named templates a script can clone.</summary>
public interface ITemplateCatalog
{
    /// <summary>Every name, in ordinal order.</summary>
    IReadOnlyList<string> Names { get; }

    Template? Find(string name);
}

/// <summary>A catalog over a fixed name → template map (tests use it with templates of their own).</summary>
public sealed class TemplateCatalog : ITemplateCatalog
{
    private readonly Dictionary<string, Template> _byName;

    public TemplateCatalog(IEnumerable<KeyValuePair<string, Template>> templates)
    {
        _byName = new Dictionary<string, Template>(templates, StringComparer.Ordinal);
        Names = _byName.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    public IReadOnlyList<string> Names { get; }

    public Template? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The game's own templates: the battle scenes' name → template registry.</summary>
    public static ITemplateCatalog Game => GameCatalog.Value;

    private static readonly Lazy<ITemplateCatalog> GameCatalog = new(() => new TemplateCatalog(Scenes.BattleTemplates.Default.ByName));
}
