namespace Harvest.Platform.Physics;

/// <summary>A physics-engine shape that belongs to one of our colliders.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Copied from the collider when the shape was built, so the pair filter needs no extra lookups.</summary>
    bool IsTrigger { get; }
}
