using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// Static trigger colliders, kept out of the physics engine in a hashed grid over the ground plane. They never push
/// and physics never moves them, so the engine has nothing to do with them but to find them; thousands of crops would
/// otherwise fill its tree, and every crop that falls or field that slides would cost engine tree updates. Queries
/// hand back each collider once, those whose bounds meet the asked box, in an order that depends only on what was
/// filed and moved before, so runs repeat exactly. Not re-entrant: one query at a time.
/// </summary>
internal sealed class StaticTriggerGrid
{
    private const float CellSize = 4f;

    /// <summary>A collider spanning more cells than this sits on one list that every query looks through.</summary>
    private const int MostCellsPerCollider = 64;

    /// <summary>Most cells a moving collider stays filed in while its bounds swing over cell edges.</summary>
    private const int MostCellsWhileSwinging = 4;

    // Far beyond any field, and small enough that products of cell counts stay within a long.
    private const float FarthestCell = 1e9f;

    /// <summary>Most cells a box may span for <see cref="Unchanged"/> to look at them one by one.</summary>
    private const int MostCellsLookedOver = 16;

    private readonly GridCellTable cells = new();
    private readonly Stack<FiledCell> spareLists = new();
    private readonly List<Collider> large = new();
    private int stamp;
    private int largeChangedAt;
    private int lastEmptiedAt;

    public int Count { get; private set; }

    /// <summary>Counts every change to what the cells hold or where it stands.</summary>
    public int Changes { get; private set; }

    /// <summary>
    /// The colliders filed in one cell with their bounds beside them, and when that changed last. A query reads the
    /// bounds in a row and looks at a collider itself only when its bounds meet the asked box.
    /// </summary>
    internal sealed class FiledCell
    {
        public int ChangedAt;
        public int Count;
        // Every layer filed here since the cell was made (a mask): a query for other layers passes it by.
        public int Layers;
        public int X, Z;                  // where it is, while in the table
        public bool InTable;
        // Colliders of sleeping bodies resting over this cell: any change here tells them to look again.
        public readonly List<Collider> Watchers = new(16);
        public Collider[] Colliders = new Collider[8];
        public JBoundingBox[] Boxes = new JBoundingBox[8];

        public void Add(Collider c, in JBoundingBox box)
        {
            if (Count == Colliders.Length)
            {
                Array.Resize(ref Colliders, Count * 2);
                Array.Resize(ref Boxes, Count * 2);
            }
            Colliders[Count] = c;
            Boxes[Count] = box;
            Count++;
            Layers |= PhysicsSettings.LayerBit(c.GameObject.Layer);
        }

        // The last one takes the place of the one at <paramref name="at"/>; false when the cell is left empty.
        public void RemoveAt(int at)
        {
            int last = Count - 1;
            if (at != last)
            {
                Colliders[at] = Colliders[last];
                Boxes[at] = Boxes[last];
            }
            Colliders[last] = null!;
            Count = last;
        }
    }

    /// <summary>Files a collider whose shapes and pose are set.</summary>
    public void Add(Collider c)
    {
        c.InGrid = true;
        Count++;
        c.GridBox = Place(c);
        File(c);
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        Unfile(c);
        c.InGrid = false;
        Count--;
    }

    /// <summary>
    /// The collider's pose or shape changed: its bounds and placed shape follow, and its cells when it left the ones it
    /// is filed in. A crop tipping over swings its bounds to and fro across a cell edge: it stays filed in the few
    /// cells it swings over rather than being taken out and put in again each step. Queries test the bounds
    /// themselves, so a cell too many only costs that test.
    /// </summary>
    public void Move(Collider c)
    {
        MarkFiledCells(c);
        var box = Place(c);
        c.GridBox = box;
        if (c.GridLarge)
        {
            Unfile(c);
            File(c);
            return;
        }
        int filed = FiledCount(c);
        for (int i = 0; i < filed; i++) c.GridCells[i].Boxes[c.GridSlots[i]] = box;
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        if (x0 >= c.GridMinX && z0 >= c.GridMinZ && x1 <= c.GridMaxX && z1 <= c.GridMaxZ) return;
        int ux0 = Math.Min(x0, c.GridMinX), uz0 = Math.Min(z0, c.GridMinZ);
        int ux1 = Math.Max(x1, c.GridMaxX), uz1 = Math.Max(z1, c.GridMaxZ);
        // Swinging over a cell edge keeps both sides; moving on (a field sliding away) files it where it is now.
        if ((long)(ux1 - ux0 + 1) * (uz1 - uz0 + 1) <= MostCellsWhileSwinging)
        {
            Widen(c, ux0, uz0, ux1, uz1);
            return;
        }
        Unfile(c);
        File(c);
    }

