namespace Harvest.Effects;

/// <summary>Hands out one cached <see cref="PropertySheet"/> per shader name.</summary>
public sealed class PropertySheetFactory
{
    private readonly Dictionary<string, PropertySheet> sheets = new();

    public PropertySheet Get(string shaderName)
    {
        if (!sheets.TryGetValue(shaderName, out var sheet))
        {
            sheet = new PropertySheet(shaderName);
            sheets[shaderName] = sheet;
        }
        return sheet;
    }
}
