using Harvest.Effects;
using Harvest.Fields;
using Harvest.Objects;
using Harvest.Platform.Rendering;

namespace Harvest.Harvester;

/// <summary>
/// Crops just ahead of the blade lean away from it before they are cut: each one the blade comes near is bent by a
/// mesh deformer of its own, pushed along the harvester's heading, harder the nearer the blade. A crop the blade
/// turns away from straightens up again and stops costing anything per frame.
/// </summary>
public sealed class CropBender : Component
{
    /// <summary>The blade the crops lean away from.</summary>
    public Transform? blade;
    /// <summary>Distance (world units, on the ground) from the blade's centre within which crops lean.</summary>
    public float reach = 2.8f;
    /// <summary>Length of the deformer's push at the blade's edge, fading to nothing at <see cref="reach"/>.</summary>
    public float strength = 0.4f;
    /// <summary>Height above the crop's foot of the point the bend pulls from: the crop's top leans most.</summary>
    public float bendHeight = 1.2f;
    /// <summary>Most crops bent at one time.</summary>
    public int maxBent = 24;

    private readonly List<(Crop crop, MeshDeformer deformer, Mesh source, MeshCopyLender.Copy copy)> bent = new();
    private Field? field;

    /// <summary>How many crops lean at the moment.</summary>
    public int BentCount => bent.Count;

    protected override void Start() => field = GetComponentInParent<Field>();

    protected override void Update()
    {
        if (blade is null || field is null) return;
        var at = blade.Position;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);

