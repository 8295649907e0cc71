/*
 * Tests two ways of colouring models: HarvesterColorChanger, which swaps materials by scheme, and
 * MeshUVOverride, which points a mesh's texture coordinates at texels of a colour palette. Small
 * templates build each model in code, and cloning one gives a test its live component. The changer
 * picks its scheme on the first host step, while the UV override has already painted when Clone
 * returns. It writes into the shared mesh, so those tests read the result from the mesh they
 * passed in.
 */
using System.Numerics;
using Harvest.Effects;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Effects;

public class ColorSchemeTests
{
    /// <summary>
    /// A new host is made for each test, and its fixed seed is there to keep the clones' choice of
    /// scheme repeatable.
    /// </summary>
    private readonly HeadlessHost host = new(seed: 7);

    // ---- Harvester colour schemes ----------------------------------------------------------------

    private static readonly Material Paint = new("paint", new Color(0.5f, 0.5f, 0.5f));
    /// <summary>
    /// Glass and Tyre fill the slots a scheme must leave alone, while Paint marks those it must
    /// replace. They are static and shared by the tests, so a test must not change them.
    /// </summary>
    private static readonly Material Glass = new("glass", new Color(0.2f, 0.6f, 0.9f));
    private static readonly Material Tyre = new("tyre", Color.Black);

    /// <summary>
    /// The first material of each pair is the main colour and the second the detail; the main names
    /// differ, so a name tells which scheme was chosen.
    /// </summary>
    private static readonly HarvesterColorScheme[] Schemes =
    [
        new(new Material("red", new Color(1, 0, 0)), new Material("cream", new Color(1, 1, 0.8f))),
        new(new Material("green", new Color(0, 1, 0)), new Material("black", new Color(0, 0, 0))),
        new(new Material("blue", new Color(0, 0, 1)), new Material("white", new Color(1, 1, 1))),
    ];

    /// <summary>
    /// The three parts hold their paint slots in different places: the seat has only a main slot,
    /// the body has main at 0 and detail at 2, and the arm has main at 0 and detail at 1.
    /// </summary>
    private Template<HarvesterColorChanger> HarvesterTemplate() => new("harvester", root =>
    {
        MeshRenderer Part(string name, params Material[] materials)
        {
            var r = new GameObject(root.Engine, name, root.Transform).AddComponent<MeshRenderer>();
            r.SharedMaterials = materials;
            return r;
        }
        var changer = root.AddComponent<HarvesterColorChanger>();
        changer.seat = Part("seat", Paint, Glass);
        changer.body = Part("body", Paint, Tyre, Paint, Glass);
        changer.arm = Part("arm", Paint, Paint, Tyre);
        changer.schemes = Schemes;
        return changer;
    });

    private static string[] Names(MeshRenderer r) => r.SharedMaterials.Select(m => m.Name).ToArray();

    [Fact]
    public void ColorChanger_PutsMainAndDetailIntoTheirSlots_AndKeepsTheOthers()
    {
        var changer = HarvesterTemplate().Clone();
        changer.SetScheme(Schemes[1]);

        Assert.Equal(new[] { "green", "glass" }, Names(changer.seat!));
        Assert.Equal(new[] { "green", "tyre", "black", "glass" }, Names(changer.body!));
        Assert.Equal(new[] { "green", "black", "tyre" }, Names(changer.arm!));
        // The slot holds the scheme's own material object and not a copy, so harvesters with the
        // same scheme share it.
        Assert.Same(Schemes[1].main, changer.body!.SharedMaterials[0]);
    }

