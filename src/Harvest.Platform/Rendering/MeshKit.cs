/*
 * Generates faceted primitive meshes and bakes placed, tinted meshes into a single one. The shape
 * methods feed corners to a private Builder, which fixes the winding of each triangle against an
 * inner point, stores three fresh vertices for it and finally builds the Mesh. Merge skips the
 * Builder: it walks the triangles of its parts, transforms their corners and fills flat arrays, so
 * there the winding comes from the source meshes. Both paths end the same way, setting positions
 * first, then attributes and indices that are checked against the vertex count, then computing
 * normals. The static methods share no state between calls.
 */
using System.Numerics;
using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Rendering;

/// <summary>One piece of a merged model: a mesh placed by a matrix and painted one flat colour.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Placement, Color Color)
{
    /// <summary>
    /// The matrix only translates, so the mesh keeps its own size and orientation.
    /// </summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Color color) =>
        new(mesh, Matrix4x4.CreateTranslation(position), color);

    /// <summary>
    /// Vectors are transformed as rows, so the leftmost matrix acts first: scale along the mesh's
    /// own axes, then rotate, then move. Another order would skew a rotated part or scale its
    /// offset.
    /// </summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        new(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);
}

/// <summary>
/// Low-poly shapes made in code: every triangle has vertices of its own, so normals are face normals and the
/// shapes look faceted. Front faces wind clockwise seen from outside.
/// </summary>
public static class MeshKit
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new Builder(Vector3.Zero);
        var h = size * 0.5f;
        // Maps corner signs to positions: with size (2, 4, 6), P(-1, 1, 1) gives (-1, 2, 3).
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));      // top
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));  // bottom
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1));  // back (-Z)
        b.Quad(P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), P(1, -1, 1));      // front (+Z)
        b.Quad(P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), P(1, -1, -1));      // right
        b.Quad(P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), P(-1, -1, 1));  // left
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>An upright cylinder of <paramref name="sides"/> facets, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int sides = 8, string name = "Cylinder")
    {
        // Fewer than three sides cannot enclose a volume, so smaller values, zero and negatives
        // included, become 3.
        sides = Math.Max(3, sides);
        var b = new Builder(Vector3.Zero);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            var a = Ring(i, sides, radius);
            var c = Ring(i + 1, sides, radius);
            b.Quad(a + Vector3.UnitY * y1, c + Vector3.UnitY * y1, c + Vector3.UnitY * y0, a + Vector3.UnitY * y0);
            // Both caps pass centre, a, c in the same order. That order faces up, so the Builder
            // keeps it for the top and flips it for the bottom.
            b.Triangle(new Vector3(0, y1, 0), a + Vector3.UnitY * y1, c + Vector3.UnitY * y1);
            b.Triangle(new Vector3(0, y0, 0), a + Vector3.UnitY * y0, c + Vector3.UnitY * y0);
        }
        return b.Build(name);
    }

    /// <summary>An upright cone standing on the origin (base at y = 0, tip at y = height).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int sides = 8, string name = "Cone")
    {
        sides = Math.Max(3, sides);
        // The inner point sits on the axis above the base. With the origin instead, the base
        // triangles would lie in the same plane as the point, the facing test would give 0, and
        // they would stay facing up into the cone.
        var b = new Builder(new Vector3(0, height / 3f, 0));
        var tip = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            var a = Ring(i, sides, radius);
            var c = Ring(i + 1, sides, radius);
            b.Triangle(tip, a, c);
            b.Triangle(Vector3.Zero, a, c);
        }
        return b.Build(name);
    }

    /// <summary>A faceted ball centred on the origin: an icosahedron split <paramref name="subdivisions"/> times.</summary>
    public static Mesh Sphere(float radius = 0.5f, int subdivisions = 1, string name = "Sphere")
    {
        // The golden ratio, about 1.618; the twelve corners built from it below form a regular
        // icosahedron.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        // Corners go onto the unit sphere first, so the midpoints added later, also normalised,
        // lie on the same sphere. The radius is applied only when the triangles are emitted.
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        // Each pass turns one face into four: 20 faces become 80 after one pass and 5120 after
        // four. At that limit the mesh has 15360 vertices, within the 16-bit index range.
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 4); s++)
        {
            var next = new List<(int, int, int)>(faces.Count * 4);
            var midCache = new Dictionary<(int, int), int>();
            int Mid(int a, int c)
            {
                // Neighbouring faces walk their shared edge in opposite directions. Ordering the
                // pair gives both the same key, so the midpoint is added to the list once per
                // pass.
                var key = a < c ? (a, c) : (c, a);
                if (midCache.TryGetValue(key, out int m)) return m;
                pts.Add(Vector3.Normalize((pts[a] + pts[c]) * 0.5f));
                midCache[key] = pts.Count - 1;
                return pts.Count - 1;
            }
            foreach (var (a, b2, c) in faces)
            {
                int ab = Mid(a, b2), bc = Mid(b2, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, listed in the parent's winding.
                next.Add((a, ab, ca)); next.Add((b2, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var b = new Builder(Vector3.Zero);
        foreach (var (a, b2, c) in faces) b.Triangle(pts[a] * radius, pts[b2] * radius, pts[c] * radius);
        return b.Build(name);
    }

    /// <summary>A flat sheet in the XZ plane facing up, centred on the origin, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        // An inner point below the sheet makes the triangles face up.
        var b = new Builder(new Vector3(0, -1, 0));
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                // Adjoining cells compute their common edge with the same expression, so no gap
                // opens. With width 10 and 4 cells, cell 1 spans -2.5 to 0.
                float x0 = -width / 2 + width * x / cellsX, x1 = -width / 2 + width * (x + 1) / cellsX;
                float z0 = -depth / 2 + depth * z / cellsZ, z1 = -depth / 2 + depth * (z + 1) / cellsZ;
                b.Quad(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0),
                    new Vector2((float)x / cellsX, (float)(z + 1) / cellsZ), new Vector2((float)(x + 1) / cellsX, (float)(z + 1) / cellsZ),
                    new Vector2((float)(x + 1) / cellsX, (float)z / cellsZ), new Vector2((float)x / cellsX, (float)z / cellsZ));
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// Bakes placed, coloured parts into one mesh with vertex colours and one sub-mesh, so a multi-colour model
    /// draws in one call. Vertices are not shared between triangles; normals are the faces' normals.
    /// </summary>
    public static Mesh Merge(string name, params MeshPart[] parts)
    {
        // One output vertex per source index, not per source vertex. A Box contributes 36, so 1820
        // boxes fit (65520) and one more makes SetVertices throw.
        int total = 0;
        foreach (var part in parts)
        {
            for (int s = 0; s < part.Mesh.SubMeshCount; s++) total += part.Mesh.GetIndexSpan(s).Length;
        }
        var vertices = new Vector3[total];
        var colors = new Color[total];
        var uvs = new Vector2[total];
        int w = 0;
        foreach (var part in parts)
        {
            var src = part.Mesh.VertexSpan;
            var srcUv = part.Mesh.UvSpan;
            bool hasUv = part.Mesh.HasUv;
            var srcColors = part.Mesh.ColorSpan;
            bool hasColors = part.Mesh.HasColors;
            // A mirroring placement turns faces inside out; swap the winding back.
            bool mirrored = part.Placement.GetDeterminant() < 0f;
            for (int s = 0; s < part.Mesh.SubMeshCount; s++)
            {
                var tris = part.Mesh.GetIndexSpan(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        // When mirrored, k = 0, 1, 2 reads corners 0, 2, 1, which reverses the
                        // winding while position, colour and texture coordinate stay together.
                        int index = tris[i + (mirrored && k > 0 ? 3 - k : k)];
                        vertices[w] = Vector3.Transform(src[index], part.Placement);
                        colors[w] = hasColors ? srcColors[index] * part.Color : part.Color;
                        uvs[w] = hasUv ? srcUv[index] : Vector2.Zero;
                        w++;
                    }
                }
            }
        }
        var mesh = new Mesh(name);
        // Positions must be set first, because the colour, texture-coordinate and index setters
        // check against the vertex count.
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetUv(uvs);
        var indices = new int[total];
        for (int i = 0; i < total; i++) indices[i] = i;
        mesh.SetIndices(indices);
        // Normals of the source meshes are not read; these come from the transformed triangles, so
        // uneven scaling needs no special handling.
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Vector3 Ring(int i, int sides, float radius)
    {
        // The modulo makes the closing point, i = sides, identical to point 0 rather than off by
        // rounding. Point 0 lies on +Z and the angle grows towards +X.
        float angle = MathF.PI * 2f * (i % sides) / sides;
        return new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
    }

    /// <summary>Collects triangles, turning each one to face away from an inner point (all our shapes are convex).</summary>
    private sealed class Builder
    {
        /// <summary>
        /// Must lie off the plane of each triangle added, on its inner side.
        /// </summary>
        private readonly Vector3 inside;
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector2> uvs = new();

        public Builder(Vector3 inside) { this.inside = inside; }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c) => Triangle(a, b, c, Vector2.Zero, Vector2.UnitX, Vector2.One);

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var n = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - inside;
            // Only the sign matters: negative means the normal points towards the inner point.
            // Swapping two corners reverses it, and their texture coordinates swap along with
            // them. A result of 0 keeps the given order.
            if (Vector3.Dot(n, outward) < 0f)
            {
                (b, c) = (c, b);
                (ub, uc) = (uc, ub);
            }
            vertices.Add(a); vertices.Add(b); vertices.Add(c);
            uvs.Add(ua); uvs.Add(ub); uvs.Add(uc);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
            Quad(a, b, c, d, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));

        /// <summary>
        /// Corners must run around the outline, in either direction, since the split follows the
        /// diagonal from a to c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            Triangle(a, b, c, ua, ub, uc);
            Triangle(a, c, d, ua, uc, ud);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(vertices.ToArray());
            mesh.SetUv(uvs.ToArray());
            var indices = new int[vertices.Count];
            // Vertices are already stored in triangle order, so the index list just counts up.
            for (int i = 0; i < indices.Length; i++) indices[i] = i;
            mesh.SetIndices(indices);
            mesh.RecalculateNormals();
            return mesh;
        }
    }
}
