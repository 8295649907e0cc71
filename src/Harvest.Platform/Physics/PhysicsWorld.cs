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
/// Each rigid body is one engine body carrying the shapes of its colliders; each static collider is a body of its
/// own. Triggers never reach the engine's contact solver: the pair filter turns them away, and after each step the
/// colliders of rigid bodies look up what their triggers overlap (or which static triggers they overlap), so
/// overlaps are found whatever the bodies' motion type and whether or not they sleep.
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
    private int staticTriggerCount;

    private List<ColliderPair> overlaps = new();
    private List<ColliderPair> detected = new();
    private readonly List<ColliderPair> exits = new();
    private readonly List<ColliderPair> enters = new();
    private readonly List<ColliderPair> contactsBegun = new();
    private readonly List<ColliderPair> contactsToSend = new();

    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> moved = new();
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
            int n = staticColliders.Count;
            foreach (var rb in bodies) n += rb.Colliders.Count;
            return n;
        }
    }

    /// <summary>How many trigger overlaps are current (as of the last step).</summary>
    public int OverlapCount => overlaps.Count;

    private World Jitter => world ??= CreateWorld();

    private World CreateWorld()
    {
        var w = new World { Gravity = gravity, BroadPhaseFilter = new TriggerPairFilter() };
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
        float length = direction.Length();
        if (world is null || length < 1e-12f || !(maxDistance > 0f)) return false;
        var unit = direction / length;
        rayMask = layerMask;
        rayHitTriggers = hitTriggers;
        rayIgnore = ignoreBody;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = world.DynamicTree.RayCast(origin, unit, limit, rayPre, rayPost, out var proxy, out var normal, out float lambda);
        rayIgnore = null;
        if (!found || proxy is not IColliderShape shape) return false;
        hit = new RaycastHit { Point = origin + unit * lambda, Normal = normal, Distance = lambda, Collider = shape.Owner };
        return true;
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
        results.Sort(start, results.Count - start, ColliderIdOrder.Instance);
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
        Attach(c, FindOwner(c));
    }

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        Detach(c);
        c.InWorld = false;
        // Its pairs end without exit hooks: the object is going away or going to sleep.
        RemovePairsOf(c);
    }

    internal void Rebuild(Collider c)
    {
        if (!c.InWorld) return;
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
            if (c.InWorld && !ReferenceEquals(FindOwner(c), c.Owner)) Rebuild(c);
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

    private static Rigidbody? FindOwner(Collider c)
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
            c.BuildShapes(scale, Vector3.Zero, Quaternion.Identity, c.Shapes);
            var body = w.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            foreach (var shape in c.Shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = ct.Position;
            body.Orientation = ct.WorldRotation;
            c.StaticBody = body;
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
        }
        foreach (var shape in c.Shapes) shapeOwners[shape.ShapeId] = c;
    }

    private void Detach(Collider c)
    {
        foreach (var shape in c.Shapes) shapeOwners.Remove(shape.ShapeId);
        if (c.StaticBody is not null)
        {
            Jitter.Remove(c.StaticBody);
            c.StaticBody = null;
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
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.Version == c.SeenVersion) continue;
            c.SeenVersion = t.Version;
            if (t.LossyScale != c.BuiltScale || FindOwner(c) is not null)
            {
                moved.Add(c);
                continue;
            }
            var body = c.StaticBody!;
            body.Position = t.Position;
            body.Orientation = t.WorldRotation;
        }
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
                    candidates.Clear();
                    var box = shape.WorldBoundingBox;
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
                        if (Touch(shape, body, otherShape, otherShape.RigidBody)) detected.Add(new ColliderPair(c, oc));
                    }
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

    private static bool Touch(RigidBodyShape a, RigidBody bodyA, RigidBodyShape b, RigidBody bodyB)
    {
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    private static void SortUnique(List<ColliderPair> pairs)
    {
        if (pairs.Count < 2) return;
        pairs.Sort(ColliderPairOrder.Instance);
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
