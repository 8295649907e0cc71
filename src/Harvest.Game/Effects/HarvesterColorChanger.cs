using Harvest.Common;
using Harvest.Platform.Rendering;

namespace Harvest.Effects;

/// <summary>Paints each harvester with a colour scheme picked at random on its first frame.</summary>
public sealed class HarvesterColorChanger : Component
{
    private const int SeatMainSlot = 0;
    private const int BodyMainSlot = 0, BodyDetailSlot = 2;
    private const int ArmMainSlot = 0, ArmDetailSlot = 1;

    public MeshRenderer? seat;
    public MeshRenderer? body;
    public MeshRenderer? arm;
    public HarvesterColorScheme[] schemes = [];

    /// <summary>The scheme <see cref="ShowSchemeForDebug"/> puts on.</summary>
    public int index { get; set; }

    protected override void Start()
    {
        if (schemes.Length == 0) return;
        SetScheme(schemes.ChooseRandom());
    }

    public void SetScheme(HarvesterColorScheme scheme)
    {
        // Per-renderer copies, so other harvesters sharing the template's materials keep theirs.
        var seatMaterials = seat?.Materials;
        var bodyMaterials = body?.Materials;
        var armMaterials = arm?.Materials;
        Put(seatMaterials, SeatMainSlot, scheme.main);
        Put(bodyMaterials, BodyMainSlot, scheme.main);
        Put(bodyMaterials, BodyDetailSlot, scheme.detail);
        Put(armMaterials, ArmMainSlot, scheme.main);
        Put(armMaterials, ArmDetailSlot, scheme.detail);
        if (seat is not null) seat.Materials = seatMaterials!;
        if (body is not null) body.Materials = bodyMaterials!;
        if (arm is not null) arm.Materials = armMaterials!;
    }

    public void ShowSchemeForDebug()
    {
        if ((uint)index >= (uint)schemes.Length) return;
        SetScheme(schemes[index]);
    }

    // A model authored with fewer slots than the scheme paints keeps what it has instead of failing.
    private static void Put(Material[]? materials, int slot, Material material)
    {
        if (materials is not null && slot < materials.Length) materials[slot] = material;
    }
}
