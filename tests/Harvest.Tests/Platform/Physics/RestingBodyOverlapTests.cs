/*
 * Compares the enters and exits heard by a ball with an independent geometric test, frame by
 * frame. A Fixture holds the scene, the ball and the crops, and each entry of Stories alters it at
 * chosen frames. The test settles the ball, then for 45 frames runs the story, steps once, replays
 * the new events into a set of crops believed inside, and compares that set with what Touches
 * computes. A story that adds or destroys a crop must record it in Crops or Gone, since the
 * comparison reads those.
 */
using System.Numerics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

/// <summary>
/// A ball at rest among crops asks the trigger grid the same question step after step; whatever changes around it
/// (or about it) must show in its enters and exits exactly when the shapes start or stop touching.
/// </summary>
public class RestingBodyOverlapTests
{
    private const float Radius = 0.5f;

    /// <summary>
    /// State shared between the test and the story it runs. Ball and BallCollider are filled in by
    /// the test before the first story call.
    /// </summary>
    private sealed class Fixture
    {
        public readonly PhysicsScene Scene = new();
        public readonly List<BoxCollider> Crops = new();
        /// <summary>
        /// Destroyed crops stay in Crops, and this set keeps the comparison from asking them for
        /// their state or shape.
        /// </summary>
        public readonly HashSet<Collider> Gone = new();
        public Rigidbody Ball = null!;
        public SphereCollider BallCollider = null!;
    }

