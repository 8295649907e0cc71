using System.Numerics;
using Harvest.Platform.Physics;

namespace Harvest.Tests.Platform.Physics;

/// <summary>
/// Static triggers in the grid, coming and going on both sides of the origin, far out, beyond the grid's far edge and
/// over more cells than a collider is filed in one by one: a sphere must find exactly those it touches, and a sphere
/// at NaN none.
/// </summary>
public class TriggerGridQueryTests
{
    public static TheoryData<string, float, float, float> Fields => new()
    {
        // name, centre x, centre z, spread
        { "around the origin, on both sides", 0f, 0f, 10f },
        { "far out on the negative side", -20_000f, -20_000f, 9f },
        { "far out on the positive side", 20_000f, 18_000f, 9f },
        { "astride a cell edge", 4f, -4f, 2f },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Spheres_FindTheTriggersTheyTouch_AsCropsComeAndGo(string field, float cx, float cz, float spread)
    {
        var scene = new PhysicsScene();
        var rng = new Random(field.Length * 7919);
        var crops = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(cx + Spread(rng, spread), 0.5f, cz + Spread(rng, spread));
            crops.Add(scene.StaticBox($"crop{i}", at, new Vector3(0.4f + (float)rng.NextDouble(), 1f, 0.4f + (float)rng.NextDouble()), trigger: true));
        }
        // One over more cells than any is filed in one by one, one past the grid's far edge, one standing at NaN.
        crops.Add(scene.StaticBox("wide", new Vector3(cx, -3f, cz), new Vector3(300f, 1f, 300f), trigger: true));
        scene.StaticBox("beyond the edge", new Vector3(-5e9f, 0.5f, -5e9f), Vector3.One, trigger: true);
        scene.StaticBox("nowhere", new Vector3(float.NaN, 0.5f, float.NaN), Vector3.One, trigger: true);
        scene.Step();
        var found = new List<Collider>();
        for (int round = 0; round < 12; round++)
        {
            // Some crops go, some come back: cells are emptied and made again.
            for (int i = 0; i < crops.Count; i++)
            {
                if (rng.Next(4) == 0) crops[i].GameObject.SetActive(!crops[i].GameObject.ActiveSelf);
            }
            scene.Step();
            for (int probe = 0; probe < 60; probe++)
            {
                var centre = new Vector3(cx + Spread(rng, spread + 2f), (float)rng.NextDouble() * 2f - 0.5f, cz + Spread(rng, spread + 2f));
                float radius = 0.2f + (float)rng.NextDouble() * 3f;
                if (crops.Any(c => c.GameObject.ActiveSelf && Grazes(c, centre, radius))) continue;
                found.Clear();
                scene.World.OverlapSphere(centre, radius, found);
                var expected = crops.Where(c => c.GameObject.ActiveSelf && Touches(c, centre, radius)).Cast<Collider>().OrderBy(c => c.Id).ToList();
                Assert.True(expected.SequenceEqual(found),
                    $"{field}, round {round}, sphere at {centre} r {radius}: expected [{Names(expected)}], found [{Names(found)}]");
            }
            found.Clear();
            scene.World.OverlapSphere(new Vector3(float.NaN), 1f, found);
            Assert.Empty(found);
        }
    }

    private static float Spread(Random rng, float spread) => ((float)rng.NextDouble() * 2f - 1f) * spread;

    private static float Distance(BoxCollider box, Vector3 centre)
    {
        var t = box.Transform;
        var local = centre - t.Position;
        var half = box.Size * 0.5f;
        return Vector3.Distance(local, Vector3.Clamp(local, -half, half));
    }

    private static bool Touches(BoxCollider box, Vector3 centre, float radius) => Distance(box, centre) <= radius;

    // Within a hair of the surface the engine's narrow phase and this test may differ either way.
    private static bool Grazes(BoxCollider box, Vector3 centre, float radius) => MathF.Abs(Distance(box, centre) - radius) < 1e-3f;

    private static string Names(IEnumerable<Collider> list) => string.Join(", ", list.Select(c => c.GameObject.Name));
}
