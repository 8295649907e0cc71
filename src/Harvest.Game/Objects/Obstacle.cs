using Harvest.Flow;

namespace Harvest.Objects;

/// <summary>An obstacle: hitting it sets off its barrel explosion and ends the run.</summary>
public class Obstacle : CombineCollidable
{
    public Game game = null!;

    /// <summary>Radius around the obstacle in which no crop is sown.</summary>
    public float size;

    public override void Collided(Vector3 from)
    {
        // SKELETON(stages): implement
        base.Collided(from);
    }

    public virtual void OnExplode()
    {
        // SKELETON(stages): implement
    }
}
