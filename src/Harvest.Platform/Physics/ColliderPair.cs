namespace Harvest.Platform.Physics;

/// <summary>Two colliders that touch, the one with the lower id first; ordered by their ids.</summary>
internal readonly struct ColliderPair
{
    public ColliderPair(Collider a, Collider b, System.Numerics.Vector3 point = default)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        A = a;
        B = b;
        Key = ((long)a.Id << 32) | (uint)b.Id;
        Point = point;
    }

    public long Key { get; }
    public Collider A { get; }
    public Collider B { get; }

    /// <summary>A contact point, for collisions.</summary>
    public System.Numerics.Vector3 Point { get; }

    public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
}
