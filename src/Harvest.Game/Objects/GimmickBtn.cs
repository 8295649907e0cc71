using Harvest.Platform.Services;

namespace Harvest.Objects;

/// <summary>
/// A floor button: its cap sinks while the harvester stands on it and rises when it drives off.
/// Every press gives a medium haptic pulse and fires <see cref="OnTrigger"/>.
/// </summary>
public sealed class GimmickBtn : Component, ICollidableGimmick, ITriggeringGimmick
{
    /// <summary>The moving cap.</summary>
    public Transform? part;
    public float upY;
    public float downY;
    /// <summary>Seconds each press or release movement takes.</summary>
    public float duration = 0.2f;

    private Sequence? animSequence;

    public bool IsPressed { get; private set; }

    public event Action? OnTrigger;

    public void Enter(GameObject from)
    {
        if (!IsPressed) Press();
    }

    public void Exit(GameObject from)
    {
        if (IsPressed) Release();
    }

    public void Press()
    {
        IsPressed = true;
        MoveTo(downY);
        PlatformServices.Of(Engine).Haptics.Play(HapticImpact.MediumImpact);
        OnTrigger?.Invoke();
    }

    public void Release()
    {
        IsPressed = false;
        MoveTo(upY);
    }

    private void MoveTo(float height)
    {
        StopSequence(animSequence);
        animSequence = StartSequence(LocalHeightMotion.Run(part, height, duration, Clock));
    }
}
