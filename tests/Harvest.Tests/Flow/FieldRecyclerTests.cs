/*
 * Checks how the recycler swaps two fields: the new one slides in from +Z while the old one leaves
 * towards -Z, the camera background blends between their themes, and the old field is emptied at
 * the end. A test calls TrySpawnNext, which makes the other field current and takes the first step
 * at once, then usually fills that field with Populate and steps the host until Ready. Crops,
 * background colour, terrain colliders and loose bodies are read on the way. Time moves in frames
 * of 0.1 s, so positions halfway through the slide can be worked out by hand.
 */
using System.Numerics;
using Harvest.Fields;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;
using Harvest.Tests.Fields;

namespace Harvest.Tests.Flow;

public class FieldRecyclerTests
{
    /// <summary>
    /// Both themes exist before anything moves, but just the first is populated, so the caller must
    /// populate the next one after TrySpawnNext has made its field current. The two background
    /// colours differ in red by 1 and in green by 0.5, which gives the blend distinct values to
    /// check.
    /// </summary>
    private static FieldScene SceneWithFirstField(out Harvest.Flow.FieldTheme first, out Harvest.Flow.FieldTheme next)
    {
        var s = new FieldScene();
        s.Host.FrameTime = 0.1f;
        first = s.Theme();
        first.backgroundColor = new Color(0, 0, 0, 1);
        next = s.Theme();
        next.backgroundColor = new Color(1, 0.5f, 0, 1);
        s.Populate(first);
        return s;
    }

    [Fact]
    public void Transition_SlidesTheFieldsAndBlendsTheBackground_ThenEmptiesTheOldField()
    {
        var s = SceneWithFirstField(out _, out var next);
        var r = s.Recycler;
        var old = r.current;
        Assert.True(r.TrySpawnNext(s.Cam, next, out var f));
        Assert.Same(r.field1, f);
        Assert.Same(f, r.current);
        Assert.Same(old, r.prev);
        Assert.False(r.Ready());
        // The first step ran inside the call.
        Assert.Equal(Vector3.Zero, old.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 150), f!.Transform.Position);
        Assert.Equal(new Color(0, 0, 0, 1), s.Cam.BackgroundColor);
        // Populating comes after the spawn, because the new field has to be the current one by
        // then; the check for crops at the end depends on it.
        s.Populate(next);

        s.Step(5); // t = 0.5 of 1: smooth-step 0.5
        // Smooth-step at 0.5 is 0.5 * 0.5 * (3 - 2 * 0.5) = 0.5, so each field has covered half of
        // 150 units: the old one from 0 to -75, the new one from 150 to 75. The colour is halfway
        // too: red 0 to 1 gives 0.5, green 0 to 0.5 gives 0.25.
        Assert.Equal(-75f, old.Transform.Position.Z, 3);
        Assert.Equal(75f, f.Transform.Position.Z, 3);
        Assert.Equal(0.5f, s.Cam.BackgroundColor.r, 3);
        Assert.Equal(0.25f, s.Cam.BackgroundColor.g, 3);

