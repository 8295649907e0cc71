/*
 * Follows what happens to overlap pairs and body ownership when colliders leave, return or change
 * parent while the simulation runs. Each test builds a PhysicsScene, attaches ContactRecorders
 * before the first Step so that no contact is missed, changes the scene between steps or inside a
 * hook, and steps again. The recorders' event lists are then compared whole, so an unexpected exit
 * or a repeated enter fails the test. OverlapCount and ColliderCount show whether the world still
 * holds on to what was removed.
 */
using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

public class ColliderLifetimeTests
{
    /// <summary>
    /// Two unit boxes half a unit apart on x, so they overlap by 0.5 from the start. The blade is a
    /// kinematic trigger, so nothing pushes it away, and the first enter comes with the caller's
    /// first Step.
    /// </summary>
    private static (PhysicsScene scene, BoxCollider crop, ContactRecorder cropLog, Rigidbody blade, ContactRecorder bladeLog) BladeInCrop()
    {
        var scene = new PhysicsScene();
        var crop = scene.StaticBox("crop", Vector3.Zero, Vector3.One);
        var cropLog = crop.GameObject.AddComponent<ContactRecorder>();
        var blade = scene.Body("blade", new Vector3(0.5f, 0f, 0f), Vector3.One, kinematic: true, trigger: true);
        var bladeLog = blade.GameObject.AddComponent<ContactRecorder>();
        return (scene, crop, cropLog, blade, bladeLog);
    }

    /// <summary>
    /// Ways for a collider to leave the world. The first three act on the whole game object, the
    /// last on the collider alone.
    /// </summary>
    public enum Removal { Destroy, DestroyImmediate, Deactivate, DisableCollider }

    [Theory]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DisableCollider)]
    public void RemovingCropMidOverlap_LeavesNoPair_AndSendsNoExit(Removal removal)
    {
        var (scene, crop, cropLog, _, bladeLog) = BladeInCrop();
        scene.Step();
        Assert.Equal(new[] { "enter crop" }, bladeLog.Events);
        Assert.Equal(1, scene.World.OverlapCount);

        switch (removal)
        {
            case Removal.Destroy: scene.Host.Engine.Destroy(crop.GameObject); break;
            case Removal.DestroyImmediate: scene.Host.Engine.DestroyImmediate(crop.GameObject); break;
            case Removal.Deactivate: crop.GameObject.SetActive(false); break;
            case Removal.DisableCollider: crop.Enabled = false; break;
        }
        // Several steps, so that an exit sent late would still be recorded.
        scene.Step(3);
        Assert.Equal(0, scene.World.OverlapCount);
        Assert.Equal(0, scene.World.ColliderCount - 1); // only the blade is left
        Assert.Equal(new[] { "enter crop" }, bladeLog.Events);
        // The crop's recorder may be gone with its object by now, but its list can still be read
        // through the reference taken at the start.
        Assert.Equal(new[] { "enter blade" }, cropLog.Events);
    }

    [Fact]
    public void ReactivatedCrop_StillOverlapping_EntersAfresh()
    {
        var (scene, crop, _, _, bladeLog) = BladeInCrop();
        scene.Step();
        crop.GameObject.SetActive(false);
        scene.Step();
        crop.GameObject.SetActive(true);
        scene.Step();
        // Two enters with no exit between them: switching the crop off drops the pair silently,
        // and switching it on makes the same overlap count as new.
        Assert.Equal(new[] { "enter crop", "enter crop" }, bladeLog.Events);
    }

    [Fact]
    public void CropsDestroyedImmediatelyInsideTheBladeHook_GetNoExit_AndLeaveNoPair()
    {
        var scene = new PhysicsScene();
        var first = scene.StaticBox("a", new Vector3(0f, 0f, 0f), Vector3.One);
        var second = scene.StaticBox("b", new Vector3(0f, 0f, 0.5f), Vector3.One);
        var firstLog = first.GameObject.AddComponent<ContactRecorder>();
        var secondLog = second.GameObject.AddComponent<ContactRecorder>();
        // The blade's hook destroys every crop it touches at once, as a cut crop might.
        var blade = scene.Body("blade", new Vector3(0.6f, 0f, 0.25f), Vector3.One, kinematic: true, trigger: true);
        var bladeLog = blade.GameObject.AddComponent<ContactRecorder>();
        // Set before the first step, so the first crop is destroyed while contacts are still being
        // sent out. The second crop's contact has to survive that change.
        bladeLog.OnEnter = other => scene.Host.Engine.DestroyImmediate(other.GameObject);

        scene.Step(3);
        Assert.Equal(new[] { "enter a", "enter b" }, bladeLog.Events);
        Assert.Equal(new[] { "enter blade" }, firstLog.Events); // the crop's side comes first: lower id
        // The second crop gets its own enter before the blade's hook destroys it, and the
        // destruction of the first does not cost it that event.
        Assert.Equal(new[] { "enter blade" }, secondLog.Events);
        Assert.Equal(0, scene.World.OverlapCount);
        Assert.Equal(1, scene.World.ColliderCount);
    }

    [Fact]
    public void DestroyedBody_TakesItsChildCollidersOut()
    {
        var scene = new PhysicsScene();
        var crop = scene.StaticBox("crop", Vector3.Zero, Vector3.One);
        var cropLog = crop.GameObject.AddComponent<ContactRecorder>();
        var harvester = scene.Body("harvester", new Vector3(0f, 0f, -5f), Vector3.One, kinematic: true);
        var bladeObject = new GameObject("blade", harvester.Transform);
        // Local z of 5 under a parent at z = -5 puts the blade at the world origin, inside the
        // crop, while the harvester's own box stays well clear of it.
        bladeObject.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        bladeObject.AddComponent<BoxCollider>().IsTrigger = true;
        scene.Step();
        // The crop is told the name of the child that holds the collider, not that of the body
        // above it.
        Assert.Equal(new[] { "enter blade" }, cropLog.Events);

        scene.Host.Engine.Destroy(harvester.GameObject);
        scene.Step(2);
        // The harvester's own collider and the child's are both gone, which leaves the crop.
        Assert.Equal(1, scene.World.ColliderCount);
        Assert.Equal(0, scene.World.OverlapCount);
        Assert.Equal(new[] { "enter blade" }, cropLog.Events);
    }

    [Fact]
    public void RigidbodyAddedAtRunTime_TakesOverTheCollidersBelowIt()
    {
        var scene = new PhysicsScene();
        scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsSettings.GroundLayer);
        var harvester = scene.Body("harvester", new Vector3(0f, 3f, 0f), Vector3.One, kinematic: true);
        var part = new GameObject("part", harvester.Transform);
        part.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var partCollider = part.AddComponent<BoxCollider>();
        // The part has no body of its own yet, so its collider belongs to the nearest one above
        // it.
        Assert.Same(harvester, partCollider.AttachedRigidbody);

        // A crash throws the part loose: out from under the harvester, a body of its own.
        part.Transform.SetParent(null, true);
        var partBody = part.AddComponent<Rigidbody>();
        part.AddComponent<SphereCollider>();
        // The box collider was there before the new body, so adding a body must also reassign
        // colliders that already exist.
        Assert.Same(partBody, partCollider.AttachedRigidbody);
        scene.Step(100);
        // The ground's top is at y = 0, so a unit-sized part comes to rest near 0.5; the range
        // leaves room for settling.
        Assert.InRange(part.Transform.Position.Y, 0.3f, 0.7f); // fell onto the ground
        Assert.Equal(new Vector3(0f, 3f, 0f), harvester.Position);
    }
}
