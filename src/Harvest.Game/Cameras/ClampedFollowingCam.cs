using Harvest.Platform.Rendering;

namespace Harvest.Cameras;

/// <summary>
/// Keeps the orthographic game camera over its target. All positions are local to the camera rig (the parent),
/// so the rig's rotation sets the viewing angle and the follower only slides within the rig's XY plane.
/// </summary>
public sealed class ClampedFollowingCam : Component
{
    public Camera cam = null!;
    public Transform? target;
    public bool clamped;
    public float maxX;
    public float maxY;
    public float sizeChangingTime = 0.5f;
    public float followSpeed = 0.1f;

    private Sequence? sizeSequence;

    /// <summary>Smoothing runs at the physics rate: the same fraction of the remaining distance every step.</summary>
    protected override void FixedUpdate()
    {
        if (!target.IsAlive()) return;
        var p = TargetCameraPos(target!.Position);
        Transform.LocalPosition = MathUtil.Lerp(Transform.LocalPosition, p, followSpeed);
    }

    /// <summary>The local camera position that frames world point <paramref name="pos"/>, clamped when asked.</summary>
    public Vector3 TargetCameraPos(Vector3 pos)
    {
        var parent = Transform.Parent;
        var q = parent is null ? pos : parent.InverseTransformPoint(pos);
        float z = Transform.LocalPosition.Z;
        if (clamped) return new Vector3(Math.Clamp(q.X, -maxX, maxX), Math.Clamp(q.Y, -maxY, maxY), z);
        return new Vector3(q.X, q.Y, z);
    }

    /// <summary>The rig's centre at the camera's current distance.</summary>
    public Vector3 CenterPos() => new(0, 0, Transform.LocalPosition.Z);

    /// <summary>Jumps to the centre and stops following.</summary>
    public void MoveCenter()
    {
        Transform.LocalPosition = CenterPos();
        target = null;
    }

    /// <summary>Eases the camera's size to <paramref name="size"/>, replacing a size change in progress.</summary>
    public void SetSize(float size)
    {
        sizeSequence?.Stop();
        sizeSequence = StartSequence(SizeChange(size));
    }

    private IEnumerator SizeChange(float size)
    {
        float from = cam.OrthographicSize;
        float t = 0f;
        while (t <= sizeChangingTime)
        {
            cam.OrthographicSize = MathUtil.SmoothStep(from, size, sizeChangingTime > 0f ? t / sizeChangingTime : 1f);
            yield return null;
            t += Clock.DeltaTime;
        }
        cam.OrthographicSize = size;
    }
}
