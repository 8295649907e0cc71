namespace Harvest.Content;

/// <summary>Every template the content files can name, by name.</summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, object> templates = new();

    public void Register<T>(Template<T> template) where T : Component => templates[template.Name] = template;

    public bool TryGet<T>(string name, out Template<T> template) where T : Component
    {
        if (templates.TryGetValue(name, out var t) && t is Template<T> typed)
        {
            template = typed;
            return true;
        }
        template = null!;
        return false;
    }

    public IEnumerable<string> Names => templates.Keys;
    // SKELETON(stages): extend as the content loader needs
}
