using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// Keeps a point-anchored rectangle the same share of its parent as it was authored for: its size is
/// <see cref="size"/> at the parent's <see cref="referenceParentSize"/>, and grows or shrinks with each of the
/// parent's axes. At the reference size it is exactly the authored size.
/// </summary>
public sealed class ProportionalSize : Component
{
    public Vector2 size = new(100f, 100f);
    public Vector2 referenceParentSize = new(1080f, 1920f);

    protected override void Awake() => Apply();

    /// <summary>Follows a resized screen in the frame it is seen.</summary>
    protected override void Update() => Apply();

    public void Apply()
    {
        var rect = GetComponent<RectTransform>();
        var parent = rect?.ParentRect;
        if (rect is null || parent is null || referenceParentSize.X <= 0f || referenceParentSize.Y <= 0f) return;
        var parentSize = parent.Size;
        var wanted = new Vector2(size.X * parentSize.X / referenceParentSize.X, size.Y * parentSize.Y / referenceParentSize.Y);
        if (rect.SizeDelta != wanted) rect.SizeDelta = wanted;
    }
}