    [Fact]
    public void ColorChanger_PaintsEachCloneOnItsFirstFrame_WithAChoiceOfTheSchemes()
    {
        var template = HarvesterTemplate();
        var clones = Enumerable.Range(0, 30).Select(_ => template.Clone()).ToArray();
        Assert.All(clones, c => Assert.Equal("paint", c.seat!.SharedMaterials[0].Name)); // not before the first frame

        host.Step();

        var chosen = clones.Select(c => c.seat!.SharedMaterials[0].Name).ToArray();
        Assert.All(chosen, n => Assert.Contains(n, new[] { "red", "green", "blue" }));
        // With an even choice, the chance that 30 clones miss one of the three schemes is below 1
        // in 50,000.
        Assert.Equal(3, chosen.Distinct().Count());
        foreach (var c in clones)
        {
            // One choice covers the whole harvester: seat, body and arm must hold the same main
            // material.
            var main = c.seat!.SharedMaterials[0];
            Assert.Same(main, c.body!.SharedMaterials[0]);
            Assert.Same(main, c.arm!.SharedMaterials[0]);
        }
    }

    [Fact]
    public void ColorChanger_LeavesTheSharedTemplateMaterialsUntouched()
    {
        var changer = HarvesterTemplate().Clone();
        changer.SetScheme(Schemes[0]);
        // Slot 1 of the body is a tyre slot that the scheme keeps. The recolour must land on the
        // clone's own material and leave the static Tyre black.
        changer.body!.SharedMaterials[1].Color = Color.White;

        Assert.Equal(Color.Black, Tyre.Color);
    }

    [Fact]
    public void ColorChanger_ShowsTheIndexedScheme_ForDebugging()
    {
        var changer = HarvesterTemplate().Clone();
        // Index 2 is the third scheme, blue with white.
        changer.index = 2;
        changer.ShowSchemeForDebug();

        Assert.Equal(new[] { "blue", "tyre", "white", "glass" }, Names(changer.body!));
    }

    // ---- Palette coordinates ---------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f, 0f, 0.00048828125f, 0.99951171875f)]
    [InlineData(1f, 1f, 1f, 0.99951171875f, 0.00048828125f)]
    [InlineData(1f, 0f, 0f, 0.00048828125f, 0.00341796875f)]
    [InlineData(0.5f, 0.25f, 0.75f, 0.04736328125f, 0.49853515625f)] // code 525360: column 48, row 513
    public void ColorToUV_GivesTheCentreOfTheColoursPaletteTexel(float r, float g, float b, float u, float v)
    {
        // For (0.5, 0.25, 0.75) the bytes are 128, 64 and 192. Row 128 * 4 + 1 = 513 and column
        // 192 / 4 = 48 give u = 48.5 / 1024 and v = 1 - 513.5 / 1024. The alpha of 0.3 plays no
        // part. Exact comparison works because these fractions are exact in a float.
        var uv = MeshUVOverride.ColorToUV(new Color(r, g, b, 0.3f));
        Assert.Equal(u, uv.X);
        Assert.Equal(v, uv.Y);
    }

    /// <summary>
    /// Red keeps 256 levels, green and blue only 64. In the first case red 0.503 still gives 128,
    /// green 66 / 4 is 16 like 64 / 4, and blue 194 / 4 is 48 like 192 / 4. In the second, 1 would
    /// give 256 and is capped at 255, the level of 0.999.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.75f, 0.503f, 0.26f, 0.76f)]       // within one step on each channel
    [InlineData(0.999f, 0.999f, 0.999f, 1f, 1f, 1f)]
    public void ColorToUV_MapsColoursWithinOneQuantisationStep_ToOneCoordinate(float r1, float g1, float b1, float r2, float g2, float b2)
    {
        Assert.Equal(MeshUVOverride.ColorToUV(new Color(r1, g1, b1)), MeshUVOverride.ColorToUV(new Color(r2, g2, b2)));
    }

    /// <summary>
    /// Here the values just cross a step: red 0.504 * 256 gives 129 instead of 128, and blue 0.7657
    /// * 256 gives 196, whose quarter is 49 instead of 48.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.75f, 0.504f, 0.25f, 0.75f)]       // one red step
    [InlineData(0.5f, 0.25f, 0.75f, 0.5f, 0.25f, 0.7657f)]       // one blue step (4/256)
    public void ColorToUV_SeparatesColoursOneStepApart(float r1, float g1, float b1, float r2, float g2, float b2)
    {
        Assert.NotEqual(MeshUVOverride.ColorToUV(new Color(r1, g1, b1)), MeshUVOverride.ColorToUV(new Color(r2, g2, b2)));
    }

