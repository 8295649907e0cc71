using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>Trigger overlaps: after each step, what the colliders of rigid bodies overlap, against the step before.</summary>
public sealed partial class PhysicsWorld
{
    private List<ColliderPair> overlaps = new();
    private List<ColliderPair> detected = new();
    private readonly List<ColliderPair> exits = new();
    private readonly List<ColliderPair> enters = new();

    private void FindOverlaps()
    {
        var tree = world!.DynamicTree;
        detected.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var list = rb.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                bool trigger = c.BuiltAsTrigger;
                // A solid collider on a body only looks for static triggers; triggers on bodies look for it.
                if (!trigger && staticTriggerCount == 0) continue;
                var shapes = c.Shapes;
                var position = body.Position;
                var orientation = body.Orientation;
                bool inGrid = triggerGrid.Count > 0;
                bool remembered = inGrid && RemembersGrid(c, position, orientation);
                bool inEngine = trigger || engineStaticTriggerCount > 0;
                GridOverlapMemo? memo = null;
                if (remembered)
                {
                    var touched = c.GridMemo!.Touched;
                    for (int q = 0; q < touched.Count; q++) detected.Add(new ColliderPair(c, touched[q]));
                    if (!inEngine) continue;
                }
                else if (inGrid) memo = BeginGridMemo(c, position, orientation);
                for (int s = 0; s < shapes.Count; s++)
                {
                    var shape = shapes[s];
                    var box = shape.WorldBoundingBox;
                    var placed = new PlacedShape(shape, position, orientation);
                    if (inEngine)
                    {
                        candidates.Clear();
                        tree.Query(candidates, in box);
                        for (int q = 0; q < candidates.Count; q++)
                        {
                            var proxy = candidates[q];
                            if (proxy is not IColliderShape other) continue;
                            var oc = other.Owner;
                            if (ReferenceEquals(oc, c) || ReferenceEquals(oc.Owner, rb)) continue;
                            if (trigger)
                            {
                                // Two triggers on bodies: the one with the lower id records the pair.
                                if (other.IsTrigger && oc.Owner is not null && oc.Id < c.Id) continue;
                            }
                            else if (!other.IsTrigger || oc.Owner is not null) continue;
                            var otherShape = (RigidBodyShape)proxy;
                            var otherBody = otherShape.RigidBody;
                            var otherPosition = otherBody.Position;
                            var otherOrientation = otherBody.Orientation;
                            if (PlacedShape.Touch(placed, new PlacedShape(otherShape, otherPosition, otherOrientation))) detected.Add(new ColliderPair(c, oc));
                        }
                    }
                    if (memo is null) continue;
                    memo.Boxes[s] = box;
                    gridCandidates.Clear();
                    triggerGrid.Query(in box, gridCandidates);
                    for (int q = 0; q < gridCandidates.Count; q++)
                    {
                        var oc = gridCandidates[q];
                        if (!TouchesGridCollider(placed, oc)) continue;
                        detected.Add(new ColliderPair(c, oc));
                        memo.Touched.Add(oc);
                    }
                    gridCandidates.Clear();
                }
                if (memo is not null) memo.FoundAt = triggerGrid.Changes;
            }
        }
        ColliderPair.SortUnique(detected);

        // Both lists are in key order: walk them side by side.
        exits.Clear();
        enters.Clear();
        int a = 0, b = 0;
        while (a < overlaps.Count || b < detected.Count)
        {
            if (b == detected.Count || (a < overlaps.Count && overlaps[a].Key < detected[b].Key)) exits.Add(overlaps[a++]);
            else if (a == overlaps.Count || detected[b].Key < overlaps[a].Key) enters.Add(detected[b++]);
            else { a++; b++; }
        }
        (overlaps, detected) = (detected, overlaps);
    }

    // A collider that stands where it stood, with shapes whose bounds are as they were, over cells where nothing
    // changed, touches the same static triggers as last time.
    private bool RemembersGrid(Collider c, in JVector position, in JQuaternion orientation)
    {
        var memo = c.GridMemo;
        if (memo is null || memo.FoundAt < 0) return false;
        if ((Vector3)memo.BodyPosition != (Vector3)position || (Quaternion)memo.BodyOrientation != (Quaternion)orientation) return false;
        if (memo.RelativePosition != c.RelativePosition || memo.RelativeRotation != c.RelativeRotation) return false;
        var shapes = c.Shapes;
        if (memo.ShapeCount != shapes.Count) return false;
        for (int s = 0; s < shapes.Count; s++)
        {
            var box = shapes[s].WorldBoundingBox;
            ref var was = ref memo.Boxes[s];
            if ((Vector3)box.Min != (Vector3)was.Min || (Vector3)box.Max != (Vector3)was.Max) return false;
            if (!triggerGrid.Unchanged(in box, memo.FoundAt)) return false;
        }
        return true;
    }

    private static GridOverlapMemo BeginGridMemo(Collider c, in JVector position, in JQuaternion orientation)
    {
        var memo = c.GridMemo ??= new GridOverlapMemo();
        memo.Forget();
        memo.BodyPosition = position;
        memo.BodyOrientation = orientation;
        memo.RelativePosition = c.RelativePosition;
        memo.RelativeRotation = c.RelativeRotation;
        memo.ShapeCount = c.Shapes.Count;
        if (memo.Boxes.Length < c.Shapes.Count) memo.Boxes = new JBoundingBox[c.Shapes.Count];
        return memo;
    }

    /// <summary>Whether two shapes, each at a world position and orientation, overlap.</summary>
    internal static bool Touch(RigidBodyShape a, in JVector positionA, in JQuaternion orientationA,
        RigidBodyShape b, in JVector positionB, in JQuaternion orientationB) =>
        PlacedShape.Touch(new PlacedShape(a, positionA, orientationA), new PlacedShape(b, positionB, orientationB));

    private static bool TouchesGridCollider(in PlacedShape placed, Collider c)
    {
        // Most static triggers have one shape, placed when it last moved.
        if (c.Shapes.Count == 1) return PlacedShape.Touch(placed, c.GridPlaced);
        foreach (var shape in c.Shapes)
        {
            if (PlacedShape.Touch(placed, new PlacedShape(shape, c.GridPosition, c.GridOrientation))) return true;
        }
        return false;
    }
}
