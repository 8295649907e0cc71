using Harvest.Platform.Rendering;

namespace Harvest.Objects;

/// <summary>A chest: when hit it opens, bursts into coins over time and disappears.</summary>
public sealed class Chest : Obstacle
{
    public Template<Coin>[] coinTemplates = [];
    public int coinCount;
    public float coinSpawnDelay;
    public float coinSpawnDuration;
    public float spawnRange;
    public float coinMagnetRange;
    public float coinMagnetCoeff;
    public Animation? animation;
}
