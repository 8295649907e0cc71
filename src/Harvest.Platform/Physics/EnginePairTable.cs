using System.Reflection;
using Jitter2.Collision;

namespace Harvest.Platform.Physics;

/// <summary>
/// The physics engine keeps the pairs its tree may have to test in an open-addressing table that starts at 16,384
/// slots, and it walks every slot on every step, which costs more than the rest of a step of ours: our worlds hold
/// a handful of pairs, since triggers never pair. A new world's still empty table is swapped for a small one; the
/// table grows by itself as pairs come. The table is not public, so it is reached by reflection: should an engine
/// version lay it out differently, the world simply keeps the engine's own.
/// </summary>
internal static class EnginePairTable
{
    /// <summary>Slots of a fresh table (a power of two, as the table's hashing needs).</summary>
    public const int InitialSlots = 64;

    private static readonly FieldInfo? tableField;
    private static readonly FieldInfo? slotsField;
    private static readonly PropertyInfo? countProperty;

    static EnginePairTable()
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var field in typeof(DynamicTree).GetFields(instance))
        {
            if (field.FieldType.Name != "PairHashSet") continue;
            var slots = field.FieldType.GetField("Slots", instance);
            var count = field.FieldType.GetProperty("Count", instance);
            if (slots is null || !slots.FieldType.IsArray || count?.PropertyType != typeof(int)) return;
            tableField = field;
            slotsField = slots;
            countProperty = count;
            return;
        }
    }

    /// <summary>Gives the tree's pair table <see cref="InitialSlots"/> slots if it is empty and larger; true if it did.</summary>
    public static bool Shrink(DynamicTree tree)
    {
        if (tableField is null || slotsField is null || countProperty is null) return false;
        var table = tableField.GetValue(tree);
        if (table is null || (int)countProperty.GetValue(table)! != 0) return false;
        if (slotsField.GetValue(table) is not Array slots || slots.Length <= InitialSlots) return false;
        slotsField.SetValue(table, Array.CreateInstance(slotsField.FieldType.GetElementType()!, InitialSlots));
        return true;
    }
}
