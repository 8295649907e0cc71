using Harvest.Platform.Rendering;

namespace Harvest.Fields;

/// <summary>
/// A flat-shaded terrain sheet whose height follows a stage picture's alpha: raised where the stage is drawn,
/// lowered to the base towards its rim, with optional random roughness. Woven into a grid, then meshed.
/// </summary>
public sealed class LandscapeGenerator : Component
{
    public const string MeshName = "Heightmap meshinstance";

    public MeshRenderer? meshR;
    public MeshFilter? meshF;
    public Picture? heightMap;
    public Vector2 landscapeSize = new(5, 5);
    /// <summary>Grid points along X and Z; 105 x 105 is the most a 16-bit index list holds.</summary>
    public (int x, int y) landscapeResolution = (50, 50);
    public float maxheight = 5f;
    public float edgeSmoothingPercentage = 0.12f;
    public Vector3[,] landscape = new Vector3[0, 0];
    public Vector4 cornerPositions;
    public float noiseAmount;

    protected override void Awake() => Build();

    public void InitializeLandscapeMesh() => Build();

    public void ApplyHeightMap() => Build();

    public Vector3 posFromGridCoord(int x, int y) => landscape[x, y];

    /// <summary>Alpha of the height map's pixel (pixel (0, 0) at the bottom-left), 0 without a picture.</summary>
    public float GetHeightFromHMap(int x, int y) => heightMap?.GetAlpha(x, y) ?? 0f;

    private void Build()
    {
        Weave();
        GenerateMesh();
    }

    private void Weave()
    {
        int rx = Math.Max(0, landscapeResolution.x), ry = Math.Max(0, landscapeResolution.y);
        float sx = landscapeSize.X, sz = landscapeSize.Y, h = maxheight;
        float pw = heightMap?.Width ?? 0, ph = heightMap?.Height ?? 0;
        landscape = new Vector3[rx, ry];
        var origin = new Vector3(-sx / 2f, -h / 2f, -sz / 2f);
        // The rim is measured in grid steps.
        float rim = edgeSmoothingPercentage * sx;
        float innerMinA = rim, innerMaxA = rx - 1 - rim;
        float innerMinB = rim, innerMaxB = ry - 1 - rim;
        var random = Random;
        for (int b = 0; b < ry; b++)
        {
            for (int a = 0; a < rx; a++)
            {
                float da = a < innerMinA ? innerMinA - a : a > innerMaxA ? a - innerMaxA : 0f;
                float db = b < innerMinB ? innerMinB - b : b > innerMaxB ? b - innerMaxB : 0f;
                float d2 = da * da + db * db;
                float e = d2 == 0f ? 1f : 1f - d2 / rim / rim;
                e = MathUtil.Clamp01(e);
                int px = (int)MathF.Round(pw / rx * a, MidpointRounding.ToEven);
                int py = (int)MathF.Round(ph / ry * b, MidpointRounding.ToEven);
                float sample = GetHeightFromHMap(px, py);
                float noise = random.Range(-noiseAmount, noiseAmount);
                landscape[a, b] = new Vector3(origin.X + sx / rx * a, noise + origin.Y + e * sample * h, origin.Z + sz / ry * b);
            }
        }
        var p = Transform.Position;
        if (rx > 0 && ry > 0)
        {
            var first = landscape[0, 0];
            var last = landscape[rx - 1, ry - 1];
            cornerPositions = new Vector4(p.X + first.X, p.Z + first.Z, p.X + last.X, p.Z + last.Z);
        }
    }

    private void GenerateMesh()
    {
        var filter = GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (mesh is null) mesh = new Mesh(MeshName);
        else mesh.Clear();
        mesh.Name = MeshName;

        int rx = landscape.GetLength(0), ry = landscape.GetLength(1);
        int cells = Math.Max(0, rx - 1) * Math.Max(0, ry - 1);
        var vertices = new Vector3[cells * 6];
        int w = 0;
        for (int a = 0; a < rx - 1; a++)
        {
            for (int b = 0; b < ry - 1; b++)
            {
                var pa = landscape[a, b + 1];
                var pb = landscape[a + 1, b + 1];
                var pc = landscape[a, b];
                var pd = landscape[a + 1, b];
                vertices[w++] = pa; vertices[w++] = pb; vertices[w++] = pc;
                vertices[w++] = pc; vertices[w++] = pb; vertices[w++] = pd;
            }
        }
        var indices = new int[vertices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        mesh.SetVertices(vertices);
        mesh.SetNormals(new Vector3[vertices.Length]);
        mesh.SetIndices(indices);
        mesh.RecalculateNormals();
        if (filter is not null) filter.SharedMesh = mesh;
    }
}
