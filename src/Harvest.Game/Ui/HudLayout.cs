using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// Arranges the HUD's counters for the screen's shape. A portrait screen keeps the level row across the top with
/// the score under it and the coins at the right; a landscape screen, short of height, puts the score in the top
/// left corner and the coins in the top right corner beside the level row, so the band over the field stays low.
/// </summary>
public sealed class HudLayout : Component
{
    /// <summary>The shade behind the counters; the camera frames the field below it.</summary>
    public RectTransform? band;
    public RectTransform? score;
    public Text? scoreText;
    public RectTransform? coinIcon;
    public RectTransform? coins;
    public float portraitBandHeight = 330f;
    public float landscapeBandHeight = 200f;

    /// <summary>How far the shade reaches beyond the safe area, in canvas units (more than any inset).</summary>
    public const float Overhang = 4000f;

    private ScreenOrientation? applied;

    protected override void Awake() => Apply();

    /// <summary>Re-arranges in the frame the screen turns.</summary>
    protected override void Update()
    {
        if (Engine.Ui.Screen.Orientation != applied) Apply();
    }

    public void Apply()
    {
        var orientation = Engine.Ui.Screen.Orientation;
        applied = orientation;
        bool portrait = orientation == ScreenOrientation.Portrait;
        if (band is not null)
        {
            // The band's lower edge lies inside the safe area; the shade reaches past the other three edges, so a
            // notch or a rounded corner beyond the safe area is shaded too.
            float height = portrait ? portraitBandHeight : landscapeBandHeight;
            band.AnchorMin = new Vector2(0f, 1f);
            band.AnchorMax = new Vector2(1f, 1f);
            band.Pivot = new Vector2(0.5f, 0f);
            band.SizeDelta = new Vector2(2f * Overhang, height + Overhang);
            band.AnchoredPosition = new Vector2(0f, -height);
        }
        var top = new Vector2(0.5f, 1f);
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        if (portrait)
        {
            Place(score, top, new Vector2(0f, -215f));
            if (scoreText is not null) scoreText.Alignment = TextAlignment.MiddleCenter;
            Place(coinIcon, topRight, new Vector2(-250f, -200f));
            Place(coins, topRight, new Vector2(-40f, -190f));
        }
        else
        {
            // In line with the level badges, whose centres stand 135 units below the top.
            Place(score, topLeft, new Vector2(60f, -80f));
            if (scoreText is not null) scoreText.Alignment = TextAlignment.MiddleLeft;
            Place(coinIcon, topRight, new Vector2(-250f, -95f));
            Place(coins, topRight, new Vector2(-40f, -85f));
        }
    }

    private static void Place(RectTransform? rt, Vector2 anchor, Vector2 position)
    {
        if (rt is null) return;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
    }
}
