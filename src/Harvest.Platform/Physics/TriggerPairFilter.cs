using Jitter2.Collision;

namespace Harvest.Platform.Physics;

/// <summary>Keeps triggers out of the contact solver: a pair with a trigger never makes contact.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => MayTouch(proxyA, proxyB);

    public static bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(proxyA is IColliderShape { IsTrigger: true } || proxyB is IColliderShape { IsTrigger: true });
}
