using System.Numerics;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// What a body's collider last found in the static trigger grid, and where it stood then. A bale at rest asks the same
/// question of the same cells step after step: while it stands where it stood and none of those cells changed, the
/// answer is the one it got last time.
/// </summary>
internal sealed class GridOverlapMemo
{
    /// <summary>The grid's change count when the answer was found; -1 when there is none.</summary>
    public int FoundAt = -1;
    public JVector BodyPosition;
    public JQuaternion BodyOrientation;
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation;
    public JBoundingBox[] Boxes = [];
    public int ShapeCount;
    public readonly List<Collider> Touched = new();

    public void Forget()
    {
        FoundAt = -1;
        Touched.Clear();
    }
}
