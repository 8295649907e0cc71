using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Harvest.Platform.Physics;

/// <summary>
/// The physics engine keeps the pairs its tree may have to test in an open-addressing table of at least 16,384
/// slots, and walks every slot on every step (about 20 µs, more than the rest of one of our steps): our worlds hold
/// a handful of pairs, since triggers never pair. A new world's still empty table is resized to a few slots; it
/// grows by itself as pairs come.
/// </summary>
/// <remarks>
/// The engine offers no setting for this (its <c>World.Trim</c> stops at the same 16,384). The tree's table is
/// found by its field's name, which the native compiler sees and keeps, and the table's own members are bound by
/// name at compile time. Should an engine version lay the table out differently, the world keeps the engine's own
/// table and the physics tests that check the table's size fail.
/// </remarks>
internal static class EnginePairTable
{
    /// <summary>Slots of a fresh table (a power of two, as the table's hashing needs).</summary>
    public const int InitialSlots = 64;

    private const string TableType = "Jitter2.Collision.PairHashSet, Jitter2";

    private static readonly FieldInfo? tableField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Gives the tree's pair table <see cref="InitialSlots"/> slots if it is empty and larger; true if it did.</summary>
    public static bool Shrink(DynamicTree tree)
    {
        if (tableField?.GetValue(tree) is not { } table) return false;
        try
        {
            if (Count(table) != 0 || tree.HashSetInfo.TotalSize <= InitialSlots) return false;
            Resize(table, InitialSlots);
            return tree.HashSetInfo.TotalSize == InitialSlots;
        }
        catch (MissingMemberException)
        {
            return false;
        }
    }

    /// <summary>
    /// Shrinks the tree's pair table once it holds less than an eighth of its slots: the engine grows a small table
    /// straight back to 16,384 slots when its pairs pass half, and never gives them back below that. The table keeps
    /// room for eight times the most pairs the world has had (<paramref name="mostPairs"/>, kept by the caller), so
    /// pairs coming and going as before are never a new table: only a new most is. Cheap when there is nothing to
    /// do; called before each step.
    /// </summary>
    public static void Fit(DynamicTree tree, ref int mostPairs)
    {
        var (slots, pairs) = tree.HashSetInfo;
        if (pairs > mostPairs) mostPairs = pairs;
        if (slots <= InitialSlots || mostPairs * 8 >= slots || tableField?.GetValue(tree) is not { } table) return;
        int size = Math.Max(InitialSlots, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, mostPairs * 8)));
        if (size >= slots) return;
        try
        {
            Resize(table, size);
        }
        catch (MissingMemberException)
        {
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Count")]
    private static extern int Count([UnsafeAccessorType(TableType)] object table);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType(TableType)] object table, int size);
}
