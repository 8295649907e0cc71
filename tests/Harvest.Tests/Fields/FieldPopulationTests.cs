/*
 * Checks how a field is filled from a theme: crops, bales, obstacles, chests, fence, decorations
 * and the harvester. Nearly every test builds a Layout, turns it into a theme with a drawn
 * picture, populates a FieldScene and inspects the resulting Field. CropCount and randPosOnMap are
 * also called directly for their edge cases. Where placement is random, the tests check limits
 * over several seeds or leave just one possible cell.
 */
using System.Numerics;
using Harvest.Common;
using Harvest.Content;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Mathematics;

namespace Harvest.Tests.Fields;

public class FieldPopulationTests
{
    /// <summary>
    /// The harvester's start area covers the whole farm and is centred on it, so a test that cares
    /// where the harvester starts has to narrow the area or check the distance to obstacles.
    /// </summary>
    private static WorldLayout Layout(int w, int h, Vector2[]? obstacles = null) => new()
    {
        name = "t" + w + "x" + h,
        farmSize = new Vector2(w, h),
        combineCenter = new Vector2(0, 0),
        combineSize = new Vector2(w, h),
        obstacles = obstacles ?? [],
    };

    /// <summary>
    /// The count is density times drawn cells squared, divided by the map's area. For the largest
    /// stage that is 0.8333334 x 3600 x 3600 / 3600, or 3000. Half results go to the even
    /// neighbour: 2.5 to 2 and 3.5 to 4.
    /// </summary>
    [Theory]
    [InlineData(2f, 300, 20, 30, 300)]      // 2 x 300 x 300 / 600
    [InlineData(1f, 0, 20, 30, 0)]          // nothing drawn, nothing sown
    [InlineData(0.8333334f, 3600, 60, 60, 3000)] // the largest stage, drawn full
    [InlineData(0.5f, 5, 1, 5, 2)]          // 2.5 rounds half to even, down
    [InlineData(0.5f, 7, 1, 7, 4)]          // 3.5 rounds half to even, up
    [InlineData(1f, 5, 0, 0, 0)]            // an empty map never divides by zero
    public void CropCount_GrowsWithTheSquareOfTheDrawnArea_RoundingHalfToEven(float density, int cells, int w, int h, int expected)
    {
        Assert.Equal(expected, Field.CropCount(density, cells, w, h));
    }

    /// <summary>
    /// The picture yields 300 crops before rounding. With 7 bales each takes 300 / 7 = 42 whole
    /// crops, leaving 294; with 6 each takes 50 and none is lost. A curve value of 0.2 rounds to no
    /// bales, and then no crops are sown.
    /// </summary>
    [Theory]
    [InlineData(7f, 294, 7)]   // 300 crops, 7 bales of 42
    [InlineData(6.5f, 300, 6)] // 6.5 rolls round half to even to 6
    [InlineData(0.2f, 0, 0)]   // no bale: no crop
    public void SpawnCrops_LowersTheCropCountToAMultipleOfTheBaleCount(float rollCurve, int crops, int rolls)
    {
        var s = new FieldScene();
        // A constant curve fixes the number of bales whatever the crop count is, so the rows can
        // choose it directly.
        s.Field.hayRollCount = Curve.Constant(rollCurve);
        // 20 x 30 map, the left half drawn: 300 crop cells.
        var theme = s.Theme(Layout(20, 30), FieldScene.PictureOf(20, 30, (x, _) => x < 10), density: 2f);
        var f = s.Populate(theme);

        Assert.Equal(20, f.width);
        Assert.Equal(30, f.height);
        Assert.Equal(crops, f.totalCropCount);
        Assert.Equal(crops, f.crops.Count);
        // The count, the list and the scene children must agree, so no surplus crop object is left
        // behind by the lowering.
        Assert.Equal(crops, f.cropRoot.ChildCount);
        Assert.Equal(rolls, f.currentRollCount);
        // The harvester needs the same totals as the field, since it turns cut crops into bales.
        Assert.Equal(rolls, f.combine!.harvCount);
        Assert.Equal(crops, f.combine.totalCropCount);
    }

