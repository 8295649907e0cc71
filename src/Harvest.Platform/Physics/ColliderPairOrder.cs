namespace Harvest.Platform.Physics;

/// <summary>Orders pairs by their collider ids, so contacts are delivered in the same order on every run.</summary>
internal sealed class ColliderPairOrder : IComparer<ColliderPair>
{
    public static readonly ColliderPairOrder Instance = new();

    public int Compare(ColliderPair x, ColliderPair y) => x.Key.CompareTo(y.Key);
}