    // What happens at a frame of the run, one story per case.
    private static readonly Dictionary<string, Action<Fixture, int>> Stories = new()
    {
        ["a crop slides into the ball and out again"] = (f, frame) =>
            f.Crops[0].Transform.Position = new Vector3(-2.5f + frame * 0.1f, 1f, 0f),
        ["a crop beside it tips over onto it and back"] = (f, frame) =>
            f.Crops[1].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.4f * MathF.Sin(frame * 0.15f)),
        ["a crop in it shrinks away"] = (f, frame) =>
            f.Crops[2].Transform.LocalScale = new Vector3(MathF.Max(0.05f, 1f - frame * 0.03f)),
        ["a crop in it is switched off and on"] = (f, frame) =>
        {
            // crop2 spans x = -0.6 to -0.3 and so overlaps the ball. Switching it off drops the
            // pair without an exit, and switching it on must bring a new enter.
            if (frame == 10) f.Crops[2].GameObject.SetActive(false);
            if (frame == 25) f.Crops[2].GameObject.SetActive(true);
        },
        ["a crop in it has its trigger disabled and enabled"] = (f, frame) =>
        {
            // Here only the component is disabled, while its object stays active.
            if (frame == 8) f.Crops[2].Enabled = false;
            if (frame == 20) f.Crops[2].Enabled = true;
        },
        ["a crop in it is destroyed"] = (f, frame) =>
        {
            if (frame != 12) return;
            f.Gone.Add(f.Crops[2]);
            f.Scene.Host.Engine.Destroy(f.Crops[2].GameObject);
        },
        ["a new crop comes up inside it"] = (f, frame) =>
        {
            // It is added to Crops so that its events can be looked up by name and its shape is
            // included in the expected set.
            if (frame == 15) f.Crops.Add(f.Scene.StaticBox("late crop", new Vector3(-0.2f, 1f, 0.1f), new Vector3(0.3f, 2f, 0.3f), trigger: true));
        },
        ["every crop of the far cell goes and one comes back"] = (f, frame) =>
        {
            // This takes out crop1, crop3, crop4 and crop5. Of these only crop3 touches the
            // resting ball, and it is the one that returns.
            if (frame == 10) foreach (var crop in f.Crops) if (crop.Transform.Position.X >= 0f) crop.GameObject.SetActive(false);
            if (frame == 20) f.Crops[3].GameObject.SetActive(true);
        },
        ["the game moves the ball away and back"] = (f, frame) =>
        {
            // The shift of 3 along z clears all the crops, the furthest of which ends at z = 1.25.
            if (frame == 10) f.Ball.Transform.Position += new Vector3(0f, 0f, 3f);
            if (frame == 20) f.Ball.Transform.Position -= new Vector3(0f, 0f, 3f);
        },
        ["the ball is woken and rolls through the crops"] = (f, frame) =>
        {
            if (frame == 10) f.Ball.AddForce(new Vector3(2.5f, 0f, 0f), ForceMode.VelocityChange);
        },
        ["the ball's collider grows and shrinks"] = (f, frame) =>
        {
            // At 1.2 the ball also reaches crop5, about 0.95 away on the ground plane, and crop1,
            // 1.05 away. At 0.5 it touches neither.
            if (frame == 10) f.BallCollider.Radius = 1.2f;
            if (frame == 20) f.BallCollider.Radius = Radius;
        },
        ["the ball's node grows and shrinks while it sleeps"] = (f, frame) =>
        {
            // 0.5 * 2.4 gives the same world radius of 1.2 as growing the collider, but the change
            // is made on the node.
            if (frame == 10) f.Ball.Transform.LocalScale = new Vector3(2.4f);
            if (frame == 20) f.Ball.Transform.LocalScale = Vector3.One;
        },
        ["the ball's collider is disabled and enabled"] = (f, frame) =>
        {
            if (frame == 10) f.BallCollider.Enabled = false;
            if (frame == 20) f.BallCollider.Enabled = true;
        },
    };

    public static TheoryData<string> Cases() => StoryNames.Of(Stories);

    [Theory]
    [MemberData(nameof(Cases))]
    public void RestingBall_EntersAndLeavesCrops_ExactlyWhenItsShapeDoes(string story)
    {
        var f = new Fixture();
        var scene = f.Scene;
        scene.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        // Crops on both sides of the cell edge at x = 0, some touching the ball where it rests, some not.
        f.Crops.Add(scene.StaticBox("crop0", new Vector3(-2.5f, 1f, 0f), new Vector3(0.3f, 2f, 0.3f), trigger: true));
        f.Crops.Add(scene.StaticBox("crop1", new Vector3(1.2f, 1f, 0f), new Vector3(0.3f, 2f, 0.3f), trigger: true));
        f.Crops.Add(scene.StaticBox("crop2", new Vector3(-0.45f, 1f, 0f), new Vector3(0.3f, 2f, 0.3f), trigger: true));
        // At rest the ball touches just crop2, whose face is 0.3 from its centre, and this crop,
        // whose nearest edge is about 0.25 away.
        f.Crops.Add(scene.StaticBox("crop3", new Vector3(0.4f, 1f, 0.2f), new Vector3(0.3f, 2f, 0.3f), trigger: true));
        f.Crops.Add(scene.StaticBox("crop4", new Vector3(2.5f, 1f, -0.3f), new Vector3(0.3f, 2f, 0.3f), trigger: true));
        f.Crops.Add(scene.StaticBox("crop5", new Vector3(0.2f, 1f, 1.1f), new Vector3(0.3f, 2f, 0.3f), trigger: true));

        var ball = new GameObject(scene.Host.Engine, "ball");
        // The ground's top is at y = 0, so the ball starts exactly in its resting place.
        ball.Transform.Position = new Vector3(0f, Radius, 0f);
        f.Ball = ball.AddComponent<Rigidbody>();
        f.BallCollider = ball.AddComponent<SphereCollider>();
        f.BallCollider.Radius = Radius;
        var recorder = ball.AddComponent<ContactRecorder>();
        // Settled and asleep before the story starts.
        scene.Step(60);

        var inside = new HashSet<Collider>();
        // Counting starts at 0, not at the events so far, so the enters heard while the ball
        // settled are replayed in frame 0 and fill the set.
        int seen = 0;
        for (int frame = 0; frame < 45; frame++)
        {
            // The change comes before the step, and that same step must report it. The sliding
            // crop, for example, is at -2.5 + 1.9 = -0.6 in frame 19, with its face at -0.45, and
            // has to enter then; in frame 18 its face is still at -0.55.
            Stories[story](f, frame);
            scene.Step();
            for (; seen < recorder.Events.Count; seen++)
            {
                var e = recorder.Events[seen];
                // Solid contacts, such as the one with the ground, are not crops, and the lookup
                // below would throw on them.
                if (e.StartsWith("collide ", StringComparison.Ordinal)) continue;
                // The cut is at the first space only, because a name may hold one itself: "enter
                // late crop" gives "late crop".
                string name = e[(e.IndexOf(' ') + 1)..];
                var crop = f.Crops.Single(c => c.Name == name);
                // Add and Remove return false when nothing changes, so a repeated enter or an exit
                // without an enter fails at once.
                bool changed = e.StartsWith("enter ", StringComparison.Ordinal) ? inside.Add(crop) : inside.Remove(crop);
                Assert.True(changed, $"{story}, frame {frame}: \"{e}\" while it was {(inside.Contains(crop) ? "inside" : "outside")}");
            }
            // Pairs of a collider that leaves the world end without an exit.
            inside.RemoveWhere(c => f.Gone.Contains(c) || !c.IsActiveAndEnabled || !f.BallCollider.IsActiveAndEnabled);
            // The check for Gone comes first, so a destroyed crop is not asked for anything. Both
            // lists are sorted by name because the set has no order.
            var expected = f.Crops.Where(c => !f.Gone.Contains(c) && c.IsActiveAndEnabled && f.BallCollider.IsActiveAndEnabled && Touches(c, f.BallCollider))
                .Select(c => c.Name).Order().ToList();
            var actual = inside.Select(c => c.Name).Order().ToList();
            Assert.True(expected.SequenceEqual(actual),
                $"{story}, frame {frame}, ball at {f.Ball.Transform.Position}: expected [{string.Join(", ", expected)}], inside [{string.Join(", ", actual)}]");
            // Nor does the world keep a pair with a crop that is gone.
            Assert.True(expected.Count == scene.World.OverlapCount, $"{story}, frame {frame}: {scene.World.OverlapCount} overlaps kept, {expected.Count} touching");
        }
    }

    // Exact sphere against the crop's turned and scaled box.
    private static bool Touches(BoxCollider box, SphereCollider sphere)
    {
        var t = box.Transform;
        var centre = sphere.Transform.Position;
        // One axis of the scale stands for all three, so the ball's node must be scaled evenly.
        float radius = sphere.Radius * sphere.Transform.LossyScale.X;
        // Only position and rotation are undone, which leaves the offset in world units; the scale
        // goes into the half size instead.
        var local = Vector3.Transform(centre - t.Position, Quaternion.Inverse(t.WorldRotation));
        var half = box.Size * t.LossyScale * 0.5f;
        // The clamp gives the box's closest point, or the centre itself when it lies inside, for a
        // distance of 0. For crop2 at rest the offset (0.45, -0.5, 0) clamps to (0.15, -0.5, 0),
        // and 0.09 <= 0.25 means touching.
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }
}
