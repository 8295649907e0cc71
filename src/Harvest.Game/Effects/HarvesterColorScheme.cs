using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>One look for a harvester: the main paint and the detail paint.</summary>
public struct HarvesterColorScheme
{
    public Material main;
    public Material detail;

    public HarvesterColorScheme(Material main, Material detail)
    {
        this.main = main;
        this.detail = detail;
    }
}