    [Fact]
    public void SpawnCrops_SowsEveryCropOnADrawnCell_WithItsScaleAndTurnDrawn()
    {
        var s = new FieldScene();
        // A diagonal band: a shape the sampling can get wrong in either axis.
        var theme = s.Theme(Layout(16, 12), FieldScene.PictureOf(16, 12, (x, z) => Math.Abs(x - z) <= 2), density: 3f);
        var f = s.Populate(theme);
        Assert.NotEmpty(f.crops);
        // Positions are taken relative to the crop root, which cancels wherever the field itself
        // stands.
        var centre = f.cropRoot.Position;
        // Crops are scaled relative to their template, so an untouched clone gives the scale to
        // divide by.
        var baseScale = theme.crops[0].Clone(null).Transform.LocalScale;
        foreach (var crop in f.crops)
        {
            var p = crop.Transform.Position - centre;
            // Turns a position back into its cell by undoing the centring: on a map 16 wide, an
            // offset of -3 is cell 5. Rounding absorbs float error.
            int x = (int)MathF.Round(p.X + f.width * 0.5f);
            int z = (int)MathF.Round(p.Z + f.height * 0.5f);
            Assert.True(Math.Abs(x - z) <= 2, $"crop at cell ({x}, {z}) is off the drawn band");
            Assert.Equal(0f, p.Y, 4);
            var factor = crop.Transform.LocalScale / baseScale;
            // The drawn factor lies between 0.9 and 1.2 and is the same on the three axes, so a
            // crop keeps its proportions.
            Assert.InRange(factor.X, 0.9f, 1.2f);
            Assert.Equal(factor.X, factor.Y, 4);
            Assert.Equal(factor.X, factor.Z, 4);
            Assert.True(crop.shrinkY);
            Assert.Same(f, crop.field);
        }
    }

    [Fact]
    public void SpawnCrops_PutsTheFarmRootAtTheFarmAreaCentre_AndWiresTheHarvester()
    {
        var s = new FieldScene();
        // Moved off the origin, so a farm root left at the world's zero point would be noticed.
        s.Field.Transform.Position = new Vector3(0, 0, 40);
        var theme = s.Theme(Layout(10, 10));
        var f = s.Populate(theme);
        Assert.Equal(new Vector3(0, 0, 40), f.farmRoot.Position);
        Assert.Same(theme, f.Theme);
        Assert.Same(f.worldRoot, f.currentWorld!.Transform.Parent);
        var c = f.combine!;
        // The harvester gets these references while the field is populated; it is made anew with
        // the field, so they cannot be set beforehand.
        Assert.Same(s.Joystick, c.joystick);
        Assert.Same(s.Cam, c.cam);
        Assert.Same(f.hayRoot, c.rollDetachRoot);
        Assert.Same(theme.hayRoll, c.rollTemplate);
        Assert.Same(s.Ui, c.ui);
        Assert.Same(f.combineRoot, c.Transform.Parent);
    }

    [Fact]
    public void SpawnCrops_RingsTheFieldWithFencePieces_CounterClockwiseFromPlusX_RunningAlongTheRing()
    {
        var s = new FieldScene();
        var theme = s.Theme(configure: t =>
        {
            s.Catalog.TryGet<Harvest.Platform.Scene.Component>("fence_wood", out var fence);
            t.fence = fence;
            // Four pieces at distance 10 fall exactly on the axes, which makes the expected
            // positions easy to write down.
            t.fenceCount = 4;
            t.fenceDist = 10f;
        });
        var f = s.Populate(theme);
        var pieces = f.decoRoot.GetChildren().ToArray();
        Assert.Equal(4, pieces.Length);
        Vector3[] expected = [new(10, 0, 0), new(0, 0, 10), new(-10, 0, 0), new(0, 0, -10)];
        for (int i = 0; i < 4; i++)
        {
            AssertNear(expected[i], pieces[i].LocalPosition);
            // Turned a quarter from facing the centre: the piece runs along the ring, counter-clockwise.
            var tangent = new Vector3(-expected[i].Z, 0, expected[i].X) / 10f;
            // The tangent is the position turned a quarter: the piece at (10, 0, 0) faces +Z,
            // towards the next piece at (0, 0, 10).
            AssertNear(tangent, pieces[i].Forward);
            AssertNear(Vector3.UnitY, pieces[i].Up);
        }
    }

