using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>
/// Draws a flat-coloured model with one shared palette material: each sub-mesh's colour is quantised to 8 bits of red
/// and 6 each of green and blue, and that 20-bit code picks one texel of a 1024 × 1024 palette, whose centre becomes
/// the texture coordinate of every vertex of the sub-mesh. Writes into the shared mesh, so every user of it changes.
/// </summary>
public sealed class MeshUVOverride : Component
{
    private const int PaletteSize = 1024;
    private const float TexelSize = 1f / PaletteSize;
    private const float AppliedTolerance = 1e-10f;

    /// <summary>The colour used when <see cref="colors"/> is empty.</summary>
    public Color color = Color.White;
    /// <summary>One colour per sub-mesh, index for index.</summary>
    public List<Color>? colors;
    public Material? colorMaterial;

    protected override void Awake()
    {
        // It draws through a filter and a renderer of its own object; make sure both are there.
        if (GetComponent<MeshFilter>() is null) GameObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() is null) GameObject.AddComponent<MeshRenderer>();
        colors ??= new List<Color>();
        if (colors.Count == 0) colors.Add(color);
        Run();
    }

    /// <summary>The palette coordinate (texel centre) of a colour; alpha is ignored.</summary>
    public static Vector2 ColorToUV(Color color)
    {
        int code = colorVal(color.r) * 4096 + colorVal(color.g) / 4 * 64 + colorVal(color.b) / 4;
        int column = code % PaletteSize;
        int row = code / PaletteSize; // counted from the top of the picture
        return new Vector2((column + 0.5f) * TexelSize, 1f - (row + 0.5f) * TexelSize);
    }

    // 8-bit level of one component; 1.0 lands on 255, and nothing falls outside [0, 255].
    private static int colorVal(float c) => Math.Clamp((int)(c * 256f), 0, 255);

    /// <summary>Gives every vertex of one sub-mesh the palette coordinate of <paramref name="color"/>.</summary>
    public void UpdateUV(int subMeshIdx, Color color)
    {
        var p = ColorToUV(color);
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || subMeshIdx < 0 || subMeshIdx >= mesh.SubMeshCount) return;
        var indices = mesh.GetIndexSpan(subMeshIdx);
        if (indices.IsEmpty) return;
        // Already applied: leave the mesh (and its version) alone, so repeated creations cost nothing.
        if (mesh.HasUv && Vector2.DistanceSquared(mesh.UvSpan[indices[0]], p) < AppliedTolerance) return;
        var uv = mesh.Uv;
        if (uv.Length != mesh.VertexCount) uv = new Vector2[mesh.VertexCount];
        foreach (var i in indices) uv[i] = p;
        mesh.Uv = uv;
    }

    public void Run()
    {
        if (colors is null) return;
        for (int i = 0; i < colors.Count; i++) UpdateUV(i, colors[i]);
    }

    /// <summary>
    /// Authoring step: replaces one flat material per sub-mesh by the palette material, keeping each colour in
    /// <see cref="colors"/>. Stops with false at the first textured (or missing) material, leaving the earlier
    /// sub-meshes recoloured and the renderer's materials as they were.
    /// </summary>
    public bool TryOverride()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return false;
        var shared = renderer.SharedMaterials;
        var replaced = new Material[shared.Length];
        colors = new List<Color>();
        for (int i = 0; i < shared.Length; i++)
        {
            var m = shared[i];
            if (m is null || m.MainTexture is not null) return false;
            colors.Add(m.Color);
            if (i == 0) color = m.Color;
            replaced[i] = colorMaterial!;
            UpdateUV(i, m.Color);
        }
        renderer.SharedMaterials = replaced;
        return true;
    }
}
