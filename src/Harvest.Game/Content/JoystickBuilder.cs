using Harvest.Controls;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Content;

/// <summary>
/// Builds the on-screen joystick on the HUD canvas: an invisible touch area over the lower part of the portrait
/// screen, holding the base and knob pictures. The base rests at the bottom centre.
/// </summary>
public static class JoystickBuilder
{
    /// <summary>Size of the touch area in canvas units; the base's clamp box is laid out for it (a 9:16 block).</summary>
    public static readonly Vector2 AreaSize = new(800f, 1422.2222f);

    /// <summary>The canvas size the touch area is laid out for.</summary>
    public static readonly Vector2 ReferenceCanvas = new(1080f, 1920f);

    /// <summary>Where the base rests, from the touch area's lower-left corner: horizontally centred, near the bottom.</summary>
    public static readonly Vector2 BaseHome = new(400f, 360f);

    public const float BaseSize = 260f;

    /// <summary>Side of the clear cover that catches presses outside the touch area, in canvas units.</summary>
    public const float CoverSize = 100000f;
    public const string TouchCoverName = "TouchCover";
    public const float KnobSize = 120f;

    /// <summary>
    /// Builds the joystick under <paramref name="canvas"/>. Build it before the popups so that they lie on top of
    /// its touch area and take their own presses.
    /// </summary>
    public static Joystick Build(Transform canvas, JoystickType mode = JoystickType.Dynamic)
    {
        // The touch area takes the same share of every screen as the 9:16 block takes of the reference screen:
        // exactly that block there, and a block of the screen's own shape elsewhere.
        var area = RectTransform.Create("Joystick", canvas, new Vector2(0.5f, 0f), Vector2.Zero, AreaSize);
        var proportional = area.GameObject.AddComponent<ProportionalSize>();
        proportional.size = AreaSize;
        proportional.referenceParentSize = ReferenceCanvas;
        proportional.Apply();
        // A clear image makes the whole area catch presses without drawing anything.
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        // Presses beyond the area, anywhere in a window of any shape, reach the stick too: a clear cover far
        // larger than any screen hands them up to the joystick, which sits on its parent.
        var cover = RectTransform.Create(TouchCoverName, area.Transform, new Vector2(CoverSize, CoverSize));
        cover.GameObject.AddComponent<Image>().Color = Color.Clear;

        var background = RectTransform.Create("Background", area.Transform, new Vector2(BaseSize, BaseSize));
        background.AnchorMin = Vector2.Zero;
        background.AnchorMax = Vector2.Zero;
        background.Pivot = new Vector2(0.5f, 0.5f);
        background.AnchoredPosition = BaseHome * (area.Size / AreaSize);
        var baseImage = background.GameObject.AddComponent<Image>();
        baseImage.Picture = PictureKit.JoystickBase(256);
        baseImage.RaycastTarget = false;

        var handle = RectTransform.Create("Handle", background.Transform, new Vector2(KnobSize, KnobSize));
        var knobImage = handle.GameObject.AddComponent<Image>();
        knobImage.Picture = PictureKit.JoystickKnob(128);
        knobImage.RaycastTarget = false;

        var joystick = area.GameObject.AddComponent<VariableJoystick>();
        joystick.background = background;
        joystick.handle = handle;
        joystick.handleRange = 1f;
        joystick.deadZone = 0.05f;
        joystick.axisOptions = AxisOptions.Both;
        joystick.joystickType = mode;
        joystick.moveThreshold = 1f;
        joystick.backgroundFollowCoeff = 0.03f;
        joystick.referenceSize = AreaSize;
        return joystick;
    }

    /// <summary>Diameter of drag steering's base marker, and of its pointer and finger markers, in canvas units.</summary>
    public const float DragBaseSize = 150f, DragPointSize = 64f, DragTargetSize = 90f;

    /// <summary>
    /// Builds drag steering under <paramref name="canvas"/>: a clear pad over the whole screen (build it before the
    /// joystick, whose area then lies on top of it) with its three markers, and the receiver that holds the drag's
    /// direction for the joystick. The pad starts switched off; <see cref="SteeringControls"/> switches it on.
    /// </summary>
    public static VezuziCanvasPlayerController BuildDragPad(Transform canvas)
    {
        var pad = RectTransform.Create("DragPad", canvas, Vector2.Zero);
        pad.Stretch();
        pad.GameObject.AddComponent<Image>().Color = Color.Clear;
        var controller = pad.GameObject.AddComponent<VezuziCanvasPlayerController>();

        var helper = Marker(pad.Transform, "DragBase", DragBaseSize, PictureKit.JoystickBase(128), new Color(1f, 1f, 1f, 0.8f));
        Marker(helper.Transform, "DragPoint", DragPointSize, PictureKit.JoystickKnob(64), Color.White);
        var target = Marker(pad.Transform, "DragFinger", DragTargetSize, PictureKit.Ring(96, 10f), new Color(1f, 0.86f, 0.25f, 0.9f));
        controller.uiJoystickHelper = helper.Transform;
        controller.uiControlTarget = target.Transform;
        helper.GameObject.SetActive(false);
        target.GameObject.SetActive(false);

        // The harvester drives itself; the receiver only keeps the direction the drag last gave.
        var receiver = new GameObject(canvas.GameObject.Engine, "DragReceiver", canvas).AddComponent<VezuziPlayerController>();
        receiver.currentSpeed = 0f;
        controller.player = receiver;
        pad.GameObject.SetActive(false);
        return controller;
    }

    private static RectTransform Marker(Transform parent, string name, float size, Picture picture, Color color)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(size, size));
        var image = rt.GameObject.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color;
        image.RaycastTarget = false;
        return rt;
    }
}
