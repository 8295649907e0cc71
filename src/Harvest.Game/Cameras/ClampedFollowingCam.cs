using Harvest.Platform.Rendering;

namespace Harvest.Cameras;

/// <summary>Keeps the orthographic game camera over its target, smoothed on physics steps and clamped to a rectangle.</summary>
public sealed class ClampedFollowingCam : Component
{
    public Camera cam = null!;
    public Transform? target;
    public bool clamped;
    public float maxX;
    public float maxY;
    public float sizeChangingTime = 0.5f;
    public float followSpeed = 0.1f;

    public Vector3 TargetCameraPos(Vector3 pos)
    {
        // SKELETON(stages): implement
        return pos;
    }

    public Vector3 CenterPos() => new(0, 0, Transform.LocalPosition.Z);

    public void MoveCenter()
    {
        Transform.LocalPosition = CenterPos();
        target = null;
    }

    public void SetSize(float size)
    {
        // SKELETON(stages): implement
        _ = size;
    }
}