        // Straighten the ones left behind or cut, then take on new ones in reach.
        for (int i = bent.Count - 1; i >= 0; i--)
        {
            var (crop, deformer, _, _) = bent[i];
            if (!crop.IsAlive() || !deformer.IsAlive())
            {
                Release(i);
                continue;
            }
            if (crop.collided) continue; // it falls as it leans
            float k = Closeness(crop, at);
            if (k > 0f) Bend(deformer, crop, at, forward, k);
            else if (deformer.direction != Vector3.Zero) deformer.direction = Vector3.Zero; // one frame upright
            else
            {
                deformer.Enabled = false;
                Release(i);
            }
        }
        if (bent.Count >= maxBent) return;
        // The crops near the blade, found through a map of where they stand. While they all fit, it does not matter
        // in which order they are taken on; when more come into reach at once than may lean, the field's own order
        // decides, as it always has.
        nearby.Clear();
        if (CropsNear(at))
        {
            foreach (var crop in nearby)
            {
                float k = Closeness(crop, at);
                if (k > 0f && !IsBent(crop)) qualifying.Add((crop, k));
            }
            nearby.Clear();
            if (qualifying.Count <= maxBent - bent.Count)
            {
                foreach (var (crop, k) in qualifying) TakeOn(crop, at, forward, k);
                qualifying.Clear();
                return;
            }
            qualifying.Clear();
        }
        foreach (var crop in field.crops)
        {
            if (crop.collided) continue;
            float k = Closeness(crop, at);
            if (k <= 0f || IsBent(crop)) continue;
            if (TakeOn(crop, at, forward, k) && bent.Count >= maxBent) break;
        }
    }

    // Starts bending a crop in reach; false when it has nothing to bend.
    private bool TakeOn(Crop crop, Vector3 at, Vector3 forward, float k)
    {
        var filter = crop.GetComponent<MeshFilter>();
        var renderer = crop.GetComponent<MeshRenderer>();
        var source = filter?.SharedMesh;
        if (filter is null || renderer is null || source is null) return false;
        // The copy goes back to the lender when the crop stands up again or is cut.
        var copy = MeshCopyLender.Of(Engine).Lend(source);
        var deformer = crop.GetComponent<MeshDeformer>() ?? crop.GameObject.AddComponent<MeshDeformer>();
        deformer.Enabled = true;
        deformer.Borrow(renderer, filter, source, copy.Mesh, copy.Scratch);
        Bend(deformer, crop, at, forward, k);
        bent.Add((crop, deformer, source, copy));
        return true;
    }

    // ---- Where the crops stand -------------------------------------------------------------------

    // Standing crops by square cells of the reach's size over the ground, relative to the field: made when the field
    // is sown, and again if it turns or crops come into it (sliding in and out moves the crops along with it).
    private List<Crop>[] cells = [];
    private int columns, rows;
    private float cellSize, originX, originZ;
    private HashSet<Crop>? mappedCrops;
    private bool mapUsable;
    private int mappedCount;
    private Quaternion mappedFieldRotation;
    private Vector3 mappedFieldScale;
    private readonly List<Crop> nearby = new();
    private readonly List<(Crop crop, float k)> qualifying = new();

    /// <summary>Fills <see cref="nearby"/> with the uncut crops of the field that may be in reach; false without a usable map.</summary>
    private bool CropsNear(Vector3 at)
    {
        var crops = field!.crops;
        var fieldTransform = field.Transform;
        if (!ReferenceEquals(crops, mappedCrops) || crops.Count > mappedCount
            || fieldTransform.WorldRotation != mappedFieldRotation || fieldTransform.LossyScale != mappedFieldScale)
        {
            Map(crops);
            return false;
        }
        mappedCount = crops.Count;
        if (!mapUsable) return false;
        // Kept relative to the field, which slides in and out as a whole; a hair wider than the reach, against the
        // rounding of positions worked out again as the field moved.
        at -= fieldTransform.Position;
        float wide = reach + 0.01f;
        int x0 = Math.Max(0, CellOf(at.X - wide, originX)), x1 = Math.Min(columns - 1, CellOf(at.X + wide, originX));
        int z0 = Math.Max(0, CellOf(at.Z - wide, originZ)), z1 = Math.Min(rows - 1, CellOf(at.Z + wide, originZ));
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                var list = cells[x * rows + z];
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    var crop = list[i];
                    // Cut crops leave the field and never come back to this map.
                    if (crop.collided || !crops.Contains(crop))
                    {
                        list[i] = list[^1];
                        list.RemoveAt(list.Count - 1);
                        continue;
                    }
                    nearby.Add(crop);
                }
            }
        }
        return true;
    }

    private void Map(HashSet<Crop> crops)
    {
        mappedCrops = crops;
        mappedCount = crops.Count;
        var fieldTransform = field!.Transform;
        mappedFieldRotation = fieldTransform.WorldRotation;
        mappedFieldScale = fieldTransform.LossyScale;
        var fieldAt = fieldTransform.Position;
        cellSize = reach;
        foreach (var list in cells) list.Clear();
        columns = rows = 0;
        mapUsable = false;
        if (crops.Count == 0 || !(reach > 0f)) return;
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
        int wantColumns = CellOf(maxX, minX) + 1, wantRows = CellOf(maxZ, minZ) + 1;
        // Crops scattered far apart: a map would be mostly empty; look through them all instead.
        if ((long)wantColumns * wantRows > 4L * crops.Count + 64) return;
        if (cells.Length < wantColumns * wantRows)
        {
            var grown = new List<Crop>[wantColumns * wantRows];
            cells.CopyTo(grown, 0);
            for (int i = cells.Length; i < grown.Length; i++) grown[i] = new List<Crop>();
            cells = grown;
        }
        columns = wantColumns;
        rows = wantRows;
        mapUsable = true;
        foreach (var crop in crops)
        {
            if (crop.collided) continue;
            var p = crop.Transform.Position - fieldAt;
            cells[CellOf(p.X, originX) * rows + CellOf(p.Z, originZ)].Add(crop);
        }
    }

    private int CellOf(float v, float origin) => (int)MathF.Floor((v - origin) / cellSize);

    /// <summary>1 at the blade, falling to 0 at <see cref="reach"/> (on the ground).</summary>
    private float Closeness(Crop crop, Vector3 at)
    {
        var p = crop.Transform.Position;
        float dx = p.X - at.X, dz = p.Z - at.Z;
        float d2 = dx * dx + dz * dz;
        if (d2 >= reach * reach) return 0f;
        return 1f - MathF.Sqrt(d2) / reach;
    }

    private void Bend(MeshDeformer deformer, Crop crop, Vector3 at, Vector3 forward, float k)
    {
        var toBlade = at - crop.Transform.Position;
        deformer.center = new Vector3(toBlade.X, bendHeight, toBlade.Z);
        deformer.direction = forward * (strength * k);
    }

    private bool IsBent(Crop crop)
    {
        for (int i = 0; i < bent.Count; i++)
        {
            if (bent[i].crop == crop) return true;
        }
        return false;
    }

    /// <summary>Takes the bent crop at <paramref name="index"/> off the list and gives its copy back.</summary>
    private void Release(int index)
    {
        var (_, deformer, source, copy) = bent[index];
        bent.RemoveAt(index);
        // A cut crop is gone with its filter; one still standing draws its shared model again.
        if (deformer.IsAlive()) deformer.GiveBack();
        MeshCopyLender.Of(Engine).TakeBack(source, copy);
    }
}
