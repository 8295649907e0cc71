/*
 * Ties an engine triangle to its collider, so ContactPairFilter can read layer and trigger flag
 * from the shape.
 */
using Jitter2.Collision.Shapes;

namespace Harvest.Platform.Physics;

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }
    /// <summary>
    /// Has no setter: when the collider's flag differs, MeshCollider.Bake builds new triangles.
    /// </summary>
    public bool IsTrigger { get; }
}
