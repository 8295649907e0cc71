namespace Harvest.Platform.Physics;

/// <summary>Orders colliders by id, the order in which they joined the world.</summary>
internal sealed class ColliderIdOrder : IComparer<Collider>
{
    public static readonly ColliderIdOrder Instance = new();

    public int Compare(Collider? x, Collider? y) => (x?.Id ?? 0).CompareTo(y?.Id ?? 0);
}
