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

    protected override void Start()
    {
        field = GetComponentInParent<Field>();
        if (field is null) return;
        // Copies for the most crops of each model that can lean at once, made while the level is set up.
        bent.Capacity = Math.Max(bent.Capacity, maxBent);
        var lender = MeshCopyLender.Of(Engine);
        Mesh? reserved = null;
        foreach (var crop in field.crops)
        {
            var mesh = crop.GetComponent<MeshFilter>()?.SharedMesh;
            // Neighbours mostly share a model: reserving for it again would change nothing.
            if (mesh is null || ReferenceEquals(mesh, reserved)) continue;
            lender.Reserve(mesh, maxBent);
            reserved = mesh;
        }
    }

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
        // The crops near the blade, found through a map of where they stand, taken on in the field's own order (which
        // copy each one borrows, and so how the frame is drawn, follows from it). When more come into reach at once
        // than may lean, the field's order decides which, as it always has.
        if (map.Refresh(field, reach))
        {
            map.Near(at, reach, nearby);
            foreach (var entry in nearby)
            {
                float k = Closeness(entry.Crop, at);
                if (k > 0f && !IsBent(entry.Crop)) qualifying.Add((entry, k));
            }
            nearby.Clear();
            // In the field's order until the room is taken: the very crops a walk over the whole field would take.
            qualifying.Sort(static (a, b) => a.entry.Order.CompareTo(b.entry.Order));
            foreach (var (entry, k) in qualifying)
            {
                if (TakeOn(entry.Crop, at, forward, k) && bent.Count >= maxBent) break;
            }
            qualifying.Clear();
            return;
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

    private readonly CropMap map = new();
    private readonly List<CropMap.Entry> nearby = new();
    private readonly List<(CropMap.Entry entry, float k)> qualifying = new();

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
