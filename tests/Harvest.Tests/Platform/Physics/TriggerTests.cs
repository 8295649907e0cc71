/*
 * Checks what triggers report and where queries find them, as bodies and static colliders move,
 * change size or change kind. Each test builds a small scene, moves things by a Mover or by
 * setting transforms, steps the physics, and reads the result from a ContactRecorder or from ray
 * and sphere queries on the world. The recorded events are compared as whole lists in most places,
 * so a repeated enter or a stray exit fails as surely as a missing one. Positions are chosen so
 * that the touching distances can be worked out by hand.
 */
using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

public class TriggerTests
{
    /// <summary>Moves its object by a fixed step along X every physics step, as the harvester drives.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Distance per physics step, not per second: 0.1 over 25 steps carries the object 2.5.
        /// </summary>
        public Vector3 PerStep;
        protected override void FixedUpdate() => Transform.Position += PerStep;
    }

    /// <summary>
    /// The half sizes are 0.5 and 0.25, so the two overlap while the centres are less than 0.75
    /// apart along x. Starting at -3 with 0.1 a step, the blade gets there at about step 23, stands
    /// at 0.5 after 35 steps and at 3.5 after 65.
    /// </summary>
    [Theory]
    [InlineData(true)]   // kinematic blade against a static crop
    [InlineData(false)]  // dynamic body without gravity, moved by code
    public void TriggerPair_EntersOnceWhileOverlapping_ExitsOnceWhenParting(bool kinematic)
    {
        var scene = new PhysicsScene();
        var crop = scene.StaticBox("crop", Vector3.Zero, Vector3.One);
        var cropLog = crop.GameObject.AddComponent<ContactRecorder>();
        var blade = scene.Body("blade", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: kinematic, gravity: false, trigger: true);
        var bladeLog = blade.GameObject.AddComponent<ContactRecorder>();
        blade.GameObject.AddComponent<Mover>().PerStep = new Vector3(0.1f, 0f, 0f);

        scene.Step(25); // blade centre at -0.5: its edge reaches the crop's
        Assert.Equal(1, bladeLog.Enters);
        Assert.Equal(0, bladeLog.Exits);
        scene.Step(10); // still inside
        Assert.Equal(new[] { "enter crop" }, bladeLog.Events);
        Assert.Equal(new[] { "enter blade" }, cropLog.Events);
        scene.Step(30); // well past
        Assert.Equal(new[] { "enter crop", "exit crop" }, bladeLog.Events);
        Assert.Equal(new[] { "enter blade", "exit blade" }, cropLog.Events);
        // The world must also forget the pair once it has parted, not merely stop reporting it.
        Assert.Equal(0, scene.World.OverlapCount);
    }

    [Theory]
    [InlineData(4)]   // a few solids: looked at one by one
    [InlineData(40)]  // many: found through the engine's tree
    public void TriggerOnABody_MeetsTheSolidsAlongItsWay_HoweverManyTheEngineHolds(int count)
    {
        var scene = new PhysicsScene();
        // Every other one stands beside the blade's path, out of its reach; half are static, half bodies at rest.
        for (int i = 0; i < count; i++)
        {
            // The blade reaches to z = 0.5. A solid at z = 0.7 has its near face at 0.45 and is
            // met; one at z = 2 starts at 1.75 and is missed.
            var at = new Vector3(2f * i, 0f, i % 2 == 0 ? 0.7f : 2f);
            if (i % 4 < 2) scene.StaticBox($"post{i}", at, new Vector3(0.5f, 0.5f, 0.5f));
            else scene.Body($"bale{i}", at, new Vector3(0.5f, 0.5f, 0.5f), gravity: false);
        }
        var blade = scene.Body("blade", new Vector3(-3f, 0f, 0f), Vector3.One, kinematic: true, gravity: false, trigger: true);
        var log = blade.GameObject.AddComponent<ContactRecorder>();
        blade.GameObject.AddComponent<Mover>().PerStep = new Vector3(0.25f, 0f, 0f);

        // Enough steps to clear the last solid: with 4 of them, 56 steps of 0.25 take the blade
        // from -3 to 11, while the last stands at x = 6.
        scene.Step((int)((2f * count + 6f) / 0.25f));
        // The even numbers in rising order, which is the order along x: post0, bale2, post4 and so
        // on. The enters must come in that order, static or not.
        var expected = Enumerable.Range(0, count).Where(i => i % 2 == 0).Select(i => (i % 4 < 2 ? "post" : "bale") + i);
        Assert.Equal(expected, log.Entered.Select(c => c.Name));
        Assert.Equal(count / 2, log.Exits);
    }

    [Fact]
    public void TriggerOnABody_SweepingOverALandscape_EntersItOnceAndLeavesItOnce()
    {
        var scene = new PhysicsScene();
        var land = new GameObject(scene.Host.Engine, "land") { Layer = PhysicsSettings.GroundLayer };
        // A strip of many small triangles: the blade touches several at once, all one collider.
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i <= 20; i++)
        {
            vertices.Add(new Vector3(i * 0.5f, 0f, -1f));
            vertices.Add(new Vector3(i * 0.5f, 0f, 1f));
            if (i == 0) continue;
            // Each new pair of vertices closes a quad with the pair before it. For i = 1 the
            // triangles are 0, 1, 2 and 2, 1, 3: they share the edge 1-2 and wind the same way, so
            // the whole strip faces one side. Twenty quads give 40 triangles.
            int a = 2 * i - 2, b = 2 * i - 1, c = 2 * i, d = 2 * i + 1;
            indices.AddRange([a, b, c, c, b, d]);
        }
        land.AddComponent<MeshCollider>().SetMesh(vertices.ToArray(), indices.ToArray());
        var blade = scene.Body("blade", new Vector3(-3f, 0.2f, 0f), Vector3.One, kinematic: true, gravity: false, trigger: true);
        var log = blade.GameObject.AddComponent<ContactRecorder>();
        blade.GameObject.AddComponent<Mover>().PerStep = new Vector3(0.25f, 0f, 0f);

        scene.Step(30); // from x = -3 to 4.5: well over the strip
        Assert.Equal(new[] { "enter land" }, log.Events);
        // Another 10 units bring the blade to x = 14.5. Its rear face leaves the strip once its
        // centre passes 10.5.
        scene.Step(40); // past its far end at 10
        Assert.Equal(new[] { "enter land", "exit land" }, log.Events);
    }

    public enum CropChange { SlidesIn, SlidesOut, ShrinksAway, GrowsIn }

    /// <summary>
    /// The blade's face is at x = 0.5 and the sphere's radius is half its scale. At 1.2 a crop of
    /// diameter 1 begins at 0.7 and is clear of the blade, while one of diameter 2 begins at 0.2
    /// and touches it. Sliding in puts the crop at 10 - 9.2 = 0.8, where it begins at 0.3.
    /// </summary>
    [Theory]
    [InlineData(CropChange.SlidesIn, 10f, 1f, new string[0], new[] { "enter crop" })]
    [InlineData(CropChange.SlidesOut, 0.8f, 1f, new[] { "enter crop" }, new[] { "enter crop", "exit crop" })]
    [InlineData(CropChange.ShrinksAway, 1.2f, 2f, new[] { "enter crop" }, new[] { "enter crop", "exit crop" })]
    [InlineData(CropChange.GrowsIn, 1.2f, 1f, new string[0], new[] { "enter crop" })]
    public void StaticTriggerCrop_MovedOrResizedThroughItsObject_IsMetWhereItNowIs(
        CropChange change, float cropX, float diameter, string[] before, string[] after)
    {
        var scene = new PhysicsScene();
        var blade = scene.Body("blade", Vector3.Zero, Vector3.One, kinematic: true, trigger: true);
        var bladeLog = blade.GameObject.AddComponent<ContactRecorder>();
        // A field of one crop: a sphere trigger of its own, under the node the field slides by.
        var field = new GameObject(scene.Host.Engine, "field");
        var crop = new GameObject("crop", field.Transform);
        crop.Transform.LocalPosition = new Vector3(cropX, 0f, 0f);
        crop.Transform.LocalScale = new Vector3(diameter);
        var sphere = crop.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        scene.Step(2);
        Assert.Equal(before, bladeLog.Events);

        switch (change)
        {
            // Only the parent moves here; the crop's local position stays as it was, so the change
            // has to reach the collider through the hierarchy.
            case CropChange.SlidesIn: field.Transform.Position = new Vector3(-9.2f, 0f, 0f); break;
            case CropChange.SlidesOut: field.Transform.Position = new Vector3(10f, 0f, 0f); break;
            case CropChange.ShrinksAway: crop.Transform.LocalScale = new Vector3(1f); break;
            case CropChange.GrowsIn: crop.Transform.LocalScale = new Vector3(2f); break;
        }
        scene.Step(2);
        Assert.Equal(after, bladeLog.Events);
        // Leaving out the blade's collider, the crop must still count as one: a move or resize may
        // not leave a second entry behind.
        Assert.Equal(1, scene.World.ColliderCount - 1);
    }

    // A node's moves reach every static collider on it, however many it carries and whatever came and went.
    [Theory]
    [InlineData("one")]
    [InlineData("two")]
    [InlineData("two, the first taken off")]
    [InlineData("two, the second taken off")]
    [InlineData("one, taken off and put back")]
    public void StaticTriggers_OnAMovedNode_AreFoundWhereItNowIs(string story)
    {
        var scene = new PhysicsScene();
        var field = new GameObject(scene.Host.Engine, "field");
        var crop = new GameObject("crop", field.Transform);
        var first = crop.AddComponent<SphereCollider>();
        first.IsTrigger = true;
        SphereCollider? second = null;
        if (story.StartsWith("two", StringComparison.Ordinal))
        {
            second = crop.AddComponent<SphereCollider>();
            second.IsTrigger = true;
            // Set 3 apart from the first, so that a small probe at either place can meet only one
            // of the two.
            second.Center = new Vector3(0f, 0f, 3f);
        }
        scene.Step();
        var kept = new List<SphereCollider> { first };
        if (second is not null) kept.Add(second);
        switch (story)
        {
            case "two, the first taken off": first.Enabled = false; kept.Remove(first); break;
            case "two, the second taken off": second!.Enabled = false; kept.Remove(second); break;
            // The step in between lets the world run once without the collider, so that putting it
            // back is a real return and not a change undone within one frame.
            case "one, taken off and put back": first.Enabled = false; scene.Step(); first.Enabled = true; break;
        }
        scene.Step();

        field.Transform.Position = new Vector3(200f, 0f, 0f);
        scene.Step();
        var found = new List<Collider>();
        // OverlapSphere adds to the list without clearing it, so two probes can be gathered and
        // judged together. Nothing may be left at either of the old places.
        scene.World.OverlapSphere(Vector3.Zero, 0.2f, found);
        scene.World.OverlapSphere(new Vector3(0f, 0f, 3f), 0.2f, found);
        Assert.Empty(found);
        scene.World.OverlapSphere(new Vector3(200f, 0f, 0f), 0.2f, found);
        scene.World.OverlapSphere(new Vector3(200f, 0f, 3f), 0.2f, found);
        // Both sides are sorted by the local offset, so the order of finding doesn't matter here.
        // With one collider, the probe at z = 3 must add nothing.
        Assert.Equal(kept.OrderBy(c => c.Center.Z), found.Cast<SphereCollider>().OrderBy(c => c.Center.Z));
    }

    [Fact]
    public void StaticTrigger_MovedFarOff_IsFoundThereByRayAndSphereQueries()
    {
        var scene = new PhysicsScene();
        var field = new GameObject(scene.Host.Engine, "field");
        var crop = new GameObject("crop", field.Transform);
        crop.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        var sphere = crop.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        // No step has run yet: a query must see a collider that was only just added.
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, PhysicsSettings.AllLayers, out var hit));
        Assert.Same(sphere, hit.Collider);

        field.Transform.Position = new Vector3(300f, 0f, 0f);
        scene.Step();
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, PhysicsSettings.AllLayers, out _));
        Assert.True(scene.World.Raycast(new Vector3(300f, 0f, -200f), Vector3.UnitZ, out hit)); // no length: all the way
        Assert.Same(sphere, hit.Collider);
        // The ray starts at z = -200 and the sphere of radius 0.5 is centred at z = 5, so its near
        // side is 200 + 4.5 away.
        Assert.Equal(204.5f, hit.Distance, 3);
        Assert.False(scene.World.Raycast(new Vector3(300f, 0f, -200f), Vector3.UnitZ, 300f, PhysicsSettings.AllLayers, out _, hitTriggers: false));
        var found = new List<Collider>();
        Assert.Equal(0, scene.World.OverlapSphere(new Vector3(0f, 0f, 5f), 1f, found));
        // The centres are 0.9 apart and the radii add up to 1, so the spheres just overlap. The
        // returned number counts this call's finds alone, which is why the next call can give 0
        // with the list still filled.
        Assert.Equal(1, scene.World.OverlapSphere(new Vector3(300.9f, 0f, 5f), 0.5f, found));
        Assert.Equal(0, scene.World.OverlapSphere(new Vector3(300.9f, 0f, 5f), 0.5f, found, hitTriggers: false));
    }

    [Fact]
    public void Trigger_NeverPushes_DynamicBodyFallsThroughTriggerFloor()
    {
        var scene = new PhysicsScene();
        var floor = scene.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), trigger: true);
        var log = floor.GameObject.AddComponent<ContactRecorder>();
        var box = scene.Body("box", new Vector3(0f, 2f, 0f), Vector3.One);
        scene.Step(100);
        // The floor reaches from y = 0 down to -1, so a box below -3 has passed right through it
        // and the exit must have been told.
        Assert.True(box.Position.Y < -3f, $"the box rests at {box.Position.Y}");
        Assert.Equal(new[] { "enter box", "exit box" }, log.Events);
    }

    [Fact]
    public void TriggerOnChild_ReportsToItsOwnObjectAndToTheBodyObject()
    {
        var scene = new PhysicsScene();
        var crop = scene.StaticBox("crop", new Vector3(0f, 0f, 2f), Vector3.One);
        var harvester = new GameObject(scene.Host.Engine, "harvester");
        var rb = harvester.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var harvesterLog = harvester.AddComponent<ContactRecorder>();
        var bladeObject = new GameObject("blade", harvester.Transform);
        bladeObject.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var blade = bladeObject.AddComponent<BoxCollider>();
        blade.IsTrigger = true;
        var bladeLog = bladeObject.AddComponent<ContactRecorder>();
        // The blade has no body of its own; it belongs to the one on its parent, which is why the
        // harvester hears its events as well.
        Assert.Same(rb, blade.AttachedRigidbody);

        // Moved before the first step, so the starting place, where the blade's face would just
        // meet the crop's at z = 1.5, is never simulated.
        harvester.Transform.Position = new Vector3(0f, 0f, 0.5f); // blade centre at 1.5: overlaps the crop
        scene.Step();
        Assert.Equal(new[] { "enter crop" }, bladeLog.Events);
        Assert.Equal(new[] { "enter crop" }, harvesterLog.Events);
        Assert.Same(crop, bladeLog.Entered[0]);
    }

    [Fact]
    public void KinematicBody_MovedByTransform_CarriesItsTriggerAlong()
    {
        var scene = new PhysicsScene();
        var crop = scene.StaticBox("crop", new Vector3(10f, 0f, 0f), Vector3.One);
        var cropLog = crop.GameObject.AddComponent<ContactRecorder>();
        var blade = scene.Body("blade", Vector3.Zero, Vector3.One, kinematic: true, trigger: true);
        scene.Step(3);
        Assert.Empty(cropLog.Events);

        blade.Transform.Position = new Vector3(10f, 0f, 0.5f);
        scene.Step();
        Assert.Equal(new[] { "enter blade" }, cropLog.Events);
        // Compared exactly: the step may not nudge the body away from the position it was given.
        Assert.Equal(new Vector3(10f, 0f, 0.5f), blade.Position); // the transform rules a kinematic body
    }

    [Fact]
    public void BodyCarryingTrigger_StillReportsAfterStandingStillLong()
    {
        var scene = new PhysicsScene();
        scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsSettings.GroundLayer);
        var rb = scene.Body("harvester", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var sensorObject = new GameObject("sensor", rb.Transform);
        var sensor = sensorObject.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = 1.5f;
        var log = rb.GameObject.AddComponent<ContactRecorder>();
        scene.Step(250); // five seconds at rest

        // The button's near face is at x = 1.25, inside the sensor's radius of 1.5 but well clear
        // of the body's own box, which ends at 0.5. The event can therefore come only from the
        // sensor, and it has to come in the very next step.
        scene.StaticBox("button", new Vector3(1.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        scene.Step();
        // Contains rather than an exact list, because the log also holds what was met earlier,
        // such as the ground.
        Assert.Contains("enter button", log.Events);
    }

    [Fact]
    public void TriggerSwitchedOff_BecomesSolid()
    {
        var scene = new PhysicsScene();
        var floor = scene.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), trigger: true);
        var box = scene.Body("box", new Vector3(0f, 2f, 0f), Vector3.One);
        scene.Step(5);
        // Switched while the box is still falling above the floor; 5 steps are a tenth of a
        // second. Resting on the top at y = 0 then puts its centre near 0.5, with some room left
        // for settling.
        floor.IsTrigger = false;
        scene.Step(100);
        Assert.InRange(box.Position.Y, 0.4f, 0.6f);
    }
}
