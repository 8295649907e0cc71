using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Ui;

/// <summary>
/// Something the host draws on a canvas over its object's rectangle. A graphic that is a raycast target catches
/// pointer events; a disabled graphic is neither drawn nor hit. Hosts draw each graphic of
/// <see cref="EventSystem.CollectGraphics"/> over <see cref="Ui.RectTransform.GetWorldCorners"/> in <see cref="DrawColor"/>.
/// </summary>
public abstract class Graphic : Component, IReusableComponent
{
    private RectTransform? rect;
    private (Color color, Color tint, bool raycastTarget, RectTransform? rect) built;

    void IReusableComponent.RememberBuilt()
    {
        built = (Color, Tint, RaycastTarget, rect);
        RememberBuilt();
    }

    void IReusableComponent.RestoreBuilt()
    {
        (Color, Tint, RaycastTarget, rect) = built;
        RestoreBuilt();
    }

    /// <summary>Keeps the built values of the kind of graphic, for a clone that lives again.</summary>
    protected abstract void RememberBuilt();

    /// <summary>Puts back what <see cref="RememberBuilt"/> kept.</summary>
    protected abstract void RestoreBuilt();

    /// <summary>The authored colour; the game changes it (for example its alpha to fade).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into the colour when drawn; buttons set it for their pressed and disabled states.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour the host draws with: <see cref="Color"/> × <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Every graphic has a rectangle; it is added at creation when the object has none.</summary>
    protected override void Awake() => _ = RectTransform;

    public RectTransform RectTransform => rect is { IsDestroyed: false } ? rect : rect = RectTransform.Of(GameObject);

    /// <summary>The canvas this graphic draws on, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }
}
