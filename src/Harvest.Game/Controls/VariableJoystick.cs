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
    private Vector2 fixedPosition;
    private Vector2 anchorTarget;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    /// <summary>Where the base is heading.</summary>
    public Vector2 AnchorTarget => anchorTarget;

    /// <summary>The base's authored place, used by the fixed mode.</summary>
    public Vector2 FixedPosition => fixedPosition;

    protected override void SetUp()
    {
        base.SetUp();
        fixedPosition = background.AnchoredPosition;
        SetMode(joystickType);
    }

    public void SetMode(JoystickType type)
    {
        joystickType = type;
        if (type == JoystickType.Fixed)
        {
            background.AnchoredPosition = fixedPosition;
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
        position.X = Math.Clamp(position.X, MinBaseX, MaxBaseX);
        position.Y = Math.Clamp(position.Y, MinBaseY, MaxBaseY);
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
        background.AnchoredPosition = fixedPosition;
        anchorTarget = fixedPosition;
        background.GameObject.SetActive(true);
    }

    protected override void OnStickRelease()
    {
        if (joystickType != JoystickType.Fixed) background.GameObject.SetActive(false);
        base.OnStickRelease();
    }
}
