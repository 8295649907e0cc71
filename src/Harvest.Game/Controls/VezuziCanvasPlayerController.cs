using Harvest.Platform.Ui;

namespace Harvest.Controls;

/// <summary>
/// Drag steering on a full-screen UI element: a virtual stick base appears under the finger and trails it, and the
/// vehicle heads from the base towards the finger. Screen X steers along world X, screen Y along world Z.
/// </summary>
public sealed class VezuziCanvasPlayerController : Component,
    IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerClickHandler
{
    private sealed class InstanceSlot { public VezuziCanvasPlayerController? Value; }

    private const int DebugLabelFontSize = 42;
    private const float NoDirectionLength = 0.00001f;
    private const float SnapDistance = 0.001f; // pixels

    /// <summary>The vehicle it steers; the vehicle registers itself on its first frame.</summary>
    public VezuziPlayerController? player;

    /// <summary>The live canvas controller of the current engine.</summary>
    public static VezuziCanvasPlayerController? instance => Engine.Current?.Slot<InstanceSlot>().Value;

    private bool touchHolding;
    private Vector2 touchCurrentPos;

    /// <summary>Radius in pixels within which the pointer marker follows the finger exactly.</summary>
    public float joystickMaxThreshold = 25f;
    public Transform? uiJoystickHelper;
    public Transform? uiJoystickHelperPoint;
    public Transform? uiControlTarget;

    private Vector2 joystickCenterPosition;
    private Vector2 joystickPointerPosition;
    private Vector2 movementTargetPosition;

    /// <summary>Share of the way from base to pointer that the base closes each frame.</summary>
    public float speedInterpolationAmount = 0.4f;

    private Vector2 targetMoveDirection;

    public bool TouchHolding => touchHolding;
    public Vector2 JoystickCenterPosition => joystickCenterPosition;
    public Vector2 JoystickPointerPosition => joystickPointerPosition;
    public Vector2 MovementTargetPosition => movementTargetPosition;
    public Vector2 TargetMoveDirection => targetMoveDirection;

    protected override void Awake()
    {
        Engine.Slot<InstanceSlot>().Value = this;
    }

    protected override void OnDestroy()
    {
        var slot = Engine.Slot<InstanceSlot>();
        if (slot.Value == this) slot.Value = null;
    }

    protected override void Start()
    {
        touchHolding = false;
        HideMarkers();
    }

    // Switched off mid-drag (another steering scheme chosen): the drag sequence has ended with the object, so let go here.
    protected override void OnDisable()
    {
        if (!touchHolding) return;
        touchHolding = false;
        HideMarkers();
        player?.SetMovementData(Vector2.Zero, 0f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        touchHolding = true;
        StartSequence(Dragging(eventData));
    }

    public void OnDrag(PointerEventData eventData) => touchCurrentPos = eventData.Position;

    public void OnPointerUp(PointerEventData eventData)
    {
        touchHolding = false;
        HideMarkers();
    }

    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }
    public void OnPointerClick(PointerEventData eventData) { }

    private IEnumerator Dragging(PointerEventData eventData)
    {
        var p = eventData.Position;
        touchCurrentPos = p;
        movementTargetPosition = p;
        joystickCenterPosition = p;
        joystickPointerPosition = p;
        if (uiJoystickHelper is not null)
        {
            uiJoystickHelper.GameObject.SetActive(true);
            Place(uiJoystickHelper, p);
            uiJoystickHelperPoint = uiJoystickHelper.ChildCount > 0 ? uiJoystickHelper.GetChild(0) : null;
            Place(uiJoystickHelperPoint, p);
        }
        if (uiControlTarget is not null)
        {
            uiControlTarget.GameObject.SetActive(true);
            Place(uiControlTarget, p);
        }

        while (touchHolding)
        {
            movementTargetPosition = touchCurrentPos;
            var d = touchCurrentPos - joystickCenterPosition;
            float m = d.Length();
            targetMoveDirection = m > NoDirectionLength ? d / m : Vector2.Zero;
            joystickPointerPosition = m < joystickMaxThreshold
                ? touchCurrentPos
                : joystickCenterPosition + targetMoveDirection * joystickMaxThreshold;

            Place(uiJoystickHelper, joystickCenterPosition);
            Place(uiJoystickHelperPoint, joystickPointerPosition);
            Place(uiControlTarget, movementTargetPosition);

            joystickCenterPosition = MathUtil.Lerp(joystickCenterPosition, joystickPointerPosition, speedInterpolationAmount);
            // At screen coordinates the easing stalls one float step short of the pointer, which would leave a
            // still finger with a direction and the vehicle driving on; close the last hair at once.
            if (Vector2.DistanceSquared(joystickCenterPosition, joystickPointerPosition) < SnapDistance * SnapDistance)
                joystickCenterPosition = joystickPointerPosition;
            float speed = MathUtil.Clamp01(Vector2.Distance(joystickCenterPosition, joystickPointerPosition) / joystickMaxThreshold);
            player?.SetMovementData(targetMoveDirection, speed);
            yield return null;
        }
        player?.SetMovementData(Vector2.Zero, 0f);
    }

    private void HideMarkers()
    {
        uiJoystickHelper?.GameObject.SetActive(false);
        uiControlTarget?.GameObject.SetActive(false);
    }

    private static void Place(Transform? marker, Vector2 screen)
    {
        if (marker is not null) marker.Position = new Vector3(screen.X, screen.Y, 0f);
    }

    protected override void OnGUI() => Gui.DefaultFontSize = DebugLabelFontSize;
}
