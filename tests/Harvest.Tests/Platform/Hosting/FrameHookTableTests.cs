using System.Reflection;
using System.Text;
using Harvest.Content;
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Hosting;

/// <summary>
/// The engine takes each component type's frame hooks from the lists its assembly declares, and looks by reflection
/// only at types no list names. A list that is wrong would run a hook that must not run or skip one that must;
/// one that misses a type costs that reflection again. Each list must therefore name exactly the component types of
/// its assembly with exactly the hooks reflection finds. On a mismatch the message holds the list's new text.
/// </summary>
public class FrameHookTableTests
{
    public static TheoryData<string> Lists => new() { "Platform", "Game" };

    private static (Assembly assembly, (Type Type, Hooks Hooks)[] entries, string path, string ns, string name) ListOf(string which) => which switch
    {
        "Platform" => (typeof(Component).Assembly, PlatformFrameHooks.Entries, "src/Harvest.Platform/Hosting/PlatformFrameHooks.cs", "Harvest.Platform.Hosting", "PlatformFrameHooks"),
        "Game" => (typeof(GameFrameHooks).Assembly, GameFrameHooks.Entries, "src/Harvest.Game/Content/GameFrameHooks.cs", "Harvest.Content", "GameFrameHooks"),
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EachList_NamesEveryComponentTypeOfItsAssembly_WithTheHooksItOverrides(string which)
    {
        var (assembly, entries, path, ns, name) = ListOf(which);
        var expected = assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (t, HookMask.Compute(t)))
            .ToArray();
        var listed = entries.OrderBy(e => e.Type.FullName, StringComparer.Ordinal).ToArray();
        Assert.True(expected.SequenceEqual(listed), $"{path} no longer matches the component types; its text should be:\n{Source(ns, name, expected)}");
    }

    [Fact]
    public void ADeclaredList_IsWhatTheEngineGoesBy()
    {
        var (type, hooks) = GameFrameHooks.Entries.First(e => e.Hooks != Hooks.None);
        FrameHookTable.Declare(GameFrameHooks.Entries);
        Assert.Equal(hooks, HookMask.Of(type));
    }

    private static string Source(string ns, string name, IEnumerable<(Type type, Hooks hooks)> entries)
    {
        var text = new StringBuilder();
        if (ns != "Harvest.Platform.Hosting") text.Append("using Harvest.Platform.Hosting;\n\n");
        text.Append($"namespace {ns};\n\n");
        text.Append("// The frame hooks of this assembly's component types, written out by FrameHookTableTests from the types\n");
        text.Append("// themselves: when a component type is added or its hooks change, that test fails with the new text.\n");
        text.Append($"internal static class {name}\n{{\n");
        text.Append("    internal static readonly (Type Type, Hooks Hooks)[] Entries =\n    [\n");
        foreach (var (type, hooks) in entries)
        {
            var flags = hooks == Hooks.None
                ? "Hooks.None"
                : string.Join(" | ", Enum.GetValues<Hooks>().Where(h => h != Hooks.None && hooks.HasFlag(h)).Select(h => "Hooks." + h));
            text.Append($"        (typeof(global::{type.FullName!.Replace('+', '.')}), {flags}),\n");
        }
        text.Append("    ];\n}\n");
        return text.ToString();
    }
}
