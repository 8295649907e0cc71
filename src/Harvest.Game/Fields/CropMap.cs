using Harvest.Objects;

namespace Harvest.Fields;

/// <summary>
/// Where a field's standing crops are: square cells over the ground, kept relative to the field (which slides in and
/// out as a whole), so that what is near a point is found without looking at every crop. Each crop carries its place
/// in the field's own order, for those who must take crops in that order. Made again when the field's crops are
/// sown anew, more come into it, or the field turns or is scaled; cut crops drop out as they are met.
/// </summary>
public sealed class CropMap
{
    /// <summary>A little more than asked is looked through, against the rounding of positions worked out again as the field moved.</summary>
    private const float Slack = 0.01f;

    private List<Entry>[] cells = [];
    private int columns, rows;
    private float cellSize, originX, originZ;
    private HashSet<Crop>? mapped;
    private int mappedCount;
    private Quaternion mappedRotation;
    private Vector3 mappedScale;
    private bool usable;
    private Field? field;

    /// <summary>A standing crop and its place in the field's order.</summary>
    public readonly record struct Entry(Crop Crop, int Order);

    /// <summary>Side of a cell.</summary>
    public float CellSize => cellSize;

    /// <summary>
    /// Brings the map up to date with <paramref name="f"/>, in cells of <paramref name="size"/> when it must be made
    /// anew; false when the crops are too scattered for a map to help, and every crop must be looked at.
    /// </summary>
    public bool Refresh(Field f, float size)
    {
        var crops = f.crops;
        var t = f.Transform;
        if (!ReferenceEquals(f, field) || !ReferenceEquals(crops, mapped) || crops.Count > mappedCount
            || t.WorldRotation != mappedRotation || t.LossyScale != mappedScale)
        {
            Make(f, size);
        }
        mappedCount = crops.Count;
        return usable;
    }

    /// <summary>Adds to <paramref name="into"/> the standing crops within <paramref name="reach"/> of <paramref name="at"/> along both ground axes (and maybe a few more).</summary>
    public void Near(Vector3 at, float reach, List<Entry> into)
    {
        var (cx0, cz0) = CellAt(at.X - reach - Slack, at.Z - reach - Slack);
        var (cx1, cz1) = CellAt(at.X + reach + Slack, at.Z + reach + Slack);
        for (int x = Math.Max(0, cx0); x <= Math.Min(columns - 1, cx1); x++)
        {
            for (int z = Math.Max(0, cz0); z <= Math.Min(rows - 1, cz1); z++) Collect(x, z, into);
        }
    }

    /// <summary>The nearest ring (see <see cref="Ring"/>) around <paramref name="at"/> that reaches the map.</summary>
    public int FirstRing(Vector3 at)
    {
        var (cx, cz) = CellAt(at.X, at.Z);
        return Math.Max(Math.Max(0, Math.Max(-cx, cx - (columns - 1))), Math.Max(-cz, cz - (rows - 1)));
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the standing crops of the cells <paramref name="ring"/> cells away from the one
    /// holding <paramref name="at"/> (ring 0 is that cell); false once the ring lies wholly beyond the map, and so
    /// every ring after it. Every crop of a ring r is at least (r - 1) cells from <paramref name="at"/> on the ground.
    /// </summary>
    public bool Ring(Vector3 at, int ring, List<Entry> into)
    {
        var (cx, cz) = CellAt(at.X, at.Z);
        int farthest = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(columns - 1 - cx)), Math.Max(Math.Abs(cz), Math.Abs(rows - 1 - cz)));
        if (columns == 0 || ring > farthest) return false;
        int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
        for (int x = Math.Max(0, x0); x <= Math.Min(columns - 1, x1); x++)
        {
            if (x == x0 || x == x1)
            {
                for (int z = Math.Max(0, z0); z <= Math.Min(rows - 1, z1); z++) Collect(x, z, into);
                continue;
            }
            if (z0 >= 0 && z0 < rows) Collect(x, z0, into);
            if (z1 >= 0 && z1 < rows) Collect(x, z1, into);
        }
        return true;
    }

    private void Collect(int x, int z, List<Entry> into)
    {
        var list = cells[x * rows + z];
        var crops = field!.crops;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var entry = list[i];
            // Cut crops leave the field and never come back to this map.
            if (entry.Crop.collided || !crops.Contains(entry.Crop))
            {
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                continue;
            }
            into.Add(entry);
        }
    }

    private (int x, int z) CellAt(float worldX, float worldZ)
    {
        var at = field!.Transform.Position;
        return (CellOf(worldX - at.X, originX), CellOf(worldZ - at.Z, originZ));
    }

    private void Make(Field f, float size)
    {
        field = f;
        var crops = f.crops;
        mapped = crops;
        mappedCount = crops.Count;
        var t = f.Transform;
        mappedRotation = t.WorldRotation;
        mappedScale = t.LossyScale;
        var fieldAt = t.Position;
        cellSize = size;
        foreach (var list in cells) list.Clear();
        columns = rows = 0;
        usable = false;
        if (crops.Count == 0 || !(size > 0f)) return;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var crop in crops)
        {
            var p = crop.Transform.Position - fieldAt;
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        originX = minX;
        originZ = minZ;
        long wantColumns = CellOf(maxX, minX) + 1L, wantRows = CellOf(maxZ, minZ) + 1L;
        // Crops scattered far apart: a map would be mostly empty; every crop is looked at instead.
        if (wantColumns * wantRows > 4L * crops.Count + 64) return;
        int want = (int)(wantColumns * wantRows);
        if (cells.Length < want)
        {
            var grown = new List<Entry>[want];
            cells.CopyTo(grown, 0);
            for (int i = cells.Length; i < grown.Length; i++) grown[i] = new List<Entry>();
            cells = grown;
        }
        columns = (int)wantColumns;
        rows = (int)wantRows;
        usable = true;
        int order = 0;
        foreach (var crop in crops)
        {
            int place = order++;
            if (crop.collided) continue;
            var p = crop.Transform.Position - fieldAt;
            cells[CellOf(p.X, originX) * rows + CellOf(p.Z, originZ)].Add(new Entry(crop, place));
        }
    }

    private int CellOf(float v, float origin)
    {
        float cell = MathF.Floor((v - origin) / cellSize);
        // Far off the map (or not a number) lands well outside it on the near side.
        if (!(cell > -1e6f)) return -1_000_000;
        return cell < 1e6f ? (int)cell : 1_000_000;
    }
}
