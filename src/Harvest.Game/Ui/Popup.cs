namespace Harvest.Ui;

/// <summary>Base of the rise-and-fade feedback widgets.</summary>
public abstract class Popup : Component
{
    public float duration = 0.5f;
    public Vector2 anchoredSpeed;

    protected abstract void SetAlpha(float a);
    // SKELETON(flow): implement Start and Update
}
