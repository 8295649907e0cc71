namespace Harvest.Platform.Scene;

/// <summary>An engine's clones waiting to be taken, per template (see <see cref="Template{T}.BuildAhead"/>).</summary>
internal sealed class ClonesAhead
{
    private readonly Dictionary<object, object> byTemplate = new(ReferenceEqualityComparer.Instance);

    public TList? For<TList>(object template, bool make) where TList : class, new()
    {
        if (byTemplate.TryGetValue(template, out var list)) return (TList)list;
        if (!make) return null;
        var made = new TList();
        byTemplate.Add(template, made);
        return made;
    }
}
