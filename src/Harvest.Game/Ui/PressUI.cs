using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>Turns pointer down and up on its element into <see cref="OnDown"/> and <see cref="OnUp"/>, once per press even with several fingers.</summary>
public sealed class PressUI : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool pressing;
    public UiEvent OnDown = new();
    public UiEvent OnUp = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pressing) return;
        pressing = true;
        OnDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!pressing) return;
        pressing = false;
        OnUp.Invoke();
    }
}
