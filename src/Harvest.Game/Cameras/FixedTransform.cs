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
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) pos.X = prevPos.X;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) pos.Y = prevPos.Y;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) pos.Z = prevPos.Z;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) euler.X = prevEuler.X;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) euler.Y = prevEuler.Y;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) euler.Z = prevEuler.Z;
        Transform.LocalPosition = pos;
        Transform.LocalEulerAngles = euler;
        prevPos = pos;
        prevEuler = euler;
    }
}
