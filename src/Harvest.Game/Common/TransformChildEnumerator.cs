namespace Harvest.Common;

/// <summary>Walking and clearing the direct children of a scene node.</summary>
public static class TransformChildEnumerator
{
    /// <summary>The direct children in child order, read from the node as the sequence is walked.</summary>
    public static IEnumerable<Transform> GetChildren(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }

    /// <summary>Destroys every child at the end of the frame; until then they are still there.</summary>
    public static void DestroyChildren(this Transform t)
    {
        foreach (var child in t.GetChildren()) t.GameObject.Engine.Destroy(child.GameObject);
    }

    /// <summary>Destroys every child at once.</summary>
    public static void DestroyImmediateChildren(this Transform t)
    {
        // Immediate destruction detaches each child, so walk a copy or every other child would be skipped.
        var engine = t.GameObject.Engine;
        foreach (var child in t.GetChildren().ToArray()) engine.DestroyImmediate(child.GameObject);
    }
}
