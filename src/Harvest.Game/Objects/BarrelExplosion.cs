using Harvest.Audio;
using Harvest.Flow;
using Harvest.Platform.Rendering;

namespace Harvest.Objects;

/// <summary>Plays an obstacle's blast: its clip's event emits smoke and fire and ends the run.</summary>
public sealed class BarrelExplosion : Component
{
    /// <summary>The name the blast clip is played by; its event calls <see cref="Explode"/>.</summary>
    public const string ClipName = "BarrelExplosion";

    public ParticleEmitter? smoke;
    public int smokeAmount = 30;
    public ParticleEmitter? fire;
    public int fireAmount = 30;
    public AnimationClip? animClip;
    public Obstacle? obstacle;
    public Game? game;

    public void PlayAnim(Obstacle obstacle, Game game)
    {
        this.obstacle = obstacle;
        this.game = game;
        GetComponent<Animation>()?.Play(ClipName);
        AudioManager.Instance?.PlayExplosionSFX();
    }

    /// <summary>The blast moment of the clip.</summary>
    public void Explode()
    {
        smoke?.Emit(smokeAmount);
        fire?.Emit(fireAmount);
        obstacle?.OnExplode();
    }
}
