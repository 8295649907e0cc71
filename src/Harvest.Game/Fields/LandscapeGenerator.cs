using Harvest.Platform.Physics;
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

    /// <summary>
    /// When set, each triangle is painted between these two colours by its height (the base to the top of the
    /// range), so the hills read as hills under a plain white material.
    /// </summary>
    public Color? lowColor, highColor;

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

    private Color[] HeightColors(Vector3[] vertices, Color low, Color high)
    {
        var colors = new Color[vertices.Length];
        float bottom = -maxheight / 2f, range = MathF.Abs(maxheight) > 1e-6f ? maxheight : 1f;
        for (int t = 0; t + 2 < vertices.Length; t += 3)
        {
            float y = (vertices[t].Y + vertices[t + 1].Y + vertices[t + 2].Y) / 3f;
            var c = Color.Lerp(low, high, MathUtil.Clamp01((y - bottom) / range));
            colors[t] = colors[t + 1] = colors[t + 2] = c;
        }
        return colors;
    }

    /// <summary>
    /// The height of the sheet's surface at a world point's X and Z, as drawn (on the triangle that covers it);
    /// false outside the sheet.
    /// </summary>
    public bool TryGetHeight(Vector3 world, out float height) => TryGetSurface(world, out height, out _);

    /// <summary>
    /// The drawn surface at a world point's X and Z: its height and the up-facing world normal of the triangle that
    /// covers it; false outside the sheet.
    /// </summary>
    public bool TryGetSurface(Vector3 world, out float height, out Vector3 normal)
    {
        height = 0f;
        normal = Vector3.UnitY;
        int rx = landscape.GetLength(0), ry = landscape.GetLength(1);
        if (rx < 2 || ry < 2) return false;
        var local = Transform.InverseTransformPoint(world);
        var first = landscape[0, 0];
        float stepX = landscape[1, 0].X - first.X, stepZ = landscape[0, 1].Z - first.Z;
        if (stepX <= 0f || stepZ <= 0f) return false;
        float ga = (local.X - first.X) / stepX, gb = (local.Z - first.Z) / stepZ;
        if (ga < 0f || gb < 0f || ga > rx - 1 || gb > ry - 1) return false;
        int a = Math.Min((int)ga, rx - 2), b = Math.Min((int)gb, ry - 2);
        float fa = ga - a, fb = gb - b;
        // The cell's two triangles share the diagonal from [a, b] to [a + 1, b + 1], as the mesh draws them.
        var c = landscape[a, b];
        var d = landscape[a + 1, b + 1];
        var corner = fb >= fa ? landscape[a, b + 1] : landscape[a + 1, b];
        float y = fb >= fa
            ? c.Y + fb * (corner.Y - c.Y) + fa * (d.Y - corner.Y)
            : c.Y + fa * (corner.Y - c.Y) + fb * (d.Y - corner.Y);
        var n = Vector3.Cross(d - c, corner - c);
        if (n.Y < 0f) n = -n;
        if (n.LengthSquared() > 1e-12f) normal = Vector3.Normalize(Transform.TransformDirection(Vector3.Normalize(n)));
        height = Transform.TransformPoint(new Vector3(local.X, y, local.Z)).Y;
        return true;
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
        if (lowColor is { } low && highColor is { } high) mesh.SetColors(HeightColors(vertices, low, high));
        if (filter is not null) filter.SharedMesh = mesh;
        // Bales and loose parts land on the sheet as it is drawn.
        GetComponent<MeshCollider>()?.SetMesh(vertices, indices);
    }
}
