namespace Harvest.Platform.Hosting;

/// <summary>
/// The frame hooks each component type of an assembly overrides, listed ahead of time so that the engine need not
/// find them by reflection as the types come into play (in a native build that is slow: about 40 µs a type).
/// A type that no list names is looked at by reflection as before. The lists are written out by a test from the
/// types themselves, and that test fails when a list no longer matches them.
/// </summary>
public static class FrameHookTable
{
    /// <summary>Takes an assembly's list; a type already known keeps what is known of it.</summary>
    public static void Declare(ReadOnlySpan<(Type Type, Hooks Hooks)> entries)
    {
        foreach (var (type, hooks) in entries) HookMask.Declare(type, hooks);
    }
}
