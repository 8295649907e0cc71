/*
 * Checks that shapes end up where their objects are, and that the quick overlap tests agree with
 * the physics engine's general one. The first tests move or turn a parent or child object, step,
 * and look for the shape with rays or through the contacts a ContactRecorder logs. The others use
 * Shaped or ShapedAs to choose a body's collider and Place to put it somewhere random, then
 * compare PhysicsWorld.Touch or PlacedShape.ClearOf with NarrowPhase.Overlap. Their random numbers
 * come from fixed seeds, so adding, removing or reordering a draw changes the placements that
 * follow it.
 */
using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Tests.Platform.Physics;

public class ShapePlacementTests
{
    [Fact]
    public void StaticCrops_FollowTheirFieldWhenItSlides()
    {
        var scene = new PhysicsScene();
        var field = new GameObject(scene.Host.Engine, "field");
        var crop = new GameObject("crop", field.Transform);
        crop.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        crop.AddComponent<BoxCollider>();
        // Puts the crop into the engine at its old place first; without this step the test would
        // only show that a new collider starts in the right position.
        scene.Step();
        field.Transform.Position = new Vector3(30f, 0f, 0f);
        scene.Step();
        // The crop stood at z = 5 on this ray, so a hit here would mean its shape had stayed
        // behind.
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(scene.World.Raycast(new Vector3(30f, 0f, 0f), Vector3.UnitZ, out var hit));
        // The box's near face is half a unit before its centre: 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void ChildColliderTurnedOnItsBody_MovesItsShape()
    {
        var scene = new PhysicsScene();
        var crop = scene.StaticBox("crop", new Vector3(2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var cropLog = crop.GameObject.AddComponent<ContactRecorder>();
        var harvester = scene.Body("harvester", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        var arm = new GameObject("arm", harvester.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var armCollider = arm.AddComponent<BoxCollider>();
        armCollider.IsTrigger = true;
        armCollider.Size = new Vector3(0.5f, 0.5f, 0.5f);
        scene.Step();
        // The arm starts at z = 2 and the crop at x = 2, well apart, so the later event can only
        // come from the move.
        Assert.Empty(cropLog.Events);

        // Swing the arm round the body's origin until it points along +X, at the crop.
        arm.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // Only the child has moved; the harvester's own transform is untouched, so the change must
        // be noticed on the collider's object.
        scene.Step();
        Assert.Equal(new[] { "enter arm" }, cropLog.Events);
    }

    [Fact]
    public void TurnedBody_CarriesChildCollidersRound()
    {
        var scene = new PhysicsScene();
        var crop = scene.StaticBox("crop", new Vector3(2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var cropLog = crop.GameObject.AddComponent<ContactRecorder>();
        var harvester = scene.Body("harvester", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
        var blade = new GameObject("blade", harvester.Transform);
        blade.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var bladeCollider = blade.AddComponent<BoxCollider>();
        bladeCollider.IsTrigger = true;
        bladeCollider.Size = new Vector3(0.5f, 0.5f, 0.5f);
        scene.Step();
        // Only the body is turned here. The blade's local position stays (0, 0, 2), which the
        // quarter turn carries to (2, 0, 0), where the crop is.
        harvester.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // +Z turns towards +X
        // The log must hold exactly one entry, so the second step may not report the same contact
        // again.
        scene.Step(2);
        Assert.Equal(new[] { "enter blade" }, cropLog.Events);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ExactTests_AgreeWithTheGeneralOverlapTest(bool sphereA, bool sphereB)
    {
        var scene = new PhysicsScene();
        var a = Shaped(scene.Body("a", Vector3.Zero, Vector3.One, kinematic: true), sphereA);
        var b = Shaped(scene.Body("b", Vector3.Zero, Vector3.One, kinematic: true), sphereB);
        var (overlapping, disagreements) = AgainstTheGeneralTest(scene, a, b, seed: 7, BoundsAreTheEngines);
        // Between 20% and 80% of the 400 placements must touch. Without this, two tests that gave
        // the same answer every time would agree and prove nothing.
        Assert.InRange(overlapping, 80, 320); // both outcomes are well covered
        Assert.InRange(disagreements, 0, 4);   // only grazing contacts may differ by rounding
    }

    /// <summary>
    /// Mixed pairs are listed both ways round, since Touch is given its shapes in order and has to
    /// answer alike for either.
    /// </summary>
    [Theory]
    [InlineData("capsule", "sphere")]
    [InlineData("sphere", "capsule")]
    [InlineData("capsule", "box")]
    [InlineData("box", "capsule")]
    [InlineData("capsule", "capsule")]
    public void CapsuleTests_AgreeWithTheGeneralOverlapTest(string kindA, string kindB)
    {
        var scene = new PhysicsScene();
        var a = ShapedAs(scene.Body("a", Vector3.Zero, Vector3.One, kinematic: true), kindA);
        var b = ShapedAs(scene.Body("b", Vector3.Zero, Vector3.One, kinematic: true), kindB);
        var (overlapping, disagreements) = AgainstTheGeneralTest(scene, a, b, seed: 11, BoundsAreTheEngines);
        Assert.InRange(overlapping, 80, 320);
        Assert.InRange(disagreements, 0, 4);
    }

    // A placed shape's bounds are the engine's own: triggers on bodies are looked for by them.
    private static void BoundsAreTheEngines(RigidBodyShape shape, JVector position, JQuaternion orientation)
    {
        // The engine takes the orientation before the position, while PlacedShape takes the
        // position first.
        shape.CalculateBoundingBox(in orientation, in position, out var engineBox);
        var bounds = new PlacedShape(shape, position, orientation).Bounds;
        Assert.True(Vector3.Distance(engineBox.Min, bounds.Min) < 1e-4f && Vector3.Distance(engineBox.Max, bounds.Max) < 1e-4f,
            $"{engineBox.Min}-{engineBox.Max} against {bounds.Min}-{bounds.Max}");
    }

    /// <summary>
    /// The check is one-sided. ClearOf may fail to recognise a miss, which only costs a general
    /// test, but if it called a touching triangle clear, a real contact would be lost. One wrong
    /// "clear" therefore fails the test, while misses need only be recognised most of the time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClearOfALandscapeTriangle_IsNeverSaidOfATouch_AndSparesMostMisses(bool sphere)
    {
        var scene = new PhysicsScene();
        var a = Shaped(scene.Body("a", Vector3.Zero, Vector3.One, kinematic: true), sphere);
        var rng = new Random(5);
        float R() => (float)rng.NextDouble();
        int touching = 0, misses = 0, spared = 0;
        for (int i = 0; i < 400; i++)
        {
            Place(a, rng);
            scene.Step();
            // Read after the step, so that shape, position and orientation all belong to the
            // placement just made.
            var shape = a.GetComponent<Collider>()!.Shapes[0];
            var position = a.Body!.Position;
            var orientation = a.Body.Orientation;
            // One triangle of a mesh, placed as a landscape's static body would place it.
            JVector Corner() => new(R() * 4f - 2f, R() * 4f - 2f, R() * 4f - 2f);
            // Each corner lies within 2 of the triangle's own origin on each axis, giving slivers
            // as well as broad triangles.
            var corners = new[] { Corner(), Corner(), Corner() };
            var triangle = new TriangleShape(new TriangleMesh(corners, [0, 1, 2], true), 0);
            // Kept within half a unit of the body on each axis; placed independently, too few
            // triangles would touch for the count below.
            JVector at = (Vector3)position + new Vector3(R() - 0.5f, R() - 0.5f, R() - 0.5f);
            // The components run from -0.5 to 0.5, so the turn can go either way about each axis,
            // and normalising makes them a valid rotation.
            JQuaternion turn = Quaternion.Normalize(new Quaternion(R() - 0.5f, R() - 0.5f, R() - 0.5f, R() - 0.5f));
            bool clear = new PlacedShape(shape, position, orientation).ClearOf(triangle, at, turn);
            // Overlap wants both orientations first and then both positions, unlike ClearOf, which
            // takes position and orientation together.
            bool touches = NarrowPhase.Overlap(shape, triangle, orientation, turn, position, at);
            if (touches)
            {
                touching++;
                Assert.False(clear, $"placement {i}: said to be clear of a triangle it touches");
            }
            else
            {
                misses++;
                if (clear) spared++;
            }
        }
        Assert.True(touching is >= 40 and <= 360, $"{touching} of 400 touch"); // both outcomes are well covered
        // With 150 touches there are 250 misses, of which at least 200 must be recognised as
        // clear.
        Assert.True(spared >= misses * 0.8, $"only {spared} of {misses} misses were told without the general test");
    }

    // Places both bodies at random 400 times: how often our test says they touch, and how often the engine's
    // general test says otherwise. `check` looks at each placement of the first shape.
    private static (int overlapping, int disagreements) AgainstTheGeneralTest(PhysicsScene scene, Rigidbody a, Rigidbody b, int seed,
        Action<RigidBodyShape, JVector, JQuaternion>? check = null)
    {
        var rng = new Random(seed);
        int disagreements = 0, overlapping = 0;
        for (int i = 0; i < 400; i++)
        {
            Place(a, rng);
            Place(b, rng);
            // Place changes only transforms and collider sizes; the step carries them into the
            // engine's bodies and shapes, which both tests read.
            scene.Step();
            // Fetched in each round, so the loop does not depend on a resize keeping the same
            // shape object.
            var shapeA = a.GetComponent<Collider>()!.Shapes[0];
            var shapeB = b.GetComponent<Collider>()!.Shapes[0];
            var oa = a.Body!.Orientation; var ob = b.Body!.Orientation; var pa = a.Body.Position; var pb = b.Body.Position;
            bool fast = PhysicsWorld.Touch(shapeA, pa, oa, shapeB, pb, ob);
            check?.Invoke(shapeA, pa, oa);
            // Both tests get the very same shapes and poses, so a difference lies in the method
            // and not in the input.
            bool general = NarrowPhase.Overlap(shapeA, shapeB, oa, ob, pa, pb);
            if (fast) overlapping++;
            if (fast != general) disagreements++;
        }
        return (overlapping, disagreements);
    }

    // A bale lies along its own x, off its root's centre.
    private static Rigidbody ShapedAs(Rigidbody rb, string kind)
    {
        // Boxes and spheres go through Shaped, and a kind that is neither "capsule" nor "sphere"
        // keeps the box the body came with.
        if (kind != "capsule") return Shaped(rb, kind == "sphere");
        var box = rb.GetComponent<BoxCollider>()!;
        // Switched off as well as destroyed, because Place resizes a box only if it is enabled and
        // otherwise goes on to the capsule or sphere.
        box.Enabled = false;
        rb.Engine.Destroy(box);
        var capsule = rb.GameObject.AddComponent<CapsuleCollider>();
        capsule.Direction = 0;
        // Off centre on all three axes, so a test that left out the offset or turned it wrongly
        // would disagree with the engine.
        capsule.Center = new Vector3(0.1f, -0.2f, 0.3f);
        return rb;
    }

    // Swaps the body's box for a sphere off its centre, as a crop's sits above its root.
    private static Rigidbody Shaped(Rigidbody rb, bool sphere)
    {
        // The box stays centred on its root, so in the box pairs the turn alone moves the corners.
        if (!sphere) return rb;
        var box = rb.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        rb.Engine.Destroy(box);
        rb.GameObject.AddComponent<SphereCollider>().Center = new Vector3(0.2f, 0.4f, -0.1f);
        return rb;
    }

    /// <summary>
    /// Positions fall in a cube of side 2.5, close enough to the sizes below for both touches and
    /// misses to be common. Box sides run from 0.5 to 2.5 and sphere radii from 0.25 to 1.25.
    /// </summary>
    private static void Place(Rigidbody rb, Random rng)
    {
        float R() => (float)rng.NextDouble();
        rb.Transform.Position = new Vector3(R() * 2.5f, R() * 2.5f, R() * 2.5f);
        rb.Transform.EulerAngles = new Vector3(R() * 360f, R() * 360f, R() * 360f);
        var box = rb.GetComponent<BoxCollider>();
        var capsule = rb.GetComponent<CapsuleCollider>();
        // The sides are drawn separately, so a test that mixed up the box's axes would show.
        if (box is { Enabled: true }) box.Size = new Vector3(0.5f + R() * 2f, 0.5f + R() * 2f, 0.5f + R() * 2f);
        else if (capsule is not null)
        {
            capsule.Radius = 0.2f + R() * 0.6f;
            // The height is never less than twice the radius, which leaves room for both round
            // ends. A radius of 0.5 and a draw of 0.25 give 1.5; a draw of 0 gives 1, which is
            // just a ball.
            capsule.Height = 2f * capsule.Radius + R() * 2f;
        }
        else rb.GetComponent<SphereCollider>()!.Radius = 0.25f + R();
    }
}
