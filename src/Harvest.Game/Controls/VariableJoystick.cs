using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Controls;

/// <summary>A joystick whose base is fixed, floats to the press point, or follows a finger that drags beyond a threshold.</summary>
public sealed class VariableJoystick : Joystick
{
    /// <summary>The box the base stays in, in anchored-position units of the joystick's reference layout.</summary>
    public const float MinBaseX = 200f, MaxBaseX = 600f, MinBaseY = 316.8889f, MaxBaseY = 1109.1111f;

    public float moveThreshold = 1f;
    public float backgroundFollowCoeff = 0.03f;
    public JoystickType joystickType = JoystickType.Fixed;
    /// <summary>
    /// The size of the joystick's rectangle the clamp box and the base's place were authored for, or zero. When
    /// set, a rectangle of another size (a screen of another shape) scales both with it, so the base keeps the
    /// same share of the touch area.
    /// </summary>
    public Vector2 referenceSize;
    private Vector2 fixedPosition;
    private Vector2 anchorTarget;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    /// <summary>Where the base is heading.</summary>
    public Vector2 AnchorTarget => anchorTarget;

    /// <summary>The base's authored place at the reference size, used by the fixed mode.</summary>
    public Vector2 FixedPosition => fixedPosition;

    /// <summary>The touch area's size over the reference size, per axis; one when no reference is set.</summary>
    public Vector2 LayoutScale
    {
        get
        {
            var rect = RectTransform.Of(GameObject);
            if (referenceSize.X <= 0f || referenceSize.Y <= 0f) return Vector2.One;
            return rect.Size / referenceSize;
        }
    }

    /// <summary>The lower-left and upper-right corners of the box the base stays in, in anchored-position units.</summary>
    public (Vector2 Min, Vector2 Max) ClampBox
    {
        get
        {
            var k = LayoutScale;
            return (new Vector2(MinBaseX, MinBaseY) * k, new Vector2(MaxBaseX, MaxBaseY) * k);
        }
    }

    /// <summary>Where the fixed mode and the keyboard show the base on the current screen.</summary>
    private Vector2 Home => fixedPosition * LayoutScale;

    protected override void SetUp()
    {
        base.SetUp();
        fixedPosition = background.AnchoredPosition / LayoutScale;
        SetMode(joystickType);
    }

    public void SetMode(JoystickType type)
    {
        joystickType = type;
        if (type == JoystickType.Fixed)
        {
            background.AnchoredPosition = Home;
            background.GameObject.SetActive(true);
        }
        else
        {
            background.GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        var position = background.AnchoredPosition;
        var towards = anchorTarget - position;
        float step = MathF.Min(towards.Length(), background.Size.X * 0.5f);
        position += Normalised(towards) * step * backgroundFollowCoeff * normalizedCharSpeed;
        var (min, max) = ClampBox;
        position.X = Math.Clamp(position.X, min.X, max.X);
        position.Y = Math.Clamp(position.Y, min.Y, max.Y);
        background.AnchoredPosition = position;
        base.Update();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base's home is taken before a press on the very first frame moves it.
        EnsureSetUp();
        if (joystickType != JoystickType.Fixed)
        {
            var p = ScreenPointToAnchoredPosition(eventData.Position);
            background.AnchoredPosition = p;
            anchorTarget = p;
            background.GameObject.SetActive(true);
        }
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData? eventData)
    {
        if (joystickType != JoystickType.Fixed) background.GameObject.SetActive(false);
        base.OnPointerUp(eventData);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? camera)
    {
        if (joystickType == JoystickType.Dynamic && magnitude > moveThreshold)
        {
            anchorTarget = background.AnchoredPosition + normalised * (magnitude - moveThreshold) * radius;
        }
        base.HandleInput(magnitude, normalised, radius, camera);
    }

    // A keyboard player has no press point: the base shows at its authored place while the keys steer.
    protected override void OnStickPress()
    {
        if (joystickType == JoystickType.Fixed) return;
        var home = Home;
        background.AnchoredPosition = home;
        anchorTarget = home;
        background.GameObject.SetActive(true);
    }

    protected override void OnStickRelease()
    {
        if (joystickType != JoystickType.Fixed) background.GameObject.SetActive(false);
        base.OnStickRelease();
    }
}
