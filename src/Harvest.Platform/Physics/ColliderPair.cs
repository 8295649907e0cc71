using System.Buffers;
using System.Runtime.InteropServices;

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
        int n = pairs.Count;
        if (n < 2) return;
        var span = CollectionsMarshal.AsSpan(pairs);
        bool ordered = true;
        for (int i = 1; i < n && ordered; i++) ordered = span[i - 1].Key <= span[i].Key;
        if (!ordered)
        {
            // Sorted as plain (key, place found) numbers, then each pair moved once: shifting the pairs themselves
            // would copy their references over and over. The place found breaks ties, so the first found stays first.
            Entry[]? rented = n > MostSortedOnStack ? ArrayPool<Entry>.Shared.Rent(n) : null;
            var order = rented is null ? stackalloc Entry[n] : rented.AsSpan(0, n);
            for (int i = 0; i < n; i++) order[i] = new Entry(span[i].Key, i);
            SortEntries(order);
            Permute(span, order);
            if (rented is not null) ArrayPool<Entry>.Shared.Return(rented);
        }
        int w = 1;
        for (int r = 1; r < n; r++)
        {
            if (span[r].Key != span[w - 1].Key) span[w++] = span[r];
        }
        pairs.RemoveRange(w, n - w);
    }

    private const int MostSortedOnStack = 256;

    private struct Entry(long key, int index)
    {
        public long Key = key;
        public int Index = index;

        public readonly bool After(in Entry other) => Key != other.Key ? Key > other.Key : Index > other.Index;
    }

    // Insertion sort: the lists come nearly in order.
    private static void SortEntries(Span<Entry> order)
    {
        for (int i = 1; i < order.Length; i++)
        {
            var item = order[i];
            int j = i - 1;
            while (j >= 0 && order[j].After(item))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    // Puts into place k the pair found at order[k].Index, following each cycle of the permutation once.
    private static void Permute(Span<ColliderPair> pairs, Span<Entry> order)
    {
        for (int k = 0; k < pairs.Length; k++)
        {
            int from = order[k].Index;
            if (from < 0) continue;
            if (from == k)
            {
                order[k].Index = -1;
                continue;
            }
            var first = pairs[k];
            int at = k;
            while (true)
            {
                from = order[at].Index;
                order[at].Index = -1;
                if (from == k)
                {
                    pairs[at] = first;
                    break;
                }
                pairs[at] = pairs[from];
                at = from;
            }
        }
    }
}
