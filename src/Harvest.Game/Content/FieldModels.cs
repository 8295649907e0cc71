using Harvest.Platform.Rendering;

namespace Harvest.Content;

/// <summary>
/// The low-poly models of the field's objects, built once per catalogue and shared by every clone, with one
/// vertex-coloured material so repeated objects (thousands of crops) draw alike.
/// </summary>
public sealed class FieldModels
{
    private readonly Dictionary<string, Mesh> meshes = new();
    private readonly Dictionary<string, Material> tinted = new();

    /// <summary>White material: the colours are baked into the meshes.</summary>
    public Material VertexColored { get; } = new("Flat", Color.White);

    /// <summary>A plain material of one colour, shared per colour.</summary>
    public Material Tinted(Color color)
    {
        var key = color.ToHex();
        if (!tinted.TryGetValue(key, out var m))
        {
            m = new Material("Flat " + key, color);
            tinted[key] = m;
        }
        return m;
    }

    /// <summary>A mesh built once under its name.</summary>
    public Mesh Get(string name, Func<Mesh> build)
    {
        if (!meshes.TryGetValue(name, out var mesh))
        {
            mesh = build();
            meshes[name] = mesh;
        }
        return mesh;
    }

    /// <summary>Puts a shared mesh on an object.</summary>
    public static void Show(GameObject obj, Mesh mesh, Material material)
    {
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    public void ShowColored(GameObject obj, Mesh mesh) => Show(obj, mesh, VertexColored);

    // ---- Part helpers --------------------------------------------------------------------------

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"Not a colour: {hex}");

    public static MeshPart Part(Mesh mesh, Vector3 position, Color color) => MeshPart.At(mesh, position, color);

    public static MeshPart Part(Mesh mesh, Vector3 position, Vector3 euler, Vector3 scale, Color color) =>
        MeshPart.At(mesh, position, Rotation.Euler(euler), scale, color);
}