    [Fact]
    public void SpawnCrops_BuildsNoFence_WhenTheCountIsZero()
    {
        var s = new FieldScene();
        var theme = s.Theme(configure: t =>
        {
            // The template and distance are set but no count, so the count alone must keep the
            // fence from being built.
            s.Catalog.TryGet<Harvest.Platform.Scene.Component>("fence_wood", out var fence);
            t.fence = fence;
            t.fenceDist = 10f;
        });
        Assert.Equal(0, s.Populate(theme).decoRoot.ChildCount);
    }

    /// <summary>
    /// The upper limit is exclusive when it is above the lower one: 2 and 9 give 2 to 8, and 0 and
    /// 1 give 0. Equal limits give exactly that number.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 3)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(2, 9, 2, 8)]
    public void SpawnCrops_ScattersDecorationsInTheBandOutsideTheFence(int min, int max, int lowest, int highest)
    {
        // Number and places are random, so five seeds are tried for each row.
        for (int seed = 1; seed <= 5; seed++)
        {
            var s = new FieldScene(seed);
            var theme = s.Theme(configure: t =>
            {
                s.Catalog.TryGet<Harvest.Platform.Scene.Component>("rock", out var rock);
                s.Catalog.TryGet<Harvest.Platform.Scene.Component>("bush", out var bush);
                t.decos = [rock, bush];
                t.minDeco = min;
                t.maxDeco = max;
                t.fenceDist = 20f;
                t.decoAreaSize = 5f;
            });
            var f = s.Populate(theme);
            var decos = f.decoRoot.GetChildren().ToArray();
            Assert.InRange(decos.Length, lowest, highest);
            foreach (var d in decos)
            {
                var p = d.LocalPosition;
                Assert.Equal(0f, p.Y);
                // The band starts at the fence distance and is decoAreaSize deep: 20 to 20 + 5,
                // with a little room for float error.
                Assert.InRange(new Vector2(p.X, p.Z).Length(), 20f - 1e-3f, 25f + 1e-3f);
            }
        }
    }

    [Fact]
    public void SpawnCrops_LogsEveryObstacle_AndKeepsCropsOutOfTheirRadius()
    {
        var s = new FieldScene();
        // All 400 cells are drawn, so density 3 gives 3 x 400 x 400 / 400 = 1200 crops. Shared
        // among 31 bales that is 38 each, and 38 x 31 = 1178 remain.
        var theme = s.Theme(Layout(20, 20, [new Vector2(-4, 3), new Vector2(5, -5)]), density: 3f);
        var f = s.Populate(theme);

        // Each position is logged with two decimals, in the layout's order, and the total comes
        // last.
        Assert.Equal(["obstacle.pos=(-4.00, 0.00, 3.00)", "obstacle.pos=(5.00, 0.00, -5.00)", "obstacles=2"],
            s.Log.Where(l => l.StartsWith("obstacle", StringComparison.Ordinal)));
        Assert.Equal([new Vector3(-4, 0, 3), new Vector3(5, 0, -5)], f.obstaclesPos);
        Assert.All(f.Obstacles, o => Assert.Same(s.Game, o.game));
        // 20 x 20 drawn full at density 3, lowered to a multiple of the 31 bales.
        Assert.Equal(1178, f.crops.Count);
        foreach (var crop in f.crops)
        {
            // A crop exactly at the radius is allowed; only closer ones are refused.
            foreach (var o in f.Obstacles)
                Assert.True(Vector3.Distance(crop.Transform.Position, o.Transform.Position) >= o.size);
        }
    }

