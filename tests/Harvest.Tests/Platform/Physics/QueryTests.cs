/*
 * Exercises the physics world's ray and sphere queries against walls, sensors on bodies, terrain
 * and single shapes. TwoWalls and SensorBeforeWall build the two shared layouts, both seen from
 * the origin along +z, so expected distances follow from box centres and half sizes. Several tests
 * query without stepping first, which requires new colliders and layer changes to show at once,
 * while those that move or turn an object step before they ask. The rest check the layer and tag
 * names that the masks are built from.
 */
using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

public class QueryTests
{
    /// <summary>
    /// Each wall is 1 deep, so the faces towards the origin are at z = 5 - 0.5 = 4.5 and 10 - 0.5 =
    /// 9.5. The walls sit on different layers so that a mask can pick either.
    /// </summary>
    private static PhysicsScene TwoWalls(out BoxCollider near, out BoxCollider far)
    {
        var scene = new PhysicsScene();
        near = scene.StaticBox("near", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), PhysicsSettings.HayLayer);
        far = scene.StaticBox("far", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), PhysicsSettings.GroundLayer);
        return scene;
    }

    /// <summary>
    /// A null name means that no hit is expected, and the distance in that row goes unread. The
    /// Default row must miss because neither wall is on that layer.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hay", "ground" }, "near", 4.5f)]
    [InlineData(new[] { "ground" }, "far", 9.5f)]
    [InlineData(new[] { "hay" }, "near", 4.5f)]
    [InlineData(new[] { "Default" }, null, 0f)]
    public void Raycast_SkipsLayersOutsideItsMask(string[] layers, string? expected, float distance)
    {
        var scene = TwoWalls(out _, out _);
        bool found = scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsSettings.GetMask(layers), out var hit);
        Assert.Equal(expected is not null, found);
        if (!found) return;
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
        // The normal points back at the ray's origin, against its +z direction.
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Fact]
    public void Raycast_StopsAtMaxDistance()
    {
        var scene = TwoWalls(out _, out _);
        // The near face is at 4.5, so a limit of 4 ends the ray short of it.
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, PhysicsSettings.AllLayers, out _));
        // The limit of 5 and the reported distance are in world units. Measured in multiples of
        // this direction, which is 7 long, the hit would read 4.5 / 7, about 0.64.
        Assert.True(scene.World.Raycast(Vector3.Zero, new Vector3(0f, 0f, 7f), 5f, PhysicsSettings.AllLayers, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3); // the direction need not be a unit vector
    }

    [Fact]
    public void Raycast_MissesTriggersWhenAskedTo_AndTheColliderItStartsIn()
    {
        var scene = TwoWalls(out var near, out var far);
        near.IsTrigger = true;
        // Triggers are hit unless the caller opts out, and -1 has all bits set, so it admits each
        // layer.
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, -1, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, -1, out hit, hitTriggers: false));
        Assert.Same(far, hit.Collider);
        // The ray starts at the centre of the near wall, so the far wall is the first thing it can
        // report.
        Assert.True(scene.World.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, 100f, -1, out hit));
        Assert.Same(far, hit.Collider);
    }

    // A harvester's sensor: a trigger on a body, in front of a solid wall.
    private static PhysicsScene SensorBeforeWall(out Rigidbody sensor)
    {
        var scene = new PhysicsScene();
        scene.StaticBox("far", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), PhysicsSettings.GroundLayer);
        // The sensor is a dynamic body, but with gravity off nothing moves it from z = 5, and its
        // near face stays at 4.5.
        sensor = scene.Body("sensor", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), gravity: false, trigger: true);
        sensor.GameObject.Layer = PhysicsSettings.HayLayer;
        scene.Step();
        return scene;
    }

    /// <summary>
    /// The first story has no case in the switch and runs on the defaults. The others change one
    /// thing each, and the distance is counted from the ray's own origin.
    /// </summary>
    [Theory]
    [InlineData("hit where it stands", "sensor", 4.5f)]
    [InlineData("triggers not asked for", "far", 9.5f)]
    [InlineData("its body ignored", "far", 9.5f)]
    [InlineData("its layer outside the mask", "far", 9.5f)]
    [InlineData("the ray starts inside it", "far", 5f)]
    [InlineData("moved aside by the game", "far", 9.5f)]
    [InlineData("moved across the ray by the game", "sensor", 2.5f)]
    [InlineData("turned by the game to stand along the ray", "sensor", 3f)]
    public void Raycast_SeesTriggersOnBodies_WhereTheGameLastPutThem(string story, string expected, float distance)
    {
        var scene = SensorBeforeWall(out var sensor);
        var origin = Vector3.Zero;
        bool hitTriggers = true;
        Rigidbody? ignore = null;
        int mask = PhysicsSettings.AllLayers;
        switch (story)
        {
            case "triggers not asked for": hitTriggers = false; break;
            case "its body ignored": ignore = sensor; break;
            case "its layer outside the mask": mask = PhysicsSettings.GetMask("ground"); break;
            // z = 4.5 is exactly on the sensor's near face, and that already counts as inside. The
            // wall is then 9.5 - 4.5 = 5 away.
            case "the ray starts inside it": origin = new Vector3(0f, 0f, 4.5f); break;
            case "moved aside by the game":
                sensor.Transform.Position = new Vector3(20f, 0f, 5f);
                scene.Step();
                break;
            case "moved across the ray by the game":
                // The near face moves to 3 - 0.5 = 2.5.
                sensor.Transform.Position = new Vector3(0f, 0f, 3f);
                scene.Step();
                break;
            case "turned by the game to stand along the ray":
                // A quarter turn about y puts the 4 long side along the ray, so the sensor spans z
                // = 3 to 7 and is hit at 3.
                sensor.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
                scene.Step();
                break;
        }
        Assert.True(scene.World.Raycast(origin, Vector3.UnitZ, 100f, mask, out var hit, hitTriggers, ignore), story);
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Theory]
    [InlineData(true, true, new[] { "sensor" })]
    [InlineData(true, false, new string[0])]
    [InlineData(false, true, new string[0])]
    public void OverlapSphere_FindsTriggersOnBodies(bool touching, bool hitTriggers, string[] expected)
    {
        var scene = SensorBeforeWall(out _);
        var found = new List<Collider>();
        // The first centre is inside the sensor, which ends at z = 5.5. The second sphere covers z
        // = 6.5 to 7.5, clear of both the sensor and the wall at 9.5, so nothing is found.
        var centre = touching ? new Vector3(1.5f, 1.5f, 5.4f) : new Vector3(0f, 0f, 7f);
        scene.World.OverlapSphere(centre, 0.5f, found, PhysicsSettings.AllLayers, hitTriggers);
        Assert.Equal(expected, found.Select(c => c.Name));
    }

    [Fact]
    public void Raycast_FollowsLayerChangesAndMovedColliders()
    {
        var scene = TwoWalls(out var near, out _);
        // No step follows, so the very next query must already use the new layer.
        near.GameObject.Layer = PhysicsSettings.GroundLayer;
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsSettings.GetMask("ground"), out var hit));
        Assert.Same(near, hit.Collider);

        near.Transform.Position = new Vector3(20f, 0f, 5f);
        scene.Step();
        // Both walls are on the ground layer by now, so only the near wall's move to x = 20 can
        // make the far one the answer.
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, -1, out hit));
        Assert.Equal("far", hit.Collider!.Name);
    }

    [Fact]
    public void RotatedBox_IsHitOnItsTurnedFace()
    {
        var scene = new PhysicsScene();
        var box = scene.StaticBox("post", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 2f));
        // The half size is 1, so after 45 degrees a vertical edge points at the ray, sqrt(2) =
        // 1.414 from the centre. The hit is at 5 - 1.414 = 3.586, and the bounds widen to 1.414
        // along x.
        box.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        scene.Step();
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(5f - MathF.Sqrt(2f), hit.Distance, 3); // a corner points at the ray
        Assert.Equal(MathF.Sqrt(2f), box.Bounds.Extents.X, 3);
    }

    [Fact]
    public void Raycast_HitsTerrainMesh()
    {
        var scene = new PhysicsScene();
        var terrain = new GameObject(scene.Host.Engine, "terrain") { Layer = PhysicsSettings.GroundLayer };
        var mesh = terrain.AddComponent<MeshCollider>();
        // Two triangles make a flat square at y = 1. Both are wound so that their right-hand
        // normals point up, towards the ray and the falling bale.
        mesh.SetMesh(new[] { new Vector3(-10f, 1f, -10f), new Vector3(10f, 1f, -10f), new Vector3(10f, 1f, 10f), new Vector3(-10f, 1f, 10f) }, new[] { 0, 2, 1, 0, 3, 2 });
        Assert.True(scene.World.Raycast(new Vector3(2f, 5f, 3f), -Vector3.UnitY, 10f, PhysicsSettings.GetMask("ground"), out var hit));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Same(mesh, hit.Collider);

        var box = scene.Body("bale", new Vector3(0f, 3f, 0f), Vector3.One);
        // Two seconds are ample for a fall of 1.5; the bale's centre comes to rest at 1 + 0.5 =
        // 1.5.
        scene.Step(100);
        Assert.InRange(box.Position.Y, 1.4f, 1.6f); // it landed on the mesh
    }

    [Fact]
    public void OverlapSphere_FindsTouchingCollidersInIdOrder()
    {
        // The nearest faces are 0.5 away for a, 0.7 for b, 4.5 for c and 0.5 for d, so c alone is
        // out of reach. The expected order a, b, d is the order of creation; by distance, b would
        // come last.
        var scene = new PhysicsScene();
        var a = scene.StaticBox("a", new Vector3(1f, 0f, 0f), Vector3.One);
        var b = scene.StaticBox("b", new Vector3(-1.2f, 0f, 0f), Vector3.One);
        scene.StaticBox("c", new Vector3(5f, 0f, 0f), Vector3.One);
        var d = scene.StaticBox("d", new Vector3(0f, 1f, 0f), Vector3.One, PhysicsSettings.HayLayer);
        var found = new List<Collider>();
        Assert.Equal(3, scene.World.OverlapSphere(Vector3.Zero, 1f, found));
        Assert.Equal(new Collider[] { a, b, d }, found);
        found.Clear();
        // The inverted mask admits all layers but hay, which drops d and leaves a and b.
        Assert.Equal(2, scene.World.OverlapSphere(Vector3.Zero, 1f, found, ~PhysicsSettings.GetMask("hay")));
    }

    [Fact]
    public void Settings_NameLayersAndTags()
    {
        Assert.Equal("Default", PhysicsSettings.LayerToName(0));
        Assert.Equal(PhysicsSettings.HayLayer, PhysicsSettings.NameToLayer("hay"));
        Assert.Equal(PhysicsSettings.GroundLayer, PhysicsSettings.NameToLayer("ground"));
        // An unknown name gives -1, which is not a usable shift count: in C#, 1 << -1 sets the top
        // bit.
        Assert.Equal(-1, PhysicsSettings.NameToLayer("water"));
        Assert.Equal("", PhysicsSettings.LayerToName(40));
        // GetMask must leave out a name it does not know, so "nothing" adds no bit.
        Assert.Equal((1 << PhysicsSettings.HayLayer) | (1 << PhysicsSettings.GroundLayer), PhysicsSettings.GetMask("hay", "ground", "nothing"));
        Assert.Equal(new[] { "Untagged", "crop", "obstacle", "gimmick" }, PhysicsSettings.Tags);
    }

    [Fact]
    public void SphereCollider_AddedAtRunTime_JoinsTheWorld()
    {
        var scene = new PhysicsScene();
        var part = new GameObject(scene.Host.Engine, "part");
        part.Transform.Position = new Vector3(0f, 0f, 5f);
        // The collider joins an object that is already in the scene, and the ray is cast before a
        // step has run, so both it and its new radius must be known at once.
        var sphere = part.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0, 2f, 0.5f, 0.5f)]
    [InlineData(1, 0.5f, 2f, 0.5f)]
    [InlineData(2, 0.5f, 0.5f, 2f)]
    public void CapsuleCollider_LiesAlongItsAxis(int direction, float ex, float ey, float ez)
    {
        var scene = new PhysicsScene();
        var obj = new GameObject(scene.Host.Engine, "capsule");
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        // The height includes the round caps: the capsule reaches 4 / 2 = 2 along its axis. Were
        // the caps added on top, it would reach 2.5.
        capsule.Height = 4f;
        capsule.Direction = direction;
        var e = capsule.Bounds.Extents;
        Assert.Equal(new Vector3(ex, ey, ez), e);
        // The physics shape agrees with the bounds along the axis.
        var axis = direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        // Cast from 10 units out, back along the axis, the ray meets the cap at 10 - 2 = 8.
        Assert.True(scene.World.Raycast(axis * 10f, -axis, out var hit));
        Assert.Equal(8f, hit.Distance, 2);
    }
}
