/*
 * Checks that colliders and terrain keep the shapes already built for them when they are resized,
 * switched or prepared ahead, and that bodies set up in advance behave like new ones. The body
 * tests build a small scene with Carried, change the collider or its transform, step, and compare
 * Describe's text with that of a second scene built directly in the final state. The terrain tests
 * make a mesh with Terrain and SetFlat and read the ground's height back with GroundBelow. A scene
 * takes up a change when it steps, so the scene tests step between a change and the assertions
 * about it.
 */
using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;
using Jitter2.Collision.Shapes;

namespace Harvest.Tests.Platform.Physics;

public class ShapeKeepingTests
{
    /// <summary>
    /// A kind other than "sphere" or "capsule" falls through to the box, so a misspelt name tests a
    /// box without complaint. The sphere sits off its root's centre, so its placement is compared
    /// as well as its size.
    /// </summary>
    private static Collider AddCollider(GameObject obj, string kind) => kind switch
    {
        "sphere" => obj.AddComponent<SphereCollider>().Also(s => { s.Radius = 0.5f; s.Center = new Vector3(0f, 0.2f, 0f); }),
        "capsule" => obj.AddComponent<CapsuleCollider>().Also(c => { c.Direction = 0; c.Radius = 0.5f; c.Height = 1.1f; }),
        _ => obj.AddComponent<BoxCollider>().Also(b => b.Size = new Vector3(1f, 0.5f, 2f)),
    };

    /// <summary>
    /// The scale is set before the collider is added, so the first shape is made at that scale and
    /// can serve as the reference for one that was resized. Gravity is off, which keeps the body at
    /// rest while shapes are compared.
    /// </summary>
    private static (PhysicsScene scene, Rigidbody body, Collider collider) Carried(string kind, Vector3 scale, bool trigger)
    {
        var scene = new PhysicsScene();
        var obj = new GameObject(scene.Host.Engine, "bale");
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        obj.Transform.LocalScale = scale;
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var collider = AddCollider(obj, kind);
        collider.IsTrigger = trigger;
        // Callers read Shapes[0] and the body's inertia straight away, and those need a step to
        // have run.
        scene.Step();
        return (scene, body, collider);
    }

    // What the physics engine holds for the collider: its shape's size and placement, and the body's mass.
    private static string Describe(Collider c, Rigidbody body)
    {
        // Assert.Single makes a second shape, or a missing one, fail here, before anything is
        // compared.
        var shape = (ColliderShape)Assert.Single(c.Shapes);
        string size = shape.OriginalShape switch
        {
            SphereShape s => $"sphere {s.Radius:F4}",
            CapsuleShape s => $"capsule {s.Radius:F4} {s.Length:F4}",
            BoxShape s => $"box {s.Size}",
            var other => other.GetType().Name,
        };
        // The inverse inertia depends on both the mass and the shape's size, so a body whose shape
        // was resized without its mass being worked out again gives a different text.
        return $"{size} at {shape.Translation} trigger {shape.IsTrigger}, inertia {body.Body!.InverseInertia}";
    }

    public static TheoryData<string> Kinds => new() { "sphere", "capsule", "box" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BodyColliderThatGrows_KeepsItsShape_SizedAsOneBuiltAtThatScale_AndAllocatesNothing(string kind)
    {
        var (scene, body, collider) = Carried(kind, new Vector3(0.5f, 0.5f, 0.6f), trigger: true);
        // Held by reference, so that Assert.Same can later tell a resized shape from an equal
        // replacement.
        var shape = collider.Shapes[0];
        // The first growth may grow the engine's own lists; the second is what every cut costs.
        body.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.8f);
        scene.Step();
        // The counter covers this thread alone. Nothing but the scale change and one step may
        // stand between the two readings, since even building a string would count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        body.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.4f);
        scene.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(shape, collider.Shapes[0]);
        var (fresh, freshBody, freshCollider) = Carried(kind, new Vector3(1.2f, 1.2f, 1.4f), trigger: true);
        Assert.Equal(Describe(freshCollider, freshBody), Describe(collider, body));
        Assert.Equal(0, allocated);
        // Keeps the second scene reachable until its body has been read and compared.
        GC.KeepAlive(fresh);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TriggerOnABody_TurnedSolid_KeepsItsShape_AndThenLandsOnTheGround(string kind)
    {
        var (scene, body, collider) = Carried(kind, Vector3.One, trigger: true);
        // The box is 1 high and centred at -0.5, so the ground's top is at y = 0.
        scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsSettings.GroundLayer);
        var shape = collider.Shapes[0];
        collider.IsTrigger = false;
        body.UseGravity = true;
        // Gravity already pulls in this step, but Describe leaves out the body's position, so the
        // short fall does not upset the comparison with a body that has none.
        scene.Step();

        Assert.Same(shape, collider.Shapes[0]);
        var (_, freshBody, freshCollider) = Carried(kind, Vector3.One, trigger: false);
        Assert.Equal(Describe(freshCollider, freshBody), Describe(collider, body));
        scene.Step(120);
        // The body started at y = 3, so a height under 1.5 shows that it fell, and one above 0
        // that the ground stopped it. The box, 0.5 high, comes to rest with its centre near 0.25.
        Assert.InRange(body.Transform.Position.Y, 0f, 1.5f);
    }

