using System.Numerics;
using Harvest.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// A static triangle mesh (terrain) in the object's local space. It is meant for objects without a rigid body;
/// on a rigid body it still collides but adds no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    // The triangles as last built, kept while the mesh and their placement stay: a terrain switched off while its
    // field slides and back on once it is in place is not built anew.
    private readonly List<RigidBodyShape> built = new();
    private (Vector3 scale, Vector3 position, Quaternion rotation, bool trigger) builtFor;

    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Replaces the triangles: three indices into <paramref name="vertexPositions"/> per triangle.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertexPositions, ReadOnlySpan<int> triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException($"A triangle mesh needs three indices per triangle, not {triangleIndices.Length}.", nameof(triangleIndices));
        foreach (int i in triangleIndices)
        {
            if ((uint)i >= (uint)vertexPositions.Length) throw new ArgumentException($"Index {i} is outside the {vertexPositions.Length} vertices.", nameof(triangleIndices));
        }
        vertices = vertexPositions.ToArray();
        indices = triangleIndices.ToArray();
        built.Clear();
        ShapeChanged();
    }

    /// <summary>Replaces the triangles from 16-bit indices.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertexPositions, ReadOnlySpan<ushort> triangleIndices)
    {
        var wide = new int[triangleIndices.Length];
        for (int i = 0; i < wide.Length; i++) wide[i] = triangleIndices[i];
        SetMesh(vertexPositions, wide);
    }

    /// <summary>Takes the positions and every sub-mesh's triangles of a render mesh.</summary>
    public void SetMesh(Mesh mesh)
    {
        var all = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++) all.AddRange(mesh.GetIndices(s));
        SetMesh(mesh.VertexSpan, all.ToArray());
    }

    // A template's copy has no triangles yet: they come with the mesh, and BuildAhead makes them early.
    internal override void BuiltAhead() { }

    /// <summary>
    /// Makes the triangles now, placed as on an object without a rigid body, and room for them in the physics engine,
    /// so that the collider joining the physics later (a terrain switched on once its field is in place) builds nothing
    /// then.
    /// </summary>
    public void BuildAhead()
    {
        Bake(Transform.LossyScale, Vector3.Zero, Quaternion.Identity);
        Shapes.EnsureCapacity(built.Count);
        Engine.Physics.MakeRoomFor(built);
    }

    internal override void BuildShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, List<RigidBodyShape> into)
    {
        Bake(scale, relativePosition, relativeRotation);
        into.AddRange(built);
    }

    private void Bake(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation)
    {
        if (indices.Length == 0) return;
        var wanted = (scale, relativePosition, relativeRotation, IsTrigger);
        if (built.Count > 0 && builtFor == wanted) return;
        built.Clear();
        var placed = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) placed[i] = relativePosition + Vector3.Transform(vertices[i] * scale, relativeRotation);
        var mesh = new TriangleMesh(placed, indices, true);
        for (int i = 0; i < mesh.Indices.Length; i++) built.Add(new ColliderTriangleShape(this, mesh, i));
        builtFor = wanted;
    }

    internal override Bounds WorldBounds(in Matrix4x4 localToWorld, Vector3 scale)
    {
        if (vertices.Length == 0) return new Bounds { Center = localToWorld.Translation };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            var w = Vector3.Transform(v, localToWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}
