using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

/// <summary>
/// A static trigger's node tells the physics world of its first move in a frame only; whatever happens to the node
/// and its colliders after that within the frame must still show where the colliders stand after the step.
/// </summary>
public class StaticMoveNoticeTests
{
    private sealed class Fixture
    {
        public readonly PhysicsScene Scene = new();
        public GameObject Field = null!;
        public GameObject Crop = null!;
        public readonly List<Collider> Colliders = new();
    }

    // What the frame does to the crop, and where each of its colliders then stands (its centre, its half size along x).
    private static readonly Dictionary<string, (Action<Fixture> frame, Vector3 at, float half)> Stories = new()
    {
        ["moved, turned and grown in one frame"] = (f =>
        {
            f.Crop.Transform.Position = new Vector3(5f, 0f, 0f);
            f.Crop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            f.Crop.Transform.LocalScale = new Vector3(2f);
        }, new Vector3(5f, 0f, 0f), 1f),
        ["moved, given a collider a query builds there, moved on"] = (f =>
        {
            f.Crop.Transform.Position = new Vector3(5f, 0f, 0f);
            var box = f.Crop.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            f.Colliders.Add(box);
            f.Scene.World.OverlapSphere(Vector3.Zero, 0.1f, new List<Collider>());
            f.Crop.Transform.Position = new Vector3(9f, 0f, 0f);
        }, new Vector3(9f, 0f, 0f), 0.5f),
        ["moved, switched off, built again by a query, moved on"] = (f =>
        {
            f.Crop.Transform.Position = new Vector3(5f, 0f, 0f);
            f.Colliders[0].Enabled = false;
            f.Colliders[0].Enabled = true;
            f.Scene.World.OverlapSphere(Vector3.Zero, 0.1f, new List<Collider>());
            f.Crop.Transform.Position = new Vector3(9f, 0f, 0f);
        }, new Vector3(9f, 0f, 0f), 0.5f),
        ["moved one frame and again the next"] = (f =>
        {
            f.Crop.Transform.Position = new Vector3(5f, 0f, 0f);
            f.Scene.Step();
            f.Crop.Transform.Position = new Vector3(9f, 0f, 0f);
        }, new Vector3(9f, 0f, 0f), 0.5f),
        ["its field slid, then it moved within the field"] = (f =>
        {
            f.Field.Transform.Position = new Vector3(0f, 0f, 5f);
            f.Crop.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        }, new Vector3(3f, 0f, 5f), 0.5f),
        ["moved, then its field slid"] = (f =>
        {
            f.Crop.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
            f.Field.Transform.Position = new Vector3(0f, 0f, 5f);
        }, new Vector3(3f, 0f, 5f), 0.5f),
    };

    public static TheoryData<string> Cases() => StoryNames.Of(Stories);

    [Theory]
    [MemberData(nameof(Cases))]
    public void StaticTrigger_StandsWhereItsNodeEndsTheFrame(string story)
    {
        var f = new Fixture();
        f.Field = new GameObject(f.Scene.Host.Engine, "field");
        f.Crop = new GameObject("crop", f.Field.Transform);
        var first = f.Crop.AddComponent<BoxCollider>();
        first.IsTrigger = true;
        f.Colliders.Add(first);
        f.Scene.Step();

        var (frame, at, half) = Stories[story];
        frame(f);
        f.Scene.Step();
        // Once more without a move: what the step found must hold.
        for (int round = 0; round < 2; round++)
        {
            var found = new List<Collider>();
            f.Scene.World.OverlapSphere(at + new Vector3(half * 0.9f, 0f, 0f), 0.05f, found);
            Assert.True(f.Colliders.All(found.Contains), $"{story}, round {round}: {found.Count} of {f.Colliders.Count} colliders where the crop ended");
            found.Clear();
            f.Scene.World.OverlapSphere(at + new Vector3(half + 0.5f, 0f, 0f), 0.05f, found);
            Assert.Empty(found);
            f.Scene.Step();
        }
        // And where it stood before the frame, nothing is left.
        var before = new List<Collider>();
        f.Scene.World.OverlapSphere(Vector3.Zero, 0.05f, before);
        Assert.Empty(before);
    }
}
