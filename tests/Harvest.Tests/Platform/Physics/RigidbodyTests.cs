/*
 * Tests how rigid bodies fall, collide, sleep, take forces and obey their constraints, mostly
 * through PhysicsScene with its 0.02 s step. A typical test places boxes, applies a force or a
 * setting, runs a number of steps and compares position or velocity with a value worked out by
 * hand. Forces wait for the next step, so a result can be read only after Step. Where no exact
 * figure is practical, a second body given the same treatment serves as the control.
 */
using System.Numerics;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

public class RigidbodyTests
{
    [Fact]
    public void BoxDroppedOnGround_ReportsCollisionEnterWithGroundLayerOnce_AndComesToRest()
    {
        var scene = new PhysicsScene();
        var ground = scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), PhysicsSettings.GroundLayer);
        var groundLog = ground.GameObject.AddComponent<ContactRecorder>();
        var box = scene.Body("bale", new Vector3(0f, 2f, 0f), Vector3.One);
        var log = box.GameObject.AddComponent<ContactRecorder>();

        // Three seconds cover the fall, the landing and the settling. A contact that was reported
        // anew while the box rests would break the single-collision check.
        scene.Step(150);
        var collision = Assert.Single(log.Collisions);
        Assert.Equal(PhysicsSettings.GroundLayer, collision.Layer);
        Assert.Equal("ground", PhysicsSettings.LayerToName(collision.Layer));
        Assert.Same(ground, collision.Collider);
        Assert.InRange(collision.ContactPoint.Y, -0.1f, 0.1f);
        // Both sides hear of the contact, each naming the other.
        Assert.Equal(new[] { "collide bale" }, groundLog.Events);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        Assert.InRange(box.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void TriggerOnABody_NeitherWeighsNorTurnsIt()
    {
        var scene = new PhysicsScene();
        var plain = scene.Body("plain", new Vector3(-5f, 0f, 0f), Vector3.One, gravity: false);
        var sensed = scene.Body("sensed", new Vector3(5f, 0f, 0f), Vector3.One, gravity: false);
        // A long sensor out to one side: were it weighed, the body would spin slower and about another centre.
        var sensor = new GameObject(scene.Host.Engine, "sensor", sensed.Transform);
        sensor.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 1f, 1f);
        box.IsTrigger = true;
        // One step runs before the impulses, so the child sensor is already part of the body when
        // they are applied.
        scene.Step();
        foreach (var body in new[] { plain, sensed })
        {
            body.AddForce(Vector3.UnitZ, ForceMode.Impulse);
            body.AddTorque(Vector3.UnitY, ForceMode.Impulse);
        }
        scene.Step(10);
        // Both bodies take the same impulses, so the results must match exactly, without a
        // tolerance. Only z is compared for position, because the two start at different x.
        Assert.Equal(plain.Velocity, sensed.Velocity);
        Assert.Equal(plain.AngularVelocity, sensed.AngularVelocity);
        Assert.Equal(plain.Position.Z, sensed.Position.Z);
    }

    [Fact]
    public void ManyBodies_LandAndRest_WhileTheEnginesPairTableGrowsFromSmall()
    {
        var scene = new PhysicsScene();
        scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), PhysicsSettings.GroundLayer);
        // A lattice of bales so close that their neighbours' bounds meet: hundreds of candidate pairs.
        var bales = new List<Rigidbody>();
        // 400 bales stand 1.1 apart, leaving gaps of 0.1 between unit boxes. Their start heights
        // cycle through 2, 2.05 and 2.1, so neighbours do not land in the same step.
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                bales.Add(scene.Body($"bale{x}-{z}", new Vector3(x * 1.1f - 11f, 2f + (x + z) % 3 * 0.05f, z * 1.1f - 11f), Vector3.One));
        scene.Step();
        var engine = scene.World.EngineWorld!;
        scene.Step(150);

        var (slots, pairs) = engine.DynamicTree.HashSetInfo;
        // Together these two checks prove growth: there are more pairs than the initial number of
        // slots, and more slots than pairs.
        Assert.True(pairs > EnginePairTable.InitialSlots, $"only {pairs} pairs");
        Assert.True(slots > pairs, $"{pairs} pairs in {slots} slots");
        Assert.All(bales, b => Assert.InRange(b.Position.Y, 0.45f, 0.55f));
        Assert.All(bales, b => Assert.InRange(b.Velocity.Length(), 0f, 0.05f));
    }

    [Fact]
    public void NewWorld_StartsWithASmallPairTable()
    {
        var scene = new PhysicsScene();
        scene.Body("bale", new Vector3(0f, 2f, 0f), Vector3.One);
        // No step has run, so the table has its starting size and holds no pairs.
        Assert.Equal((EnginePairTable.InitialSlots, 0), scene.World.EngineWorld!.DynamicTree.HashSetInfo);
    }

    [Fact]
    public void FallingBody_WritesItsMotionBackToTheTransform()
    {
        var scene = new PhysicsScene();
        var rb = scene.Body("box", new Vector3(0f, 10f, 0f), Vector3.One);
        scene.Step(50); // one second of free fall
        // Half of 9.81 is a fall of about 4.9 in one second. The margin of 0.3 leaves room for
        // stepping error: updating velocity before position, for instance, gives 5.0.
        Assert.InRange(rb.Transform.Position.Y, 10f - 0.5f * 9.81f - 0.3f, 10f - 0.5f * 9.81f + 0.3f);
        Assert.InRange(rb.Velocity.Y, -9.81f - 0.2f, -9.81f + 0.2f);
    }

    [Fact]
    public void SleepingBody_KnockedAwayInTheEngine_HasItsTransformFollow()
    {
        var scene = new PhysicsScene();
        scene.StaticBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), PhysicsSettings.GroundLayer);
        var sleeper = scene.Body("sleeper", new Vector3(0f, 0.5f, 0f), Vector3.One);
        scene.Step(200);
        // The test depends on the body being asleep at this point, since it asks whether the
        // transform follows a body that something else wakes.
        Assert.False(sleeper.Body!.IsActive);
        var start = sleeper.Transform.Position;
        // The heavier box has 5 units to cover between the facing sides, so at 12 units a second
        // it arrives after about 21 of the 60 steps, a little later with friction.
        var ball = scene.Body("ball", new Vector3(-6f, 0.5f, 0f), Vector3.One, mass: 5f);
        ball.Velocity = new Vector3(12f, 0f, 0f);
        for (int step = 0; step < 60; step++)
        {
            scene.Step();
            // Checked after each step, so the transform may not lag behind the engine even in the
            // step of the impact.
            Assert.Equal((Vector3)sleeper.Body!.Position, sleeper.Transform.Position);
        }
        Assert.True(sleeper.Transform.Position.X > start.X + 0.5f, $"pushed only to {sleeper.Transform.Position.X}");
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation)]
    [InlineData(RigidbodyConstraints.FreezeAll)]
    public void FrozenRotation_StaysFrozen_UnderTorqueAndOffCentreForces(RigidbodyConstraints constraints)
    {
        var scene = new PhysicsScene();
        // The free body gets the same pushes and has to turn, which shows that they are strong
        // enough for the held body's stillness to mean something.
        var free = scene.Body("free", new Vector3(-5f, 0f, 0f), Vector3.One, gravity: false);
        var held = scene.Body("held", new Vector3(5f, 0f, 0f), Vector3.One, gravity: false);
        held.Constraints = constraints;
        foreach (var rb in new[] { free, held })
        {
            rb.AddTorque(new Vector3(3f, 5f, 7f), ForceMode.Impulse);
            // The offset (0.5, 0.5, 0) with the push (0, 0, 4) adds a turning impulse of (2, -2,
            // 0). With the torque above that makes (5, 3, 7), so the two do not cancel.
            rb.AddForceAtPosition(new Vector3(0f, 0f, 4f), rb.Position + new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        }
        scene.Step(30);
        Assert.True(Rotation.Angle(free.Rotation, Quaternion.Identity) > 5f);
        Assert.Equal(0f, Rotation.Angle(held.Rotation, Quaternion.Identity), 3);
        Assert.Equal(Vector3.Zero, held.AngularVelocity);
        // With FreezeRotation alone the push still carries the body along z, so its position is
        // checked only when everything is frozen.
        if (constraints == RigidbodyConstraints.FreezeAll) Assert.Equal(new Vector3(5f, 0f, 0f), held.Position);
    }

    [Fact]
    public void FrozenPositionY_HoldsAgainstGravity()
    {
        var scene = new PhysicsScene();
        var rb = scene.Body("harvester", new Vector3(0f, 1f, 0f), Vector3.One);
        // Gravity stays on, so the y constraint alone keeps the body up; x and z remain free.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        scene.Step(50);
        Assert.Equal(1f, rb.Position.Y, 4);
        // One unit a second for 50 steps of 0.02 s comes to about 1 unit.
        Assert.InRange(rb.Position.X, 0.9f, 1.1f);
    }

    [Theory]
    //          mode                       mass  expected speed after one step of 0.02 s
    [InlineData(ForceMode.Acceleration, 1f, 0.2f)]
    [InlineData(ForceMode.Acceleration, 4f, 0.2f)]
    [InlineData(ForceMode.Force, 1f, 0.2f)]
    [InlineData(ForceMode.Force, 4f, 0.05f)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    public void AddForce_ScalesByMassAndStepAsItsModeSays(ForceMode mode, float mass, float expectedSpeed)
    {
        var scene = new PhysicsScene();
        var rb = scene.Body("box", Vector3.Zero, Vector3.One, gravity: false, mass: mass);
        // Without drag the speed must be the same after the second step, so a change there could
        // only be the force acting twice.
        rb.Drag = 0f;
        // Force and Acceleration are multiplied by the step, Force and Impulse divided by the
        // mass. With mass 4, a Force of 10 gives 10 * 0.02 / 4 = 0.05, and an Impulse of 10 gives
        // 10 / 4 = 2.5.
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        scene.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        scene.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3); // used up by the step that applied it
    }

    [Fact]
    public void ForcesAddedOverSeveralFrames_AddUpAtTheNextStep()
    {
        var host = new Harvest.Platform.Hosting.HeadlessHost(frameTime: 0.01f); // two frames per physics step
        var obj = new GameObject(host.Engine, "box");
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        obj.AddComponent<BoxCollider>();
        rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.Acceleration);
        host.Step();
        rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.Acceleration);
        host.Step();
        // The two accelerations sum to 2 and act over one step of 0.02 s, giving 0.04. Had the
        // second replaced the first, the speed would be 0.02.
        Assert.Equal(0.04f, rb.Velocity.X, 4);
    }

    [Fact]
    public void Drag_SlowsTheBodyEachStep()
    {
        var scene = new PhysicsScene();
        var rb = scene.Body("part", Vector3.Zero, Vector3.One, gravity: false);
        rb.Drag = 5f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        scene.Step();
        // Drag divides the velocity by 1 + drag * step: 10 / 1.1 = 9.091. Multiplying by 1 - 0.1
        // would give 9, which three decimals tell apart.
        Assert.Equal(10f / (1f + 5f * 0.02f), rb.Velocity.X, 3);
    }

    [Theory]
    //          distance  radius  pushed
    [InlineData(1f, 4f, true)]
    [InlineData(3f, 4f, true)]
    [InlineData(4.5f, 4f, false)]
    [InlineData(0.02f, 0.01f, false)] // the crash's tiny blast reaches no part
    public void ExplosionForce_PushesAwayInsideTheRadius_NothingBeyond(float distance, float radius, bool pushed)
    {
        var scene = new PhysicsScene();
        var rb = scene.Body("part", new Vector3(distance, 0f, 0f), Vector3.One, gravity: false);
        // Distance is measured to the body's position, not its surface. In the last row the blast
        // goes off inside the box, yet 0.02 is beyond the radius of 0.01 and nothing moves.
        rb.AddExplosionForce(10f, Vector3.Zero, radius, 0f, ForceMode.VelocityChange);
        scene.Step();
        if (!pushed)
        {
            Assert.Equal(Vector3.Zero, rb.Velocity);
            return;
        }
        Assert.True(rb.Velocity.X > 0f);
        Assert.Equal(0f, rb.Velocity.Y, 4);
        // At distance 1 of radius 4 the speed is 10 * 0.75 = 7.5, and at distance 3 it is 2.5.
        Assert.Equal(10f * (1f - distance / radius), rb.Velocity.X, 3); // linear fall-off
    }

    [Fact]
    public void ExplosionForce_UpwardsModifier_LiftsTheBody()
    {
        var scene = new PhysicsScene();
        var rb = scene.Body("part", new Vector3(2f, 0f, 0f), Vector3.One, gravity: false);
        // The part is level with the blast, so without the modifier of 1 the push would have no
        // upward share.
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        scene.Step();
        Assert.True(rb.Velocity.X > 0f);
        Assert.True(rb.Velocity.Y > 0f);
    }

    [Fact]
    public void KinematicBody_PushesADynamicBodyOutOfItsWay()
    {
        var scene = new PhysicsScene();
        var pusher = scene.Body("pusher", new Vector3(-2f, 0f, 0f), Vector3.One, kinematic: true);
        var box = scene.Body("box", Vector3.Zero, Vector3.One, gravity: false);
        for (int i = 0; i < 50; i++)
        {
            // The kinematic body is moved through its transform, 50 times 0.05, from -2 to 0.5.
            // Its front face ends at x = 1, so a box pushed clear has its centre near 1.5; the
            // bound of 1.3 allows some overlap.
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            scene.Step();
        }
        Assert.Equal(0.5f, pusher.Position.X, 4);
        Assert.True(box.Position.X > 1.3f, $"the box stayed at {box.Position.X}");
        Assert.Equal(0f, pusher.Position.Y, 5); // the contact does not move the kinematic body
    }

    [Fact]
    public void ObjectScale_ScalesTheShape()
    {
        var scene = new PhysicsScene();
        var ground = scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var rb = scene.Body("bale", new Vector3(0f, 3f, 0f), Vector3.One);
        // The scale is set after the collider was made and must still reach the shape. The half
        // size becomes 1, so the bale rests with its centre at y = 1 instead of 0.5.
        rb.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        scene.Step(150);
        Assert.InRange(rb.Position.Y, 0.95f, 1.05f);
        Assert.Equal(1f, rb.GetComponent<Collider>()!.Bounds.Extents.Y, 3);
        // The ray runs level at y = 1, above the ground's top at 0, and meets the bale's side at x
        // = 1. An unscaled shape would be met at 0.5.
        Assert.True(scene.World.Raycast(new Vector3(5f, 1f, 0f), -Vector3.UnitX, out var hit));
        Assert.Equal(1f, hit.Point.X, 2);
        Assert.NotSame(ground, hit.Collider);
    }

    [Fact]
    public void TwoIdenticalRuns_MatchStepForStep()
    {
        // Each call builds its own scene, and a static local function cannot capture state from
        // the test, so the two runs share nothing through it.
        static List<Vector3> Run()
        {
            var scene = new PhysicsScene();
            scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 5; i++)
            {
                // The boxes are stacked with a sideways shift of 0.3 each and different spins, so
                // they strike one another and a change in the order of solving contacts would
                // show.
                var rb = scene.Body("b" + i, new Vector3(i * 0.3f, 1f + i * 1.1f, 0f), Vector3.One);
                rb.AddTorque(new Vector3(i, 1f, 0f), ForceMode.Impulse);
                bodies.Add(rb);
            }
            var trace = new List<Vector3>();
            for (int s = 0; s < 60; s++)
            {
                scene.Step();
                foreach (var rb in bodies) trace.Add(rb.Position);
            }
            return trace;
        }
        // The 300 recorded positions, five bodies over 60 steps, must match exactly and in order;
        // a tolerance would hide small drift.
        Assert.Equal(Run(), Run());
    }
}
