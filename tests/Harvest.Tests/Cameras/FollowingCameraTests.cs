/*
 * Checks how the camera follows a target, eases its zoom and returns to its centre, and how a
 * node's chosen axes are pinned. The camera tests build a small rig, set the follower's fields,
 * then step a headless host and read the camera's local position or size. Following advances in
 * physics steps, so the host's frame time decides how far one Step moves the camera. Expected
 * positions are in the rig's frame, which matches world axes only while the rig is not tilted.
 */
using System.Numerics;
using Harvest.Cameras;
using Harvest.Platform.Hosting;
using Harvest.Platform.Physics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Cameras;

public class FollowingCameraTests
{
    /// <summary>A rig turned to look down, the camera 50 back along its axis; one physics step per 0.02 s frame.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The target is made without a parent, so its position stays in world space however the
        /// rig is tilted.
        /// </summary>
        public Rig(float tilt = 0f)
        {
            Host = new HeadlessHost(1, 0.02f);
            var rig = new GameObject(Host.Engine, "Rig");
            rig.Transform.LocalEulerAngles = new Vector3(tilt, 0, 0);
            var obj = new GameObject(Host.Engine, "Camera", rig.Transform);
            obj.Transform.LocalPosition = new Vector3(0, 0, -50);
            Cam = obj.AddComponent<Camera>();
            Follower = obj.AddComponent<ClampedFollowingCam>();
            Follower.cam = Cam;
            Target = new GameObject(Host.Engine, "Target").Transform;
        }

