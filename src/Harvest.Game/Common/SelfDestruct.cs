namespace Harvest.Common;

/// <summary>Destroys its object on the first frame on which more than <see cref="duration"/> seconds have passed since its first frame.</summary>
public sealed class SelfDestruct : Component
{
    public float duration;
    private float startTime;

    protected override void Start() => startTime = Clock.Time;

    protected override void Update()
    {
        if (Clock.Time - startTime > duration) Destroy(GameObject);
    }
}
