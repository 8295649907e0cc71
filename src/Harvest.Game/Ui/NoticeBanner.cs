using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// One line of news across the top of the screen for a few seconds (a picture that cannot be played, or one that
/// comes next), over the HUD and the popups, never in the way of a press.
/// </summary>
public sealed class NoticeBanner : Component
{
    /// <summary>Sorting order of the banner's canvas: above the HUD and the popups, under the pause overlay.</summary>
    public const int SortingOrder = 150;

    /// <summary>Game seconds a notice stays.</summary>
    public const float ShowSeconds = 4f;

    /// <summary>Largest font size; a long line is set smaller to fit the width.</summary>
    public const int FontSize = 44;

    private const float Width = 1040f;

    public GameObject strip = null!;
    public Text text = null!;

    private double hideAt;

    /// <summary>The line shown now, or null.</summary>
    public string? Current => strip.ActiveSelf ? text.Value : null;

    /// <summary>Shows <paramref name="line"/> for <see cref="ShowSeconds"/>, replacing any notice before it.</summary>
    public void Show(string line)
    {
        text.Value = line;
        // About half an em a character: a long line gets a smaller font rather than running off the screen.
        text.FontSize = Math.Clamp((int)(Width / (0.55f * Math.Max(1, line.Length))), 18, FontSize);
        strip.SetActive(true);
        hideAt = Clock.TimeAsDouble + ShowSeconds;
    }

    /// <summary>Phase: per frame. Hides the notice once its time is up.</summary>
    protected override void Update()
    {
        if (strip.ActiveSelf && Clock.TimeAsDouble >= hideAt) strip.SetActive(false);
    }

    public static NoticeBanner Build(Engine engine)
    {
        var root = new GameObject(engine, "NoticeBanner");
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var banner = root.AddComponent<NoticeBanner>();
        var strip = RectTransform.Create("Strip", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1080f, 90f));
        var back = strip.GameObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.7f);
        back.RaycastTarget = false;
        var line = RectTransform.Create("Text", strip.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, 90f));
        var text = line.GameObject.AddComponent<Text>();
        text.Color = Color.White;
        text.RaycastTarget = false;
        banner.strip = strip.GameObject;
        banner.text = text;
        strip.GameObject.SetActive(false);
        return banner;
    }
}
