/*
 * Drives one populated field by hand and checks how it books progress: the bar, the saved score
 * and coins, the Finished event, and what Clear, RespawnCombine and SetCombineTransform leave
 * behind. All but the last test start from TenCrops, where one crop is worth a tenth of the bar.
 * Crops, chests and coins are struck through Collided, or the field is called directly, and the
 * results are read from the scene's Ui, SaveState and analytics. Destruction waits for the end of
 * a frame, so it needs a Step before it shows.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Services;

namespace Harvest.Tests.Fields;

public class FieldProgressTests
{
    /// <summary>A 10 x 1 map drawn full at density 1: exactly ten crops in one bale.</summary>
    private static (FieldScene s, Field f) TenCrops(Action<WorldLayout>? layout = null)
    {
        var s = new FieldScene();
        s.Field.hayRollCount = Curve.Constant(1f);
        var w = new WorldLayout { name = "ten", farmSize = new Vector2(10, 1), combineCenter = new Vector2(0, -15), combineSize = new Vector2(4, 1) };
        // Runs before the theme is made, because the world template is created from this layout; a
        // chest added later would not be part of the populated field.
        layout?.Invoke(w);
        var f = s.Populate(s.Theme(w, FieldScene.PictureOf(10, 1, (_, _) => true)));
        Assert.Equal(10, f.crops.Count);
        return (s, f);
    }

    /// <summary>
    /// Counts the level-complete events sent to analytics, so a level reported twice would show as
    /// 2.
    /// </summary>
    private static int Clears(FieldScene s) => s.Services.Analytics.Events.Count(e => e.Status == ProgressionStatus.Complete);

    [Fact]
    public void OnHarvestCrop_MovesTheBar_CreditsTheScore_AndCountsEachCropOnce()
    {
        var (s, f) = TenCrops();
        s.Cut(3);
        Assert.Equal(0.3f, s.Ui.Progress, 5);
        Assert.Equal(3, s.SavedScore);
        Assert.Equal(3, f.combine!.harvPoint);

        // Cut crops leave the list, so this is the fourth crop. Struck twice, it still adds one
        // point and one tenth: 3 + 1 = 4 and 4 / 10 = 0.4.
        var again = f.crops.First();
        again.Collided(Vector3.UnitZ);
        again.Collided(Vector3.UnitZ);
        Assert.Equal(4, s.SavedScore);
        Assert.Equal(0.4f, s.Ui.Progress, 5);

        s.Cut(6);
        Assert.Equal(1f, s.Ui.Progress);
        Assert.Equal(10, s.SavedScore);
    }

    /// <summary>
    /// Nine of ten crops must not raise Finished; the tenth raises it during its own hit, with no
    /// frame stepped in between.
    /// </summary>
    [Fact]
    public void CheckFinished_ClearsOnTheLastCrop_WhenTheWorldHasNoChests()
    {
        var (s, f) = TenCrops();
        int finished = 0;
        f.Finished += _ => finished++;
        s.Cut(9);
        Assert.Equal(0, finished);
        s.Cut(1);
        Assert.Equal(1, finished);
        Assert.Equal(1, Clears(s));
        // A late report of the same field does not clear the level again.
        f.CheckFinished();
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Three conditions are met in turn: no crops left, no chest left, no coin left. Finished has
    /// to stay at 0 until the third holds.
    /// </summary>
    [Fact]
    public void CheckFinished_WaitsForTheChestToBurstAndItsLastCoin_WhicheverComesLast()
    {
        var (s, f) = TenCrops(w =>
        {
            w.chests = [new Vector2(8, 8)];
            w.coinCount = 2;
            w.coinSpawnDelay = 0.1f;
            w.coinSpawnDuration = 0.2f;
        });
        int finished = 0;
        f.Finished += _ => finished++;
        s.Step();
        s.Cut(10);
        Assert.Equal(0, finished); // the chest is still closed

        var chest = Assert.Single(f.chests);
        chest.Collided(Vector3.UnitZ);
        Assert.True(s.Host.RunUntil(() => chest.IsDestroyed, 600));
        // Both coins are listed by the time the chest is destroyed, so there is no moment at which
        // crops, chests and coins are all empty too early.
        Assert.Equal(2, f.coins.Count);
        Assert.Empty(f.chests);
        Assert.Equal(0, finished); // coins are still out

        f.coins[0].Collided(Vector3.UnitZ);
        Assert.Equal(0, finished);
        // Index 0 is now the other coin, since the first one left the list when it was collected.
        f.coins[0].Collided(Vector3.UnitZ);
        Assert.Equal(1, finished);
        Assert.Equal(2, s.SavedCoins);
    }

    [Fact]
    public void OnCollectCoin_CreditsACoinOnEveryCall_EvenWhenTheCoinIsNoLongerListed()
    {
        var (s, f) = TenCrops();
        s.Catalog.TryGet<Coin>(FieldTemplates.Coin, out var template);
        // Cloned straight from the template, so the coin was never entered in the field's list;
        // the credit comes from the call alone.
        var coin = template.Clone(f.Transform);
        f.OnCollectCoin(coin);
        f.OnCollectCoin(coin);
        Assert.Equal(2, s.SavedCoins);
    }

    [Fact]
    public void Clear_EmptiesTheListsAtOnce_AndTheRootsAtTheEndOfTheFrame()
    {
        var (s, f) = TenCrops(w => w.chests = [new Vector2(3, 3)]);
        s.Catalog.TryGet<Harvest.Platform.Scene.Component>("rock", out var rock);
        // Gives the decoration root a child of its own, so that root is covered by the check too.
        rock.Clone(f.decoRoot);
        var roots = new[] { f.worldRoot, f.decoRoot, f.cropRoot, f.groundRoot, f.obstacleRoot, f.combineRoot, f.hayRoot };
        // Gathered before Clear, because afterwards the roots no longer lead to the destroyed
        // children.
        var children = roots.SelectMany(r => Enumerable.Range(0, r.ChildCount).Select(r.GetChild)).ToArray();
        Assert.NotEmpty(children);

        f.Clear();
        Assert.Empty(f.crops);
        Assert.Empty(f.chests);
        Assert.Empty(f.coins);
        Assert.All(children, c => Assert.False(c.GameObject.IsDestroyed));

        s.Step();
        Assert.All(children, c => Assert.True(c.GameObject.IsDestroyed));
        Assert.All(roots, r => Assert.Equal(0, r.ChildCount));
        Assert.False(f.farmRoot.GameObject.IsDestroyed);
        // The counts of the last population stay until the next.
        Assert.Equal(10, f.totalCropCount);
    }

    [Fact]
    public void RespawnCombine_PlacesANewHarvester_KeepingTheStickAndCamera_AndTheCameraFollowsIt()
    {
        var (s, f) = TenCrops();
        s.Cut(4);
        // Holds the old harvester, since f.combine points to the new one after the respawn.
        var wrecked = f.combine!;
        s.Step();
        f.RespawnCombine();
        var fresh = f.combine!;
        Assert.NotSame(wrecked, fresh);
        Assert.Same(s.Joystick, fresh.joystick);
        Assert.Same(s.Cam, fresh.cam);
        Assert.Same(f.hayRoot, fresh.rollDetachRoot);
        Assert.Equal(f.currentRollCount, fresh.harvCount);
        // The total stays at the 10 crops sown, although 4 are cut and 6 still stand.
        Assert.Equal(10, fresh.totalCropCount);
        Assert.Same(fresh.Transform, s.Follower.target);
        s.Step();
        Assert.True(wrecked.IsDestroyed);
        Assert.Equal(6, f.crops.Count);
        Assert.Equal(1, f.combineRoot.ChildCount);
    }

    [Fact]
    public void SetCombineTransform_PutsTheHarvesterInAStripJustOutsideOneSide_FacingTheCentre()
    {
        var s = new FieldScene();
        var f = s.Populate(s.Theme(new WorldLayout { name = "w", farmSize = new Vector2(20, 30), combineCenter = new Vector2(0, -20), combineSize = new Vector2(2, 1) }));
        // With a 20 x 30 farm the edges lie at 10 and 15. A strip 4 deep along an edge, shrunk by
        // the border of 1 all round, gives 10 + 1 = 11 to 10 + 4 - 1 = 13 across and 15 - 1 = 14
        // along; the other pair gives 16 to 18 and 9.
        f.cellSize = 4f;
        f.cellBorderOffset = 1f;
        f.combineAngleRange = 10f;
        var sides = new HashSet<int>();
        // The place is drawn at random, so many draws are needed to meet all four sides and probe
        // the limits of the strips.
        for (int i = 0; i < 200; i++)
        {
            f.SetCombineTransform();
            var p = f.combine!.Transform.LocalPosition;
            Assert.Equal(0f, p.Y);
            int side =
                p.X >= -13 && p.X <= -11 && p.Z >= -14 && p.Z <= 14 ? 0 :
                p.X >= 11 && p.X <= 13 && p.Z >= -14 && p.Z <= 14 ? 1 :
                p.X >= -9 && p.X <= 9 && p.Z >= -18 && p.Z <= -16 ? 2 :
                p.X >= -9 && p.X <= 9 && p.Z >= 16 && p.Z <= 18 ? 3 : -1;
            Assert.NotEqual(-1, side);
            sides.Add(side);
            var toCentre = Vector3.Normalize(-p);
            var forward = f.combine.Transform.Forward;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN; the clamp prevents that.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(toCentre, forward), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(angle <= 10.01f, $"turned {angle} degrees from the centre");
        }
        Assert.Equal(4, sides.Count);
    }
}
