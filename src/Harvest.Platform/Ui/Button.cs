using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Ui;

/// <summary>
/// A clickable element: a press and release over it invokes <see cref="OnClick"/> while it is interactable.
/// It tints its target graphic (by default the graphic on its own object) while pressed or not interactable.
/// </summary>
public sealed class Button : Scene.Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool interactable = true;
    private bool pressed;
    private Graphic? targetGraphic;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) pressed = false; ApplyTint(); }
    }

    /// <summary>The graphic that shows the button's state; by default the graphic on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set { if (targetGraphic is not null && targetGraphic != value) targetGraphic.Tint = Color.White; targetGraphic = value; ApplyTint(); }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>False for a button that only the pointer reaches (a step button beside an item the keys adjust).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>True between a press on the button and its release.</summary>
    public bool IsPressed => pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable || eventData.Button != PointerButton.Left) return;
        pressed = true;
        ApplyTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !IsActiveAndEnabled || eventData.Button != PointerButton.Left) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button as a player would, if it is interactable and active.</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void Awake() => ApplyTint();

    protected override void OnDisable()
    {
        pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.Tint = !interactable ? DisabledColor : pressed ? PressedColor : NormalColor;
    }
}
