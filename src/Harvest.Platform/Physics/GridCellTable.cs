using System.Runtime.CompilerServices;

namespace Harvest.Platform.Physics;

/// <summary>
/// The trigger grid's cells in use, by their (x, z): an open-addressed table of places in a row of cells. A query looks
/// up every cell its box spans, so a look-up is a multiply, a mask and a compare or two, with no hashing call and no
/// chain to follow. Walking the row gives the cells in the order they took their places, a place given up being taken
/// again by the next cell made (the last one given up first), so a walk over every cell depends only on what was made
/// and dropped before.
/// </summary>
internal sealed class GridCellTable
{
    private const int FirstRoom = 16;

    // The row: each place's cell (null while free) and its coordinates.
    private StaticTriggerGrid.FiledCell?[] cells = new StaticTriggerGrid.FiledCell?[FirstRoom];
    private int[] xs = new int[FirstRoom];
    private int[] zs = new int[FirstRoom];
    private int used;                  // places in the row taken at some time: those past it were never
    private int[] free = new int[FirstRoom];
    private int freeCount;

    // The index: for each slot, 1 + the place in the row, or 0 when empty; never more than half full.
    private int[] slots = new int[FirstRoom * 2];
    private int mask = FirstRoom * 2 - 1;

    public int Count { get; private set; }

    /// <summary>Places in the row to walk with <see cref="At"/>: the cells in use and the free places among them.</summary>
    public int Places => used;

    /// <summary>The cell at a place in the row, or null when that place is free.</summary>
    public StaticTriggerGrid.FiledCell? At(int place) => cells[place];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(int x, int z, out StaticTriggerGrid.FiledCell cell)
    {
        var slots = this.slots;
        int mask = this.mask;
        for (int s = Home(x, z) & mask; ; s = (s + 1) & mask)
        {
            int entry = slots[s] - 1;
            if (entry < 0) break;
            if (xs[entry] == x && zs[entry] == z)
            {
                cell = cells[entry]!;
                return true;
            }
        }
        cell = null!;
        return false;
    }

    /// <summary>Puts a cell at (x, z), where there is none yet.</summary>
    public void Add(int x, int z, StaticTriggerGrid.FiledCell cell)
    {
        if ((Count + 1) * 2 > slots.Length) GrowIndex();
        int place;
        if (freeCount > 0) place = free[--freeCount];
        else
        {
            if (used == cells.Length) GrowRow();
            place = used++;
        }
        cells[place] = cell;
        xs[place] = x;
        zs[place] = z;
        int s = Home(x, z) & mask;
        while (slots[s] != 0) s = (s + 1) & mask;
        slots[s] = place + 1;
        Count++;
    }

    /// <summary>Takes away the cell at (x, z); false when there is none.</summary>
    public bool Remove(int x, int z)
    {
        int s = Home(x, z) & mask;
        while (true)
        {
            int entry = slots[s] - 1;
            if (entry < 0) return false;
            if (xs[entry] == x && zs[entry] == z) break;
            s = (s + 1) & mask;
        }
        int place = slots[s] - 1;
        cells[place] = null;
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = place;
        Count--;
        // Those after it in its run that it kept from their home slots move back, so no look-up stops short.
        int hole = s;
        for (int next = (hole + 1) & mask; slots[next] != 0; next = (next + 1) & mask)
        {
            int e = slots[next] - 1;
            int home = Home(xs[e], zs[e]) & mask;
            bool homeAfterHole = hole <= next ? home > hole && home <= next : home > hole || home <= next;
            if (homeAfterHole) continue;
            slots[hole] = slots[next];
            hole = next;
        }
        slots[hole] = 0;
        return true;
    }

    private void GrowRow()
    {
        int room = cells.Length * 2;
        Array.Resize(ref cells, room);
        Array.Resize(ref xs, room);
        Array.Resize(ref zs, room);
    }

    private void GrowIndex()
    {
        slots = new int[slots.Length * 2];
        mask = slots.Length - 1;
        for (int place = 0; place < used; place++)
        {
            if (cells[place] is null) continue;
            int s = Home(xs[place], zs[place]) & mask;
            while (slots[s] != 0) s = (s + 1) & mask;
            slots[s] = place + 1;
        }
    }

    // Neighbouring cells land far apart; the high bits, which the mask keeps out, are folded in.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Home(int x, int z)
    {
        uint h = (uint)x * 0x9E3779B1u ^ (uint)z * 0x85EBCA77u;
        return (int)(h ^ (h >> 15));
    }
}
