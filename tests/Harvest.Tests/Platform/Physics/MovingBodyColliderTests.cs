using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

/// <summary>
/// A falling body's colliders move with it step after step without being looked at again; a change the game makes to
/// one of them (its size, its place in the body), to a node between them or to a scale above the body, between steps,
/// must still show at the next step.
/// </summary>
public class MovingBodyColliderTests
{
    // What the game does to the falling body's arm at frame 5, and where the arm's far end then reaches along x. The
    // arm hangs from an elbow on the body; the body hangs from a holder.
    private static readonly Dictionary<string, (Action<GameObject, GameObject> change, float reach)> Stories = new()
    {
        ["nothing"] = ((_, _) => { }, 1.25f),
        ["the arm grows"] = ((_, arm) => arm.Transform.LocalScale = new Vector3(3f, 1f, 1f), 1.75f),
        ["the arm slides out along the body"] = ((_, arm) => arm.Transform.LocalPosition = new Vector3(2f, 0f, 0f), 2.25f),
        ["the arm turns"] = ((_, arm) => arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), 1f + 0.25f * MathF.Sqrt(2f)),
        ["the elbow slides out"] = ((_, arm) => arm.Transform.Parent!.LocalPosition = new Vector3(1f, 0f, 0f), 2.25f),
        ["the whole body grows"] = ((body, _) => body.Transform.LocalScale = new Vector3(2f, 2f, 2f), 2.5f),
        ["the holder above the body grows"] = ((body, _) => body.Transform.Parent!.LocalScale = new Vector3(2f, 2f, 2f), 2.5f),
    };

    public static TheoryData<string> Cases() => StoryNames.Of(Stories);

    [Theory]
    [MemberData(nameof(Cases))]
    public void FallingBodysArm_ReachesWhereTheGameLastPutIt(string story)
    {
        var scene = new PhysicsScene();
        var holder = new GameObject(scene.Host.Engine, "holder");
        var body = new GameObject("body", holder.Transform);
        body.Transform.Position = new Vector3(0f, 20f, 0f);
        var rb = body.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        body.AddComponent<SphereCollider>().Radius = 0.25f;
        var elbow = new GameObject("elbow", body.Transform);
        var arm = new GameObject("arm", elbow.Transform);
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var box = arm.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        box.IsTrigger = true;
        var (change, reach) = Stories[story];
        for (int frame = 0; frame < 12; frame++)
        {
            if (frame == 5) change(body, arm);
            scene.Step();
            if (frame < 6) continue;
            // The arm's box, as the physics world has it after the step, ends where the game's nodes say.
            float y = body.Transform.Position.Y;
            var found = new List<Collider>();
            scene.World.OverlapSphere(new Vector3(reach - 0.02f, y, 0f), 0.01f, found);
            Assert.True(found.Contains(box), $"{story}, frame {frame}: the arm does not reach {reach - 0.02f}");
            found.Clear();
            scene.World.OverlapSphere(new Vector3(reach + 0.02f, y, 0f), 0.01f, found);
            Assert.False(found.Contains(box), $"{story}, frame {frame}: the arm reaches past {reach + 0.02f}");
        }
    }
}
