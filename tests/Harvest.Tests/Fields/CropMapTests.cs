/*
 * Checks the crop map, a grid over a field's crops, against a plain walk through the field's own
 * list. Meadow builds the map, cuts some crops, moves the field and refreshes the map, so the
 * queries run on an updated map and not a newly made one. One test walks outward ring by ring and
 * the other asks for the crops near a point; both use the same cases.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Fields;

namespace Harvest.Tests.Fields;

public class CropMapTests
{
    // A field of crops in a ring-shaped picture, mapped, then some cut and the field moved.
    private static (FieldScene s, Field f, CropMap map) Meadow(Vector3 shift, int cut, float cellSize)
    {
        var s = new FieldScene();
        var w = new WorldLayout { name = "meadow", farmSize = new Vector2(30, 24), combineCenter = new Vector2(0, -20), combineSize = new Vector2(4, 1) };
        // Cells whose squared distance from (15, 12) lies strictly between 16 and 120 are drawn:
        // (25, 12) gives 100 and is in, the centre gives 0 and is out. The hole leaves grid cells
        // without crops.
        var f = s.Populate(s.Theme(w, FieldScene.PictureOf(30, 24, (x, y) => (x - 15) * (x - 15) + (y - 12) * (y - 12) is > 16 and < 120)));
        s.Step();
        // A copy, so the indexes used for cutting hold whatever cutting does to the field's list.
        var all = f.crops.ToList();
        var map = new CropMap();
        Assert.True(map.Refresh(f, cellSize));
        // Steps of seven spread the cuts over the field: 0, 7, 14 and so on, wrapping at the end
        // of the list.
        for (int i = 0; i < cut; i++) all[i * 7 % all.Count].Collided(Vector3.UnitZ);
        s.Step();
        f.Transform.Position += shift;
        Assert.True(map.Refresh(f, cellSize));
        return (s, f, map);
    }

    public static TheoryData<float, float, int, float, float> Cases => new()
    {
        // field shift x, z; crops cut; point x, z
        { 0f, 0f, 0, 0f, 0f },
        { 0f, 0f, 12, 6.5f, -3.2f },
        { 17.3f, -40.1f, 5, 17.3f, -40.1f },
        { -8f, 3f, 30, 60f, 80f },       // far outside the field
        { 0f, 0f, 0, -14.99f, 11.99f },  // at a corner
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rings_HoldEveryStandingCropOnce_InTheFieldsOrder_NoNearerThanTheirRing(float sx, float sz, int cut, float px, float pz)
    {
        var (_, f, map) = Meadow(new Vector3(sx, 0f, sz), cut, 3f);
        var at = new Vector3(px, 0f, pz);
        var seen = new List<CropMap.Entry>();
        var ring = new List<CropMap.Entry>();
        // Starts at the first ring worth asking for, which matters for a point far outside the
        // field, and ends when Ring returns false.
        for (int r = map.FirstRing(at); map.Ring(at, r, ring); r++)
        {
            foreach (var e in ring)
            {
                var p = e.Crop.Transform.Position;
                float d = MathF.Sqrt((p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z));
                // The point can lie anywhere in its own cell, so ring r promises only r - 1 whole
                // cells of distance: with cells of 3, a crop in ring 4 is at least 9 away.
                Assert.True(d >= (r - 1) * map.CellSize - 0.01f, $"a crop {d} away in ring {r}");
            }
            seen.AddRange(ring);
            ring.Clear();
            // Stops the test if Ring never returns false.
            Assert.True(r < 10_000);
        }
        // In the field's own order when sorted by their places.
        var standing = f.crops.Where(c => !c.collided).ToList();
        // Comparing the full sequences catches a missing crop, a repeated one, a cut one and a
        // wrong Order at once.
        Assert.Equal(standing, seen.OrderBy(e => e.Order).Select(e => e.Crop));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Near_HoldsEveryStandingCropWithinReach(float sx, float sz, int cut, float px, float pz)
    {
        var (_, f, map) = Meadow(new Vector3(sx, 0f, sz), cut, 2.8f);
        var at = new Vector3(px, 0f, pz);
        // One reach below the cell size, one equal to it and one spanning two and a half cells.
        foreach (float reach in new[] { 0.5f, 2.8f, 7f })
        {
            var near = new List<CropMap.Entry>();
            map.Near(at, reach, near);
            var found = near.Select(e => e.Crop).ToHashSet();
            // The set drops repeats, so equal counts mean that no crop was returned twice.
            Assert.Equal(near.Count, found.Count);
            foreach (var crop in f.crops)
            {
                var p = crop.Transform.Position;
                // Reach is a square, not a circle: a crop 6 away on both axes is within reach 7.
                // Standing crops beyond it may be returned too; only cut ones are forbidden.
                bool inReach = MathF.Abs(p.X - at.X) <= reach && MathF.Abs(p.Z - at.Z) <= reach;
                if (!crop.collided && inReach) Assert.Contains(crop, found);
                if (crop.collided) Assert.DoesNotContain(crop, found);
            }
        }
    }
}
