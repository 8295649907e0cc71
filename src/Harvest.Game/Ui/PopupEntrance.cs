using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// Lets what happened be seen before a popup covers it: each time the popup opens, its dim backdrop fades in
/// and, after <see cref="delay"/> game seconds, its panel pops up from nothing with a little overshoot.
/// </summary>
public sealed class PopupEntrance : Component
{
    public float delay = 0.9f;
    public float duration = 0.25f;
    public Image? backdrop;
    public Transform? panel;

    private Color backdropColor;
    private bool hasColor;

    /// <summary>True once the panel stands at its full size.</summary>
    public bool Shown { get; private set; }

    protected override void OnEnable()
    {
        Shown = false;
        if (backdrop is not null)
        {
            if (!hasColor) { backdropColor = backdrop.Color; hasColor = true; }
            backdrop.Color = backdropColor.WithAlpha(0f);
        }
        if (panel is not null) panel.LocalScale = Vector3.Zero;
        StartSequence(Enter());
    }

    protected override void OnDisable()
    {
        if (backdrop is not null && hasColor) backdrop.Color = backdropColor;
        if (panel is not null) panel.LocalScale = Vector3.One;
    }

    private IEnumerator Enter()
    {
        float t = 0f;
        while (t < delay)
        {
            t += Clock.DeltaTime;
            if (backdrop is not null) backdrop.Color = backdropColor.WithAlpha(backdropColor.a * MathUtil.Clamp01(t / delay));
            yield return null;
        }
        if (backdrop is not null) backdrop.Color = backdropColor;
        t = 0f;
        while (t < duration)
        {
            t += Clock.DeltaTime;
            float x = MathUtil.Clamp01(t / duration);
            // Back-out easing: past full size and settling back.
            float s = 1f + 2.2f * MathF.Pow(x - 1f, 3f) + 1.2f * MathF.Pow(x - 1f, 2f);
            if (panel is not null) panel.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        if (panel is not null) panel.LocalScale = Vector3.One;
        Shown = true;
    }
}
