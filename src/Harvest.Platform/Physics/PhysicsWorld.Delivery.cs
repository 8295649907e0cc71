/*
 * Turns what a physics step found into hook calls on components. Trigger pairs come from the
 * `exits` and `enters` lists that the overlap search fills; contacts are recorded by an engine
 * event during the step and sent afterwards. Each pair is told to both colliders, and each side
 * passes it to the collider's own object, then to its rigid body's object. Hooks may take
 * colliders out of the world, so `InWorld` is asked again before each send.
 */
using System.Numerics;
using Harvest.Platform.Scene;
using Jitter2.Dynamics;

namespace Harvest.Platform.Physics;

/// <summary>Delivery: trigger exits and enters and the contacts the engine began, each to the components of both sides.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<ColliderPair> contactsBegun = new();
    /// <summary>
    /// Walked while hooks run, so a contact begun meanwhile lands in `contactsBegun` and waits for
    /// the next delivery.
    /// </summary>
    private readonly List<ColliderPair> contactsToSend = new();
    private readonly Action<Arbiter> onBeginCollide;

    private void DeliverTriggers()
    {
        for (int i = 0; i < exits.Count; i++)
        {
            var p = exits[i];
            if (p.A.InWorld && p.B.InWorld) SendTrigger(p.A, p.B, enter: false);
            // Asked again because the hooks of the first side may have unregistered either
            // collider.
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
        // Read before any hook runs: if a hook unregisters the rigid body, its colliders stay in
        // the world with another owner or none, and this object is still told.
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
        // Shapes are entered in `shapeOwners` on attach and removed on detach; a contact with an
        // unlisted shape is dropped.
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var first) || !shapeOwners.TryGetValue(data.Key.Key2, out var second)) return;
        // The contact offset is relative to the first body: a body at (2, 0, 1) with offset (0,
        // -0.5, 0) gives (2, -0.5, 1).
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
        // Also folds contacts of several shapes of the same two colliders into one call per side.
        ColliderPair.SortUnique(contactsToSend);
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
