using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>
/// Bends a model every frame: each vertex of the source mesh is pushed along <see cref="direction"/> by an amount
/// that falls off with its distance from <see cref="center"/> and is smaller on the side the push points to.
/// The result goes into the object's own copy of the mesh and is rebuilt from the source each frame, when the
/// copy is next read.
/// </summary>
public sealed class MeshDeformer : Component, IVertexWriter
{
    private const float ZeroDirectionSquared = 1e-10f;
    private const float MaxFactor = 2f;
    private const float UnitSquaredWithRounding = 1.00001f;

    private MeshRenderer? renderer;
    private MeshFilter? filter;
    private Mesh? orig;
    // The bend of the last frame, in the model's own axes, for when its copy is read.
    private Mesh? bendSource;
    private Vector3 bendCenter, bendDirection;

    /// <summary>Centre of the bend in world orientation, relative to the model's origin.</summary>
    public Vector3 center;
    /// <summary>Push direction and strength in world orientation; zero leaves the model as it is.</summary>
    public Vector3 direction;

    /// <summary>Takes the filter's mesh as the undeformed source and gives the filter a copy of its own to write into.</summary>
    public void SetMesh(MeshRenderer r, MeshFilter f)
    {
        renderer = r;
        filter = f;
        orig = f.SharedMesh;
        _ = f.Mesh; // first access makes the filter's own copy, so the asset stays untouched
    }

    /// <summary>
    /// Bends <paramref name="source"/> into <paramref name="work"/>, a copy of it lent by whoever handles many
    /// deformers (so a fresh copy is not made each time), and lets the filter draw the copy. The bend is written
    /// straight into the copy, so the lent <paramref name="scratch"/> buffer is left alone.
    /// </summary>
    public void Borrow(MeshRenderer r, MeshFilter f, Mesh source, Mesh work, Vector3[] scratch)
    {
        _ = scratch;
        renderer = r;
        filter = f;
        orig = source;
        f.Mesh = work;
    }

    /// <summary>Gives the lent copy back: the filter draws the undeformed source again.</summary>
    public void GiveBack()
    {
        if (filter is not null && orig is not null)
        {
            // The copy keeps its last bend, as it would have had it been worked out at once.
            filter.Mesh?.WritePendingVertices();
            filter.SharedMesh = orig;
        }
        filter = null;
        orig = null;
        renderer = null;
    }

    protected override void Update()
    {
        var mesh = filter?.Mesh;
        if (mesh is null || orig is null || renderer is null) return;

        // Only the turn of the object matters; its position and scale are not part of the bend.
        var toMesh = Quaternion.Inverse(renderer.Transform.WorldRotation);
        bendSource = orig;
        bendCenter = Vector3.Transform(center, toMesh);
        bendDirection = Vector3.Transform(direction, toMesh);
        // Bent when the copy is read (drawn): this frame's bend, worked out only if someone looks.
        mesh.SetVerticesLater(this, orig.VertexCount);
    }

    void IVertexWriter.WriteVertices(Span<Vector3> bent)
    {
        var source = bendSource!.VertexSpan;
        source.CopyTo(bent);
        var c = bendCenter;
        var d = bendDirection;
        float strengthSquared = d.LengthSquared();
        if (strengthSquared < ZeroDirectionSquared) return;
        // With |d| <= 1 the denominator is never negative; keep rounding from making it so (it would fling a
        // vertex straight behind the centre far away). A normalised direction may square to a hair over 1.
        bool gentle = strengthSquared <= UnitSquaredWithRounding;
        for (int i = 0; i < bent.Length; i++)
        {
            var e = bent[i] - c;
            float denominator = e.Length() + Vector3.Dot(e, d);
            if (gentle && denominator < 0f) denominator = 0f;
            bent[i] += d * MathF.Min(MaxFactor, 1f / denominator);
        }
    }
}
