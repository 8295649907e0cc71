using Jitter2.Collision;

namespace Harvest.Platform.Physics;

/// <summary>
/// Keeps out of the contact solver every pair with a trigger, which never makes contact, and every pair whose layers do
/// not meet.
/// </summary>
internal sealed class ContactPairFilter : IBroadPhaseFilter
{
    // Asked each step of every pair whose bounds meet, so a collider moved to another layer is heard at once.
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is IColliderShape a && proxyB is IColliderShape b
            ? !a.IsTrigger && !b.IsTrigger && PhysicsSettings.LayersMeet(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer)
            : MayTouch(proxyA, proxyB);

    /// <summary>Whether neither proxy is a trigger: the engine's tree keeps no pair with one.</summary>
    public static bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(proxyA is IColliderShape { IsTrigger: true } || proxyB is IColliderShape { IsTrigger: true });
}
