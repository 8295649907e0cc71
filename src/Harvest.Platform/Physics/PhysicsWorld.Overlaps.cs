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
                for (int s = 0; s < shapes.Count; s++)
                {
                    var shape = shapes[s];
                    var box = shape.WorldBoundingBox;
                    var position = body.Position;
                    var orientation = body.Orientation;
                    var placed = new PlacedShape(shape, position, orientation);
                    if (trigger || engineStaticTriggerCount > 0)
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
                    if (triggerGrid.Count == 0) continue;
                    gridCandidates.Clear();
                    triggerGrid.Query(in box, gridCandidates);
                    for (int q = 0; q < gridCandidates.Count; q++)
                    {
                        var oc = gridCandidates[q];
                        if (TouchesGridCollider(placed, oc)) detected.Add(new ColliderPair(c, oc));
                    }
                    gridCandidates.Clear();
                }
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
