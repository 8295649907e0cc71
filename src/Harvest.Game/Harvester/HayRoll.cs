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
        if (guardLayers != 0 && GetComponent<DontGoThroughThings>() is null)
        {
            // Thrown off at speed, the bale is kept from slipping through the ground between physics steps.
            GameObject.AddComponent<DontGoThroughThings>().layerMask = guardLayers;
        }
        StartSequence(DetachProcess(rotation));
    }

    private IEnumerator DetachProcess(Quaternion rotation)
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
        yield return null;
    }

    protected override void OnCollisionEnter(Collision collision) => Touch(collision);

    /// <summary>One contact of the bale: the first touch of the ground plays the landing.</summary>
    public void Touch(Collision collision)
    {
        if (landed) return;
        if (collision.Layer != PhysicsSettings.NameToLayer("ground")) return;
        landed = true;
        GetComponent<Animation>()?.Play(LandClip);
        if (deformer is not null && squashTime > 0f) StartSequence(Squash(deformer));
    }

    private IEnumerator Squash(MeshDeformer dent)
    {
        var filter = dent.GetComponent<MeshFilter>();
        var renderer = dent.GetComponent<MeshRenderer>();
        var source = filter?.SharedMesh;
        if (filter is null || renderer is null || source is null) yield break;
        var lender = MeshCopyLender.Of(Engine);
        var copy = lender.Lend(source);
        dent.Borrow(renderer, filter, source, copy.Mesh, copy.Scratch);
        dent.Enabled = true;
        for (float t = 0f; t < squashTime; t += Clock.DeltaTime)
        {
            dent.direction = squashDirection * MathF.Sin(MathF.PI * t / squashTime);
            yield return null;
        }
        // One frame at rest writes the undented shape back; then the bale costs nothing per frame again.
        dent.direction = Vector3.Zero;
        yield return null;
        dent.Enabled = false;
        // The bale lies still from now on: it draws its shared model and the copy serves the next landing.
        dent.GiveBack();
        lender.TakeBack(source, copy);
    }
}