        public HeadlessHost Host { get; }
        public Camera Cam { get; }
        public ClampedFollowingCam Follower { get; }
        public Transform Target { get; }
        public Vector3 Local => Cam.Transform.LocalPosition;
    }

    /// <summary>
    /// With limits of 10 and 5, (30, 2) is cut to (10, 2) and (-30, -20) to (-10, -5), while (4, 3)
    /// lies inside and is kept.
    /// </summary>
    [Theory]
    [InlineData(30f, 2f, 10f, 2f)]
    [InlineData(-30f, -20f, -10f, -5f)]
    [InlineData(4f, 3f, 4f, 3f)]
    public void Following_ClampsToTheRectangle_AndKeepsTheDistance(float x, float y, float cx, float cy)
    {
        var r = new Rig();
        r.Follower.clamped = true;
        r.Follower.maxX = 10f;
        r.Follower.maxY = 5f;
        r.Follower.followSpeed = 1f;
        // The target's depth of 7 must not reach the result: the camera's local Z stays at -50.
        r.Target.Position = new Vector3(x, y, 7f);
        r.Follower.target = r.Target;
        r.Host.Step();
        Assert.Equal(new Vector3(cx, cy, -50f), r.Local);
    }

    [Fact]
    public void Following_CoversTheSameFractionEveryPhysicsStep()
    {
        var r = new Rig();
        r.Follower.followSpeed = 0.25f;
        r.Target.Position = new Vector3(8, 0, 0);
        r.Follower.target = r.Target;
        r.Host.Step();
        // A quarter of the remaining way each step: 0 to 2 leaves 6, then 2 + 1.5 = 3.5 leaves
        // 4.5.
        Assert.Equal(2f, r.Local.X, 4);
        r.Host.Step();
        Assert.Equal(3.5f, r.Local.X, 4);
        // Two steps in one frame move it twice.
        r.Host.FrameTime = 0.04f;
        r.Host.Step();
        // Each step leaves three quarters of the gap, so 4.5 shrinks to about 2.53 and X is about
        // 5.47.
        Assert.Equal(8f - 4.5f * 0.75f * 0.75f, r.Local.X, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 6f)]
    public void Following_StandsStillAtSpeedZero_AndSnapsAtSpeedOne(float speed, float x)
    {
        var r = new Rig();
        r.Follower.followSpeed = speed;
        r.Target.Position = new Vector3(6, 0, 0);
        r.Follower.target = r.Target;
        // Three steps rather than one also show that speed 1 stays on the target once there,
        // without overshooting.
        r.Host.Step(3);
        Assert.Equal(x, r.Local.X, 4);
        Assert.Equal(-50f, r.Local.Z);
    }

    [Fact]
    public void TargetCameraPos_WorksInTheRigsTurnedFrame()
    {
        var r = new Rig(tilt: 90f); // looking straight down: world +Z is the rig's +Y
        // World Z of 4 turns into local Y of 4, and the camera's own distance of -50 replaces the
        // depth.
        var p = r.Follower.TargetCameraPos(new Vector3(3, 0, 4));
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(4f, p.Y, 4);
        Assert.Equal(-50f, p.Z);
        Assert.Equal(new Vector3(0, 0, -50), r.Follower.CenterPos());
    }

    [Fact]
    public void Following_Stops_WhenTheTargetIsDestroyed_OrMoveCenterClearsIt()
    {
        var r = new Rig();
        r.Follower.followSpeed = 1f;
        r.Target.Position = new Vector3(5, 0, 0);
        r.Follower.target = r.Target;
        r.Host.Step();
        r.Host.Engine.DestroyImmediate(r.Target.GameObject);
        // Moved by hand off the spot above the old target, so that any further following would
        // show as a change.
        r.Cam.Transform.LocalPosition = new Vector3(1, 1, -50);
        r.Host.Step();
        Assert.Equal(new Vector3(1, 1, -50), r.Local);

        r.Follower.target = new GameObject(r.Host.Engine, "other").Transform;
        // No Step follows, so MoveCenter itself must put the camera back and drop the target.
        r.Follower.MoveCenter();
        Assert.Null(r.Follower.target);
        Assert.Equal(new Vector3(0, 0, -50), r.Local);
    }

    [Fact]
    public void SetSize_EasesTheSize_AndANewChangeStartsFromTheSizeReached()
    {
        var r = new Rig();
        r.Host.FrameTime = 0.1f;
        r.Cam.OrthographicSize = 10f;
        r.Follower.sizeChangingTime = 1f;
        r.Follower.SetSize(20f);
        r.Host.Step(5); // halfway: smooth-step 0.5
        Assert.Equal(15f, r.Cam.OrthographicSize, 3);
        r.Follower.SetSize(5f);
        // The new change must not jump: before any frame runs, the size is still the 15 reached.
        Assert.Equal(15f, r.Cam.OrthographicSize, 3);
        r.Host.Step(5);
        // Halfway from 15 to 5 gives 10; starting again from 10 or 20 would give 7.5 or 12.5.
        Assert.Equal(10f, r.Cam.OrthographicSize, 3);
        // Eleven frames of 0.1 s pass the 1 s duration, so the size must land on 5 exactly and not
        // run past it.
        r.Host.Step(6);
        Assert.Equal(5f, r.Cam.OrthographicSize);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, 3f, 2f, 45f)]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0f, 2f, 45f)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationY, 3f, 0f, 0f)]
    public void FixedTransform_PinsTheChosenAxesAtTheirStartValues(RigidbodyConstraints constraints, float x, float y, float yaw)
    {
        var host = new HeadlessHost();
        var node = new GameObject(host.Engine, "node");
        var pin = node.AddComponent<FixedTransform>();
        pin.constraints = constraints;
        // The node stands at the origin, unturned, through this step, so zero is the start value
        // of each pinned axis. Constraints are set before it.
        host.Step();
        node.Transform.LocalPosition = new Vector3(3, 2, 1);
        node.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        host.Step();
        Assert.Equal(x, node.Transform.LocalPosition.X, 4);
        Assert.Equal(y, node.Transform.LocalPosition.Y, 4);
        Assert.Equal(1f, node.Transform.LocalPosition.Z, 4);
        Assert.Equal(yaw, node.Transform.LocalEulerAngles.Y, 3);
    }
}
