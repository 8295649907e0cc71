using Harvest.Platform.Physics;

namespace Harvest.Cameras;

/// <summary>
/// Pins chosen components of a node's local position and rotation at their start values, whatever else moves the
/// node during the frame; the free components follow the node. The hay bale uses it while attached.
/// </summary>
public sealed class FixedTransform : Component
{
    public RigidbodyConstraints constraints;
    public Vector3 prevPos;
    public Vector3 prevEuler;

    protected override void Start()
    {
        prevPos = Transform.LocalPosition;
        prevEuler = Transform.LocalEulerAngles;
    }

    protected override void LateUpdate()
    {
        var pos = Transform.LocalPosition;
        var euler = Transform.LocalEulerAngles;
        var c = constraints;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionX)) pos.X = prevPos.X;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionY)) pos.Y = prevPos.Y;
        if (c.HasFlag(RigidbodyConstraints.FreezePositionZ)) pos.Z = prevPos.Z;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationX)) euler.X = prevEuler.X;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationY)) euler.Y = prevEuler.Y;
        if (c.HasFlag(RigidbodyConstraints.FreezeRotationZ)) euler.Z = prevEuler.Z;
        Transform.LocalPosition = pos;
        Transform.LocalEulerAngles = euler;
        prevPos = pos;
        prevEuler = euler;
    }
}
