using System.Numerics;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>Where a body's collider stood when it last asked the trigger grid what it touches, and when that was.</summary>
internal struct GridAsked
{
    /// <summary>The grid's change count when the answer was found; -1 when there is none.</summary>
    public int FoundAt;
    public int ShapeCount;
    public JVector BodyPosition;
    public JQuaternion BodyOrientation;
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation;
    /// <summary>Bounds of its first shape (most have one); the others' are in the memo.</summary>
    public JBoundingBox FirstBox;

    public static GridAsked Never => new() { FoundAt = -1, BodyOrientation = JQuaternion.Identity, RelativeRotation = Quaternion.Identity };
}