    [Fact]
    public void BodyGivenRoom_HasItInTheEnginesOwnLists()
    {
        // Bound by name to the engine's fields: a version that renames them fails here, not silently in play.
        var body = new Jitter2.World().CreateRigidBody();
        EngineBodyLists.MakeRoom(body, shapes: 2, contacts: 8);
        // GetField returns null for a name that is not there, and reading the value then throws,
        // which fails the test.
        object Field(string name) => typeof(Jitter2.Dynamics.RigidBody).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.GetValue(body)!;
        Assert.True(((List<RigidBodyShape>)Field("InternalShapes")).Capacity >= 2);
        // EnsureCapacity(0) returns the set's present capacity without growing it, so the check
        // does not create the room it looks for.
        Assert.True(((HashSet<Jitter2.Dynamics.Arbiter>)Field("InternalContacts")).EnsureCapacity(0) >= 8);
        Assert.True(((List<Jitter2.Dynamics.RigidBody>)Field("InternalConnections")).Capacity >= 8);
    }

    [Fact]
    public void BodiesReservedAhead_AreTakenByRigidBodies_AndMoveAsNewOnesWould()
    {
        // Runs the same drop with or without a reserve, so the two results can differ only through
        // where the body came from.
        Vector3 Drop(bool reserve, out int reservedLeft)
        {
            var scene = new PhysicsScene();
            scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), PhysicsSettings.GroundLayer);
            scene.Step();
            // Reserved after the ground has been stepped in, so the box is the one body left to
            // draw on the reserve: 3 less 1 leaves 2.
            if (reserve) scene.World.ReserveBodies(3);
            var body = scene.Body("box", new Vector3(0.3f, 2f, 0f), Vector3.One);
            // The spin makes the landing depend on the body's inertia and rotation as well as its
            // fall.
            body.AddTorque(new Vector3(0f, 0f, 40f));
            scene.Step(90);
            reservedLeft = scene.World.ReservedBodyCount;
            return body.Transform.Position;
        }

        var fresh = Drop(reserve: false, out _);
        var reserved = Drop(reserve: true, out int left);
        Assert.Equal(2, left);
        // Compared without tolerance: 90 steps must give exactly the same position.
        Assert.Equal(fresh, reserved);
    }

    /// <summary>
    /// The ground layer is needed here, because GroundBelow's ray looks at that layer alone.
    /// </summary>
    private static MeshCollider Terrain(PhysicsScene scene, float height)
    {
        var terrain = new GameObject(scene.Host.Engine, "terrain") { Layer = PhysicsSettings.GroundLayer };
        var mesh = terrain.AddComponent<MeshCollider>();
        SetFlat(mesh, height);
        return mesh;
    }

    /// <summary>
    /// Two triangles make a 20 by 20 square, wound so that their normals point up. The height is in
    /// the mesh's own space, so the object's position adds to it.
    /// </summary>
    private static void SetFlat(MeshCollider mesh, float height) =>
        mesh.SetMesh(new[] { new Vector3(-10f, height, -10f), new Vector3(10f, height, -10f), new Vector3(10f, height, 10f), new Vector3(-10f, height, 10f) }, new[] { 0, 2, 1, 0, 3, 2 });

    /// <summary>
    /// Turns the ray's distance into a height: from y = 5, a hit after 3 gives 2. Null means no
    /// ground within 20 below the point.
    /// </summary>
    private static float? GroundBelow(PhysicsScene scene, Vector3 from) =>
        scene.World.Raycast(from, -Vector3.UnitY, 20f, PhysicsSettings.GetMask("ground"), out var hit) ? from.Y - hit.Distance : null;

    [Fact]
    public void TerrainSwitchedOffAndOn_IsGroundAgainWhereItNowIs_WithoutBeingBuiltAnew()
    {
        var scene = new PhysicsScene();
        var mesh = Terrain(scene, 1f);
        scene.Step();
        // A copy of the list, so later changes to mesh.Shapes cannot alter what it is compared
        // with.
        var triangles = mesh.Shapes.ToArray();
        for (int round = 0; round < 2; round++)
        {
            mesh.Enabled = false;
            scene.Step();
            Assert.Null(GroundBelow(scene, new Vector3(2f, 5f, 3f)));
            // Moved while switched off, so it must come back at the new place. The mesh's own
            // height of 1 is added to the position: 1 + 1 = 2 in the first round, 2 + 1 = 3 in the
            // second.
            mesh.Transform.Position = new Vector3(0f, round + 1f, 0f);
            mesh.Enabled = true;
            scene.Step();
            Assert.Equal(round + 2f, GroundBelow(scene, new Vector3(2f, 5f, 3f))!.Value, 3);
            Assert.Equal(triangles, mesh.Shapes);
        }
        var box = scene.Body("bale", new Vector3(0f, 5f, 0f), Vector3.One);
        scene.Step(100);
        // The terrain ends at height 3 and the box is 1 high, so its centre rests at about 3.5.
        Assert.InRange(box.Position.Y, 3.4f, 3.6f); // it landed on the terrain where it now is
    }

    [Fact]
    public void TerrainBuiltAhead_JoinsTheEngine_WithNothingMadeButItsBodysListOfTriangles()
    {
        var scene = new PhysicsScene();
        scene.Body("bale", new Vector3(0f, 5f, 0f), Vector3.One);
        scene.Step();
        var mesh = Terrain(scene, 0f);
        const int side = 50;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int a = 0; a < side; a++)
            for (int b = 0; b < side; b++)
                vertices.Add(new Vector3(a, (a * b) % 3 * 0.1f, b));
        for (int a = 0; a < side - 1; a++)
        {
            for (int b = 0; b < side - 1; b++)
            {
                // Vertices are stored in rows of 50 along b, so i + 1 is the next along b and i +
                // side the next along a. Both triangles of the cell are wound to face up.
                int i = a * side + b;
                indices.AddRange([i, i + 1, i + side, i + 1, i + side + 1, i + side]);
            }
        }
        mesh.SetMesh(vertices.ToArray(), indices.ToArray());
        // Switched off before any step has seen it, so BuildAhead makes the triangles and the
        // measured step only has to add them.
        mesh.Enabled = false;
        mesh.BuildAhead();
        scene.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        mesh.Enabled = true;
        scene.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 49 by 49 cells of two triangles make 4802. With 8-byte references the limit below is
        // 46,608 bytes, under 10 per triangle, so even one small new object for each would exceed
        // it.
        int triangles = indices.Count / 3;
        Assert.Equal(triangles, mesh.Shapes.Count);
        // A reference per triangle in its new body's list, and a little: the engine's tree grew ahead.
        Assert.InRange(allocated, 0, triangles * IntPtr.Size + 8192);
        Assert.InRange(GroundBelow(scene, new Vector3(2.1f, 5f, 1.1f))!.Value, 0f, 0.2f);
    }

    [Fact]
    public void TerrainGivenNewTriangles_WhileOff_IsBuiltFromThem()
    {
        var scene = new PhysicsScene();
        var mesh = Terrain(scene, 1f);
        scene.Step();
        var triangles = mesh.Shapes.ToArray();
        mesh.Enabled = false;
        SetFlat(mesh, 2.5f);
        mesh.Enabled = true;
        scene.Step();
        // Not one old triangle may come back, since they were built for height 1.
        Assert.Empty(mesh.Shapes.Intersect(triangles));
        Assert.Equal(2.5f, GroundBelow(scene, new Vector3(2f, 5f, 3f))!.Value, 3);
    }
}

internal static class ColliderSetup
{
    /// <summary>
    /// Hands back the item it was given, so setting up fits inside an expression such as a switch
    /// arm. It suits classes: a struct would be changed only in the copy passed to the action.
    /// </summary>
    public static T Also<T>(this T item, Action<T> set)
    {
        set(item);
        return item;
    }
}
