using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// A convex shape of a collider, placed in its body's frame: first by its own offset and turn within the collider
/// object's frame, then by that frame's place within the body.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    private Vector3 localOffset;
    private readonly Quaternion localRotation;

    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 localOffset, Quaternion localRotation,
        Vector3 relativePosition, Quaternion relativeRotation)
        : base(shape, Translate(localOffset, relativePosition, relativeRotation), Turn(localRotation, relativeRotation))
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
        this.localOffset = localOffset;
        this.localRotation = localRotation;
    }

    public Collider Owner { get; }
    public bool IsTrigger { get; }

    /// <summary>Moves the shape after its collider's object moved within the body.</summary>
    public void Place(Vector3 relativePosition, Quaternion relativeRotation)
    {
        Translation = Translate(localOffset, relativePosition, relativeRotation);
        Transformation = Turn(localRotation, relativeRotation);
    }

    /// <summary>Sets a new offset within the collider object's frame (its scale changed) and places the shape again.</summary>
    public void Reshape(Vector3 newLocalOffset, Vector3 relativePosition, Quaternion relativeRotation)
    {
        localOffset = newLocalOffset;
        Place(relativePosition, relativeRotation);
    }

    private static JVector Translate(Vector3 offset, Vector3 relativePosition, Quaternion relativeRotation) =>
        relativePosition + Vector3.Transform(offset, relativeRotation);

    private static JMatrix Turn(Quaternion local, Quaternion relative)
    {
        var q = Quaternion.Normalize(relative * local);
        return JMatrix.CreateFromQuaternion(q);
    }
}
