using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>
/// Copies of shared models lent to <see cref="MeshDeformer"/>s for as long as they bend, then taken back for the
/// next object of the same model: bending crops and landing bales makes no new meshes once play is under way.
/// </summary>
public sealed class MeshCopyLender
{
    private readonly Dictionary<Mesh, Stack<Copy>> spares = new();

    public static MeshCopyLender Of(Engine engine) => engine.Slot<MeshCopyLender>();

    /// <summary>A copy of <paramref name="source"/> holding its undeformed shape, with a working buffer as long as its vertices.</summary>
    public Copy Lend(Mesh source)
    {
        if (spares.TryGetValue(source, out var stack) && stack.Count > 0)
        {
            var copy = stack.Pop();
            // It still holds its last object's bend; the undeformed shape is written back when the copy is next read,
            // which the borrower's own bend usually comes before.
            copy.Mesh.SetVerticesLater(copy.Unbent, source.VertexCount);
            return copy;
        }
        return Make(source);
    }

    private static Copy Make(Mesh source)
    {
        var made = source.Clone();
        made.Name = source.Name + " (copy)";
        return new Copy(made, new Vector3[source.VertexSpan.Length], new Unbend(source));
    }

    /// <summary>
    /// Makes copies of <paramref name="source"/> ahead until <paramref name="count"/> of them wait (while a level is set
    /// up), with room to take them all back, so that lending and taking back in play makes nothing new.
    /// </summary>
    public void Reserve(Mesh source, int count)
    {
        var stack = SparesOf(source);
        stack.EnsureCapacity(count);
        while (stack.Count < count) stack.Push(Make(source));
    }

    private Stack<Copy> SparesOf(Mesh source)
    {
        if (!spares.TryGetValue(source, out var stack))
        {
            stack = new Stack<Copy>();
            spares.Add(source, stack);
        }
        return stack;
    }

    /// <summary>Takes back a copy of <paramref name="source"/> that no object draws any more.</summary>
    public void TakeBack(Mesh source, Copy copy) => SparesOf(source).Push(copy);

    /// <summary>A lent copy of a model and the deformer's working buffer that goes with it.</summary>
    public readonly record struct Copy(Mesh Mesh, Vector3[] Scratch, IVertexWriter Unbent);

    // Writes a model's own shape into a copy of it.
    private sealed class Unbend(Mesh source) : IVertexWriter
    {
        public void WriteVertices(Span<Vector3> vertices) => source.VertexSpan.CopyTo(vertices);
    }
}
