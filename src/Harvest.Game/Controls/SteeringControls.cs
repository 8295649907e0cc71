using Harvest.Platform.Services;
using Harvest.Platform.Ui;

namespace Harvest.Controls;

/// <summary>
/// Switches between the two steering schemes as the player's settings say: the joystick's touch area at the
/// bottom, or drag steering on a full-screen pad whose drag direction the joystick passes on to the harvester.
/// A bot keeps the joystick whatever the settings say.
/// </summary>
public sealed class SteeringControls : Component
{
    public Joystick joystick = null!;
    /// <summary>The graphic that makes the joystick's area catch presses.</summary>
    public Graphic joystickArea = null!;
    /// <summary>The clear cover that hands presses beyond the joystick's area to it; drag steering takes those.</summary>
    public GameObject? joystickCover;
    public VezuziCanvasPlayerController dragPad = null!;

    /// <summary>Set for the bot: the joystick stays the scheme, and the settings are not followed.</summary>
    public bool lockedToJoystick;

    private sealed class InstanceSlot { public SteeringControls? Value; }

    private PlayerSettings? settings;
    private SteeringScheme scheme = SteeringScheme.Joystick;

    public SteeringScheme Scheme => scheme;

    /// <summary>The scene's steering controls, if the scene has them.</summary>
    public static SteeringControls? Of(Engine engine) => engine.Slot<InstanceSlot>().Value is { IsDestroyed: false } c ? c : null;

    public static SteeringScheme Parse(string controls) =>
        controls == PlayerSettings.ControlsDrag ? SteeringScheme.Drag : SteeringScheme.Joystick;

    public static string ToSetting(SteeringScheme scheme) =>
        scheme == SteeringScheme.Drag ? PlayerSettings.ControlsDrag : PlayerSettings.ControlsJoystick;

    // Creation: registers and listens for changes; the references are wired after it.
    protected override void Awake()
    {
        Engine.Slot<InstanceSlot>().Value = this;
        settings = PlayerSettings.Of(Engine);
        settings.Changed += FollowSettings;
    }

    // First frame: the scheme the settings hold.
    protected override void Start() => FollowSettings();

    protected override void OnDestroy()
    {
        if (settings is not null) settings.Changed -= FollowSettings;
    }

    private void FollowSettings() => Apply(lockedToJoystick || settings is null ? SteeringScheme.Joystick : Parse(settings.Controls));

    /// <summary>Makes <paramref name="next"/> the live scheme (the settings are not touched).</summary>
    public void Apply(SteeringScheme next)
    {
        if (lockedToJoystick) next = SteeringScheme.Joystick;
        scheme = next;
        if (joystick is null || dragPad is null || joystickArea is null) return;
        bool drag = next == SteeringScheme.Drag;
        // A scheme switched off mid-press lets go of the harvester first.
        if (drag && joystick.IsPointerHeld) joystick.OnPointerUp(null);
        dragPad.GameObject.SetActive(drag);
        joystickArea.RaycastTarget = !drag;
        joystickCover?.SetActive(!drag);
        joystick.dragSteering = drag ? dragPad : null;
    }

    /// <summary>Locks the joystick in (the bot steers with it).</summary>
    public void LockToJoystick()
    {
        lockedToJoystick = true;
        Apply(SteeringScheme.Joystick);
    }
}
