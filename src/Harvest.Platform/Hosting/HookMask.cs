using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Hosting;

/// <summary>The frame hooks of <see cref="Component"/> a type may override.</summary>
[Flags]
public enum Hooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    OnGUI = 16,
}

/// <summary>Which frame hooks a component type overrides, found once per type.</summary>
internal static class HookMask
{
    // Keyed by type only, so the cache holds no game state and is safe to share between engines. It starts with
    // this assembly's own listed types; other assemblies add theirs through FrameHookTable.
    private static readonly ConcurrentDictionary<Type, Hooks> cache = new(
        PlatformFrameHooks.Entries.Select(static e => KeyValuePair.Create(e.Type, e.Hooks)));

    // Component keeps its types' methods for reflection (trimmed and native builds too), so a type from GetType()
    // carries what this lookup needs.
    public static Hooks Of([DynamicallyAccessedMembers(HookMethods)] Type type)
    {
        if (cache.TryGetValue(type, out var hooks)) return hooks;
        hooks = Compute(type);
        cache.TryAdd(type, hooks);
        return hooks;
    }

    /// <summary>A type's hooks as its assembly lists them ahead; a listing never overrides what was found already.</summary>
    internal static void Declare(Type type, Hooks hooks) => cache.TryAdd(type, hooks);

    internal const DynamicallyAccessedMemberTypes HookMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal static Hooks Compute([DynamicallyAccessedMembers(HookMethods)] Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, nameof(Hooks.Update))) hooks |= Hooks.Update;
        if (Overrides(type, nameof(Hooks.LateUpdate))) hooks |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Hooks.FixedUpdate))) hooks |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Hooks.Start))) hooks |= Hooks.Start;
        if (Overrides(type, nameof(Hooks.OnGUI))) hooks |= Hooks.OnGUI;
        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(HookMethods)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
