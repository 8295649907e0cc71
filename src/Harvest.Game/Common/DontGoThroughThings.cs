using Harvest.Platform.Physics;

namespace Harvest.Common;

/// <summary>
/// Keeps a fast rigid body from skipping through thin colliders between physics steps: every step it casts a ray
/// along the way the body travelled since the last step; a solid hit puts the body back just in front of it, a
/// trigger hit makes that trigger react as if the body had entered it. Moves shorter than the body's smallest
/// half-size cast no ray.
/// </summary>
public sealed class DontGoThroughThings : Component
{
    /// <summary>Layers the ray can hit.</summary>
    public int layerMask = PhysicsSettings.AllLayers;

    /// <summary>Fraction of the smallest half-size by which the body still reaches past the hit point once put back.</summary>
    public float skinWidth = 0.1f;

    private float minimumExtent;
    private float partialExtent;
    private float sqrMinimumExtent;
    private Vector3 previousPosition;
    private Rigidbody? myBody;
    private Collider? myCollider;

    protected override void Start()
    {
        myBody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        if (myBody is null || myCollider is null) return;
        previousPosition = myBody.Position;
        var e = myCollider.Bounds.Extents;
        minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void FixedUpdate()
    {
        if (myBody is null || myCollider is null) return;
        var movement = myBody.Position - previousPosition;
        float sqrLength = movement.LengthSquared();
        if (sqrLength > sqrMinimumExtent)
        {
            float length = MathF.Sqrt(sqrLength);
            // The body's own colliders lie on its path; they are not in the way.
            if (Engine.Physics.Raycast(previousPosition, movement, length, layerMask, out var hit, ignoreBody: myBody))
            {
                if (hit.Collider is null) return;
                if (hit.Collider.IsTrigger) hit.Collider.SendTriggerEnter(myCollider);
                else myBody.Position = hit.Point - movement / length * partialExtent;
            }
        }
        previousPosition = myBody.Position;
    }
}