    // Files the collider in the cells from (x0, z0) to (x1, z1) beyond those it is in already, which they enclose.
    private void Widen(Collider c, int x0, int z0, int x1, int z1)
    {
        int oldMinX = c.GridMinX, oldMinZ = c.GridMinZ, oldMaxX = c.GridMaxX, oldMaxZ = c.GridMaxZ;
        int oldCount = FiledCount(c);
        Span<int> oldSlots = stackalloc int[MostCellsWhileSwinging];
        c.GridSlots.AsSpan(0, oldCount).CopyTo(oldSlots);
        var oldCells = new OldCells();
        for (int i = 0; i < oldCount; i++) oldCells[i] = c.GridCells[i];
        int oldRows = oldMaxZ - oldMinZ + 1;
        c.GridMinX = x0;
        c.GridMinZ = z0;
        c.GridMaxX = x1;
        c.GridMaxZ = z1;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (x >= oldMinX && x <= oldMaxX && z >= oldMinZ && z <= oldMaxZ)
                {
                    int was = (x - oldMinX) * oldRows + (z - oldMinZ);
                    int slot = SlotOf(c, x, z);
                    c.GridSlots[slot] = oldSlots[was];
                    c.GridCells[slot] = oldCells[was];
                    continue;
                }
                FileInCell(c, x, z);
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every filed collider on a layer of <paramref name="layerMask"/> whose bounds meet
    /// <paramref name="box"/>.
    /// </summary>
    public void Query(in JBoundingBox box, int layerMask, List<Collider> into)
    {
        if (Count == 0) return;
        stamp++;
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > cells.Count)
        {
            // A box over more cells than are in use (a long ray): every list once beats every cell.
            for (int place = 0; place < cells.Places; place++)
            {
                if (cells.At(place) is { } list && (list.Layers & layerMask) != 0) Collect(list, box, layerMask, into);
            }
        }
        else
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (cells.TryGet(x, z, out var list) && (list.Layers & layerMask) != 0) Collect(list, box, layerMask, into);
                }
            }
        }
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            if (Meet(c.GridBox, box) && PhysicsSettings.MaskContains(layerMask, c.GameObject.Layer)) into.Add(c);
        }
    }

    // A collider filed in several of the cells is handed back once; one whose bounds miss the box misses it in every
    // cell, so only those that meet it need the mark.
    private void Collect(FiledCell list, in JBoundingBox box, int layerMask, List<Collider> into)
    {
        var boxes = list.Boxes;
        int count = list.Count;
        // The six comparisons at once: a filed box's (min x, min y, min z, max x) against the asked box's far corner,
        // and its (min z, max x, max y, max z) against the near one. The padding lanes hold only for numbers, so a
        // NaN anywhere misses, as it does compared one by one.
        var far = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, float.PositiveInfinity);
        var near = Vector128.Create(float.NegativeInfinity, box.Min.X, box.Min.Y, box.Min.Z);
        for (int i = 0; i < count; i++)
        {
            ref float first = ref Unsafe.As<JBoundingBox, float>(ref boxes[i]);
            var low = Vector128.LoadUnsafe(ref first);
            var high = Vector128.LoadUnsafe(ref first, 2);
            var meets = Vector128.LessThanOrEqual(low, far) & Vector128.GreaterThanOrEqual(high, near);
            if (meets.ExtractMostSignificantBits() != 0b1111) continue;
            var c = list.Colliders[i];
            if (c.GridStamp == stamp) continue;
            c.GridStamp = stamp;
            if (PhysicsSettings.MaskContains(layerMask, c.GameObject.Layer)) into.Add(c);
        }
    }

    /// <summary>
    /// Whether a query of <paramref name="box"/> would find what it found when the change count stood at
    /// <paramref name="since"/>: none of the cells it spans gained, lost or moved a collider since. False for a box
    /// too large to look over cell by cell.
    /// </summary>
    public bool Unchanged(in JBoundingBox box, int since)
    {
        if (since < 0 || largeChangedAt > since) return false;
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MostCellsLookedOver) return false;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (cells.TryGet(x, z, out var list))
                {
                    if (list.ChangedAt > since) return false;
                }
                else if (lastEmptiedAt > since) return false; // it may have held something then
            }
        }
        return true;
    }

    /// <summary>The collider went to another layer: colliders that remember its cells look at them again.</summary>
    public void LayerChanged(Collider c)
    {
        MarkFiledCells(c);
        if (c.GridLarge) return;
        int filed = FiledCount(c);
        for (int i = 0; i < filed; i++) c.GridCells[i].Layers |= PhysicsSettings.LayerBit(c.GameObject.Layer);
    }

    // The collider is about to stand elsewhere: every cell it is filed in changes.
    private void MarkFiledCells(Collider c)
    {
        if (c.GridLarge)
        {
            largeChangedAt = ++Changes;
            WakeAll();
            return;
        }
        ++Changes;
        int filed = FiledCount(c);
        for (int i = 0; i < filed; i++) Changed(c.GridCells[i], Changes);
    }

    // How many cells a collider that is not large is filed in.
    private static int FiledCount(Collider c) => (c.GridMaxX - c.GridMinX + 1) * (c.GridMaxZ - c.GridMinZ + 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Meet(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private void File(Collider c)
    {
        var box = c.GridBox;
        FileIn(c, Cell(box.Min.X), Cell(box.Min.Z), Cell(box.Max.X), Cell(box.Max.Z));
    }

    // Files the collider in the cells from (x0, z0) to (x1, z1), which hold its bounds.
    private void FileIn(Collider c, int x0, int z0, int x1, int z1)
    {
        c.GridMinX = x0;
        c.GridMinZ = z0;
        c.GridMaxX = x1;
        c.GridMaxZ = z1;
        c.GridLarge = (long)(c.GridMaxX - c.GridMinX + 1) * (c.GridMaxZ - c.GridMinZ + 1) > MostCellsPerCollider;
        if (c.GridLarge)
        {
            large.Add(c);
            largeChangedAt = ++Changes;
            WakeAll();
            return;
        }
        int count = (c.GridMaxX - c.GridMinX + 1) * (c.GridMaxZ - c.GridMinZ + 1);
        if (c.GridSlots.Length < count)
        {
            c.GridSlots = new int[Math.Max(count, MostCellsWhileSwinging)];
            c.GridCells = new FiledCell[c.GridSlots.Length];
        }
        for (int x = c.GridMinX; x <= c.GridMaxX; x++)
        {
            for (int z = c.GridMinZ; z <= c.GridMaxZ; z++)
            {
                FileInCell(c, x, z);
            }
        }
    }

    // A cell holds dozens of crops, and a sliding field moves every one of them: each knows where it sits in each of
    // its cells, and leaves its place to the cell's last (no search, no shifting). The order stays a function of what
    // was filed and moved.
    private void Unfile(Collider c)
    {
        if (c.GridLarge)
        {
            RemoveFrom(large, c);
            largeChangedAt = ++Changes;
            WakeAll();
            return;
        }
        for (int x = c.GridMinX; x <= c.GridMaxX; x++)
        {
            for (int z = c.GridMinZ; z <= c.GridMaxZ; z++)
            {
                int slot = SlotOf(c, x, z);
                var list = c.GridCells[slot];
                c.GridCells[slot] = null!;
                int at = c.GridSlots[slot];
                int last = list.Count - 1;
                if (at != last)
                {
                    var moved = list.Colliders[last];
                    moved.GridSlots[SlotOf(moved, x, z)] = at;
                }
                list.RemoveAt(at);
                Changed(list, ++Changes);
                if (list.Count > 0) continue;
                Drop(list);
                lastEmptiedAt = Changes;
            }
        }
    }

    // The cell at (x, z), made there when there is none. A new one counts as changed now: whoever remembers the place
    // empty asks again.
    private FiledCell CellAt(int x, int z)
    {
        if (cells.TryGet(x, z, out var cell)) return cell;
        cell = spareLists.Count > 0 ? spareLists.Pop() : new FiledCell();
        cell.X = x;
        cell.Z = z;
        cell.Layers = 0;
        cell.InTable = true;
        cell.ChangedAt = Changes;
        cells.Add(x, z, cell);
        return cell;
    }

    private void Drop(FiledCell cell)
    {
        if (!cell.InTable) return;
        cell.InTable = false;
        cells.Remove(cell.X, cell.Z);
        spareLists.Push(cell);
    }

    // Where in a collider's slots the cell (x, z) of its filed range is kept.
    private static int SlotOf(Collider c, int x, int z) => (x - c.GridMinX) * (c.GridMaxZ - c.GridMinZ + 1) + (z - c.GridMinZ);

    // Found by reference (no equality calls) and replaced by the list's last, no shifting.
    private static void RemoveFrom(List<Collider> list, Collider c)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], c)) continue;
            int last = span.Length - 1;
            span[i] = span[last];
            list.RemoveAt(last);
            return;
        }
    }

    // Places the collider's shapes where it now stands; their bounds.
    private static JBoundingBox Place(Collider c)
    {
        var shapes = c.Shapes;
        if (shapes.Count == 1)
        {
            c.GridPlaced = new PlacedShape(shapes[0], c.GridPosition, c.GridOrientation);
            return c.GridPlaced.Bounds;
        }
        c.GridPlaced = default;
        var box = new JBoundingBox(c.GridPosition, c.GridPosition);
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(in c.GridOrientation, in c.GridPosition, out var b);
            box = i == 0 ? b : JBoundingBox.CreateMerged(box, b);
        }
        return box;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Cell(float v)
    {
        float cell = MathF.Floor(v / CellSize);
        // NaN and the infinities of an endless ray land on the far edges.
        if (!(cell > -FarthestCell)) return -(int)FarthestCell;
        return cell < FarthestCell ? (int)cell : (int)FarthestCell;
    }

    // The cells a swinging collider was filed in, while it is filed anew.
    [InlineArray(MostCellsWhileSwinging)]
    private struct OldCells
    {
        private FiledCell first;
    }

    // Adds c to the cell (x, z), making the cell when it is the first there, and notes its place in that cell.
    private void FileInCell(Collider c, int x, int z)
    {
        var list = CellAt(x, z);
        int slot = SlotOf(c, x, z);
        c.GridSlots[slot] = list.Count;
        c.GridCells[slot] = list;
        list.Add(c, c.GridBox);
        Changed(list, ++Changes);
    }

    // What the cell holds or where it stands changed, at the change count now: whatever rests over it looks again.
    private void Changed(FiledCell cell, int now)
    {
        cell.ChangedAt = now;
        var watchers = cell.Watchers;
        while (watchers.Count > 0) Wake(watchers[^1]);
    }

    /// <summary>Most cells a resting collider watches.</summary>
    public const int MostCellsWatched = 4;

    /// <summary>
    /// Lets a collider of a sleeping body rest over the cells under <paramref name="box"/>, where it found what it
    /// touches: it is told (woken) of any change there, and need not look again until then. Over ground with nothing
    /// filed (a harvested patch) an empty cell is kept to watch, so that a crop coming there tells it too. False, and
    /// not resting, while a large collider is filed or over more cells than it may watch.
    /// </summary>
    public bool Rest(Collider c, in JBoundingBox box)
    {
        if (c.Resting || large.Count > 0) return false;
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MostCellsWatched) return false;
        int n = 0;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                c.RestCells[n++] = CellAt(x, z);
            }
        }
        for (int i = 0; i < n; i++) c.RestCells[i].Watchers.Add(c);
        c.RestCellCount = n;
        c.Owner!.RestingColliders++;
        return true;
    }

    /// <summary>Ends a collider's rest: it looks again at the next overlap search.</summary>
    public void Wake(Collider c)
    {
        if (!c.Resting) return;
        for (int i = 0; i < c.RestCellCount; i++)
        {
            var cell = c.RestCells[i];
            RemoveFrom(cell.Watchers, c);
            c.RestCells[i] = null!;
            // A cell kept only to be watched goes when no one watches it.
            if (cell.Count == 0 && cell.Watchers.Count == 0) Drop(cell);
        }
        c.RestCellCount = 0;
        c.Owner!.RestingColliders--;
    }

    /// <summary>Wakes every collider at rest: something came that they do not watch for (a large collider, a mesh trigger).</summary>
    public void WakeAll()
    {
        // A waking collider may drop a cell kept only for it, which moves others in the table: look until none rests.
        bool woke;
        do
        {
            woke = false;
            for (int place = 0; place < cells.Places; place++)
            {
                if (cells.At(place) is not { Watchers.Count: > 0 } cell) continue;
                woke = true;
                while (cell.Watchers.Count > 0) Wake(cell.Watchers[^1]);
            }
        }
        while (woke);
    }
}
