using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>
/// Bends a model every frame: each vertex of the source mesh is pushed along <see cref="direction"/> by an amount
/// that falls off with its distance from <see cref="center"/> and is smaller on the side the push points to.
/// The result goes into the object's own copy of the mesh and is rebuilt from the source each frame.
/// </summary>
public sealed class MeshDeformer : Component
{
    private const float ZeroDirectionSquared = 1e-10f;
    private const float MaxFactor = 2f;
    private const float UnitSquaredWithRounding = 1.00001f;

    private MeshRenderer? renderer;
    private MeshFilter? filter;
    private Mesh? orig;
    private Vector3[] deformed = [];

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
    /// deformers (so a fresh copy is not made each time), and lets the filter draw the copy.
    /// <paramref name="scratch"/>, as long as the source's vertices, is lent with it.
    /// </summary>
    public void Borrow(MeshRenderer r, MeshFilter f, Mesh source, Mesh work, Vector3[] scratch)
    {
        renderer = r;
        filter = f;
        orig = source;
        deformed = scratch;
        f.Mesh = work;
    }

    /// <summary>Gives the lent copy back: the filter draws the undeformed source again.</summary>
    public void GiveBack()
    {
        if (filter is not null && orig is not null) filter.SharedMesh = orig;
        filter = null;
        orig = null;
        renderer = null;
        deformed = [];
    }

    protected override void Update()
    {
        var mesh = filter?.Mesh;
        if (mesh is null || orig is null || renderer is null) return;

        // Only the turn of the object matters; its position and scale are not part of the bend.
        var toMesh = Quaternion.Inverse(renderer.Transform.WorldRotation);
        var c = Vector3.Transform(center, toMesh);
        var d = Vector3.Transform(direction, toMesh);

        var source = orig.VertexSpan;
        if (deformed.Length != source.Length) deformed = new Vector3[source.Length];
        source.CopyTo(deformed);

        float strengthSquared = d.LengthSquared();
        if (strengthSquared >= ZeroDirectionSquared)
        {
            // With |d| <= 1 the denominator is never negative; keep rounding from making it so (it would fling a
            // vertex straight behind the centre far away). A normalised direction may square to a hair over 1.
            bool gentle = strengthSquared <= UnitSquaredWithRounding;
            for (int i = 0; i < deformed.Length; i++)
            {
                var e = deformed[i] - c;
                float denominator = e.Length() + Vector3.Dot(e, d);
                if (gentle && denominator < 0f) denominator = 0f;
                deformed[i] += d * MathF.Min(MaxFactor, 1f / denominator);
            }
        }
        mesh.SetVertices(deformed);
    }
}
