using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>Shrinks its element uniformly so it never stands taller than <see cref="margin"/> of the screen's height; never enlarges it.</summary>
public sealed class RectMaxHeightFitter : Component
{
    /// <summary>Largest share of the screen's height the element may take.</summary>
    public float margin = 1f;

    private RectTransform? rect;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (rect is null) return;
        // Measured at scale 1, so the fit never builds on last frame's shrink.
        Transform.LocalScale = Vector3.One;
        float w = Transform.LossyScale.X;
        float h = rect.SizeDelta.Y;
        float k = margin * Engine.Ui.Screen.Height / (w * h);
        if (!(k < 1f)) k = 1f; // also catches a degenerate 0/0
        Transform.LocalScale = new Vector3(k, k, k);
    }
}
