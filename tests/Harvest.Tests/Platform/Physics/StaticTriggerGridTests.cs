/*
 * Checks that sphere queries keep up with static triggers that tip and slide each frame, with an
 * exhaustive test as the reference. A row of crops is moved through their transforms and the scene
 * is stepped; then a lattice of spheres is asked of the world, and each answer is compared with
 * what Touches works out crop by crop. The step has to come between the moves and the queries.
 */
using System.Numerics;
using Harvest.Platform.Physics;

namespace Harvest.Tests.Platform.Physics;

public class StaticTriggerGridTests
{
    public static TheoryData<string, float, float> Motions => new()
    {
        // name, swing (degrees either way), slide per frame along x
        { "tipping over a cell edge and back", 80f, 0f },
        { "sliding away across many cells", 0f, 0.7f },
        { "tipping while sliding", 60f, 0.35f },
        { "sliding back over the cells it came from", 30f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void MovingTriggers_AreFoundWhereverTheyAre_AndNowhereElse(string motion, float swing, float slide)
    {
        var scene = new PhysicsScene();
        var crops = new List<BoxCollider>();
        // Tall crops standing across the cell edges at x = 4 and x = 8.
        for (int i = 0; i < 12; i++)
            crops.Add(scene.StaticBox("crop" + i, new Vector3(3f + i * 0.5f, 1f, (i % 3) * 1.5f), new Vector3(0.3f, 2f, 0.3f), trigger: true));
        scene.Step();
        var found = new List<Collider>();
        for (int frame = 0; frame < 40; frame++)
        {
            for (int i = 0; i < crops.Count; i++)
            {
                var t = crops[i].Transform;
                // Adding i shifts the phase, so neighbours don't tip in unison. The turn is set
                // afresh each frame while the slide adds up: at 0.7 a frame the row goes from x =
                // 3..8.5 to 31..36.5, still inside the probed range.
                float angle = swing * MathF.Sin(frame * 0.45f + i);
                t.Position += new Vector3(slide, 0f, 0f);
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            }
            scene.Step();
            for (float x = -10f; x <= 40f; x += 0.75f)
            {
                for (float z = -1f; z <= 4f; z += 1.5f)
                {
                    var centre = new Vector3(x, 1.2f, z);
                    found.Clear();
                    scene.World.OverlapSphere(centre, 0.6f, found);
                    var expected = crops.Where(c => Touches(c, centre, 0.6f)).Cast<Collider>().ToList();
                    // Order counts too: the crops must be found in the order they were created.
                    Assert.True(expected.SequenceEqual(found),
                        $"{motion}, frame {frame}, sphere at {centre}: expected [{Names(expected)}], found [{Names(found)}]");
                }
            }
        }
    }

    // Exact sphere against the crop's turned box.
    private static bool Touches(BoxCollider box, Vector3 centre, float radius)
    {
        var t = box.Transform;
        // In the box's own axes the nearest point is a plain clamp. Size is used without the
        // transform's scale, so crops must stay at scale one.
        var local = Vector3.Transform(centre - t.Position, Quaternion.Inverse(t.WorldRotation));
        var half = box.Size * 0.5f;
        var nearest = Vector3.Clamp(local, -half, half);
        // Away from the surface by a hair either way, the engine's narrow phase and this test may differ.
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    private static string Names(IEnumerable<Collider> list) => string.Join(", ", list.Select(c => c.GameObject.Name));
}
