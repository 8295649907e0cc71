using Harvest.Platform.Physics;

namespace Harvest.Cameras;

/// <summary>Pins chosen components of a node's local position and rotation at their start values.</summary>
public sealed class FixedTransform : Component
{
    public RigidbodyConstraints constraints;
    public Vector3 prevPos;
    public Vector3 prevEuler;
    // SKELETON(stages): implement Start and LateUpdate
}
