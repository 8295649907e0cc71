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

    /// <summary>Orders <paramref name="pairs"/> by key and keeps the first of each pair found more than once.</summary>
    public static void SortUnique(List<ColliderPair> pairs)
    {
        if (pairs.Count < 2) return;
        InsertionSort.Sort(pairs, 0, new KeyOrder());
        int w = 1;
        for (int r = 1; r < pairs.Count; r++)
        {
            if (pairs[r].Key != pairs[w - 1].Key) pairs[w++] = pairs[r];
        }
        pairs.RemoveRange(w, pairs.Count - w);
    }

    private readonly struct KeyOrder : IComparer<ColliderPair>
    {
        public int Compare(ColliderPair a, ColliderPair b) => a.Key.CompareTo(b.Key);
    }
}
