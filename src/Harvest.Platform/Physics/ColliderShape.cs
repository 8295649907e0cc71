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
    private Quaternion turn;

    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 localOffset, Quaternion localRotation,
        Vector3 relativePosition, Quaternion relativeRotation)
        : base(shape, Translate(localOffset, relativePosition, relativeRotation), Turn(localRotation, relativeRotation))
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
        Kind = PlacedShape.KindOf(shape);
        this.localOffset = localOffset;
        this.localRotation = localRotation;
        turn = TurnOf(localRotation, relativeRotation);
    }

    public Collider Owner { get; }

    /// <summary>What kind of shape it wraps, for the exact overlap tests (worked out once: the engine's shapes are not sealed).</summary>
    public byte Kind { get; }
    public bool IsTrigger { get; set; }

    /// <summary>Moves the shape after its collider's object moved within the body.</summary>
    /// <remarks>
    /// Each setter of the engine's shape works its bounds out anew, so only what changed is set.
    /// </remarks>
    public void Place(Vector3 relativePosition, Quaternion relativeRotation) => Place(relativePosition, relativeRotation, boundsStale: false);

    /// <summary>
    /// Sets a new offset within the collider object's frame (its scale changed, and with it the inner shape) and places
    /// the shape again; its bounds follow the inner shape's new size even where the placement stays.
    /// </summary>
    public void Reshape(Vector3 newLocalOffset, Vector3 relativePosition, Quaternion relativeRotation)
    {
        localOffset = newLocalOffset;
        Place(relativePosition, relativeRotation, boundsStale: true);
    }

    private void Place(Vector3 relativePosition, Quaternion relativeRotation, bool boundsStale)
    {
        var newTurn = TurnOf(localRotation, relativeRotation);
        if (newTurn != turn)
        {
            turn = newTurn;
            Transformation = JMatrix.CreateFromQuaternion(newTurn);
            boundsStale = false;
        }
        var translation = Translate(localOffset, relativePosition, relativeRotation);
        // Setting the translation works the bounds out too: set it when it changed or they are stale.
        if (boundsStale || translation != Translation) Translation = translation;
    }

    private static JVector Translate(Vector3 offset, Vector3 relativePosition, Quaternion relativeRotation) =>
        relativePosition + Vector3.Transform(offset, relativeRotation);

    private static JMatrix Turn(Quaternion local, Quaternion relative) => JMatrix.CreateFromQuaternion(TurnOf(local, relative));

    private static Quaternion TurnOf(Quaternion local, Quaternion relative) => Quaternion.Normalize(relative * local);
}
