using Harvest.Platform.Ui;

namespace Harvest.Controls;

/// <summary>
/// The on-screen thumb-stick: turns presses and drags on its rectangle into a two-axis value with a dead zone,
/// axis restriction and snapping, refreshed every frame from the held pointer.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float normalizedCharSpeed;
    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    public RectTransform background = null!;
    public RectTransform handle = null!;
    public bool waitForDown;

    protected Vector2 input;

    public float Horizontal => input.X; // SKELETON(harvester): snapping
    public float Vertical => input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // SKELETON(harvester): implement
        waitForDown = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // SKELETON(harvester): implement
    }

    /// <summary>Releases the stick; accepts a missing event (the game releases it at a level clear).</summary>
    public virtual void OnPointerUp(PointerEventData? eventData)
    {
        input = Vector2.Zero;
    }
}
