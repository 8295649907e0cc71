using Harvest.Platform.Audio;

namespace Harvest.Content;

/// <summary>Every template and sound the content files can name, by name.</summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, object> templates = new();
    private readonly Dictionary<string, AudioClip> sounds = new();

    public void Register<T>(Template<T> template) where T : Component => templates[template.Name] = template;

    /// <summary>Registers a template under a name of its own choosing (several names may share one recipe).</summary>
    public void Register<T>(string name, Template<T> template) where T : Component => templates[name] = template;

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

    public bool Contains(string name) => templates.ContainsKey(name);

    public IEnumerable<string> Names => templates.Keys;

    public void RegisterSound(string name, AudioClip clip) => sounds[name] = clip;

    public bool TryGetSound(string name, out AudioClip clip) => sounds.TryGetValue(name, out clip!);

    public IEnumerable<string> SoundNames => sounds.Keys;
}
