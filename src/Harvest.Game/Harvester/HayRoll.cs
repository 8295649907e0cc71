using Harvest.Cameras;
using Harvest.Common;
using Harvest.Effects;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;

namespace Harvest.Harvester;

/// <summary>The hay bale behind the harvester: grows with every cut, then detaches, rolls off and lands.</summary>
public sealed class HayRoll : Component
{
    public const string LandClip = "HayRollLand";
    public const float DetachTorque = 750f;

    public float minScale = 0.5f;
    public float maxScale = 1.5f;
    // Curves never change once made: one flat curve serves every bale that is given none.
    private static readonly Curve FlatCurve = Curve.Constant(1f);

    public Curve zScaleCurve = FlatCurve;
    /// <summary>Impulse given to a detached bale, in the harvester's frame.</summary>
    public Vector3 DetachImpulse;
    public Transform? model;
    public float rotateAmount = 3.25f;
    public bool detached;

    /// <summary>Dents the bale's model when it lands; off until then.</summary>
    public MeshDeformer? deformer;
    /// <summary>The deformer's push at the deepest moment of the landing; it eases in and out over <see cref="squashTime"/>.</summary>
    public Vector3 squashDirection;
    public float squashTime = 0.4f;

    /// <summary>Layers a falling bale is kept from passing through; 0 leaves it unguarded.</summary>
    public int guardLayers;
    private bool landed;

    /// <summary>True once the detached bale first touched the ground.</summary>
    public bool Landed => landed;

    /// <summary>Grows the attached bale to fill <paramref name="t"/> and rolls its model a little.</summary>
    public void SetSize(float t)
    {
        if (detached) return;
        float s = MathUtil.Lerp(minScale, maxScale, t);
        Transform.LocalScale = new Vector3(s, s, zScaleCurve.Evaluate(t));
        model?.Rotate(Vector3.UnitZ, rotateAmount);
    }

    /// <summary>The bale leaves the harvester, whose world rotation is <paramref name="rotation"/>.</summary>
    public void Detach(Quaternion rotation)
    {
        detached = true;
        var pin = GetComponent<FixedTransform>();
        if (pin is not null)
        {
            // Off at once: its late pass this frame would pull the bale back to its old local place.
            pin.Enabled = false;
            Engine.Destroy(pin);
        }
        if (guardLayers != 0)
        {
            // Thrown off at speed, the bale is kept from slipping through the ground between physics steps. The
            // template gives the bale the guard, off until now, so that dropping a bale adds no component.
            var guard = GetComponent<DontGoThroughThings>();
            if (guard is null) GameObject.AddComponent<DontGoThroughThings>().layerMask = guardLayers;
            else if (!guard.Enabled)
            {
                guard.layerMask = guardLayers;
                guard.Enabled = true;
            }
        }
        Launch(rotation);
    }

    // Thrown off: a solid body on the "hay" layer with a push along the harvester's heading and a random spin.
    private void Launch(Quaternion rotation)
    {
        GameObject.Layer = PhysicsSettings.NameToLayer("hay");
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.IsTrigger = false;
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.UseGravity = true;
            body.Constraints = RigidbodyConstraints.None;
            body.AddForce(Vector3.Transform(DetachImpulse, rotation), ForceMode.Impulse);
            var spin = Random.InsideUnitSphere;
            spin = spin.LengthSquared() > 1e-8f ? Vector3.Normalize(spin) : Random.OnUnitSphere;
            body.AddTorque(spin * DetachTorque, ForceMode.Force);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Touch(collision);

    /// <summary>One contact of the bale: the first touch of the ground plays the landing.</summary>
    public void Touch(Collision collision)
    {
        if (landed) return;
        if (collision.Layer != PhysicsSettings.NameToLayer("ground")) return;
        landed = true;
        GetComponent<Animation>()?.Play(LandClip);
        if (deformer is not null && squashTime > 0f) StartSequence(squashHandle, squash.On(deformer));
    }

    // Made with the bale (which may be built ahead), so its landing in play costs no new sequence or routine.
    private readonly Sequence squashHandle;
    private readonly SquashRoutine squash;

    public HayRoll()
    {
        squashHandle = PrepareSequence();
        squash = new SquashRoutine(this);
    }

    /// <summary>
    /// The landing dent as a routine object: bends a lent copy of the model in and out over
    /// <see cref="squashTime"/>, one frame at rest, then gives the copy back.
    /// </summary>
    private sealed class SquashRoutine(HayRoll roll) : IEnumerator
    {
        private enum Phase { Start, Denting, Resting, Done }

        private Phase phase;
        private MeshDeformer dent = null!;
        private MeshFilter filter = null!;
        private Mesh source = null!;
        private MeshCopyLender.Copy copy;
        private float t;

        public object? Current => null;

        public SquashRoutine On(MeshDeformer deformer)
        {
            dent = deformer;
            phase = Phase.Start;
            return this;
        }

        public bool MoveNext()
        {
            switch (phase)
            {
                case Phase.Start:
                    {
                        var f = dent.GetComponent<MeshFilter>();
                        var renderer = dent.GetComponent<MeshRenderer>();
                        var shared = f?.SharedMesh;
                        if (f is null || renderer is null || shared is null) return Finish();
                        filter = f;
                        source = shared;
                        copy = MeshCopyLender.Of(roll.Engine).Lend(source);
                        dent.Borrow(renderer, filter, source, copy.Mesh, copy.Scratch);
                        dent.Enabled = true;
                        t = 0f;
                        return Dent();
                    }
                case Phase.Denting:
                    t += roll.Clock.DeltaTime;
                    return Dent();
                case Phase.Resting:
                    dent.Enabled = false;
                    // The bale lies still from now on: it draws its shared model and the copy serves the next landing.
                    dent.GiveBack();
                    MeshCopyLender.Of(roll.Engine).TakeBack(source, copy);
                    return Finish();
                default:
                    return false;
            }
        }

        private bool Dent()
        {
            if (t < roll.squashTime)
            {
                dent.direction = roll.squashDirection * MathF.Sin(MathF.PI * t / roll.squashTime);
                phase = Phase.Denting;
                return true;
            }
            // One frame at rest writes the undented shape back; then the bale costs nothing per frame again.
            dent.direction = Vector3.Zero;
            phase = Phase.Resting;
            return true;
        }

        private bool Finish()
        {
            phase = Phase.Done;
            filter = null!;
            source = null!;
            copy = default;
            return false;
        }

        public void Reset() => phase = Phase.Start;
    }
}
