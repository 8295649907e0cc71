using System.Diagnostics;
using System.Numerics;
using Harvest.Platform.Scene;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>The step: transforms into the engine, the engine's step, the engine's motion back into transforms.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> moved = new();
    // The bodies awake as the step began, in the order of the bodies; and a count telling which were written back.
    private readonly List<Rigidbody> awakeAtStart = new();
    private int writeBackStamp;
    private readonly List<Collider> movedStatics = new();

    /// <summary>Advances the world by one fixed step and delivers the contacts it found.</summary>
    internal void Step(float dt)
    {
        var times = StepTimes;
        if (times.Enabled)
        {
            TimedStep(dt, times);
            return;
        }
        BuildPending();
        if (world is null) return;
        SyncFromTransforms(dt);
        contactsBegun.Clear();
        EnginePairTable.Fit(world.DynamicTree, ref mostEnginePairs);
        EngineStep(dt);
        WriteBackToTransforms();
        FindOverlaps();
        DeliverTriggers();
        DeliverCollisions();
    }

    /// <summary>
    /// Bytes the physics engine allocated on this thread inside its own steps. Its internal pools are shared by every
    /// world in the process, so whether a new contact finds one spare depends on what other worlds did before.
    /// </summary>
    public long EngineStepBytes { get; private set; }

    /// <summary>Whether <see cref="EngineStepBytes"/> is counted: only a check of play's garbage asks for it.</summary>
    public bool CountEngineStepBytes { get; set; }

    private void EngineStep(float dt)
    {
        if (!CountEngineStepBytes)
        {
            world!.Step(dt, false);
            return;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        world!.Step(dt, false);
        EngineStepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The same step, with a timestamp between its phases.
    private void TimedStep(float dt, PhysicsStepTimes times)
    {
        long start = Stopwatch.GetTimestamp();
        BuildPending();
        if (world is null) return;
        SyncFromTransforms(dt);
        contactsBegun.Clear();
        EnginePairTable.Fit(world.DynamicTree, ref mostEnginePairs);
        long synced = Stopwatch.GetTimestamp();
        EngineStep(dt);
        long stepped = Stopwatch.GetTimestamp();
        WriteBackToTransforms();
        long written = Stopwatch.GetTimestamp();
        FindOverlaps();
        long found = Stopwatch.GetTimestamp();
        DeliverTriggers();
        DeliverCollisions();
        long delivered = Stopwatch.GetTimestamp();
        times.Steps++;
        times.sync += synced - start;
        times.engine += stepped - synced;
        times.writeBack += written - stepped;
        times.overlaps += found - written;
        times.delivery += delivered - found;
    }

    private void SyncFromTransforms(float dt)
    {
        moved.Clear();
        var times = StepTimes.Enabled ? StepTimes : null;
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i], dt, times);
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
            c.Transform.StaticMoveQueued = false;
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
                if (!c.InGrid || !c.ResizeShapes(scale, Vector3.Zero, Quaternion.Identity))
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
            // Each of the engine's setters refits every shape of the body in its tree (a sliding landscape mesh has
            // thousands): only what changed is set, and the place at least, so the engine hears of the move as before.
            var body = c.StaticBody!;
            var position = t.Position;
            var rotation = t.WorldRotation;
            bool turned = (Quaternion)body.Orientation != rotation;
            if (!turned || (Vector3)body.Position != position) body.Position = position;
            if (turned) body.Orientation = rotation;
        }
        movedStatics.Clear();
        // Rebuilt after the loops, which they would disturb.
        foreach (var c in moved) Rebuild(c);
    }

    private void SyncBody(Rigidbody rb, float dt, PhysicsStepTimes? times)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        rb.NodeChanged = t.Version != rb.SeenVersion;
        if (rb.NodeChanged)
        {
            rb.SeenVersion = t.Version;
            // Moved by the game: its colliders resting over the grid look again.
            if (rb.RestingColliders > 0) WakeColliders(rb);
            var position = t.Position;
            var rotation = t.WorldRotation;
            if (rb.IsKinematic)
            {
                rb.KinematicPosition = position;
                rb.KinematicRotation = rotation;
            }
            else
            {
                long before = times is null ? 0 : Stopwatch.GetTimestamp();
                if ((Vector3)body.Position != position) body.Position = position;
                if ((Quaternion)body.Orientation != rotation) body.Orientation = rotation;
                if (times is not null) times.engineMoves += Stopwatch.GetTimestamp() - before;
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
            // A sleeping body the game left alone stands where the last write-back put it, as its step start says already.
            bool awake = body.IsActive;
            if (awake || rb.NodeChanged)
            {
                rb.StepStartPosition = body.Position;
                rb.StepStartOrientation = body.Orientation;
            }
            if (awake) awakeAtStart.Add(rb);
        }
    }

    private void SyncBodyCollider(Collider c, Rigidbody rb)
    {
        var t = c.Transform;
        // On the body's own node, only a change of that node or above it can move or size the collider, and the body's
        // sync has just read the node's world values if it changed, so its version tells (forty sleeping bales).
        if (!rb.NodeChanged && ReferenceEquals(t, rb.Transform) && c.SeenPlacement >= 0 && c.PlacementSeenAt == hierarchyChanges) return;
        if (!PlacementInBody(t, rb.Transform, out long placement))
        {
            moved.Add(c);
            return;
        }
        // Nothing between it and its body, nor any scale at or above its body, changed: it stands where it stood in
        // its body, at the same size, however the body moved. (Its node's version would not tell: it grows only once
        // until someone reads the node's world values.)
        if (placement == c.SeenPlacement && c.PlacementSeenAt == hierarchyChanges) return;
        triggerGrid.Wake(c);
        c.SeenPlacement = placement;
        c.PlacementSeenAt = hierarchyChanges;
        var scale = t.LossyScale;
        if (scale != c.BuiltScale)
        {
            // A growing bale resizes its shape every cut: resized in place, it is not built anew each time.
            PlaceInBody(c, rb, out var at, out var turn);
            if (!c.ResizeShapes(scale, at, turn))
            {
                moved.Add(c);
                return;
            }
            c.BuiltScale = scale;
            c.RelativePosition = at;
            c.RelativeRotation = turn;
            rb.ApplyMass();
            rb.RefreshSleep();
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

    private void WakeColliders(Rigidbody rb)
    {
        var list = rb.Colliders;
        for (int k = 0; k < list.Count; k++) triggerGrid.Wake(list[k]);
    }

    /// <summary>
    /// What a collider's place in its body and its world scale follow from: the local values of the nodes from its
    /// own up to its body's, and the scales of its body's node and those above. False when the body is not above it.
    /// </summary>
    private static bool PlacementInBody(Transform t, Transform body, out long placement)
    {
        placement = 0;
        var node = t;
        for (; node is not null && !ReferenceEquals(node, body); node = node.Parent) placement += node.LocalVersion;
        if (node is null) return false;
        for (; node is not null; node = node.Parent) placement += node.LocalScaleVersion;
        return true;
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

    // Forty bales asleep on a field cost the engine nothing in its step: only the bodies awake as it began and those it
    // woke can have moved, so only they are looked at.
    private void WriteBackToTransforms()
    {
        writeBackStamp++;
        for (int i = 0; i < awakeAtStart.Count; i++) WriteBack(awakeAtStart[i]);
        awakeAtStart.Clear();
        foreach (var body in world!.RigidBodies.Active)
        {
            if (body.Tag is Rigidbody rb) WriteBack(rb);
        }
    }

    private void WriteBack(Rigidbody rb)
    {
        if (rb.WrittenBackAt == writeBackStamp || rb.IsKinematic || !rb.InWorld) return;
        rb.WrittenBackAt = writeBackStamp;
        var body = rb.Body!;
        var position = body.Position;
        var orientation = body.Orientation;
        // A body that did not move (frozen) leaves its transform alone, and with it any parent's moves.
        if (position == rb.StepStartPosition && orientation == rb.StepStartOrientation) return;
        var t = rb.Transform;
        t.SetPositionAndRotation(position, orientation);
        rb.SeenVersion = t.Version;
        rb.StepStartPosition = position;
        rb.StepStartOrientation = orientation;
    }
}
