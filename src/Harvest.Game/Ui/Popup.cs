using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>Base of the rise-and-fade feedback widgets: drifts by <see cref="anchoredSpeed"/> and fades out over <see cref="duration"/>.</summary>
public abstract class Popup : Component, IReusableComponent
{
    public float duration = 0.5f;
    public Vector2 anchoredSpeed;
    public float startTime;
    public RectTransform rect = null!;
    private (float duration, Vector2 anchoredSpeed, float startTime, RectTransform rect) built;

    // Each widget is a fresh clone to the game; its template may build it once and use it again.
    public virtual void RememberBuilt() => built = (duration, anchoredSpeed, startTime, rect);

    public virtual void RestoreBuilt() => (duration, anchoredSpeed, startTime, rect) = built;

    protected abstract void SetAlpha(float a);

    protected override void Start()
    {
        startTime = Clock.Time;
        rect = RectTransform.Of(GameObject);
    }

    protected override void Update()
    {
        float t = (Clock.Time - startTime) / duration;
        // A widget exactly at its end is drawn once more, fully transparent.
        if (t > 1f)
        {
            Destroy(GameObject);
            return;
        }
        SetAlpha(1f - t);
        rect.AnchoredPosition += anchoredSpeed * Clock.DeltaTime;
    }
}
