/*
 * Checks the harvester's steering, speed, grass particles, haptic pulses and crash against figures
 * worked out by hand. A test builds a HarvesterRig, whose author callback adjusts the combine
 * before it runs, sets the scripted stick with Stick.Set, steps the host and compares. Tune
 * supplies round settings for the exact driving tests, while the others run on the template's own
 * values. Unless a test asks for another frame time, a step is 0.02 seconds, and the expected
 * numbers depend on it.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Harvester;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Harvester;

public class HarvesterDrivingTests
{
    /// <summary>
    /// The expected figures below are built on these values. Per step of 0.02 seconds they give a
    /// slerp share of 5 × 0.02 = 0.1, an easing of a quarter towards the target speed and a
    /// division by 1.05 for friction.
    /// </summary>
    private static void Tune(JoystickControlledCombine c)
    {
        c.rotSpeed = 5f;
        c.speed = 8f;
        c.turnMinSpeed = 2f;
        c.maxSpeed = 10f;
        c.accelRate = 0.25f;
        c.friction = 0.05f;
        // Only the per-step translation moves it here, so distances can be checked exactly.
        c.rigidBody.IsKinematic = true;
    }

    /// <summary>
    /// A unit vector on the ground: 0 degrees is +Z, 90 is +X. Its X and Z go straight to the stick
    /// as right and up, which fits because the rig's camera is not turned sideways.
    /// </summary>
    private static Vector3 Ground(float degreesRightOfForward)
    {
        float r = degreesRightOfForward * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    [Fact]
    public void FirstFrame_TakesTheCurrentForwardAsLastDirection_AndStartsAnEmptyBale()
    {
        // No step is made here, so building the rig must already have run the first frame.
        var rig = new HarvesterRig();
        Assert.Equal(Vector3.UnitZ, rig.Combine.lastDirection);
        Assert.NotNull(rig.Combine.roll);
        Assert.Same(rig.Combine.rollRoot, rig.Combine.roll!.Transform.Parent);
        Assert.Equal(rig.ScaleFor(0f), rig.Combine.roll.Transform.LocalScale.X, 4);
        Assert.Equal(0, rig.Combine.harvPoint);
    }

    [Theory]
    // Below 43 degrees the turn is a slerp by rotSpeed × frame time: 5 × 0.02 = a tenth of the angle.
    [InlineData(30f, 27f)]
    [InlineData(42f, 37.8f)]
    // From 43 degrees on, a fixed 60 × rotSpeed degrees per second: 6 degrees in one frame.
    [InlineData(43.01f, 37.01f)]
    [InlineData(90f, 84f)]
    [InlineData(180f, 174f)]
    public void Steering_TurnsBySlerpBelow43Degrees_AndAtAFixedRateFromThere(float wanted, float remaining)
    {
        var rig = new HarvesterRig(author: Tune);
        var d = Ground(wanted);
        rig.Stick.Set(d.X, d.Z);
        rig.Host.Step();
        Assert.Equal(remaining, rig.AngleTo(d), 1);
        // lastDirection holds the direction asked for, not the facing reached so far.
        Assert.Equal(d.X, rig.Combine.lastDirection.X, 4);
        Assert.Equal(d.Z, rig.Combine.lastDirection.Z, 4);
    }

    [Fact]
    public void Steering_ExactlyAt43Degrees_TakesTheFixedRateBranch()
    {
        var rig = new HarvesterRig(author: Tune);
        var d = Ground(43f);
        rig.Stick.Set(d.X, d.Z);
        rig.Host.Step();
        Assert.Equal(37f, rig.AngleTo(d), 1); // a slerp would have left 38.7
    }

    [Fact]
    public void Steering_WithATiltedCamera_PushingUpMeansAwayFromTheViewer()
    {
        // The harvester starts out facing +X, so a direction of +Z can only come from the stick
        // and the camera.
        var rig = new HarvesterRig(author: c => { Tune(c); c.Transform.LocalRotation = Rotation.Euler(0, 90, 0); });
        rig.Camera.Transform.LocalRotation = Rotation.Euler(35f, 0f, 0f);
        rig.Stick.Set(0f, 0.3f);
        rig.Host.Step();
        // The camera looks 35 degrees down, but that tilt must not leak into the driving
        // direction. A push of only 0.3 still gives a Z of 1, so the direction is normalised and
        // carries no stick length.
        Assert.Equal(0f, rig.Combine.lastDirection.Y);
        Assert.Equal(1f, rig.Combine.lastDirection.Z, 4);
    }

    [Theory]
    // Straight ahead, full stick: speed, capped by maxSpeed, at least turnMinSpeed.
    [InlineData(8f, 10f, 2f, 0f, 1f, 0.8f)]
    [InlineData(12f, 10f, 2f, 0f, 1f, 1f)]
    [InlineData(1f, 10f, 2f, 0f, 1f, 0.2f)]
    // Half a push ahead halves it.
    [InlineData(8f, 10f, 2f, 0f, 0.5f, 0.4f)]
    // Across or behind: no alignment, so the floor.
    [InlineData(8f, 10f, 2f, 90f, 1f, 0.2f)]
    [InlineData(8f, 10f, 2f, 180f, 1f, 0.2f)]
    // 60 degrees off: cos 60 = 0.5.
    [InlineData(8f, 10f, 2f, 60f, 1f, 0.4f)]
    public void TargetSpeed_FollowsStickLengthAndAlignment_ReportedAsNormalizedCharSpeed(
        float speed, float maxSpeed, float minSpeed, float degrees, float push, float normalized)
    {
        // Tune runs first, so that the values of the case override its own.
        var rig = new HarvesterRig(author: c => { Tune(c); c.speed = speed; c.maxSpeed = maxSpeed; c.turnMinSpeed = minSpeed; });
        var d = Ground(degrees) * push;
        rig.Stick.Set(d.X, d.Z);
        rig.Host.Step();
        // The target is speed × push × cos(angle), held between turnMinSpeed and maxSpeed and
        // reported as a share of maxSpeed. The angle is taken before this frame's turn: 60 degrees
        // off gives 8 × 0.5 / 10 = 0.4, whereas after turning 6 degrees it would be cos 54 and
        // about 0.47.
        Assert.Equal(normalized, rig.Stick.normalizedCharSpeed, 4);
        // The speed eases a quarter of the way (accelRate) towards the target in that frame.
        Assert.Equal(normalized * maxSpeed * 0.25f, rig.Combine.Velocity, 3);
    }

    [Fact]
    public void Movement_EveryStep_DampsBySpeedOverOnePlusFriction_AndTranslatesAlongTheFacing()
    {
        var rig = new HarvesterRig(author: c => { Tune(c); c.Transform.LocalRotation = Rotation.Euler(0, 90, 0); });
        rig.Stick.Set(1f, 0f); // straight along the facing (+X)
        // Builds up speed first, so that there is something to damp once the stick is let go.
        rig.Host.Step(20);
        rig.Stick.Set(0f, 0f);

        for (int i = 0; i < 5; i++)
        {
            float before = rig.Combine.Velocity;
            var position = rig.Combine.Transform.Position;
            rig.Host.Step();
            float after = rig.Combine.Velocity;
            Assert.Equal(before / 1.05f, after, 4);
            var moved = rig.Combine.Transform.Position - position;
            // The distance follows from the speed after damping, so within a step friction is
            // applied before the move.
            Assert.Equal(after * 0.02f, moved.X, 4);
            Assert.Equal(0f, moved.Z, 4);
        }
    }

    [Fact]
    public void StickAtRest_LeavesRotationSpeedTargetAndReport_TheHarvesterCoasts()
    {
        var rig = new HarvesterRig(author: Tune);
        var d = Ground(70f);
        rig.Stick.Set(d.X, d.Z);
        // Three steps turn 18 of the 70 degrees. The turn is left unfinished on purpose, so that
        // any further steering with the stick at rest would show.
        rig.Host.Step(3);
        var rotation = rig.Combine.Transform.WorldRotation;
        float report = rig.Stick.normalizedCharSpeed;
        float velocity = rig.Combine.Velocity;

        rig.Stick.Set(0f, 0f);
        rig.Host.Step();

        Assert.Equal(rotation, rig.Combine.Transform.WorldRotation);
        // Compared without tolerance, because a resting stick must leave the reported value
        // untouched, not set it to zero.
        Assert.Equal(report, rig.Stick.normalizedCharSpeed);
        Assert.Equal(velocity / 1.05f, rig.Combine.Velocity, 4);
    }

    [Fact]
    public void StickBehind_KeepsRollingForwardAtTurnMinSpeed_WhileItTurnsAbout()
    {
        var rig = new HarvesterRig(author: Tune);
        rig.Stick.Set(0f, -1f);
        rig.Host.Step(10);
        // More than 90 degrees off, the alignment is negative and the floor applies: turnMinSpeed
        // 2 / maxSpeed 10 = 0.2.
        Assert.Equal(0.2f, rig.Stick.normalizedCharSpeed, 4);
        Assert.True(rig.Combine.Velocity > 0f);
        // Ten frames at 6 degrees each turn 60 of the 180 degrees.
        Assert.Equal(120f, rig.AngleTo(-Vector3.UnitZ), 1);
    }

    [Fact]
    public void Stopped_NoLongerSteers_AndGlidesToRestGeometrically()
    {
        var rig = new HarvesterRig(author: Tune);
        rig.Stick.Set(0f, 1f);
        rig.Host.Step(20);
        rig.Combine.Stop();
        var d = Ground(90f);
        // A full push to the side after Stop, which would turn the harvester if the stick were
        // still read.
        rig.Stick.Set(d.X, d.Z);
        var rotation = rig.Combine.Transform.WorldRotation;
        float v0 = rig.Combine.Velocity;
        var p0 = rig.Combine.Transform.Position;

        rig.Host.Step(10);

        Assert.Equal(rotation, rig.Combine.Transform.WorldRotation);
        // Ten divisions by 1.05 leave about 61 percent of the speed, so it rolls on for a while
        // instead of halting dead.
        Assert.Equal(v0 / MathF.Pow(1.05f, 10), rig.Combine.Velocity, 4);
        Assert.True(rig.Combine.Transform.Position.Z > p0.Z);
    }

    [Fact]
    public void FullSpeed_StaysInsideTheDrivableDisc()
    {
        // Tune is not used here, so the rigid body stays as the template made it and physics takes
        // part in the movement.
        var rig = new HarvesterRig(author: c => c.limitRadius = 20f);
        rig.Stick.Set(0f, 1f);
        rig.Host.RunFor(6f);
        var p = rig.Combine.Transform.Position;
        // Put back on the ring every step; the body's own push of that step may carry it a hair beyond.
        Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), 19.9f, 20.05f);

        // Steering along the edge slides round it.
        rig.Stick.Set(1f, 0f);
        // From the far edge at z = 20 the harvester now heads along +X. It has to gain ground
        // sideways while the ring pulls it inwards, not stick where it first touched.
        rig.Host.RunFor(2f);
        p = rig.Combine.Transform.Position;
        Assert.True(p.X > 5f);
        Assert.True(MathF.Sqrt(p.X * p.X + p.Z * p.Z) <= 20.05f);
    }

    [Fact]
    public void TemplateTuning_ReachesCruisingSpeedQuickly_AndTurnsAboutInUnderHalfASecond()
    {
        var rig = new HarvesterRig(frameTime: 1f / 60f);
        rig.Stick.Set(0f, 1f);
        rig.Host.RunFor(1f);
        Assert.InRange(rig.Combine.Velocity, 7f, HarvesterTemplates.MaxSpeed);

        rig.Stick.Set(0f, -1f);
        rig.Host.RunFor(0.5f);
        Assert.True(rig.AngleTo(-Vector3.UnitZ) < 10f);
    }

    // ---- Grass particles and haptics --------------------------------------------------------------

    [Fact]
    public void ManageParticles_SetsRatesFromTheLevel_AndTheLevelDecaysBy124PerSecond()
    {
        var rig = new HarvesterRig(author: c => c.grassPushAmount = 0.5f);
        var c = rig.Combine;
        c.PullUpParticles();
        Assert.Equal(0.5f, c.particleTimer);

        rig.Host.Step();
        // The rate comes from the level before this frame's decay, so it is still the full 0.5,
        // while the level itself has already dropped by 0.0248.
        Assert.Equal(0.5f * HarvesterTemplates.GrassRate, c.grassParticles[0].EmissionRate, 3);
        Assert.Equal(0.5f * HarvesterTemplates.GrassRate, c.grassParticles[1].EmissionRate, 3);
        Assert.Equal(0.5f - 1.24f * 0.02f, c.particleTimer, 5);

        rig.Host.RunFor(1f);
        // At 1.24 per second the remaining 0.4752 is used up in about 0.4 seconds; the level then
        // stops at 0 and does not go negative.
        Assert.Equal(0f, c.particleTimer);
        Assert.Equal(0f, c.grassParticles[0].EmissionRate);
    }

    [Fact]
    public void ManyCutsInOneStep_KeepTheParticleLevelWithinOne()
    {
        // One bale for 100 crops, so ten cuts come nowhere near filling it and no detaching gets
        // in the way.
        var rig = new HarvesterRig(totalCrops: 100, bales: 1, author: c => c.grassPushAmount = 0.3f);
        for (int i = 0; i < 10; i++) rig.Combine.Harvest();
        // Ten cuts at 0.3 would add up to 3. The cap matters because the emission rate is the
        // level times GrassRate.
        Assert.Equal(1f, rig.Combine.particleTimer);
        rig.Host.Step();
        Assert.Equal(HarvesterTemplates.GrassRate, rig.Combine.grassParticles[0].EmissionRate, 3);
        Assert.InRange(rig.Combine.particleTimer, 0f, 1f);
    }

    [Fact]
    public void BurstEmitGrass_Emits120Particles()
    {
        var rig = new HarvesterRig();
        rig.Combine.BurstEmitGrass();
        Assert.Equal(120, rig.Combine.burstGrass!.ParticleCount);
    }

    [Fact]
    public void HeavyPulses_RequestedFiftyMillisecondsApart_Come200MillisecondsApart()
    {
        var rig = new HarvesterRig(frameTime: 0.01f);
        // After a second of running, the first pulse is due at once and is not held back by the
        // least delay.
        rig.Host.RunFor(1f);
        var c = rig.Combine;
        float first = rig.Time;
        c.StartSequence(c.HapticHeavyImpact());
        // Five frames of 0.01 seconds put the second request 50 milliseconds after the first.
        rig.Host.Step(5);
        c.StartSequence(c.HapticHeavyImpact());
        rig.Host.RunFor(0.5f);

        var pulses = Harvest.Platform.Services.PlatformServices.Of(rig.Engine).Haptics.Pulses;
        // The early request is put off, not dropped, so both pulses arrive.
        Assert.Equal(2, pulses.Count);
        Assert.All(pulses, p => Assert.Equal(Harvest.Platform.Services.HapticImpact.HeavyImpact, p.Impact));
        Assert.Equal(first, pulses[0].Time, 3);
        Assert.Equal(first + 0.2f, pulses[1].Time, 2);
    }

    [Fact]
    public void HeavyPulse_WellAfterTheLastOne_PlaysAtOnce()
    {
        var rig = new HarvesterRig(frameTime: 0.01f);
        rig.Host.RunFor(1f);
        rig.Combine.StartSequence(rig.Combine.HapticHeavyImpact());
        rig.Host.RunFor(1f);
        float now = rig.Time;
        rig.Combine.StartSequence(rig.Combine.HapticHeavyImpact());
        var pulses = Harvest.Platform.Services.PlatformServices.Of(rig.Engine).Haptics.Pulses;
        Assert.Equal(2, pulses.Count);
        Assert.Equal(now, pulses[1].Time, 4);
    }

    [Theory]
    [InlineData(0.05f, 0.2f)]  // too soon: held back until the least delay after the first one's stamp
    [InlineData(0.15f, 0.2f)]
    [InlineData(0.25f, 0.25f)] // due: at once
    [InlineData(0.5f, 0.5f)]
    public void HeavyPulse_ComesWhenTheSequenceVersionWould(float askedAfter, float expectedAfter)
    {
        // HeavyPulse called directly has to keep the same timing as the HapticHeavyImpact
        // sequence: the second pulse comes at the later of the moment asked for and 0.2 seconds
        // after the first.
        var rig = new HarvesterRig(frameTime: 0.01f);
        rig.Host.RunFor(1f);
        var c = rig.Combine;
        float first = rig.Time;
        c.HeavyPulse();
        rig.Host.RunFor(askedAfter);
        c.HeavyPulse();
        rig.Host.RunFor(0.5f);

        var pulses = Harvest.Platform.Services.PlatformServices.Of(rig.Engine).Haptics.Pulses;
        Assert.Equal(2, pulses.Count);
        Assert.All(pulses, p => Assert.Equal(Harvest.Platform.Services.HapticImpact.HeavyImpact, p.Impact));
        Assert.Equal(first, pulses[0].Time, 3);
        Assert.Equal(first + expectedAfter, pulses[1].Time, 2);
    }

    // ---- Crash ------------------------------------------------------------------------------------

    [Fact]
    public void Explode_ThrowsEveryRendererApartAsLooseHayBodies_AndRetiresTheHarvester()
    {
        var rig = new HarvesterRig();
        rig.Combine.Harvest(); // a pending idle wait must die with the harvester
        // Must be read before Explode, which moves the parts to another parent.
        var renderers = rig.Combine.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Length >= 6);

        rig.Combine.Explode();

        Assert.False(rig.Combine.GameObject.ActiveSelf);
        int hay = PhysicsSettings.NameToLayer("hay");
        foreach (var r in renderers)
        {
            var part = r.GameObject;
            // The parts are moved up beside the harvester, because as children of the now inactive
            // object they would be inactive too.
            Assert.Same(rig.CombineRoot, part.Transform.Parent);
            Assert.True(part.ActiveInHierarchy);
            Assert.Equal(hay, part.Layer);
            var collider = part.GetComponent<Collider>()!;
            // Some parts, such as the blade, carry trigger colliders while driving; as wreckage
            // they must be solid or they would fall through the ground.
            Assert.False(collider.IsTrigger);
            Assert.True(collider.Enabled);
            var body = part.GetComponent<Rigidbody>()!;
            Assert.True(body.UseGravity);
            Assert.Equal(RigidbodyConstraints.None, body.Constraints);
            Assert.Equal(5f, body.Drag);
            Assert.Equal(10f, body.Mass);
            Assert.Equal(1f, body.AngularDrag);
        }

        // Longer than the idle wait started by the cut above, so a bale dropped by the retired
        // harvester would have appeared by now.
        rig.Host.RunFor(3f);
        Assert.Empty(rig.DetachedBales);
    }

    [Fact]
    public void Explode_KeepsEachPartWhereItWasDrawn()
    {
        // Away from the origin, a part that kept its local position under the new parent would
        // visibly jump.
        var rig = new HarvesterRig(author: c => c.Transform.Position = new Vector3(4, 0, -3));
        var renderers = rig.Combine.GetComponentsInChildren<MeshRenderer>();
        // ToArray fixes the positions now; a lazy query would read them only after the crash and
        // compare them with themselves.
        var before = renderers.Select(r => r.Transform.Position).ToArray();
        rig.Combine.Explode();
        for (int i = 0; i < renderers.Length; i++)
        {
            Assert.True(Vector3.Distance(before[i], renderers[i].Transform.Position) < 1e-4f);
        }
    }

    [Fact]
    public void Explode_PartWithoutACollider_GetsASphereAroundItsMesh()
    {
        var rig = new HarvesterRig();
        var model = rig.Combine.roll!.model!.GameObject; // the bale's model has no collider of its own
        Assert.Null(model.GetComponent<Collider>());
        rig.Combine.Explode();
        // IsType accepts the exact type alone, so a collider of another shape fails.
        var sphere = Assert.IsType<SphereCollider>(model.GetComponent<Collider>());
        Assert.False(sphere.IsTrigger);
        Assert.InRange(sphere.Radius, 0.45f, 0.6f);
    }

    [Theory]
    [InlineData(HarvesterTemplates.RedName)]
    [InlineData(HarvesterTemplates.BlueName)]
    [InlineData(HarvesterTemplates.GreenName)]
    public void Templates_CarryEverythingTheHarvesterNeeds(string look)
    {
        var rig = new HarvesterRig(look: look);
        var c = rig.Combine;
        Assert.Equal(look, c.Name);
        Assert.NotNull(c.rigidBody);
        // The stored rigidBody must belong to this clone's own object; one still pointing at the
        // template would move the wrong body.
        Assert.Same(c.GameObject, c.rigidBody.GameObject);
        var sensor = c.GetComponent<BoxCollider>()!;
        Assert.True(sensor.IsTrigger);
        var blade = c.GetComponentInChildren<CombineBlade>()!;
        Assert.True(blade.GetComponent<Collider>()!.IsTrigger);
        // The blade sits in front of the harvester and the bale's root behind it, so crops are met
        // at the front and bales dropped at the back.
        Assert.True(blade.Transform.LocalPosition.Z > 1.5f);
        Assert.Equal(c.grassParticles.Length, c.particleEmissionRate.Length);
        Assert.Equal(2, c.grassParticles.Length);
        Assert.NotNull(c.burstGrass);
        Assert.True(c.rollRoot.LocalPosition.Z < -2f);
        Assert.True(c.maxSpeed > 0f);
    }

    [Fact]
    public void DrivingAndSteering_AllocateNothingPerFrame_OnceWarm()
    {
        // The small radius brings the harvester to the edge of the disc, so that holding it inside
        // is measured as well.
        var rig = new HarvesterRig(frameTime: 1f / 60f, author: c => c.limitRadius = 15f);
        rig.Stick.Set(0.3f, 1f);
        // Two seconds of warm-up let one-time costs, such as compiling methods and growing
        // buffers, fall before the count begins.
        rig.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            // 240 frames at 0.05 radians swing the stick through nearly two full circles, so the
            // harvester keeps steering throughout.
            rig.Stick.Set(MathF.Sin(i * 0.05f), MathF.Cos(i * 0.05f));
            rig.Host.Step();
        }
        // Taken before the assertion, whose message string itself allocates. The counter covers
        // the calling thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 240 driving frames");
    }
}
