using Harvest.Controls;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// The first screen's hint to a new player: "Press and drag anywhere to steer", low on the screen above the
/// joystick, until the harvester is first steered (by the pointer, drag steering or the keys); then it fades out.
/// </summary>
public sealed class SteerHint : Component
{
    public const string Message = "Press and drag anywhere to steer";

    /// <summary>Game seconds the fade takes once the player steers.</summary>
    public const float FadeTime = 0.4f;

    public Joystick joystick = null!;
    public Text text = null!;
    public Image? back;

    private float fadeStart = -1f;
    private Color baseColor;
    private Color backColor;

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Start()
    {
        baseColor = text.Color;
        backColor = back?.Color ?? Color.Clear;
    }

    protected override void Update()
    {
        if (fadeStart < 0f)
        {
            if (joystick.Horizontal == 0f && joystick.Vertical == 0f) return;
            fadeStart = Clock.Time;
        }
        float t = (Clock.Time - fadeStart) / FadeTime;
        if (t >= 1f)
        {
            GameObject.SetActive(false);
            return;
        }
        text.Color = baseColor.WithAlpha(baseColor.a * (1f - t));
        if (back is not null) back.Color = backColor.WithAlpha(backColor.a * (1f - t));
    }

    /// <summary>Builds the hint under <paramref name="canvas"/>; build it before the HUD so the HUD and popups draw over it.</summary>
    public static SteerHint Build(Transform canvas, Joystick joystick)
    {
        var rt = RectTransform.Create("SteerHint", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 500f), new Vector2(1000f, 110f));
        var back = rt.GameObject.AddComponent<Image>();
        back.Picture = PictureKit.RoundedPanel(400, 44, 20f);
        back.Color = new Color(0f, 0f, 0f, 0.45f);
        back.RaycastTarget = false;
        var label = RectTransform.Create("Text", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 110f));
        var text = label.GameObject.AddComponent<Text>();
        text.Value = Message;
        text.FontSize = 50;
        text.Bold = true;
        text.Color = Color.White;
        text.RaycastTarget = false;
        var hint = rt.GameObject.AddComponent<SteerHint>();
        hint.joystick = joystick;
        hint.text = text;
        hint.back = back;
        return hint;
    }
}
