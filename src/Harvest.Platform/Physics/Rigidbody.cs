using System.Numerics;
using Harvest.Platform.Scene;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// A simulated body; colliders on its object and below it (down to the next rigid body) move with it. Moving the
/// object's transform by code moves the body (a kinematic body sweeps there, pushing what is in the way); after each
/// physics step a non-kinematic body's motion is written back to the transform. The body turns about its object's
/// origin.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // World bookkeeping, owned by PhysicsWorld.
    internal RigidBody? Body;
    internal int Id;
    internal bool InWorld;
    // Room for the usual one collider from the start, so the body's first collider adds no array in play.
    internal readonly List<Collider> Colliders = new(1);
    internal int SeenVersion;
    internal bool NodeChanged;            // whether its node had changed at the last sync
    internal Vector3 KinematicPosition;
    internal Quaternion KinematicRotation = Quaternion.Identity;
    internal int RestingColliders;        // of its colliders, those resting over the trigger grid (see Collider.Resting)
    // Where the engine had it as the step began (as last synced or written back), and when it was last written back.
    internal JVector StepStartPosition;
    internal JQuaternion StepStartOrientation;
    internal int WrittenBackAt;
    internal float DampedStep = -1f;      // the step length the damping was last worked out for

    // Forces collected until the next step, by how they act.
    private Vector3 force, acceleration, impulse, velocityChange;
    private Vector3 torque, angularAcceleration, angularImpulse, angularVelocityChange;
    private bool hasPending;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be positive.");
            mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping: velocity shrinks by the factor 1 / (1 + drag × step) every step.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); DampedStep = -1f; } }

    /// <summary>Angular damping, like <see cref="Drag"/> for turning.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); DampedStep = -1f; } }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
                Wake();
            }
        }
    }

    /// <summary>A kinematic body follows its transform only; forces and contacts do not move it, but it pushes others.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.AllowedMotion = EngineAxes();
            SeenVersion = -1; // pick up the transform again at the next step
            if (value) ClearPending();
            else ApplyMass();
            Wake();
        }
    }

    /// <summary>World axes along which the body may not move or about which it may not turn.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is not null)
            {
                Body.AllowedMotion = EngineAxes();
                Wake();
            }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? velocity : (Vector3)Body.Velocity;
        set
        {
            velocity = MaskLinear(value);
            if (Body is not null)
            {
                Body.Velocity = velocity;
                Wake();
            }
        }
    }

    /// <summary>Angular velocity in radians per second, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? angularVelocity : (Vector3)Body.AngularVelocity;
        set
        {
            angularVelocity = MaskAngular(value);
            if (Body is not null)
            {
                Body.AngularVelocity = angularVelocity;
                Wake();
            }
        }
    }

    /// <summary>The body's world position (the object's origin). Setting it moves the object.</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>The body's world rotation. Setting it turns the object.</summary>
    public Quaternion Rotation { get => Transform.WorldRotation; set => Transform.WorldRotation = value; }

    /// <summary>Adds a force at the body's origin (no turning). Force and acceleration act over the next step; impulse and velocity change all at once at the next step.</summary>
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: impulse += f; break;
            default: velocityChange += f; break;
        }
        hasPending = true;
    }

    /// <summary>Adds a force at a world point; off the origin it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(f, mode);
        var arm = position - Transform.Position;
        AddTorque(Vector3.Cross(arm, f), mode);
    }

    /// <summary>Adds a torque about world axes (acceleration and velocity-change modes ignore the body's inertia).</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAcceleration += t; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            default: angularVelocityChange += t; break;
        }
        hasPending = true;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: full <paramref name="strength"/> at the centre, falling off
    /// linearly to nothing at <paramref name="radius"/>, nothing beyond (a radius of 0 pushes at full strength at any
    /// distance). <paramref name="upwardsModifier"/> moves the centre down by that much for the direction of the push,
    /// so the push also lifts.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var position = Transform.Position;
        float distance = Vector3.Distance(position, centre);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance > radius) return;
            falloff = 1f - distance / radius;
        }
        var away = position - (centre - Vector3.UnitY * upwardsModifier);
        float len = away.Length();
        var direction = len > 1e-6f ? away / len : Vector3.UnitY;
        AddForce(direction * (strength * falloff), mode);
    }

    protected override void OnEnable() => Engine.Physics.Register(this);

    protected override void OnDisable()
    {
        if (Body is not null)
        {
            velocity = Body.Velocity;
            angularVelocity = Body.AngularVelocity;
        }
        Engine.Physics.Unregister(this);
    }

    // ---- For the physics world -------------------------------------------------------------------

    /// <summary>Sets up a freshly made engine body from this component's settings.</summary>
    internal void Configure(RigidBody body)
    {
        Body = body;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = EngineAxes();
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        DampedStep = -1f;
        ApplyMass();
    }

    /// <summary>Mass and inertia from the attached shapes, scaled to <see cref="Mass"/>.</summary>
    internal void ApplyMass()
    {
        if (Body is null) return;
        try
        {
            Body.SetMassInertia(mass);
        }
        catch (ArgumentException)
        {
            // Shapes without volume (a triangle mesh) give no inertia: fall back to that of a unit body.
            Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass), mass, false);
        }
    }

    /// <summary>Keeps a body with a trigger awake: a sleeping body would stop reporting overlaps.</summary>
    internal void RefreshSleep()
    {
        if (Body is null) return;
        bool carriesTrigger = false;
        foreach (var c in Colliders) carriesTrigger |= c.BuiltAsTrigger;
        Body.DeactivationTime = carriesTrigger ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        if (carriesTrigger) Wake();
    }

    /// <summary>Damping per step for this step length: the engine multiplies velocity by (1 − d) each step.</summary>
    internal void ApplyDamping(float dt)
    {
        if (Body is null || DampedStep == dt) return;
        DampedStep = dt;
        Body.Damping = (Damp(drag, dt), Damp(angularDrag, dt));

        static float Damp(float k, float dt) => Math.Clamp(k * dt / (1f + k * dt), 0f, 1f);
    }

    /// <summary>Turns the collected forces into velocity changes, just before the step.</summary>
    internal void ApplyPendingForces(float dt)
    {
        if (!hasPending || Body is null) return;
        var body = Body;
        var dv = (force * dt + impulse) / mass + acceleration * dt + velocityChange;
        JVector angular = torque * dt + angularImpulse;
        var dw = (Vector3)JVector.Transform(angular, body.Data.InverseInertiaWorld) + angularAcceleration * dt + angularVelocityChange;
        body.Velocity = MaskLinear((Vector3)body.Velocity + dv);
        body.AngularVelocity = MaskAngular((Vector3)body.AngularVelocity + dw);
        ClearPending();
        Wake();
    }

    internal void ClearPending()
    {
        force = acceleration = impulse = velocityChange = Vector3.Zero;
        torque = angularAcceleration = angularImpulse = angularVelocityChange = Vector3.Zero;
        hasPending = false;
    }

    private void Wake()
    {
        if (Body is not null && !Body.IsActive && Body.MotionType != MotionType.Static) Body.SetActivationState(true);
    }

    private Vector3 MaskLinear(Vector3 v) => new(
        (constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    private Vector3 MaskAngular(Vector3 v) => new(
        (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : v.X,
        (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : v.Y,
        (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : v.Z);

    // Constraints hold against forces and contacts; a kinematic body follows its transform on every axis.
    private MotionAxes EngineAxes() => isKinematic ? MotionAxes.All : AllowedMotion(constraints);

    private static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        return allowed;
    }
}