        Assert.True(s.Host.RunUntil(r.Ready, 100));
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        Assert.Empty(old.crops);
        // The crop list is already empty when Ready turns true, but the child counts are read one
        // frame later, leaving the scene a frame to drop the objects.
        s.Step();
        Assert.Equal(0, old.cropRoot.ChildCount);
        Assert.Equal(0, old.combineRoot.ChildCount);
        Assert.NotEmpty(f.crops);
    }

    [Fact]
    public void TrySpawnNext_WhileSliding_HandsBackNoField_AndChangesNothing()
    {
        var s = SceneWithFirstField(out _, out var next);
        var r = s.Recycler;
        Assert.True(r.TrySpawnNext(s.Cam, next, out _));
        var current = r.current;
        // The refused call must leave the running slide alone, so current is compared with the
        // field the first call chose.
        Assert.False(r.TrySpawnNext(s.Cam, next, out var none));
        Assert.Null(none);
        Assert.Same(current, r.current);
    }

    [Fact]
    public void Current_AlternatesBetweenTheTwoFields()
    {
        var s = SceneWithFirstField(out var first, out var next);
        var r = s.Recycler;
        Assert.Same(r.field0, r.current);
        r.TrySpawnNext(s.Cam, next, out _);
        s.Populate(next);
        Assert.True(s.Host.RunUntil(r.Ready, 100));
        Assert.Same(r.field1, r.current);
        r.TrySpawnNext(s.Cam, first, out var back);
        Assert.Same(r.field0, back);
        // The old field was left behind at -Z; its first step brings it to +Z.
        Assert.Equal(new Vector3(0, 0, 150), back!.Transform.Position);
        Assert.True(s.Host.RunUntil(r.Ready, 100));
        Assert.Same(r.field0, r.current);
    }

    /// <summary>
    /// With a duration of zero the step made inside TrySpawnNext already lands on the end position
    /// and colour, so both are checked before any frame runs; Ready is checked two frames later.
    /// </summary>
    [Fact]
    public void Transition_OfNoDuration_JumpsToItsEnd()
    {
        var s = SceneWithFirstField(out _, out var next);
        s.Recycler.transitionTime = 0f;
        s.Recycler.TrySpawnNext(s.Cam, next, out var f);
        Assert.Equal(Vector3.Zero, f!.Transform.Position);
        Assert.Equal(next.backgroundColor, s.Cam.BackgroundColor);
        s.Step(2);
        Assert.True(s.Recycler.Ready());
    }

    [Fact]
    public void Slide_TakesBothTerrainsOutOfThePhysics_AndHoldsWhatLiesLoose_TillTheNewFieldIsInPlace()
    {
        var s = new FieldScene();
        s.Host.FrameTime = 0.1f;
        Assert.True(s.Catalog.TryGet<LandscapeGenerator>("landplot_highlands", out var land));
        var first = s.Theme(configure: t => t.landPlot = land);
        var next = s.Theme(configure: t => t.landPlot = land);
        var old = s.Populate(first);
        var oldTerrain = old.landscape!.GetComponent<MeshCollider>()!;
        var loose = new GameObject(s.Engine, "loose part");
        loose.Transform.SetParent(old.hayRoot, false);
        // Three units up with nothing beneath it, the sphere would fall if physics still drove it,
        // which is what makes the held height below a real check.
        loose.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = loose.AddComponent<Rigidbody>();
        loose.AddComponent<SphereCollider>().Radius = 0.3f;
        s.Step();
        Assert.Same(oldTerrain, GroundUnder(s, Vector3.Zero, out _));

        Assert.True(s.Recycler.TrySpawnNext(s.Cam, next, out var f));
        s.Populate(next);
        var newTerrain = f!.landscape!.GetComponent<MeshCollider>()!;
        Assert.False(oldTerrain.Enabled);
        Assert.False(newTerrain.Enabled);
        Assert.True(body.IsKinematic);
        // The height is taken relative to the parent, since the field itself moves during the
        // slide.
        float heldAt = loose.Transform.LocalPosition.Y;
        s.Step(3);
        // Held, the part rides along with its field instead of falling.
        Assert.Equal(heldAt, loose.Transform.LocalPosition.Y, 3);
        // IsNotType also passes for null, so a ray that meets no ground at all is as good here as
        // one that meets another kind of collider. The rays follow the fields to their current
        // positions.
        Assert.IsNotType<MeshCollider>(GroundUnder(s, old.Transform.Position, out _));
        Assert.IsNotType<MeshCollider>(GroundUnder(s, f.Transform.Position, out _));

        Assert.True(s.Host.RunUntil(s.Recycler.Ready, 100));
        // One more frame after Ready, so the terrain and the physics query are checked once the
        // new field has settled.
        s.Step();
        Assert.True(newTerrain.Enabled);
        Assert.True(f.landscape.TryGetHeight(Vector3.Zero, out float surface));
        Assert.Same(newTerrain, GroundUnder(s, Vector3.Zero, out float height));
        Assert.Equal(surface, height, 2);
    }

    // The ground a ray from high above meets first, and the height it meets it at.
    private static Collider? GroundUnder(FieldScene s, Vector3 point, out float height)
    {
        // Starting 50 above with a length of 100, the ray covers heights from 50 above the point
        // to 50 below it. The height is the start less the distance travelled: from 50, a hit at
        // distance 48 means a surface at 2. It has meaning just when a collider is returned.
        var from = point + new Vector3(0f, 50f, 0f);
        bool found = s.Engine.Physics.Raycast(from, -Vector3.UnitY, 100f, PhysicsSettings.GetMask("ground"), out var hit);
        height = from.Y - hit.Distance;
        return found ? hit.Collider : null;
    }
}
