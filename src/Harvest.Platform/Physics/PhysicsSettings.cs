namespace Harvest.Platform.Physics;

/// <summary>
/// The project's physics layers and collider tags, in one place. Layers are indices 0-31 with names; a layer mask
/// has bit <c>1 &lt;&lt; layer</c> set for each layer it holds.
/// </summary>
public static class PhysicsSettings
{
    public const int LayerCount = 32;

    public const int DefaultLayer = 0;
    public const int HayLayer = 1;
    public const int GroundLayer = 2;
    public const int CropLayer = 3;
    public const int HarvesterLayer = 4;
    public const int GimmickLayer = 5;
    public const int BladeLayer = 6;

    /// <summary>Every layer: the default mask of ray casts.</summary>
    public const int AllLayers = -1;

    public const string UntaggedTag = "Untagged";
    public const string CropTag = "crop";
    public const string ObstacleTag = "obstacle";
    public const string GimmickTag = "gimmick";

    /// <summary>The tags known to the project.</summary>
    public static IReadOnlyList<string> Tags { get; } = [UntaggedTag, CropTag, ObstacleTag, GimmickTag];

    // Indices 7-31 are spare and unnamed until the game needs them.
    private static readonly string[] layerNames = BuildLayerNames();

    // Each layer's mask of the layers it meets. Every pair of layers meets but these: the harvester's trigger volume is
    // there for the gimmicks alone, and only the blade cuts crops, so neither the volume nor a loose bale or part
    // tracks the dozen crops under it every step; the blade, for its part, passes over the ground and the loose hay.
    private static readonly int[] collisionMasks = BuildCollisionMasks();

    private static string[] BuildLayerNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[DefaultLayer] = "Default";
        names[HayLayer] = "hay";
        names[GroundLayer] = "ground";
        names[CropLayer] = "crop";
        names[HarvesterLayer] = "harvester";
        names[GimmickLayer] = "gimmick";
        names[BladeLayer] = "blade";
        return names;
    }

    private static int[] BuildCollisionMasks()
    {
        var masks = new int[LayerCount];
        Array.Fill(masks, AllLayers);
        Apart(masks, CropLayer, HayLayer);
        Apart(masks, BladeLayer, GroundLayer);
        Apart(masks, BladeLayer, HayLayer);
        for (int layer = 0; layer < LayerCount; layer++)
        {
            if (layer != GimmickLayer) Apart(masks, HarvesterLayer, layer);
        }
        return masks;
    }

    private static void Apart(int[] masks, int a, int b)
    {
        masks[a] &= ~(1 << b);
        masks[b] &= ~(1 << a);
    }

    /// <summary>
    /// The layers whose colliders those on <paramref name="layer"/> meet, for contacts and trigger overlaps alike (ray
    /// casts and overlap queries take their own masks); none for an index out of range.
    /// </summary>
    public static int CollisionMask(int layer) => (uint)layer < LayerCount ? collisionMasks[layer] : 0;

    /// <summary>Whether colliders on the two layers meet.</summary>
    public static bool LayersMeet(int a, int b) => MaskContains(CollisionMask(a), b);

    /// <summary>The name of a layer; empty for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? layerNames[layer] : "";

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++)
        {
            if (layerNames[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The mask holding every named layer; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of one layer alone; empty for an index out of range.</summary>
    public static int LayerBit(int layer) => (uint)layer < LayerCount ? 1 << layer : 0;

    /// <summary>True when <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool MaskContains(int mask, int layer) => (mask & LayerBit(layer)) != 0;
}