    [Fact]
    public void ColorToUV_RoundTripsThroughThePaletteLayout()
    {
        // The palette holds, at column x and row y from the top: red y/4, green (y%4)*16 + x/64, blue x%64.
        var rnd = new Random(3);
        for (int n = 0; n < 200; n++)
        {
            var c = new Color(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle());
            var uv = MeshUVOverride.ColorToUV(c);
            // The coordinate is a texel's centre, so truncating drops the half and leaves the
            // column. V runs upwards while rows count from the top, hence the 1 - v.
            int x = (int)(uv.X * 1024f), y = (int)((1f - uv.Y) * 1024f);
            Assert.Equal(Math.Min((int)(c.r * 256), 255), y / 4);
            // Green's 64 levels are split: the row's remainder by 4 holds the upper part and the
            // column divided by 64 the lower 16 steps. Level 16 is therefore remainder 1 and
            // column block 0.
            Assert.Equal(Math.Min((int)(c.g * 256), 255) / 4, y % 4 * 16 + x / 64);
            Assert.Equal(Math.Min((int)(c.b * 256), 255) / 4, x % 64);
        }
    }

    // ---- UV override -----------------------------------------------------------------------------

    /// <summary>Six vertices: sub-mesh 0 uses 0-2, sub-mesh 1 uses 3-5, sub-mesh 2 is empty.</summary>
    private static Mesh ThreePartMesh(bool withUv)
    {
        var mesh = new Mesh("cart");
        // Seven vertices are made but the index lists reach only 0 to 5, so vertex 6 belongs to no
        // sub-mesh and shows what painting does to a vertex it never visits.
        mesh.Vertices = Enumerable.Range(0, 7).Select(i => new Vector3(i, 0, i % 2)).ToArray();
        if (withUv) mesh.Uv = Enumerable.Repeat(new Vector2(0.3f, 0.3f), 7).ToArray();
        // The count goes to 3 before the indices are set, and sub-mesh 2 never receives any.
        mesh.SubMeshCount = 3;
        mesh.SetIndices([0, 1, 2], 0);
        mesh.SetIndices([3, 4, 5], 1);
        return mesh;
    }

    /// <summary>
    /// Passing no colours leaves the list null, which makes the component fall back on its single
    /// colour. A null single colour keeps the component's default.
    /// </summary>
    private Template<MeshUVOverride> PaintedModel(Mesh mesh, Color? single, params Color[] colors) => new("cart", root =>
    {
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        root.AddComponent<MeshRenderer>();
        var uv = root.AddComponent<MeshUVOverride>();
        if (single is { } c) uv.color = c;
        uv.colors = colors.Length == 0 ? null : colors.ToList();
        return uv;
    });

    [Fact]
    public void UvOverride_GivesAMeshWithoutCoordinatesAFullArray_ZeroForUnlistedSubMeshes()
    {
        var mesh = ThreePartMesh(withUv: false);
        var red = new Color(1, 0, 0);

        PaintedModel(mesh, red).Clone(); // no list: the single colour paints sub-mesh 0

        var uv = mesh.Uv;
        Assert.Equal(7, uv.Length);
        var p = MeshUVOverride.ColorToUV(red);
        // Only the three vertices of sub-mesh 0 are painted; the other four, vertex 6 included,
        // stay at zero in the newly made array.
        Assert.Equal(new[] { p, p, p, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero }, uv);
    }

    [Fact]
    public void UvOverride_PaintsEverySubMeshOfItsList_IntoTheSharedMesh()
    {
        var mesh = ThreePartMesh(withUv: true);
        var a = new Color(0.1f, 0.8f, 0.3f);
        var b = new Color(0.9f, 0.4f, 0.2f);

        PaintedModel(mesh, null, a, b, Color.White).Clone(); // the empty third sub-mesh is left alone

        var pa = MeshUVOverride.ColorToUV(a);
        var pb = MeshUVOverride.ColorToUV(b);
        // Vertex 6 keeps its old 0.3, so an existing array is painted over in place of being
        // reset.
        Assert.Equal(new[] { pa, pa, pa, pb, pb, pb, new Vector2(0.3f, 0.3f) }, mesh.Uv);
    }

