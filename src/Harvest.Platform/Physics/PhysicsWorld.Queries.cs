using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>Queries: rays and spheres against every collider, static triggers in the grid included.</summary>
public sealed partial class PhysicsWorld
{
    private readonly SphereShape probeSphere = new(1f);
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;
    private bool rayHitTriggers;
    private Rigidbody? rayIgnore;

    /// <summary>
    /// Casts a ray and reports the nearest collider on a layer of <paramref name="layerMask"/> within
    /// <paramref name="maxDistance"/>. Triggers are hit unless <paramref name="hitTriggers"/> is false; colliders of
    /// <paramref name="ignoreBody"/> are skipped (a body casting along its own path would otherwise hit itself).
    /// A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool hitTriggers = true, Rigidbody? ignoreBody = null)
    {
        hit = default;
        BuildPending();
        float length = direction.Length();
        if (world is null || length < 1e-12f || !(maxDistance > 0f)) return false;
        var unit = direction / length;
        rayMask = layerMask;
        rayHitTriggers = hitTriggers;
        rayIgnore = ignoreBody;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = world.DynamicTree.RayCast(origin, unit, limit, rayPre, rayPost, out var proxy, out var normal, out float lambda);
        Collider? nearest = found && proxy is IColliderShape shape ? shape.Owner : null;
        if (hitTriggers && bodyTriggers.Count > 0 && RaycastBodyTriggers(origin, unit, nearest is null ? limit : lambda, layerMask, out var bodyLambda, out var bodyNormal, out var bodyHit))
        {
            nearest = bodyHit;
            lambda = bodyLambda;
            normal = bodyNormal;
        }
        if (hitTriggers && triggerGrid.Count > 0 && RaycastGrid(origin, unit, nearest is null ? limit : lambda, layerMask, out var gridLambda, out var gridNormal, out var gridHit))
        {
            nearest = gridHit;
            lambda = gridLambda;
            normal = gridNormal;
        }
        rayIgnore = null;
        if (nearest is null) return false;
        hit = new RaycastHit { Point = origin + unit * lambda, Normal = normal, Distance = lambda, Collider = nearest };
        return true;
    }

    // The nearest static trigger closer than limit; as in the engine's tree, one the ray starts inside is not hit.
    private bool RaycastGrid(Vector3 origin, Vector3 unit, float limit, int layerMask, out float lambda, out JVector normal, out Collider? hit)
    {
        lambda = limit;
        normal = JVector.Zero;
        hit = null;
        var end = origin + unit * limit;
        var box = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
        gridCandidates.Clear();
        triggerGrid.Query(in box, layerMask, gridCandidates);
        JVector from = origin, direction = unit;
        foreach (var c in gridCandidates)
        {
            foreach (var shape in c.Shapes)
            {
                if (!NarrowPhase.RayCast(shape, c.GridOrientation, c.GridPosition, from, direction, out float l, out var n)) continue;
                if (!Nearer(l, n, lambda, hit)) continue;
                lambda = l;
                normal = n;
                hit = c;
            }
        }
        gridCandidates.Clear();
        return hit is not null;
    }

    // The nearest trigger on a body closer than limit, skipping the ignored body's own.
    private bool RaycastBodyTriggers(Vector3 origin, Vector3 unit, float limit, int layerMask, out float lambda, out JVector normal, out Collider? hit)
    {
        lambda = limit;
        normal = JVector.Zero;
        hit = null;
        JVector from = origin, direction = unit;
        foreach (var c in bodyTriggers)
        {
            if (!PhysicsSettings.MaskContains(layerMask, c.GameObject.Layer) || ReferenceEquals(c.Owner, rayIgnore)) continue;
            var body = c.Owner!.Body!;
            var orientation = body.Orientation;
            var position = body.Position;
            foreach (var shape in c.Shapes)
            {
                if (!NarrowPhase.RayCast(shape, orientation, position, from, direction, out float l, out var n)) continue;
                if (!Nearer(l, n, lambda, hit)) continue;
                lambda = l;
                normal = n;
                hit = c;
            }
        }
        return hit is not null;
    }

    // A hit at l is taken over the nearest so far unless the ray started inside (a zero normal); up to the limit while
    // nothing was hit, as the engine's tree takes its hits.
    private static bool Nearer(float l, in JVector normal, float lambda, Collider? hit) =>
        normal != JVector.Zero && (l < lambda || (hit is null && l <= lambda));

    /// <summary>Casts a ray against every layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, PhysicsSettings.AllLayers, out hit);

    private readonly struct ColliderIdOrder : IComparer<Collider>
    {
        public int Compare(Collider? a, Collider? b) => a!.Id.CompareTo(b!.Id);
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape shape
        && PhysicsSettings.MaskContains(rayMask, shape.Owner.GameObject.Layer)
        && (rayHitTriggers || !shape.IsTrigger)
        && (rayIgnore is null || !ReferenceEquals(shape.Owner.Owner, rayIgnore));

    // A zero normal means the ray started inside the shape.
    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    /// <summary>
    /// Adds to <paramref name="results"/> every collider on a layer of <paramref name="layerMask"/> that touches the
    /// sphere, ordered by collider id; returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = PhysicsSettings.AllLayers, bool hitTriggers = true)
    {
        BuildPending();
        if (world is null || !(radius > 0f)) return 0;
        int start = results.Count;
        probeSphere.Radius = radius;
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        JVector at = centre;
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape shape) continue;
            var owner = shape.Owner;
            if (!PhysicsSettings.MaskContains(layerMask, owner.GameObject.Layer) || (!hitTriggers && shape.IsTrigger)) continue;
            if (Contains(results, start, owner)) continue;
            var rbShape = (RigidBodyShape)proxy;
            var body = rbShape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(probeSphere, rbShape, identity, orientation, at, position)) results.Add(owner);
        }
        if (hitTriggers)
        {
            foreach (var owner in bodyTriggers)
            {
                if (!PhysicsSettings.MaskContains(layerMask, owner.GameObject.Layer)) continue;
                var body = owner.Owner!.Body!;
                if (ProbeTouches(owner, body.Orientation, body.Position, at)) results.Add(owner);
            }
        }
        if (hitTriggers && triggerGrid.Count > 0)
        {
            gridCandidates.Clear();
            triggerGrid.Query(in box, layerMask, gridCandidates);
            foreach (var owner in gridCandidates)
            {
                if (ProbeTouches(owner, owner.GridOrientation, owner.GridPosition, at)) results.Add(owner);
            }
            gridCandidates.Clear();
        }
        InsertionSort.Sort(results, start, new ColliderIdOrder());
        return results.Count - start;

        bool ProbeTouches(Collider c, in JQuaternion orientation, in JVector position, in JVector centre)
        {
            foreach (var shape in c.Shapes)
            {
                if (NarrowPhase.Overlap(probeSphere, shape, identity, orientation, centre, position)) return true;
            }
            return false;
        }

        static bool Contains(List<Collider> list, int from, Collider c)
        {
            for (int i = from; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return true;
            return false;
        }
    }
}
