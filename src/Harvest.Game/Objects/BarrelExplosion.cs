using Harvest.Flow;
using Harvest.Platform.Rendering;

namespace Harvest.Objects;

/// <summary>Plays an obstacle's blast: its clip's event emits smoke and fire and ends the run.</summary>
public sealed class BarrelExplosion : Component
{
    public ParticleEmitter? smoke;
    public int smokeAmount = 30;
    public ParticleEmitter? fire;
    public int fireAmount = 30;
    public AnimationClip? animClip;
    public Obstacle? obstacle;
    public Game? game;

    public void PlayAnim(Obstacle obstacle, Game game)
    {
        // SKELETON(stages): implement
        this.obstacle = obstacle;
        this.game = game;
    }

    public void Explode()
    {
        // SKELETON(stages): implement
    }
}
