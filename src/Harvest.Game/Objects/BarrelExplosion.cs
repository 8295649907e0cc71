using Harvest.Audio;
using Harvest.Cameras;
using Harvest.Flow;
using Harvest.Platform.Physics;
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

    /// <summary>Size (world units) and length (seconds) of the camera's shake at the blast; 0 shakes nothing.</summary>
    public float shakeSize;
    public float shakeTime = 0.4f;

    /// <summary>Impulse the blast gives loose things (the harvester's parts) within <see cref="blastRadius"/>; 0 pushes nothing.</summary>
    public float blastForce;
    public float blastRadius = 6f;
    public float blastUpwards = 1.5f;

    private readonly List<Collider> pushed = new();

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
        if (shakeSize > 0f) CameraShake.Of(Camera.MainOf(Engine))?.Shake(shakeSize, shakeTime);
        obstacle?.OnExplode();
        if (blastForce > 0f) StartSequence(Push());
    }

    // The parts the crash just made loose join the physics world with the next step: push them after it.
    private IEnumerator Push()
    {
        yield return null;
        var centre = Transform.Position;
        pushed.Clear();
        Engine.Physics.OverlapSphere(centre, blastRadius, pushed, 1 << PhysicsSettings.HayLayer, hitTriggers: false);
        foreach (var collider in pushed)
        {
            var body = collider.AttachedRigidbody;
            if (body is null || body.IsKinematic) continue;
            body.AddExplosionForce(blastForce, centre, blastRadius, blastUpwards, ForceMode.Impulse);
        }
        pushed.Clear();
    }
}