    [Fact]
    public void UvOverride_LeavesTheMeshUntouched_WhenTheColourIsAlreadyApplied()
    {
        var mesh = ThreePartMesh(withUv: false);
        var uv = PaintedModel(mesh, null, Color.Black, Color.White).Clone();
        // Read after the first clone has painted, so only later writes can change it.
        int version = mesh.Version;

        uv.UpdateUV(0, Color.Black);
        PaintedModel(mesh, null, Color.Black, Color.White).Clone(); // a second model on the same mesh

        Assert.Equal(version, mesh.Version);
        // A colour that really differs must raise the version, which shows that the equality above
        // is not met by a counter that stands still.
        uv.UpdateUV(0, new Color(0.5f, 0, 0));
        Assert.NotEqual(version, mesh.Version);
    }

    [Fact]
    public void UvOverride_SkipsSubMeshesTheMeshDoesNotHave()
    {
        var mesh = ThreePartMesh(withUv: false);
        // Four colours meet three sub-meshes, so the last has no target and must be passed over
        // while the second still reaches vertex 3.
        var uv = PaintedModel(mesh, null, Color.Black, Color.White, Color.White, Color.Black).Clone();

        Assert.Equal(MeshUVOverride.ColorToUV(Color.White), mesh.Uv[3]);
        // Nothing is asserted afterwards: the test passes if an index beyond the last sub-mesh
        // throws nothing.
        uv.UpdateUV(7, Color.White);
    }

    [Fact]
    public void TryOverride_SwapsFlatMaterialsForThePalette_AndRecordsTheirColours()
    {
        var mesh = ThreePartMesh(withUv: false);
        // Cloning paints sub-mesh 0 white first, so the wood coordinate checked at the end can
        // only come from TryOverride.
        var model = PaintedModel(mesh, Color.White).Clone();
        var palette = new Material("palette");
        model.colorMaterial = palette;
        var renderer = model.GetComponent<MeshRenderer>()!;
        var wood = new Color(0.6f, 0.4f, 0.2f);
        var roof = new Color(0.8f, 0.1f, 0.1f);
        renderer.SharedMaterials = [new Material("wood", wood), new Material("roof", roof)];

        Assert.True(model.TryOverride());

        Assert.Equal(new[] { palette, palette }, renderer.SharedMaterials);
        Assert.Equal(new[] { wood, roof }, model.colors);
        // The single colour takes that of the first material, in step with the first entry of the
        // list.
        Assert.Equal(wood, model.color);
        Assert.Equal(MeshUVOverride.ColorToUV(wood), mesh.Uv[0]);
        Assert.Equal(MeshUVOverride.ColorToUV(roof), mesh.Uv[5]);
    }

    [Fact]
    public void TryOverride_StopsAtATexturedMaterial_AfterRecolouringTheEarlierSubMeshes()
    {
        var mesh = ThreePartMesh(withUv: false);
        var model = PaintedModel(mesh, Color.White).Clone();
        model.colorMaterial = new Material("palette");
        var renderer = model.GetComponent<MeshRenderer>()!;
        var wood = new Color(0.6f, 0.4f, 0.2f);
        var flat = new Material("wood", wood);
        // The texture is what stops the override, since one palette texel cannot stand for a
        // picture.
        var textured = new Material("sign") { MainTexture = new Picture(2, 2) };
        renderer.SharedMaterials = [flat, textured];

        Assert.False(model.TryOverride());

        // On failure the renderer keeps both materials, yet the work on sub-mesh 0 stays: its
        // colour is listed and its coordinates are written. A caller that gets false must expect a
        // changed mesh.
        Assert.Equal(new[] { flat, textured }, renderer.SharedMaterials);
        Assert.Equal(new[] { wood }, model.colors);
        Assert.Equal(MeshUVOverride.ColorToUV(wood), mesh.Uv[0]);
    }
}
