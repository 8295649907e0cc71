using Harvest.Ads;

namespace Harvest.Content;

/// <summary>Builds the ad service singleton.</summary>
public static class AdServiceBuilder
{
    public static Ad Build(Engine engine)
    {
        // SKELETON(flow): wire the platform services
        return new GameObject(engine, "Ad").AddComponent<Ad>();
    }
}