    [Fact]
    public void SpawnCrops_StartsTheHarvesterAtLeastOneUnitFromEveryObstacle()
    {
        // The start is drawn at random, so one seed could pass by luck.
        for (int seed = 1; seed <= 20; seed++)
        {
            var s = new FieldScene(seed);
            // Three obstacles crowd a start area of only 6 x 6, which makes it likely that some
            // draws fall too close and must be repeated.
            var layout = Layout(6, 6, [new Vector2(0, 0), new Vector2(2, 2), new Vector2(-2, -1)]);
            layout.combineCenter = Vector2.Zero;
            layout.combineSize = new Vector2(6, 6);
            var f = s.Populate(s.Theme(layout));
            var p = f.combine!.Transform.Position;
            // Measured on the ground plane, so a difference in height cannot make up for a start
            // that is too near.
            foreach (var o in f.obstaclesPos)
                Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(o.X, o.Z)) >= Field.ObstacleDistance);
        }
    }

    [Fact]
    public void SpawnCrops_LeavesInactiveObstaclesOut()
    {
        var s = new FieldScene();
        var layout = Layout(10, 10, [new Vector2(1, 1), new Vector2(-2, 2)]);
        var theme = s.Theme(layout);
        var inner = theme.world;
        // Wraps the usual world template so that each clone comes out with its first obstacle
        // switched off, before the field looks for obstacles.
        theme.world = new Harvest.Platform.Scene.Template<World>("World", root =>
        {
            var w = WorldTemplates.Create(layout, s.Catalog, new FieldModels()).Clone(root.Transform);
            w.GetComponentsInChildren<Obstacle>()[0].GameObject.SetActive(false);
            return w;
        });
        _ = inner;
        var f = s.Populate(theme);
        // One of the two layout obstacles is left, and the logged total must leave out the
        // inactive one as well.
        Assert.Single(f.Obstacles);
        Assert.Contains("obstacles=1", s.Log);
    }

    [Fact]
    public void RandPosOnMap_AcceptsACellExactlyAtTheObstacleRadius_AndIgnoresObstaclesOfSizeZero()
    {
        var s = new FieldScene();
        // One crop cell, (7, 5) on a 10 x 10 map: 2 units right of the centre cell... and an obstacle 2 away from it.
        var layout = Layout(10, 10, [new Vector2(0, 0)]);
        // Only cell (7, 5) is drawn. Less half the map on each axis, that is an offset of (2, 0),
        // so every successful draw has to return this one point.
        var theme = s.Theme(layout, FieldScene.PictureOf(10, 10, (x, z) => x == 7 && z == 5), density: 1f);
        var f = s.Populate(theme);
        var obstacle = f.Obstacles[0];
        // The obstacle stands at the centre, exactly 2 from the cell; a distance equal to the size
        // is still far enough.
        obstacle.size = 2f;
        var centre = f.cropRoot.Position;
        Assert.Equal(centre + new Vector3(2, 0, 0), f.randPosOnMap(centre));
        obstacle.size = 2.01f;
        // Every attempt on the only cell is turned down: the cell is used anyway.
        Assert.Equal(centre + new Vector3(2, 0, 0), f.randPosOnMap(centre));
        // Size 0 switches the distance check off for this obstacle.
        obstacle.size = 0f;
        Assert.Equal(centre + new Vector3(2, 0, 0), f.randPosOnMap(centre));
    }

    [Fact]
    public void SpawnCrops_SowsNothing_ForAPictureWithoutCropCells()
    {
        var s = new FieldScene();
        var f = s.Populate(s.Theme(picture: FieldScene.PictureOf(4, 4, (_, _) => false)));
        Assert.Equal(0, f.totalCropCount);
        Assert.Empty(f.crops);
        // A field without crops still gets its harvester, so code that relies on one keeps
        // working.
        Assert.NotNull(f.combine);
    }

    [Fact]
    public void SpawnCrops_ListsTheWorldsChests_AndGivesThemTheGame()
    {
        var s = new FieldScene();
        var layout = Layout(10, 10);
        // The layout has no other obstacles, so the two logged below can only be these chests.
        layout.chests = [new Vector2(3, 3), new Vector2(-3, -3)];
        var f = s.Populate(s.Theme(layout));
        Assert.Equal(2, f.chests.Count);
        // The field's list must match the world's in order as well as in content.
        Assert.Equal(f.currentWorld!.chests, f.chests);
        Assert.All(f.chests, c => Assert.Same(s.Game, c.game));
        // Chests are obstacles too: crops keep away from them and they are logged.
        Assert.Contains("obstacles=2", s.Log);
    }

}
