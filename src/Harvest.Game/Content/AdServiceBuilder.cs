using Harvest.Ads;
using Harvest.Platform.Services;

namespace Harvest.Content;

/// <summary>
/// Builds the ad service singleton. It talks to the engine's platform services (attribution, analytics and the
/// advertising kit): install a set for the data directory before building, or the memory-only set is used.
/// </summary>
public static class AdServiceBuilder
{
    public static Ad Build(Engine engine)
    {
        var obj = new GameObject(engine, "Ad");
        var ad = obj.AddComponent<Ad>();
        // The kit's callbacks land in the per-frame phase, before the sequences that poll them resume.
        // A duplicate removes itself; the kit must not be ticked twice meanwhile.
        if (Ad.Instance != ad) return ad;
        obj.AddComponent<AdKitDriver>();
        AdCard.Build(engine, PlatformServices.Of(engine).Ads).Transform.SetParent(obj.Transform, false);
        return ad;
    }
}
