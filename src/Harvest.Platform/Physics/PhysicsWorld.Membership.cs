using System.Numerics;
using Harvest.Platform.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Harvest.Platform.Physics;

/// <summary>Membership: colliders and rigid bodies coming and going, and what each collider is built into.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> pending = new();

    // Every layer a collider in the engine's tree has been on (a mask, never narrowed): a trigger meeting none of them
    // need not look there.
    private int engineLayers;

    // The most shapes the engine's tree has held: its lists never give room back, so it holds that many again without
    // growing them.
    private int mostEngineProxies;

    // A collider's shapes went into the engine's tree: its layer is there now, and the tree holds more than it may have.
    private void NoteInEngine(Collider c)
    {
        engineLayers |= PhysicsSettings.LayerBit(c.GameObject.Layer);
        mostEngineProxies = Math.Max(mostEngineProxies, Jitter.DynamicTree.Proxies.Count);
    }

    /// <summary>
    /// Lets the engine's tree, and our note of each shape's collider, grow now, at a moment when that is welcome (a
    /// level being set up), to hold these shapes beside all they hold, so that the shapes join later without either
    /// growing in play. The shapes are in no body.
    /// </summary>
    internal void MakeRoomFor(List<RigidBodyShape> shapes)
    {
        if (shapes.Count == 0 || shapes[0].RigidBody is not null) return;
        var w = Jitter;
        int wanted = w.DynamicTree.Proxies.Count + shapes.Count;
        if (wanted <= mostEngineProxies) return;
        var body = w.CreateRigidBody();
        body.MotionType = MotionType.Static;
        EngineBodyLists.MakeRoom(body, shapes: shapes.Count, contacts: 0);
        foreach (var shape in shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        w.Remove(body);
        mostEngineProxies = wanted;
        shapeOwners.EnsureCapacity(shapeOwners.Count + shapes.Count);
    }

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
        // A collider on a body keeps its shapes through a rebuild (a dropped bale stops being a trigger), resized.
        spareShapes.AddRange(c.Shapes);
        Detach(c);
        Attach(c, FindOwner(c));
        spareShapes.Clear();
    }

    private readonly List<Jitter2.Collision.Shapes.RigidBodyShape> spareShapes = new();

    /// <summary>Gives <paramref name="c"/> back the shapes it had before a rebuild, fitted to its size and placement now.</summary>
    private bool ReuseShapes(Collider c, Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation)
    {
        if (spareShapes.Count == 0) return false;
        c.Shapes.AddRange(spareShapes);
        spareShapes.Clear();
        if (!c.ResizeShapes(scale, relativePosition, relativeRotation))
        {
            c.Shapes.Clear();
            return false;
        }
        foreach (var shape in c.Shapes) ((ColliderShape)shape).IsTrigger = c.IsTrigger;
        return true;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.InWorld) return;
        rb.Id = nextBodyId++;
        rb.InWorld = true;
        var t = rb.Transform;
        var body = TakeReservedBody() ?? Jitter.CreateRigidBody();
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
        var below = colliderScratch.Count == 0 ? colliderScratch : new List<Collider>();
        rb.GameObject.GetComponentsInChildren(below);
        foreach (var c in below)
        {
            if (c.InWorld && !c.Pending && !ReferenceEquals(FindOwner(c), c.Owner)) Rebuild(c);
        }
        below.Clear();
        rb.RefreshSleep();
    }

    /// <summary>Contacts a ground body has room for from the start: about the most bales a field holds.</summary>
    private const int GroundContacts = 64;

    // Reused by body registration, so a body coming into the world allocates no list.
    private readonly List<Collider> colliderScratch = new();

    // Engine bodies made ahead, shapeless and asleep until a rigid body takes one.
    private readonly Stack<RigidBody> reservedBodies = new();

    /// <summary>
    /// Makes engine bodies ahead, at a moment when making them is welcome (a level being set up), until
    /// <paramref name="count"/> wait: rigid bodies that come into the world later take them instead of new ones.
    /// </summary>
    public void ReserveBodies(int count)
    {
        while (reservedBodies.Count < count)
        {
            var body = Jitter.CreateRigidBody();
            body.SetActivationState(false);
            EngineBodyLists.MakeRoom(body, shapes: 2, contacts: 8);
            reservedBodies.Push(body);
        }
    }

    /// <summary>How many engine bodies made ahead are waiting.</summary>
    public int ReservedBodyCount => reservedBodies.Count;

    private RigidBody? TakeReservedBody()
    {
        if (!reservedBodies.TryPop(out var body)) return null;
        body.SetActivationState(true);
        return body;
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

    /// <summary>
    /// An object went to another layer: what its colliders meet may change with it, so nothing remembered of what they
    /// overlapped holds, nor any contact the engine keeps, and a sleeping body they are on wakes to fall or be pushed as
    /// its contacts now say.
    /// </summary>
    internal void OnLayerChanged(GameObject obj)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { InWorld: true, Pending: false } c) continue;
            if (c.InGrid) triggerGrid.LayerChanged(c);
            else
            {
                c.GridMemo?.Forget();
                triggerGrid.Wake(c);
            }
            // Only a solid collider in the engine has contacts there. The engine keeps the contacts it has until they
            // part: dropped, they are found again only where the layers meet.
            var body = c.StaticBody ?? (c.BuiltAsTrigger ? null : c.Owner?.Body);
            if (body is null) continue;
            engineLayers |= PhysicsSettings.LayerBit(obj.Layer);
            body.ClearContactCache();
            if (!body.IsActive && body.MotionType != MotionType.Static) body.SetActivationState(true);
        }
    }

    /// <summary>Some node was put under another parent: static colliders may have come under a rigid body.</summary>
    internal void OnHierarchyChanged() => hierarchyChanges++;

    /// <summary>A node carrying static colliders moved (or one of its ancestors did).</summary>
    internal void OnStaticColliderMoved(Transform t)
    {
        // Until the step, further moves of the node change nothing here.
        t.StaticMoveQueued = true;
        if (t.SoleStaticCollider is { } sole)
        {
            if (!sole.MoveQueued)
            {
                sole.MoveQueued = true;
                movedStatics.Add(sole);
            }
            return;
        }
        var components = t.GameObject.ComponentList;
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
        c.SeenPlacement = -1;
        c.BuiltAsTrigger = c.IsTrigger;
        if (c.ShapesMadeAhead)
        {
            c.ShapesMadeAhead = false;
            spareShapes.AddRange(c.Shapes);
        }
        c.Shapes.Clear();
        c.GridMemo?.Forget();
        if (owner is null)
        {
            c.RelativePosition = Vector3.Zero;
            c.RelativeRotation = Quaternion.Identity;
            c.OwnerCheckedAt = hierarchyChanges;
            if (!ReuseShapes(c, scale, Vector3.Zero, Quaternion.Identity)) c.BuildShapes(scale, Vector3.Zero, Quaternion.Identity, c.Shapes);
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
                // Room for every shape at once (a terrain has thousands of triangles), and on the ground, which every
                // bale of its field touches, for their contacts from the start.
                bool ground = c.GameObject.Layer == PhysicsSettings.GroundLayer;
                EngineBodyLists.MakeRoom(body, shapes: c.Shapes.Count, contacts: ground ? GroundContacts : 0);
                foreach (var shape in c.Shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.StaticBody = body;
                NoteInEngine(c);
                if (c.BuiltAsTrigger)
                {
                    engineStaticTriggerCount++;
                    triggerGrid.WakeAll();
                }
                foreach (var shape in c.Shapes) shapeOwners[shape.ShapeId] = c;
            }
            ct.StaticColliderCount++;
            ct.SoleStaticCollider = ct.StaticColliderCount == 1 ? c : null;
            // Its node may have moved already this frame: its next move must be heard for this collider too.
            ct.StaticMoveQueued = false;
            c.StaticIndex = staticColliders.Count;
            staticColliders.Add(c);
            if (c.BuiltAsTrigger) staticTriggerCount++;
        }
        else
        {
            PlaceInBody(c, owner, out var relativePosition, out var relativeRotation);
            c.RelativePosition = relativePosition;
            c.RelativeRotation = relativeRotation;
            if (!ReuseShapes(c, scale, relativePosition, relativeRotation)) c.BuildShapes(scale, relativePosition, relativeRotation, c.Shapes);
            owner.Colliders.Add(c);
            c.MakeGridMemo();
            if (c.BuiltAsTrigger)
            {
                // A trigger on a body never touches the engine: its shapes stay off the engine's body and tree, so
                // the harvester turning or a carried bale being placed costs the engine no tree updates.
                bodyTriggers.Add(c);
            }
            else
            {
                var body = owner.Body!;
                foreach (var shape in c.Shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                NoteInEngine(c);
                owner.ApplyMass();
                foreach (var shape in c.Shapes) shapeOwners[shape.ShapeId] = c;
            }
            owner.RefreshSleep();
        }
    }

    private static bool AllConvex(List<RigidBodyShape> shapes)
    {
        foreach (var shape in shapes) if (shape is not ColliderShape) return false;
        return true;
    }

    private void Detach(Collider c)
    {
        if (c.IsStatic)
        {
            if (c.InGrid) triggerGrid.Remove(c);
            else
            {
                foreach (var shape in c.Shapes) shapeOwners.Remove(shape.ShapeId);
                Jitter.Remove(c.StaticBody!);
                c.StaticBody = null;
                if (c.BuiltAsTrigger) engineStaticTriggerCount--;
            }
            c.Transform.StaticColliderCount--;
            c.Transform.SoleStaticCollider = null;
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
            triggerGrid.Wake(c);
            // Its pairs wait for the next step: found again by it (rebuilt) or by another, they go on; else they end.
            if (c.Partners is { } partners)
            {
                foreach (var partner in partners) orphans.Add(new ColliderPair(c, partner));
                partners.Clear();
            }
            owner.Colliders.Remove(c);
            if (c.BuiltAsTrigger) bodyTriggers.Remove(c);
            else
            {
                foreach (var shape in c.Shapes) shapeOwners.Remove(shape.ShapeId);
                var body = owner.Body;
                if (body is not null)
                {
                    foreach (var shape in c.Shapes) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }
                owner.ApplyMass();
            }
            owner.RefreshSleep();
        }
        c.Shapes.Clear();
        c.GridMemo?.Forget();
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
        c.Partners?.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var partners = list[k].Partners;
                if (partners is null) continue;
                for (int q = 0; q < partners.Count; q++)
                {
                    if (!ReferenceEquals(partners[q], c)) continue;
                    partners.RemoveAt(q);
                    break;
                }
            }
        }
        int w = 0;
        for (int r = 0; r < orphans.Count; r++)
        {
            var p = orphans[r];
            if (!p.Involves(c)) orphans[w++] = p;
        }
        orphans.RemoveRange(w, orphans.Count - w);
    }
}
