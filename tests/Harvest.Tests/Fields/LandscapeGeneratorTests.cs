/*
 * Checks the terrain mesh made from a height picture: its vertex and triangle counts, the grid
 * positions, and the smoothed rim. Land builds a generator on a bare object, sets the picture,
 * lets the test adjust the settings and only then builds the mesh. Filled supplies pictures of one
 * alpha, where 0 gives the base height and 1 the top.
 */
using System.Numerics;
using Harvest.Fields;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Fields;

public class LandscapeGeneratorTests
{
    private static LandscapeGenerator Land(Picture picture, Action<LandscapeGenerator>? configure = null)
    {
        // The objects below are made without naming an engine, so one has to be current while they
        // are built.
        using var scope = new Engine(seed: 1).Enter();
        var obj = new GameObject("land");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        var land = obj.AddComponent<LandscapeGenerator>();
        land.heightMap = picture;
        // Settings must be in place before the mesh is built from them on the next line.
        configure?.Invoke(land);
        land.InitializeLandscapeMesh();
        return land;
    }

    private static Picture Filled(float alpha, int size = 8)
    {
        var p = new Picture(size, size);
        p.Fill(new Color(1, 1, 1, alpha));
        return p;
    }

    [Fact]
    public void Defaults_WeaveFiftyByFiftyPoints_IntoAFlatShadedSheetOfOwnVertices()
    {
        var land = Land(Filled(0f));
        var mesh = land.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(LandscapeGenerator.MeshName, mesh.Name);
        // 49 x 49 cells of two triangles give 4802 triangles; with three vertices of their own
        // each, that is 14406.
        Assert.Equal(14406, mesh.VertexCount);
        Assert.Equal(4802, mesh.TriangleCount);
        Assert.Equal(new Vector3(-2.5f, -2.5f, -2.5f), land.posFromGridCoord(0, 0));
        var last = land.posFromGridCoord(49, 49);
        // Points are 5 / 50 = 0.1 apart, so the last is at -2.5 + 49 x 0.1 = 2.4, one step short
        // of 2.5.
        Assert.Equal(2.4f, last.X, 4);
        Assert.Equal(2.4f, last.Z, 4);
        // A transparent picture without jitter: flat at the base, every face up.
        Assert.All(mesh.Vertices, v => Assert.Equal(-2.5f, v.Y, 4));
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.99f));
    }

    [Fact]
    public void OpaquePicture_WithoutARim_RaisesEveryPointToTheTop()
    {
        var land = Land(Filled(1f), l => l.edgeSmoothingPercentage = 0f);
        Assert.All(Enumerable.Range(0, 50), a => Assert.Equal(2.5f, land.posFromGridCoord(a, a % 7).Y, 4));
    }

    [Fact]
    public void Rim_LowersThePointsQuadraticallyTowardsTheEdge()
    {
        // r = 0.1 x 20 = 2 grid steps on a 20-unit sheet of 20 x 20 points.
        var land = Land(Filled(1f), l =>
        {
            l.landscapeSize = new Vector2(20, 20);
            l.landscapeResolution = (20, 20);
            l.edgeSmoothingPercentage = 0.1f;
            l.maxheight = 4f;
        });
        float Height(int a, int b) => land.posFromGridCoord(a, b).Y + 2f; // above the base, = e x 4
        Assert.Equal(4f, Height(10, 10), 4);
        // 1 - (1 / 2)² = 0.75, times the height of 4, is 3.
        Assert.Equal(3f, Height(1, 10), 4);   // one step outside: e = 0.75
        Assert.Equal(0f, Height(0, 0), 4);    // the corner at distance (2, 2)
    }
}
