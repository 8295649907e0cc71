using Harvest.Flow;

namespace Harvest.Objects;

/// <summary>A coin burst out of a chest: drifts to the blade when near and is collected when the blade touches it.</summary>
public sealed class Coin : CombineCollidable
{
    public Game? game;
    public Transform? magnetTarget;
    public float size;
    public float magnetRange;
    public float magnetCoeff;
}
