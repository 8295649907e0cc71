using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// The physics world of one engine: rigid bodies, colliders, triggers and queries. Stepped once per fixed step, after
/// the per-step hooks; trigger exit, trigger enter and collision-enter hooks run right after each step, each kind in
/// the order of the colliders' ids, so runs repeat exactly.
/// </summary>
/// <remarks>
/// Each rigid body is one engine body carrying the shapes of its colliders; each static solid collider is a body of
/// its own. Static triggers (crops by the thousand) stay out of the engine, in a grid of their own. Triggers never
/// reach the engine's contact solver: the engine's tree never pairs them, and after each step the colliders of rigid
/// bodies look up what their triggers overlap (or which static triggers they overlap), so overlaps are found
/// whatever the bodies' motion type and whether or not they sleep.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly Engine engine;
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextColliderId = 1;
    private int nextBodyId = 1;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private int staticTriggerCount;         // all static triggers: in the grid and, for meshes, in the engine
    private int engineStaticTriggerCount;
    private readonly StaticTriggerGrid triggerGrid = new();
    private int hierarchyChanges;

    private List<ColliderPair> overlaps = new();
    private List<ColliderPair> detected = new();
    private readonly List<ColliderPair> exits = new();
    private readonly List<ColliderPair> enters = new();
    private readonly List<ColliderPair> contactsBegun = new();
    private readonly List<ColliderPair> contactsToSend = new();

    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> gridCandidates = new();
    private readonly List<Collider> moved = new();
    private readonly List<Collider> movedStatics = new();
    private readonly List<Collider> pending = new();
    private readonly SphereShape probeSphere = new(1f);

    private readonly Action<Arbiter> onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;
    private bool rayHitTriggers;
    private Rigidbody? rayIgnore;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        onBeginCollide = OnBeginCollide;
        rayPre = AcceptRayCandidate;
        rayPost = AcceptRayHit;
    }

    ~PhysicsWorld()
    {
        // The engine world holds unmanaged memory; an engine (a test, say) that goes away takes it along.
        world?.Dispose();
    }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world is not null) world.Gravity = value;
        }
    }

    /// <summary>How many colliders take part, static and on bodies.</summary>
    public int ColliderCount
    {
        get
        {
            BuildPending();
            int n = staticColliders.Count;
            foreach (var rb in bodies) n += rb.Colliders.Count;
            return n;
        }
    }

    /// <summary>How many trigger overlaps are current (as of the last step).</summary>
    public int OverlapCount => overlaps.Count;

    private World Jitter => world ??= CreateWorld();

    /// <summary>The engine's world, once something needed it (for tests that look at the engine itself).</summary>
    internal World? EngineWorld => world;

    private World CreateWorld()
    {
        var w = new World { Gravity = gravity, BroadPhaseFilter = new TriggerPairFilter() };
        // Trigger pairs never make contact: kept out of the tree's pair list, the engine does not look at them each step.
        w.DynamicTree.Filter = static (a, b) => World.DefaultDynamicTreeFilter(a, b) && TriggerPairFilter.MayTouch(a, b);
        EnginePairTable.Shrink(w.DynamicTree);
        return w;
    }

    // ---- Queries ---------------------------------------------------------------------------------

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
        rayIgnore = null;
        Collider? nearest = found && proxy is IColliderShape shape ? shape.Owner : null;
        if (hitTriggers && triggerGrid.Count > 0 && RaycastGrid(origin, unit, nearest is null ? limit : lambda, layerMask, out var gridLambda, out var gridNormal, out var gridHit))
        {
            nearest = gridHit;
            lambda = gridLambda;
            normal = gridNormal;
        }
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
        triggerGrid.Query(in box, gridCandidates);
        JVector from = origin, direction = unit;
        foreach (var c in gridCandidates)
        {
            if (!PhysicsSettings.MaskContains(layerMask, c.GameObject.Layer)) continue;
            foreach (var shape in c.Shapes)
            {
                if (!NarrowPhase.RayCast(shape, c.GridOrientation, c.GridPosition, from, direction, out float l, out var n)) continue;
                if (n == JVector.Zero || !(l < lambda || (hit is null && l <= lambda))) continue;
                lambda = l;
                normal = n;
                hit = c;
            }
        }
        gridCandidates.Clear();
        return hit is not null;
    }

    /// <summary>Casts a ray against every layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, PhysicsSettings.AllLayers, out hit);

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
        if (hitTriggers && triggerGrid.Count > 0)
        {
            gridCandidates.Clear();
            triggerGrid.Query(in box, gridCandidates);
            foreach (var owner in gridCandidates)
            {
                if (!PhysicsSettings.MaskContains(layerMask, owner.GameObject.Layer)) continue;
                foreach (var shape in owner.Shapes)
                {
                    if (!NarrowPhase.Overlap(probeSphere, shape, identity, owner.GridOrientation, at, owner.GridPosition)) continue;
                    results.Add(owner);
                    break;
                }
            }
            gridCandidates.Clear();
        }
        for (int i = start + 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= start && results[j].Id > c.Id)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = c;
        }
        return results.Count - start;

        static bool Contains(List<Collider> list, int from, Collider c)
        {
            for (int i = from; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return true;
            return false;
        }
    }

    // ---- Membership ------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.InWorld) return;
        c.Id = nextColliderId++;
        c.InWorld = true;
        // Built on first need: a collider added in code gets its size set right after, and is built once.
        c.Pending = true;
        pending.Add(c);
    }

    private void BuildPending()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (!c.InWorld || !c.Pending) continue;
            c.Pending = false;
            Attach(c, FindOwner(c));
        }
        pending.Clear();
    }

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        if (c.Pending)
        {
            c.Pending = false;
            return;
        }
        Detach(c);
        // Its pairs end without exit hooks: the object is going away or going to sleep.
        RemovePairsOf(c);
    }

    internal void Rebuild(Collider c)
    {
        if (!c.InWorld || c.Pending) return;
        Detach(c);
        Attach(c, FindOwner(c));
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.InWorld) return;
        rb.Id = nextBodyId++;
        rb.InWorld = true;
        var t = rb.Transform;
        var body = Jitter.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position;
        body.Orientation = t.WorldRotation;
        rb.Configure(body);
        rb.SeenVersion = t.Version;
        rb.KinematicPosition = t.Position;
        rb.KinematicRotation = t.WorldRotation;
        body.BeginCollide += onBeginCollide;
        bodies.Add(rb);

        // Colliders below now move with this body, up to any rigid body further down.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.InWorld && !c.Pending && !ReferenceEquals(FindOwner(c), c.Owner)) Rebuild(c);
        }
        rb.RefreshSleep();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.InWorld) return;
        rb.InWorld = false;
        var carried = rb.Colliders.ToArray();
        foreach (var c in carried) Detach(c);
        if (rb.Body is not null)
        {
            rb.Body.BeginCollide -= onBeginCollide;
            Jitter.Remove(rb.Body);
            rb.Body = null;
        }
        bodies.Remove(rb);
        // What it carried stays in the world: static now, or on the next rigid body above.
        foreach (var c in carried)
        {
            if (c.InWorld) Attach(c, FindOwner(c));
        }
    }

    /// <summary>Some node was put under another parent: static colliders may have come under a rigid body.</summary>
    internal void OnHierarchyChanged() => hierarchyChanges++;

    /// <summary>A node carrying static colliders moved (or one of its ancestors did).</summary>
    internal void OnStaticColliderMoved(Transform t)
    {
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsStatic: true, MoveQueued: false } c)
            {
                c.MoveQueued = true;
                movedStatics.Add(c);
            }
        }
    }

    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.InWorld) return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var w = Jitter;
        var ct = c.Transform;
        var scale = ct.LossyScale;
        c.Owner = owner;
        c.BuiltScale = scale;
        c.SeenVersion = ct.Version;
        c.BuiltAsTrigger = c.IsTrigger;
        c.Shapes.Clear();
        if (owner is null)
        {
            c.RelativePosition = Vector3.Zero;
            c.RelativeRotation = Quaternion.Identity;
            c.OwnerCheckedAt = hierarchyChanges;
            c.BuildShapes(scale, Vector3.Zero, Quaternion.Identity, c.Shapes);
            if (c.BuiltAsTrigger && AllConvex(c.Shapes))
            {
                c.GridPosition = ct.Position;
                c.GridOrientation = ct.WorldRotation;
                triggerGrid.Add(c);
            }
            else
            {
                // Placed before the shapes go on: the engine then files each shape in its tree once, not twice.
                var body = w.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Tag = c;
                body.Position = ct.Position;
                body.Orientation = ct.WorldRotation;
                foreach (var shape in c.Shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.StaticBody = body;
                if (c.BuiltAsTrigger) engineStaticTriggerCount++;
                foreach (var shape in c.Shapes) shapeOwners[shape.ShapeId] = c;
            }
            ct.StaticColliderCount++;
            c.StaticIndex = staticColliders.Count;
            staticColliders.Add(c);
            if (c.BuiltAsTrigger) staticTriggerCount++;
        }
        else
        {
            PlaceInBody(c, owner, out var relativePosition, out var relativeRotation);
            c.RelativePosition = relativePosition;
            c.RelativeRotation = relativeRotation;
            c.BuildShapes(scale, relativePosition, relativeRotation, c.Shapes);
            var body = owner.Body!;
            foreach (var shape in c.Shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.ApplyMass();
            owner.RefreshSleep();
            foreach (var shape in c.Shapes) shapeOwners[shape.ShapeId] = c;
        }
    }

    private static bool AllConvex(List<RigidBodyShape> shapes)
    {
        foreach (var shape in shapes) if (shape is not ColliderShape) return false;
        return true;
    }

    private void Detach(Collider c)
    {
        if (!c.InGrid) foreach (var shape in c.Shapes) shapeOwners.Remove(shape.ShapeId);
        if (c.IsStatic)
        {
            if (c.InGrid) triggerGrid.Remove(c);
            else
            {
                Jitter.Remove(c.StaticBody!);
                c.StaticBody = null;
                if (c.BuiltAsTrigger) engineStaticTriggerCount--;
            }
            c.Transform.StaticColliderCount--;
            // Swap-remove: the order of static colliders means nothing.
            int i = c.StaticIndex;
            int last = staticColliders.Count - 1;
            if (i != last)
            {
                var moving = staticColliders[last];
                staticColliders[i] = moving;
                moving.StaticIndex = i;
            }
            staticColliders.RemoveAt(last);
            c.StaticIndex = -1;
            if (c.BuiltAsTrigger) staticTriggerCount--;
        }
        else if (c.Owner is { } owner)
        {
            var body = owner.Body;
            if (body is not null)
            {
                foreach (var shape in c.Shapes) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            owner.Colliders.Remove(c);
            owner.ApplyMass();
            owner.RefreshSleep();
        }
        c.Shapes.Clear();
        c.Owner = null;
    }

    private static void PlaceInBody(Collider c, Rigidbody owner, out Vector3 relativePosition, out Quaternion relativeRotation)
    {
        var ct = c.Transform;
        var bt = owner.Transform;
        if (ReferenceEquals(ct, bt))
        {
            relativePosition = Vector3.Zero;
            relativeRotation = Quaternion.Identity;
            return;
        }
        var inverse = Quaternion.Inverse(bt.WorldRotation);
        relativePosition = Vector3.Transform(ct.Position - bt.Position, inverse);
        relativeRotation = Quaternion.Normalize(inverse * ct.WorldRotation);
    }

    private void RemovePairsOf(Collider c)
    {
        int w = 0;
        for (int r = 0; r < overlaps.Count; r++)
        {
            var p = overlaps[r];
            if (!p.Involves(c)) overlaps[w++] = p;
        }
        overlaps.RemoveRange(w, overlaps.Count - w);
    }

    // ---- The step --------------------------------------------------------------------------------

    /// <summary>Advances the world by one fixed step and delivers the contacts it found.</summary>
    internal void Step(float dt)
    {
        BuildPending();
        if (world is null) return;
        SyncFromTransforms(dt);
        contactsBegun.Clear();
        world.Step(dt, false);
        WriteBackToTransforms();
        FindOverlaps();
        DeliverTriggers();
        DeliverCollisions();
    }

    private void SyncFromTransforms(float dt)
    {
        moved.Clear();
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], dt);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var list = rb.Colliders;
            for (int k = 0; k < list.Count; k++) SyncBodyCollider(list[k], rb);
        }
        // Static colliders are many and seldom move: only those whose objects moved are looked at.
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var c = movedStatics[i];
            c.MoveQueued = false;
            if (!c.InWorld || !c.IsStatic) continue;
            var t = c.Transform;
            c.SeenVersion = t.Version;
            // Only a change of parents can bring a rigid body above it.
            if (c.OwnerCheckedAt != hierarchyChanges)
            {
                c.OwnerCheckedAt = hierarchyChanges;
                if (FindOwner(c) is not null)
                {
                    moved.Add(c);
                    continue;
                }
            }
            var scale = t.LossyScale;
            if (scale != c.BuiltScale)
            {
                // A falling crop shrinks every step: resized in place, it is not built anew each time.
                if (!c.InGrid || !c.ResizeStaticShapes(scale))
                {
                    moved.Add(c);
                    continue;
                }
                c.BuiltScale = scale;
            }
            if (c.InGrid)
            {
                c.GridPosition = t.Position;
                c.GridOrientation = t.WorldRotation;
                triggerGrid.Move(c);
                continue;
            }
            var body = c.StaticBody!;
            body.Position = t.Position;
            body.Orientation = t.WorldRotation;
        }
        movedStatics.Clear();
        // Rebuilt after the loops, which they would disturb.
        foreach (var c in moved) Rebuild(c);
    }

    private static void SyncBody(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (t.Version != rb.SeenVersion)
        {
            rb.SeenVersion = t.Version;
            var position = t.Position;
            var rotation = t.WorldRotation;
            if (rb.IsKinematic)
            {
                rb.KinematicPosition = position;
                rb.KinematicRotation = rotation;
            }
            else
            {
                if ((Vector3)body.Position != position) body.Position = position;
                if ((Quaternion)body.Orientation != rotation) body.Orientation = rotation;
            }
        }
        if (rb.IsKinematic)
        {
            // Sweep to where the transform is, so the body pushes what stands in its way.
            var v = (rb.KinematicPosition - (Vector3)body.Position) / dt;
            var w = AngularVelocityTowards(body.Orientation, rb.KinematicRotation, dt);
            body.Velocity = v;
            body.AngularVelocity = w;
            if (!body.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) body.SetActivationState(true);
        }
        else
        {
            rb.ApplyDamping(dt);
            rb.ApplyPendingForces(dt);
        }
        rb.StepStartPosition = body.Position;
        rb.StepStartOrientation = body.Orientation;
    }

    private void SyncBodyCollider(Collider c, Rigidbody rb)
    {
        var t = c.Transform;
        if (t.Version == c.SeenVersion) return;
        c.SeenVersion = t.Version;
        if (t.LossyScale != c.BuiltScale || !t.IsChildOf(rb.Transform))
        {
            moved.Add(c);
            return;
        }
        if (ReferenceEquals(t, rb.Transform)) return;
        PlaceInBody(c, rb, out var position, out var rotation);
        if (Vector3.DistanceSquared(position, c.RelativePosition) < 1e-12f && MathF.Abs(Quaternion.Dot(rotation, c.RelativeRotation)) > 1f - 1e-9f) return;
        c.RelativePosition = position;
        c.RelativeRotation = rotation;
        bool placed = true;
        foreach (var shape in c.Shapes)
        {
            if (shape is ColliderShape placeable) placeable.Place(position, rotation);
            else placed = false;
        }
        if (!placed) moved.Add(c); // mesh triangles are baked in place: build them anew
    }

    private static Vector3 AngularVelocityTowards(JQuaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, delta.W);
        return axis / s * (angle / dt);
    }

    private void WriteBackToTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            var position = body.Position;
            var orientation = body.Orientation;
            // A body that did not move (asleep, frozen) leaves its transform alone, and with it any parent's moves.
            if (position == rb.StepStartPosition && orientation == rb.StepStartOrientation) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(position, orientation);
            rb.SeenVersion = t.Version;
        }
    }

    // ---- Triggers --------------------------------------------------------------------------------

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
                foreach (var shape in c.Shapes)
                {
                    var box = shape.WorldBoundingBox;
                    var position = body.Position;
                    var orientation = body.Orientation;
                    var placed = new PlacedShape(shape, position, orientation);
                    if (trigger || engineStaticTriggerCount > 0)
                    {
                        candidates.Clear();
                        tree.Query(candidates, in box);
                        foreach (var proxy in candidates)
                        {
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
                    foreach (var oc in gridCandidates)
                    {
                        if (TouchesGridCollider(placed, oc)) detected.Add(new ColliderPair(c, oc));
                    }
                    gridCandidates.Clear();
                }
            }
        }
        SortUnique(detected);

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

    private static void SortUnique(List<ColliderPair> pairs)
    {
        if (pairs.Count < 2) return;
        // Insertion sort: the lists are short and nearly in order, and the library sort allocates a delegate.
        for (int i = 1; i < pairs.Count; i++)
        {
            var p = pairs[i];
            int j = i - 1;
            while (j >= 0 && pairs[j].Key > p.Key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = p;
        }
        int w = 1;
        for (int r = 1; r < pairs.Count; r++)
        {
            if (pairs[r].Key != pairs[w - 1].Key) pairs[w++] = pairs[r];
        }
        pairs.RemoveRange(w, pairs.Count - w);
    }

    private void DeliverTriggers()
    {
        for (int i = 0; i < exits.Count; i++)
        {
            var p = exits[i];
            if (p.A.InWorld && p.B.InWorld) SendTrigger(p.A, p.B, enter: false);
            if (p.A.InWorld && p.B.InWorld) SendTrigger(p.B, p.A, enter: false);
        }
        for (int i = 0; i < enters.Count; i++)
        {
            var p = enters[i];
            if (p.A.InWorld && p.B.InWorld) SendTrigger(p.A, p.B, enter: true);
            if (p.A.InWorld && p.B.InWorld) SendTrigger(p.B, p.A, enter: true);
        }
        exits.Clear();
        enters.Clear();
    }

    /// <summary>To the collider's own object, then to its rigid body's object if that is another.</summary>
    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        var own = self.GameObject;
        var bodyObject = self.Owner?.GameObject;
        SendTriggerTo(own, other, enter);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own) && self.InWorld && other.InWorld) SendTriggerTo(bodyObject, other, enter);
    }

    private static void SendTriggerTo(GameObject obj, Collider other, bool enter)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (enter) c.CallOnTriggerEnter(other);
            else c.CallOnTriggerExit(other);
        }
    }

    // ---- Collisions ------------------------------------------------------------------------------

    // Runs inside the engine's step: only records.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var first) || !shapeOwners.TryGetValue(data.Key.Key2, out var second)) return;
        var point = (Vector3)(arbiter.Body1.Position + data.Contact0.RelativePosition1);
        contactsBegun.Add(new ColliderPair(first, second, point));
    }

    private void DeliverCollisions()
    {
        if (contactsBegun.Count == 0) return;
        // Both bodies of a pair report it; keep one of each, in id order.
        contactsToSend.Clear();
        contactsToSend.AddRange(contactsBegun);
        contactsBegun.Clear();
        SortUnique(contactsToSend);
        for (int i = 0; i < contactsToSend.Count; i++)
        {
            var p = contactsToSend[i];
            if (p.A.InWorld && p.B.InWorld) SendCollision(p.A, p.B, p.Point);
            if (p.A.InWorld && p.B.InWorld) SendCollision(p.B, p.A, p.Point);
        }
        contactsToSend.Clear();
    }

    private static void SendCollision(Collider self, Collider other, Vector3 point)
    {
        var collision = new Collision(other, point);
        var own = self.GameObject;
        var bodyObject = self.Owner?.GameObject;
        SendCollisionTo(own, collision);
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own) && self.InWorld && other.InWorld) SendCollisionTo(bodyObject, collision);
    }

    private static void SendCollisionTo(GameObject obj, Collision collision)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled) c.CallOnCollisionEnter(collision);
        }
    }
}
