/*
 * Exercises DontGoThroughThings, the guard that catches a body moving so far in one step that it
 * skips over a thin collider. Flight sets up a body, a wall and a probe; the tests then step the
 * scene and compare positions and contact events. A solid wall must send the body back, a trigger
 * must be notified without stopping it, and short moves or masked layers must leave the guard
 * idle.
 */
using System.Numerics;
using Harvest.Common;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

public class DontGoThroughThingsTests
{
    /// <summary>Notes the body's position in the per-step phase, right after the guard ran.</summary>
    private sealed class PositionProbe : Component
    {
        public readonly List<Vector3> Positions = new();
        protected override void FixedUpdate() => Positions.Add(GetComponent<Rigidbody>()!.Position);
    }

    // A box 1 × 1 × 2 (smallest half-size 0.5) flying along +X, 3 units per step, at a thin wall at x = 5.
    private static (PhysicsScene scene, Rigidbody body, DontGoThroughThings guard, PositionProbe probe, BoxCollider wall) Flight(
        float speedPerStep, bool wallIsTrigger, float skinWidth = 0.1f)
    {
        var scene = new PhysicsScene();
        // The wall is 0.05 thick, so its near face is at x = 4.975, the figure the expected
        // positions start from.
        var wall = scene.StaticBox("wall", new Vector3(5f, 0f, 0f), new Vector3(0.05f, 10f, 10f), trigger: wallIsTrigger);
        var body = scene.Body("bale", Vector3.Zero, new Vector3(1f, 1f, 2f), gravity: false);
        // Without drag the body covers the same distance each step, so its positions can be worked
        // out exactly.
        body.Drag = 0f;
        var guard = body.GameObject.AddComponent<DontGoThroughThings>();
        guard.skinWidth = skinWidth;
        var probe = body.GameObject.AddComponent<PositionProbe>();
        // A step lasts 0.02 seconds, so 3 units a step means a speed of 150.
        body.Velocity = new Vector3(speedPerStep / 0.02f, 0f, 0f);
        return (scene, body, guard, probe, wall);
    }

    /// <summary>
    /// The body is put back by its smallest half-size times (1 - skinWidth) from the wall's face:
    /// 0.5 × 0.9 = 0.45 for a skin of 0.1, and nothing for a skin of 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 4.975f - 0.45f)]
    [InlineData(1f, 4.975f)]
    public void BodySkippingOverAWall_IsPutBackBeforeIt(float skinWidth, float expectedX)
    {
        var (scene, body, _, probe, _) = Flight(3f, wallIsTrigger: false, skinWidth);
        scene.Step(3);
        // Step 1 starts at 0, step 2 at 3, step 3 finds the body at 6, past the wall, and puts it back.
        Assert.Equal(3, probe.Positions.Count);
        Assert.Equal(expectedX, probe.Positions[2].X, 3);
        scene.Step(10);
        Assert.True(body.Position.X < 5f, $"the body went through to {body.Position.X}");
    }

    [Fact]
    public void BodyCrossingATrigger_CallsItsEntryOnce_AndKeepsGoing()
    {
        var (scene, body, _, probe, wall) = Flight(3f, wallIsTrigger: true);
        var wallLog = wall.GameObject.AddComponent<ContactRecorder>();
        scene.Step(5);
        var entered = Assert.Single(wallLog.Entered);
        Assert.Same(body.GetComponent<Collider>(), entered);
        // At x = 3 and x = 6 the body's box misses the wall on either side, so the physics finds
        // no overlap. The enter therefore comes from the guard, and no exit follows.
        Assert.Equal(new[] { "enter bale" }, wallLog.Events);
        Assert.Equal(6f, probe.Positions[2].X, 3);
        Assert.Equal(15f, body.Position.X, 2);
    }

    [Fact]
    public void ShortMoves_CastNoRay()
    {
        // 0.2 per step is below the smallest half-size: only the physics' own overlap reports the trigger.
        var (scene, body, _, _, wall) = Flight(0.2f, wallIsTrigger: true);
        var wallLog = wall.GameObject.AddComponent<ContactRecorder>();
        var bodyLog = body.GameObject.AddComponent<ContactRecorder>();
        scene.Step(60);
        Assert.True(body.Position.X > 7f);
        Assert.Equal(new[] { "enter bale", "exit bale" }, wallLog.Events);
        Assert.Equal(new[] { "enter wall", "exit wall" }, bodyLog.Events);
    }

    [Fact]
    public void FastBodyWithWallBehindMask_IsNotStopped()
    {
        var (scene, body, guard, _, wall) = Flight(3f, wallIsTrigger: false);
        wall.GameObject.Layer = PhysicsSettings.HayLayer;
        // The inverted mask keeps every layer except hay, where the wall now is, so five steps of
        // 3 carry the body to 15.
        guard.layerMask = ~PhysicsSettings.GetMask("hay");
        scene.Step(5);
        Assert.Equal(15f, body.Position.X, 2);
    }
}
