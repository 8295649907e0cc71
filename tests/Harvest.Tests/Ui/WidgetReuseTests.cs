/*
 * Checks that score popups, bale feedback and flying coins can be handed out again after they end,
 * without carrying anything over from their earlier life. Spawn makes a widget through the game's
 * own UI calls, and the tests run it to its end and spawn again. State then turns a widget and
 * everything under it into text, so that a used one and a newly built one can be compared line by
 * line.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Harvest.Platform.Scene;
using Harvest.Tests.Flow;
using Harvest.Ui;

namespace Harvest.Tests.Ui;

/// <summary>The HUD's feedback widgets live again in memory their template keeps, yet each starts as a fresh clone.</summary>
public class WidgetReuseTests
{
    private static FlowScene Started()
    {
        var s = new FlowScene();
        s.Step();
        return s;
    }

    // Each widget as the game makes it, and what its life changes before it ends.
    private static Component Spawn(FlowScene s, string widget)
    {
        var root = s.Ui.uiRoot.Transform;
        switch (widget)
        {
            case "score up":
                // Set back on every call, because the tests spawn score popups back to back and
                // each call must yield a widget of its own.
                s.Ui.lastScoreUp = -1f;
                s.Ui.SpawnScoreUp();
                // The spawn calls return nothing, so the widget is picked up as the root's last
                // child. This holds only if a reused widget is also placed last, and if nothing
                // else is added in between.
                return root.GetChild(root.ChildCount - 1).GameObject.GetComponent<PopupText>()!;
            case "bale feedback":
                s.Ui.ShowPopupScore(0.7f, new Vector3(300f, 500f, 0f));
                return root.GetChild(root.ChildCount - 1).GameObject.GetComponent<PopupImage>()!;
            default:
                s.Ui.SpawnCoinIcon(s.Game, new Vector3(100f, 200f, 0f));
                return root.GetChild(root.ChildCount - 1).GameObject.GetComponent<FloatingCoinIcon>()!;
        }
    }

    // The flying coin turns to a random angle on its first frame, so two of them part from there.
    public static TheoryData<string, bool> Widgets => new() { { "score up", true }, { "bale feedback", true }, { "flying coin", false } };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void WidgetUsedAgain_IsDestroyedToItsOldHolders_UntilTheNextClone_WhichStartsExactlyAsAFreshOne(string widget, bool sameLife)
    {
        var s = Started();
        var first = Spawn(s, widget);
        Assert.True(s.Host.RunUntil(() => first.GameObject.IsDestroyed, 300), "the widget never ended");
        s.Step(3);
        // Still destroyed to whoever kept it, frames after its end.
        Assert.True(first.GameObject.IsDestroyed);
        Assert.True(first.IsDestroyed);

        // Both are spawned in the same frame, so they are the same age whenever their states are
        // compared. The first spawn takes the only ended widget and leaves none for the second.
        var again = Spawn(s, widget);
        var fresh = Spawn(s, widget); // none left to use again: built now
        Assert.Same(first, again);
        Assert.NotSame(again, fresh);
        Assert.Equal(State(fresh), State(again));
        // The flying coin is compared only at birth; the other two must also match after one frame
        // and after six.
        if (!sameLife) return;
        s.Step();
        Assert.Equal(State(fresh), State(again));
        s.Step(5);
        Assert.Equal(State(fresh), State(again));
    }

    [Fact]
    public void WidgetChangedDuringItsLife_OrDestroyedThisFrame_IsNotHandedOutAgain()
    {
        var s = Started();
        var changed = Spawn(s, "score up");
        // An added component makes the widget differ from what its template builds, so it must not
        // come back even after it ends normally.
        changed.GameObject.AddComponent<Harvest.Common.SelfDestruct>();
        var now = Spawn(s, "score up");
        // Destroyed and asked for again within one frame: the next spawn must not return it yet.
        s.Host.Engine.DestroyImmediate(now.GameObject);
        Assert.NotSame(now, Spawn(s, "score up"));
        Assert.True(s.Host.RunUntil(() => changed.GameObject.IsDestroyed, 300));
        s.Step();
        Assert.NotSame(changed, Spawn(s, "score up"));
    }

    // Everything the engine and the widget hold, with the widget's own objects named by their place in it and
    // anything outside it by identity; the places in the engine's per-frame lists are left out.
    private static string State(Component widget)
    {
        var root = widget.GameObject;
        // Compared by reference, so two objects that count as equal still get their own names.
        var own = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var objects = new List<GameObject>();
        void Collect(GameObject o, string path)
        {
            objects.Add(o);
            own[o] = path;
            own[o.Transform] = path + "/transform";
            // The index keeps two components of the same type apart.
            for (int i = 0; i < o.Components.Count; i++) own[o.Components[i]] = $"{path}/{o.Components[i].GetType().Name}{i}";
            for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).GameObject, $"{path}/{i}");
        }
        // Has to run before Show is used, which knows the widget's own objects only by the paths
        // collected here.
        Collect(root, "root");

        // The order of the arms matters. Own objects are looked up before anything is shown by
        // identity, so a link inside one widget reads the same in another, such as
        // "root/0/transform". Arrays are shown by their items; other outside objects by type and
        // identity hash, so they match only when both widgets hold the same one.
        string Show(object? value) => value switch
        {
            null => "null",
            string text => '"' + text + '"',
            _ when own.TryGetValue(value, out var path) => path,
            _ when value.GetType().IsValueType => ValueText(value),
            Array items => "[" + string.Join(", ", items.Cast<object?>().Select(Show)) + "]",
            _ => value.GetType().Name + "#" + RuntimeHelpers.GetHashCode(value),
        };
        string ValueText(object value)
        {
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum || type.Namespace == "System.Numerics") return value.ToString()!;
            // Other structs are opened field by field, so references inside them also go through
            // Show and get their path names.
            var parts = Fields(type).Select(f => f.Name + "=" + Show(f.GetValue(value)));
            return type.Name + "(" + string.Join(", ", parts) + ")";
        }

        var lines = new List<string>();
        foreach (var o in objects)
        {
            var t = o.Transform;
            lines.Add($"{own[o]}: {o.Name} {o.Tag} {o.Layer} active {o.ActiveSelf}/{o.ActiveInHierarchy} destroyed {o.IsDestroyed}/{o.IsDestroyPending} " +
                      $"parent {Show(t.Parent)} local {t.LocalPosition} {t.LocalRotation} {t.LocalScale} world {t.Position}");
            foreach (var c in o.Components)
            {
                // Fields ending in "Slot" are the places in the engine's lists, which differ
                // between any two live widgets.
                foreach (var f in Fields(c.GetType()).Where(f => !f.Name.EndsWith("Slot", StringComparison.Ordinal))) lines.Add($"{own[c]}.{f.Name} = {Show(f.GetValue(c))}");
            }
        }
        return string.Join("\n", lines);
    }

    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        // Climbs the base types because reflection does not return a base class's private fields
        // from the derived type. DeclaredOnly keeps inherited fields from being listed twice.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)) yield return f;
        }
    }
}
