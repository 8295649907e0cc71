using System.Numerics;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleEmitter.ShapeRadius"/> across the local Z axis, within <see cref="ParticleEmitter.ShapeAngle"/> of +Z.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleEmitter.ShapeRadius"/>, outwards.</summary>
    Sphere,
    /// <summary>From the emitter's position, in any direction.</summary>
    Point,
}

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted, whatever the emitter does afterwards.</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Fraction of the life spent, in [0, 1].</summary>
    public readonly float LifeFraction => Lifetime > 0f ? MathUtil.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// A CPU particle emitter with a fixed pool: it emits at <see cref="EmissionRate"/> per second while playing,
/// or <see cref="Emit"/> bursts at once, and moves its particles every frame with the frame time.
/// Nothing is allocated per frame. The host draws the particles as camera-facing quads.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private enum State { Stopped, Playing, Paused }

    private Particle[] pool = new Particle[1000];
    private int count;
    private State state;
    private double emissionDebt;
    private float playTime;
    private GameRandom? random;
    internal int sceneIndex = -1;

    // ---- Authored settings ----------------------------------------------------------------------

    /// <summary>Particles emitted per second while playing; may be changed every step.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Pool size: emission beyond it is dropped. Changing it clears the live particles.</summary>
    public int MaxParticles
    {
        get => pool.Length;
        set
        {
            int size = Math.Max(1, value);
            if (size == pool.Length) return;
            pool = new Particle[size];
            count = 0;
        }
    }

    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 1f;
    public float StartSizeMin { get; set; } = 0.2f;
    public float StartSizeMax { get; set; } = 0.2f;

    /// <summary>Size at the end of life, as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Colour at birth; with <see cref="StartColorAlt"/> set, each particle picks a blend between the two.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color? StartColorAlt { get; set; }

    /// <summary>Multiplies the colour over the life: white at birth to this at death (alpha 0 fades out).</summary>
    public Color EndTint { get; set; } = Color.White;

    /// <summary>Acceleration in world units per second squared, in the simulation space.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Start playing when the object is created.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Keep emitting after <see cref="Duration"/>; otherwise emission ends there.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5f;

    // ---- State ------------------------------------------------------------------------------------

    /// <summary>True while emitting at the rate (after <see cref="Play"/>, until <see cref="Stop"/> or the end of a non-looping run).</summary>
    public bool IsPlaying => state == State.Playing;

    /// <summary>True after <see cref="Simulate"/> until <see cref="Play"/>: particles are frozen.</summary>
    public bool IsPaused => state == State.Paused;

    public int ParticleCount => count;

    /// <summary>The live particles, in the simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => new(pool, 0, count);

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => state == State.Playing || count > 0;

    // ---- Control ----------------------------------------------------------------------------------

    public void Play()
    {
        if (state == State.Stopped) playTime = 0f;
        state = State.Playing;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        state = State.Stopped;
        emissionDebt = 0;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < pool.Length; i++) Spawn();
    }

    /// <summary>
    /// Runs the simulation ahead by <paramref name="t"/> seconds as if playing (from a clean start when
    /// <paramref name="restart"/> is set, for emitters on child objects too with <paramref name="withChildren"/>),
    /// then holds it paused until <see cref="Play"/>.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        SimulateSelf(t, restart);
        if (!withChildren) return;
        foreach (var child in GetComponentsInChildren<ParticleEmitter>())
        {
            if (child != this) child.SimulateSelf(t, restart);
        }
    }

    private void SimulateSelf(float t, bool restart)
    {
        if (restart)
        {
            count = 0;
            playTime = 0f;
            emissionDebt = 0;
        }
        // Equal sub-steps of at most 1/30 s, so the total is exactly t.
        int steps = (int)MathF.Ceiling(t * 30f - 1e-4f);
        for (int i = 0; i < steps; i++) Advance(t / steps, emit: true);
        state = State.Paused;
    }

    // ---- Simulation -------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => RenderScene.Of(Engine).Add(this);

    protected override void OnDisable() => RenderScene.Of(Engine).Remove(this);

    protected override void Update()
    {
        if (state == State.Paused) return;
        Advance(Clock.DeltaTime, emit: state == State.Playing);
    }

    private void Advance(float dt, bool emit)
    {
        if (dt <= 0f) return;
        float damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Gravity * dt;
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!emit) return;
        float emitTime = dt;
        if (!Looping)
        {
            emitTime = MathF.Min(dt, MathF.Max(0f, Duration - playTime));
        }
        playTime += dt;
        emissionDebt += EmissionRate * emitTime;
        // A hair of tolerance so rate x time emits the whole count despite float steps.
        int n = (int)Math.Floor(emissionDebt + 1e-4);
        if (n > 0)
        {
            emissionDebt -= n;
            if (emissionDebt < 0) emissionDebt = 0;
            Emit(n);
        }
        if (!Looping && playTime >= Duration) state = State.Stopped;
    }

    private void Spawn()
    {
        random ??= new GameRandom(unchecked(Engine.Random.Seed * 7919 + RenderScene.Of(Engine).NextEmitterSeed()));
        var rng = random;
        Vector3 position, direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                {
                    var inside = rng.InsideUnitSphere;
                    position = inside * ShapeRadius;
                    direction = inside.LengthSquared() > 1e-8f ? Vector3.Normalize(inside) : rng.OnUnitSphere;
                    break;
                }
            case ParticleShape.Point:
                position = Vector3.Zero;
                direction = rng.OnUnitSphere;
                break;
            default:
                {
                    var disc = rng.InsideUnitCircle;
                    position = new Vector3(disc.X, disc.Y, 0f) * ShapeRadius;
                    float tilt = rng.Range(0f, ShapeAngle) * MathUtil.Deg2Rad;
                    float around = rng.Range(0f, MathF.PI * 2f);
                    float s = MathF.Sin(tilt);
                    direction = new Vector3(s * MathF.Cos(around), s * MathF.Sin(around), MathF.Cos(tilt));
                    break;
                }
        }
        float speed = rng.Range(StartSpeedMin, StartSpeedMax);
        var velocity = direction * speed;
        if (SimulationSpace == ParticleSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        var color = StartColorAlt is { } alt ? Color.Lerp(StartColor, alt, rng.Value) : StartColor;
        pool[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, rng.Range(StartLifetimeMin, StartLifetimeMax)),
            StartSize = rng.Range(StartSizeMin, StartSizeMax),
            StartColor = color,
        };
    }

    /// <summary>A particle's world position (local-space particles follow the emitter's object).</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>A particle's current size.</summary>
    public float SizeOf(in Particle p) => p.StartSize * MathUtil.LerpUnclamped(1f, EndSizeFactor, p.LifeFraction);

    /// <summary>A particle's current colour.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(Color.White, EndTint, p.LifeFraction);
}
