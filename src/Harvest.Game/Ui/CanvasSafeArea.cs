using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// Keeps <see cref="safeRect"/> anchored to the screen's safe area (clear of notches, rounded corners and system bars),
/// refitting it whenever the device turns or the safe area changes.
/// </summary>
public sealed class CanvasSafeArea : Component
{
    public RectTransform? safeRect;

    private Canvas? canvas;
    private ScreenOrientation lastOrientation;
    private Rect lastSafeArea;

    private ScreenInfo Screen => Engine.Ui.Screen;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        lastOrientation = Screen.Orientation;
        lastSafeArea = Screen.SafeArea;
        ApplySafeArea();
    }

    protected override void Update()
    {
        if (Screen.Orientation != lastOrientation)
        {
            lastOrientation = Screen.Orientation;
            ApplySafeArea();
        }
        var safeArea = Screen.SafeArea;
        if (safeArea != lastSafeArea)
        {
            lastSafeArea = safeArea;
            ApplySafeArea();
        }
    }

    /// <summary>Sets the anchors to the safe area's share of the canvas; offsets stay, so zero offsets cover it exactly.</summary>
    public void ApplySafeArea()
    {
        if (safeRect is null) return;
        var s = Screen.SafeArea;
        var p = canvas?.PixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        safeRect.AnchorMin = new Vector2(s.X / p.Width, s.Y / p.Height);
        safeRect.AnchorMax = new Vector2((s.X + s.Width) / p.Width, (s.Y + s.Height) / p.Height);
    }
}
