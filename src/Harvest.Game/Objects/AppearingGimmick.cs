namespace Harvest.Objects;

/// <summary>A piece of the world that waits out of sight and rises into place, for good, the first time it is triggered.</summary>
public sealed class AppearingGimmick : Component, ITriggeredGimmick
{
    public Transform? movingPart;
    public float hideY;
    public float appearY;
    /// <summary>Seconds the rise takes.</summary>
    public float duration = 1f;

    public bool Appeared { get; private set; }

    protected override void Start()
    {
        if (movingPart is null) return;
        var p = movingPart.LocalPosition;
        movingPart.LocalPosition = new Vector3(p.X, hideY, p.Z);
    }

    public void Triggered()
    {
        if (Appeared) return;
        Appeared = true;
        StartSequence(LocalHeightMotion.Run(movingPart, appearY, duration, Clock));
    }
}
