using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// Trigger overlaps: after each step, what the colliders of rigid bodies overlap, against the step before. Each pair is
/// kept by the collider on a body that found it (its partners), so a collider that stands where it stood among
/// unchanged triggers keeps its partners without any work, and only the few pairs that begin or end are put in key
/// order.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderPair> exits = new();
    private readonly List<ColliderPair> enters = new();
    // Pairs of colliders that left their bodies since the last step: they end unless someone finds them again.
    private readonly List<ColliderPair> orphans = new();
    // What the collider being looked at found this step that it did not overlap before.
    private readonly List<Collider> entered = new();
    // Marks of one collider's comparison: its partners carry the mark, those found again the mark + 1, new ones + 2.
    private long pairMark;
    private int partnersFoundAgain;

    /// <summary>How many trigger overlaps are current (as of the last step).</summary>
    public int OverlapCount
    {
        get
        {
            int n = orphans.Count;
            foreach (var rb in bodies)
            {
                foreach (var c in rb.Colliders) n += c.Partners?.Count ?? 0;
            }
            return n;
        }
    }

    private void FindOverlaps()
    {
        var tree = world!.DynamicTree;
        exits.Clear();
        enters.Clear();
        PlaceBodyTriggers();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var list = rb.Colliders;
            bool asleep = !body.IsActive;
            // A sleeping bale rests where nothing around it changed: nothing to look at.
            if (asleep && rb.RestingColliders == list.Count && list.Count > 0) continue;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.Resting)
                {
                    if (asleep) continue;
                    triggerGrid.Wake(c);
                }
                var partners = c.Partners!;
                bool trigger = c.BuiltAsTrigger;
                // A solid collider on a body only looks for static triggers; triggers on bodies look for it.
                if (!trigger && staticTriggerCount == 0)
                {
                    EndAll(c, partners);
                    continue;
                }
                var shapes = c.Shapes;
                var position = body.Position;
                var orientation = body.Orientation;
                int meets = PhysicsSettings.CollisionMask(c.GameObject.Layer);
                bool inGrid = triggerGrid.Count > 0;
                bool remembered = inGrid && RemembersGrid(c, trigger, position, orientation);
                bool inEngine = trigger || engineStaticTriggerCount > 0;
                // Nothing on a layer it meets may be in the engine (the harvester's volume, meeting the gimmicks).
                bool lookInEngine = inEngine && (meets & engineLayers) != 0;
                GridOverlapMemo? memo = null;
                if (remembered && !inEngine && c.PartnersFromGridOnly)
                {
                    // Its partners are what it found in the grid then, and nothing else: they stand.
                    if (asleep) Rest(c, c.GridMemo!.Boxes[0]);
                    continue;
                }
                BeginCompare(partners);
                if (remembered)
                {
                    var touched = CollectionsMarshal.AsSpan(c.GridMemo!.Touched);
                    for (int q = 0; q < touched.Length; q++) Found(touched[q]);
                }
                else if (inGrid) memo = BeginGridMemo(c, position, orientation);
                // A trigger's shapes are off the engine, which keeps no bounds for them: placed for this search.
                // A solid one (a rolling bale) is placed only when something may touch it: mostly nothing does.
                bool placeLater = !trigger && !inEngine;
                for (int s = 0; s < shapes.Count; s++)
                {
                    var shape = shapes[s];
                    var placed = trigger ? c.PlacedNow[s] : placeLater ? default : new PlacedShape(shape, position, orientation);
                    var box = trigger ? c.PlacedNowBounds[s] : shape.WorldBoundingBox;
                    if (trigger) FindBodyTriggers(c, rb, meets, placed, box);
                    if (lookInEngine) FindInEngine(tree, rb, trigger, meets, placed, box);
                    if (memo is null) continue;
                    memo.Boxes[s] = box;
                    gridCandidates.Clear();
                    triggerGrid.Query(in box, meets, gridCandidates);
                    if (placeLater && gridCandidates.Count > 0) placed = new PlacedShape(shape, position, orientation);
                    for (int q = 0; q < gridCandidates.Count; q++)
                    {
                        var oc = gridCandidates[q];
                        if (!TouchesGridCollider(placed, oc)) continue;
                        Found(oc);
                        memo.Touched.Add(oc);
                    }
                    gridCandidates.Clear();
                }
                if (memo is not null) memo.FoundAt = triggerGrid.Changes;
                c.PartnersFromGridOnly = !inEngine;
                EndCompare(c, partners);
                // Rests only on what it found just now: with no grid to ask, its memory is of somewhere else.
                if (asleep && !inEngine && memo is not null) Rest(c, memo.Boxes[0]);
            }
        }
        entered.Clear();
        exits.AddRange(orphans);
        orphans.Clear();
        ColliderPair.SortUnique(exits);
        ColliderPair.SortUnique(enters);
        DropKeptPairs();
    }

    /// <summary>
    /// Proxies in the engine's tree up to which looking at each one's bounds beats walking the tree: in play the tree
    /// holds only the bales and the ground.
    /// </summary>
    private const int FewEngineProxies = 32;

    // The engine's proxies whose bounds meet the box, into the candidates.
    private void QueryEngine(DynamicTree tree, in JBoundingBox box)
    {
        candidates.Clear();
        var proxies = tree.Proxies;
        if (proxies.Count > FewEngineProxies)
        {
            tree.Query(candidates, in box);
            return;
        }
        foreach (var proxy in proxies.Elements)
        {
            if (Meet(box, proxy.WorldBoundingBox)) candidates.Add(proxy);
        }
    }

    // Whether a collider whose layer meets those of the mask may pair with other.
    private static bool Meets(int mask, Collider other) => PhysicsSettings.MaskContains(mask, other.GameObject.Layer);

    // What the engine holds that the collider being looked at touches: for a trigger anything but its own body's, for
    // a solid collider the static triggers alone (the only triggers in the engine's tree).
    private void FindInEngine(DynamicTree tree, Rigidbody rb, bool trigger, int meets, in PlacedShape placed, in JBoundingBox box)
    {
        QueryEngine(tree, in box);
        for (int q = 0; q < candidates.Count; q++)
        {
            var proxy = candidates[q];
            if (proxy is not IColliderShape other) continue;
            var oc = other.Owner;
            if (ReferenceEquals(oc.Owner, rb)) continue;
            if (!trigger && !other.IsTrigger) continue;
            if (!Meets(meets, oc)) continue;
            // A landscape is one collider of thousands of triangles: once one touches, the rest need no test.
            if (FoundNow(oc)) continue;
            var otherShape = (RigidBodyShape)proxy;
            var otherBody = otherShape.RigidBody;
            var otherPosition = otherBody.Position;
            var otherOrientation = otherBody.Orientation;
            if (otherShape is TriangleShape triangle && placed.ClearOf(triangle, otherPosition, otherOrientation)) continue;
            if (PlacedShape.Touch(placed, new PlacedShape(otherShape, otherPosition, otherOrientation))) Found(oc);
        }
    }

    // Each trigger on a body placed once per search: it looks for others, and others look for it.
    private void PlaceBodyTriggers()
    {
        for (int i = 0; i < bodyTriggers.Count; i++)
        {
            var c = bodyTriggers[i];
            var body = c.Owner!.Body!;
            var position = body.Position;
            var orientation = body.Orientation;
            var shapes = c.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var placed = new PlacedShape(shapes[s], position, orientation);
                c.PlacedNow[s] = placed;
                c.PlacedNowBounds[s] = placed.Bounds;
            }
        }
    }

    // Two triggers on bodies: the one with the lower id records the pair.
    private void FindBodyTriggers(Collider c, Rigidbody rb, int meets, in PlacedShape placed, in JBoundingBox box)
    {
        for (int i = 0; i < bodyTriggers.Count; i++)
        {
            var other = bodyTriggers[i];
            if (other.Id < c.Id || ReferenceEquals(other.Owner, rb) || !Meets(meets, other)) continue;
            int count = other.Shapes.Count;
            for (int s = 0; s < count; s++)
            {
                if (!Meet(box, other.PlacedNowBounds[s]) || !PlacedShape.Touch(placed, other.PlacedNow[s])) continue;
                Found(other);
                break;
            }
        }
    }

    private static bool Meet(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    // What a collider finds this step is told against its partners of the step before by marks on the colliders: no
    // sorting of what it found, and no work on its partners when they are what it found again.
    private void BeginCompare(List<Collider> partners)
    {
        pairMark += 3;
        partnersFoundAgain = 0;
        entered.Clear();
        var span = CollectionsMarshal.AsSpan(partners);
        for (int i = 0; i < span.Length; i++) span[i].PairMark = pairMark;
    }

    // The collider being looked at touches other this step (once or more).
    private void Found(Collider other)
    {
        long mark = other.PairMark;
        if (mark == pairMark)
        {
            other.PairMark = pairMark + 1;
            partnersFoundAgain++;
        }
        else if (mark < pairMark)
        {
            other.PairMark = pairMark + 2;
            entered.Add(other);
        }
    }

    // A solid collider on a sleeping body that looks for nothing in the engine, its grid memory (of its one shape's
    // bounds) of where it stands now: it rests until the grid under it changes, its body wakes or moves, or it is
    // built anew.
    private void Rest(Collider c, in JBoundingBox box)
    {
        if (c.Shapes.Count == 1) triggerGrid.Rest(c, box);
    }

    // Whether the collider being looked at has touched other already this step.
    private bool FoundNow(Collider other) => other.PairMark > pairMark;

    // The pairs of c that end (partners not found again) and begin (found, not partners); its partners become what it
    // found. Their order is of no matter: the pairs that end and begin are put in key order before they are told.
    private void EndCompare(Collider c, List<Collider> partners)
    {
        if (partnersFoundAgain == partners.Count && entered.Count == 0) return;
        var span = CollectionsMarshal.AsSpan(partners);
        int kept = 0;
        for (int r = 0; r < span.Length; r++)
        {
            var partner = span[r];
            if (partner.PairMark == pairMark) exits.Add(new ColliderPair(c, partner));
            else span[kept++] = partner;
        }
        partners.RemoveRange(kept, partners.Count - kept);
        var news = CollectionsMarshal.AsSpan(entered);
        for (int e = 0; e < news.Length; e++)
        {
            enters.Add(new ColliderPair(c, news[e]));
            partners.Add(news[e]);
        }
    }

    private void EndAll(Collider c, List<Collider> partners)
    {
        for (int q = 0; q < partners.Count; q++) exits.Add(new ColliderPair(c, partners[q]));
        partners.Clear();
    }

    // A pair that one collider stopped finding and another began to (a bale that stopped being a trigger, now found by
    // the harvester's sensor; a collider built anew) goes on: neither its end nor its beginning is told.
    private void DropKeptPairs()
    {
        if (exits.Count == 0 || enters.Count == 0) return;
        int a = 0, b = 0, keptExits = 0, keptEnters = 0;
        while (a < exits.Count || b < enters.Count)
        {
            if (b == enters.Count || (a < exits.Count && exits[a].Key < enters[b].Key)) exits[keptExits++] = exits[a++];
            else if (a == exits.Count || enters[b].Key < exits[a].Key) enters[keptEnters++] = enters[b++];
            else { a++; b++; }
        }
        exits.RemoveRange(keptExits, exits.Count - keptExits);
        enters.RemoveRange(keptEnters, enters.Count - keptEnters);
    }

    // A collider that stands where it stood, with shapes whose bounds are as they were, over cells where nothing
    // changed, touches the same static triggers as last time.
    private bool RemembersGrid(Collider c, bool trigger, in JVector position, in JQuaternion orientation)
    {
        var memo = c.GridMemo;
        if (memo is null || memo.FoundAt < 0) return false;
        if (!Same(memo.BodyPosition, position) || !Same(memo.BodyOrientation, orientation)) return false;
        if (memo.RelativePosition != c.RelativePosition || memo.RelativeRotation != c.RelativeRotation) return false;
        var shapes = c.Shapes;
        if (memo.ShapeCount != shapes.Count) return false;
        for (int s = 0; s < shapes.Count; s++)
        {
            var box = trigger ? c.PlacedNowBounds[s] : shapes[s].WorldBoundingBox;
            ref var was = ref memo.Boxes[s];
            if (!Same(box.Min, was.Min) || !Same(box.Max, was.Max)) return false;
            if (!triggerGrid.Unchanged(in box, memo.FoundAt)) return false;
        }
        return true;
    }

    // Equal as numbers, as the engine's vectors compare (a NaN never equals itself).
    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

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
        if (c.GridPlaced.IsPlaced) return PlacedShape.Touch(placed, c.GridPlaced);
        foreach (var shape in c.Shapes)
        {
            if (PlacedShape.Touch(placed, new PlacedShape(shape, c.GridPosition, c.GridOrientation))) return true;
        }
        return false;
    }
}
