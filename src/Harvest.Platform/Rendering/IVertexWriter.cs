using System.Numerics;

namespace Harvest.Platform.Rendering;

/// <summary>Works out a mesh's vertex positions when they are first read (see <see cref="Mesh.SetVerticesLater"/>).</summary>
public interface IVertexWriter
{
    /// <summary>Writes every position into <paramref name="vertices"/>, as long as the mesh's vertex count.</summary>
    void WriteVertices(Span<Vector3> vertices);
}
