using Harvest.Controls;
using Harvest.Ui;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;

namespace Harvest.Harvester;

/// <summary>
/// The player's combine harvester: steers towards where the joystick points, eases its speed, moves on physics
/// steps, cuts crops into a growing hay bale, and breaks apart in a crash.
/// </summary>
public sealed class JoystickControlledCombine : Component
{
    public Camera cam = null!;
    public UiManager ui = null!;
    public Joystick joystick = null!;
    public HayRoll? roll;
    public Template<HayRoll> rollTemplate = null!;
    public Transform rollRoot = null!;
    public Transform rollDetachRoot = null!;
    public Rigidbody rigidBody = null!;
    public float rotSpeed;
    public float speed;
    public float turnMinSpeed;
    public float maxSpeed = 1f;
    public float accelRate;
    public float friction;
    public float detachTime;
    public int harvCount;
    public int harvPoint;
    public int totalCropCount;
    public Vector3 lastDirection = new(1, 0, 0);
    public Sequence? detachSequence;
    public ParticleEmitter[] grassParticles = [];
    public int[] particleEmissionRate = [];
    public float particleTimer;
    public float grassPushAmount;
    public ParticleEmitter? burstGrass;
    public float hapticLeastDelay = 0.1f;
    public float lastHapticTime;
    public bool stopped;

    private float velocity = 0f;

    /// <summary>Current forward speed in world units per second.</summary>
    public float Velocity => velocity;

    public void Stop() => stopped = true;

    public void Explode()
    {
        // SKELETON(harvester): implement the crash
    }

    public void PullUpParticles()
    {
        // SKELETON(harvester): implement
    }

    public void ManageParticles(float t)
    {
        // SKELETON(harvester): implement
        _ = t;
    }

    public void BurstEmitGrass()
    {
        // SKELETON(harvester): implement
    }

    public IEnumerator HapticHeavyImpact()
    {
        // SKELETON(harvester): implement
        yield break;
    }

    public void Harvest()
    {
        // SKELETON(harvester): implement
        harvPoint++;
    }

    public void DetachRoll()
    {
        // SKELETON(harvester): implement
    }
}
