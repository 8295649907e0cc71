using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Controls;

/// <summary>
/// The on-screen thumb-stick: turns presses and drags on its rectangle into a two-axis value with a dead zone,
/// axis restriction and snapping, refreshed every frame from the held pointer.
/// While no pointer holds it, the keyboard and gamepad stick of the host drives the same value.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string NoCanvasError = "The Joystick is not placed inside a canvas";

    /// <summary>Written by the harvester: its target speed over its maximum speed.</summary>
    public float normalizedCharSpeed;
    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    public RectTransform background = null!;
    public RectTransform handle = null!;
    protected RectTransform baseRect = null!;
    /// <summary>While set, drags and refreshes are ignored until the next press.</summary>
    public bool waitForDown;
    protected Canvas? canvas;
    /// <summary>Our canvases are screen overlays, so no camera ever projects the base; kept for the mapping calls.</summary>
    protected Camera? cam;
    protected Vector2 input;
    protected PointerEventData? lastDragEv;

    /// <summary>Drag steering's pad: while it is active and held, the direction of its drag is the stick value.</summary>
    public VezuziCanvasPlayerController? dragSteering;

    private bool isSetUp;
    private bool pointerHeld;
    private bool stickDriving;
    private bool stickRestedSinceWait = true;
    private bool dragDriving;
    private bool dragRestedSinceWait = true;

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;
    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;
    public Vector2 Direction => new(Horizontal, Vertical);

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    /// <summary>The raw stick value after dead zone and clamp, before snapping.</summary>
    public Vector2 RawInput => input;

    /// <summary>True while a pointer that pressed the joystick is still down.</summary>
    public bool IsPointerHeld => pointerHeld;

    /// <summary>First frame: the set-up, unless a pointer event that came earlier has run it already.</summary>
    protected override void Start() => EnsureSetUp();

    /// <summary>
    /// Runs the set-up once. Pointer events are delivered before the first-frame hooks, so a finger already down when
    /// the game starts reaches the joystick first; it sets itself up then, and the press is taken like any other.
    /// </summary>
    protected void EnsureSetUp()
    {
        if (isSetUp) return;
        isSetUp = true;
        SetUp();
    }

    protected virtual void SetUp()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = RectTransform.Of(GameObject);
        canvas = FindCanvas();
        if (canvas is null) Log.Error(NoCanvasError);

        var centre = new Vector2(0.5f, 0.5f);
        background.Pivot = centre;
        handle.AnchorMin = centre;
        handle.AnchorMax = centre;
        handle.Pivot = centre;
        handle.AnchoredPosition = Vector2.Zero;
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return GetComponent<Canvas>();
    }

    protected override void Update()
    {
        if (!pointerHeld && ApplyDrag()) return;
        if (!pointerHeld && ApplyStick()) return;
        if (!waitForDown && !IsZero(input) && lastDragEv is not null) OnDragData(lastDragEv);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        EnsureSetUp();
        pointerHeld = true;
        stickDriving = false;
        waitForDown = false;
        lastDragEv = eventData;
        OnDragData(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        EnsureSetUp();
        lastDragEv = eventData;
        OnDragData(eventData);
    }

    /// <summary>Turns one pointer event into the stick value and moves the knob to match.</summary>
    public void OnDragData(PointerEventData eventData)
    {
        if (waitForDown) return;
        // Without a canvas there is no screen scale to measure the pointer by.
        if (canvas is null) return;
        cam = null;
        var basePosition = background.Position;
        var b = new Vector2(basePosition.X, basePosition.Y);
        var radius = background.Size / 2f;
        input = (eventData.Position - b) / (radius * canvas.ScaleFactor);
        ProcessInput(radius);
    }

    private void ProcessInput(Vector2 radius)
    {
        FormatInput();
        float magnitude = input.Length();
        HandleInput(magnitude, Normalised(input), radius, cam);
        handle.AnchoredPosition = input * radius * handleRange;
    }

    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? camera)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1f) input = normalised;
        }
        else
        {
            input = Vector2.Zero;
        }
    }

    private void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal) input = new Vector2(input.X, 0f);
        else if (axisOptions == AxisOptions.Vertical) input = new Vector2(0f, input.Y);
    }

    private float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f) return value;
        if (axisOptions != AxisOptions.Both) return value > 0f ? 1f : -1f;
        float angle = Rotation.Angle(new Vector3(input, 0f), Vector3.UnitY);
        if (snapAxis == AxisOptions.Horizontal)
        {
            if (angle < 22.5f || angle > 157.5f) return 0f;
            return value > 0f ? 1f : -1f;
        }
        if (angle > 67.5f && angle < 112.5f) return 0f;
        return value > 0f ? 1f : -1f;
    }

    /// <summary>Releases the stick; accepts a missing event (the game releases it at a level clear).</summary>
    public virtual void OnPointerUp(PointerEventData? eventData)
    {
        pointerHeld = false;
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A screen point as an anchored position of the base inside the joystick's rectangle.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (!baseRect.ScreenPointToLocalPoint(screenPosition, out var local)) return Vector2.Zero;
        var size = baseRect.Size;
        return local - background.AnchorMax * size + baseRect.Pivot * size;
    }

    // ---- Keyboard and gamepad ----------------------------------------------------------------------

    /// <summary>
    /// Feeds the host's keyboard/gamepad stick into the value while no pointer holds the joystick.
    /// After a level clear (<see cref="waitForDown"/>) the keys must be let go once before a new push counts as a press.
    /// Returns true when the stick decided this frame's value.
    /// </summary>
    private bool ApplyStick()
    {
        var stick = StickInput.Of(Engine);
        if (waitForDown)
        {
            stickDriving = false;
            if (!stick.IsHeld) stickRestedSinceWait = true;
            if (!stick.IsHeld || !stickRestedSinceWait) return false;
            waitForDown = false;
            OnStickPress();
        }
        else if (!stick.IsHeld)
        {
            stickRestedSinceWait = true;
            if (!stickDriving) return false;
            stickDriving = false;
            OnStickRelease();
            return true;
        }

        if (!stickDriving) OnStickPress();
        stickDriving = true;
        stickRestedSinceWait = false;
        // Diagonal keys give a corner of the square; keep the stick on the unit disc as a thumb would.
        input = stick.Value.LengthSquared() > 1f ? Normalised(stick.Value) : stick.Value;
        if (handle is not null && background is not null) ProcessInput(background.Size / 2f);
        return true;
    }

    /// <summary>
    /// Feeds drag steering's direction (a unit vector, or zero once the base has caught up with a still finger) into
    /// the value while the pad is held. After a level clear the finger must be lifted once before a new drag counts.
    /// Returns true when the drag decided this frame's value.
    /// </summary>
    private bool ApplyDrag()
    {
        var pad = dragSteering;
        if (pad is null || !pad.IsActiveAndEnabled)
        {
            dragDriving = false;
            return false;
        }
        bool holding = pad.TouchHolding;
        if (waitForDown)
        {
            dragDriving = false;
            if (!holding) dragRestedSinceWait = true;
            if (!holding || !dragRestedSinceWait) return false;
            waitForDown = false;
        }
        if (!holding)
        {
            dragRestedSinceWait = true;
            if (!dragDriving) return false;
            dragDriving = false;
            OnStickRelease();
            return true;
        }
        dragDriving = true;
        dragRestedSinceWait = false;
        var d = pad.player?.MovementTargetDirection ?? Vector3.Zero;
        input = new Vector2(d.X, d.Z);
        return true;
    }

    /// <summary>The keyboard stick starts driving: subclasses show their base.</summary>
    protected virtual void OnStickPress() { }

    /// <summary>The keyboard stick went back to rest.</summary>
    protected virtual void OnStickRelease()
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    protected static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;

    protected static Vector2 Normalised(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
