using Harvest.Flow;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Content;

/// <summary>
/// Builds the HUD and its two popups, laid out in canvas units for the portrait reference screen (1080 × 1920,
/// half of that in pixels on a 540 × 960 window). The popups live on a canvas of their own, sorted above the HUD
/// and the joystick, so a press on a popup never reaches the stick under it.
/// </summary>
public static class HudBuilder
{
    /// <summary>Sorting order of the popup canvas: above the HUD canvas.</summary>
    public const int PopupSortingOrder = 10;

    private static readonly Color Ink = Color.FromBytes(52, 40, 28);
    private static readonly Color Cream = Color.FromBytes(255, 247, 226);
    private static readonly Color Green = Color.FromBytes(76, 175, 80);
    private static readonly Color Orange = Color.FromBytes(245, 146, 40);
    private static readonly Color Grey = Color.FromBytes(150, 150, 150);
    private static readonly Color WaitingGreen = Color.FromBytes(110, 150, 112);
    private static readonly Color BarTrack = new(0f, 0f, 0f, 0.35f);
    private static readonly Color BarFill = Color.FromBytes(255, 214, 64);
    private static readonly Color ScoreUpColor = Color.FromBytes(255, 240, 120);

    /// <summary>The dark rim around the counters and the "+1", in canvas units: readable over any theme's ground.</summary>
    private const float CounterRim = 4f;

    public static UiManager Build(Transform canvas, Game game)
    {
        // The HUD keeps clear of notches and system bars: everything in it is anchored inside the safe area.
        var hudRect = RectTransform.Create("HUD", canvas, Vector2.Zero);
        hudRect.Stretch();
        var safeArea = canvas.GameObject.GetComponent<CanvasSafeArea>() ?? canvas.GameObject.AddComponent<CanvasSafeArea>();
        safeArea.safeRect = hudRect;
        safeArea.ApplySafeArea();

        var hud = hudRect.GameObject;
        var ui = hud.AddComponent<UiManager>();
        var top = new Vector2(0.5f, 1f);
        var topRight = new Vector2(1f, 1f);

        // A soft shade behind the top row keeps white numbers readable on every background colour.
        var shade = RectTransform.Create("TopShade", hud.Transform, top, Vector2.Zero, new Vector2(0f, 330f));
        shade.AnchorMin = new Vector2(0f, 1f);
        shade.AnchorMax = new Vector2(1f, 1f);
        shade.SizeDelta = new Vector2(0f, 330f);
        // It only shades: a press on it goes on to what lies under it (drag steering takes the whole screen).
        AddImage(shade, null, Color.FromBytes(24, 32, 28, 215)).RaycastTarget = false;

        // Level row: current level (with its status), harvest bar, next level.
        var leftBadge = RectTransform.Create("LevelBadge", hud.Transform, top, new Vector2(-420f, -70f), new Vector2(130f, 130f));
        var status = leftBadge.GameObject.AddComponent<LevelStatus>();
        status.notComplete = Panel(leftBadge.Transform, "Waiting", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f), PictureKit.Circle(128), WaitingGreen).GameObject;
        status.playing = Panel(leftBadge.Transform, "Playing", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f), PictureKit.Circle(128), Green).GameObject;
        var done = Panel(leftBadge.Transform, "Completed", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f), PictureKit.Circle(128), Green);
        var tick = Panel(done.Transform, "Tick", new Vector2(1f, 0f), new Vector2(20f, -20f), new Vector2(64f, 64f), PictureKit.Circle(64), Color.White);
        Panel(tick.Transform, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f), PictureKit.Check(64, Green), Color.White);
        status.completed = done.GameObject;
        status.Not();
        var marker = hud.AddComponent<LevelMarker>();
        marker.status = status;
        ui.OnLevelShown.AddListener(marker.Shown);
        ui.left = Label(leftBadge.Transform, "Level", Vector2.Zero, new Vector2(130f, 130f), "1", 64, Color.White, true);
        var rightBadge = Panel(hud.Transform, "NextLevelBadge", top, new Vector2(420f, -70f), new Vector2(130f, 130f), PictureKit.Circle(128), Grey);
        ui.right = Label(rightBadge.Transform, "NextLevel", Vector2.Zero, new Vector2(130f, 130f), "2", 64, Color.White, true);

        var track = Panel(hud.Transform, "HarvestBar", top, new Vector2(0f, -105f), new Vector2(620f, 56f), PictureKit.Bar(512, 48), BarTrack);
        var fillRect = RectTransform.Create("Fill", track.Transform, Vector2.Zero);
        fillRect.Stretch();
        var fill = AddImage(fillRect, PictureKit.Bar(512, 48), BarFill);
        fill.ImageType = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0f;
        ui.fill = fill;

        // Score in the middle under the bar; the "+1" texts rise from below it.
        ui.score = Label(hud.Transform, "Score", top, new Vector2(0f, -215f), new Vector2(400f, 110f), "0", 84, Color.White, true);
        ui.score.OutlineWidth = CounterRim;

        // Coins in the upper right: the icon is where flying coins land.
        var coinIcon = Panel(hud.Transform, "CoinIcon", topRight, new Vector2(-250f, -200f), new Vector2(80f, 80f), PictureKit.CoinIcon(96), Color.White);
        ui.startIconTarget = coinIcon;
        ui.star = Label(hud.Transform, "Coins", topRight, new Vector2(-40f, -190f), new Vector2(190f, 100f), "0", 64, Color.White, true, TextAlignment.MiddleRight);
        ui.star.OutlineWidth = CounterRim;

        // Portrait and landscape screens arrange the counters differently.
        var layout = hud.AddComponent<HudLayout>();
        layout.band = shade;
        layout.score = RectTransform.Of(ui.score.GameObject);
        layout.scoreText = ui.score;
        layout.coinIcon = coinIcon;
        layout.coins = RectTransform.Of(ui.star.GameObject);
        layout.Apply();

        // Spawned feedback widgets go here, above the counters.
        var root = RectTransform.Create("Feedback", hud.Transform, Vector2.Zero);
        root.Stretch();
        ui.uiRoot = root;

        var coinPicture = PictureKit.CoinIcon(96);
        ui.popupTextTemplate = ScoreUpTemplate();
        ui.popupImageTemplate = BaleFeedbackTemplate();
        ui.floatingIconTemplate = FlyingCoinTemplate(coinPicture);
        ui.popupImages = BaleFeedbackTable();

        var popupCanvas = PopupCanvas(canvas);
        ui.claim = BuildClaimPopup(popupCanvas, game);
        ui.die = BuildDiePopup(popupCanvas, game);
        return ui;
    }

    /// <summary>Hay-bale feedback by the bale's fill: a tick for a small bale, a bale for a fair one, a star for a full one.</summary>
    public static UiManager.FeedBackImageRate BaleFeedbackTable()
    {
        var star = PictureKit.Star(160);
        return new UiManager.FeedBackImageRate
        {
            rates = [0.4f, 0.4f, 0.2f],
            objects = [PictureKit.Check(128, Green), PictureKit.HayBaleIcon(160), star, star],
        };
    }

    private static Template<PopupText> ScoreUpTemplate() => new("ScoreUp", root =>
    {
        var rt = RectTransform.Of(root);
        rt.SizeDelta = new Vector2(220f, 100f);
        var text = root.AddComponent<Text>();
        text.FontSize = 64;
        text.Bold = true;
        text.Color = ScoreUpColor;
        text.OutlineWidth = CounterRim;
        text.RaycastTarget = false;
        text.Value = "+1";
        var popup = root.AddComponent<PopupText>();
        popup.text = text;
        popup.duration = 0.5f;
        popup.anchoredSpeed = new Vector2(0f, 150f);
        return popup;
    })
    { ReusesClones = true };

    private static Template<PopupImage> BaleFeedbackTemplate() => new("BaleFeedback", root =>
    {
        var rt = RectTransform.Of(root);
        rt.SizeDelta = new Vector2(150f, 150f);
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var popup = root.AddComponent<PopupImage>();
        popup.image = image;
        popup.duration = 0.8f;
        popup.anchoredSpeed = new Vector2(0f, 220f);
        return popup;
    })
    { ReusesClones = true };

    private static Template<FloatingCoinIcon> FlyingCoinTemplate(Picture coin) => new("FlyingCoin", root =>
    {
        var rt = RectTransform.Of(root);
        rt.SizeDelta = new Vector2(72f, 72f);
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Picture = coin;
        var icon = root.AddComponent<FloatingCoinIcon>();
        icon.sprites = [coin];
        icon.speedCoeff = 0.15f;
        icon.distThres = 12f;
        return icon;
    })
    { ReusesClones = true };

    private static Transform PopupCanvas(Transform hudCanvas)
    {
        var obj = new GameObject(hudCanvas.GameObject.Engine, "PopupCanvas");
        var canvas = obj.AddComponent<Canvas>();
        if (hudCanvas.GameObject.GetComponent<Canvas>() is { } source)
        {
            canvas.ReferenceResolution = source.ReferenceResolution;
            canvas.MatchWidthOrHeight = source.MatchWidthOrHeight;
            canvas.KeepReferenceWidth = source.KeepReferenceWidth;
            canvas.SortingOrder = Math.Max(PopupSortingOrder, source.SortingOrder + 1);
        }
        else
        {
            canvas.SortingOrder = PopupSortingOrder;
        }
        return obj.Transform;
    }

    private static ClaimPopup BuildClaimPopup(Transform canvas, Game game)
    {
        var root = Backdrop(canvas, "ClaimPopup");
        var popup = root.GameObject.AddComponent<ClaimPopup>();
        popup.game = game;
        var panel = Panel(root.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(880f, 980f),
            PanelPicture(new Vector2(880f, 980f)), Color.White);
        FitHeight(panel);
        Label(panel.Transform, "Title", new Vector2(0f, 360f), new Vector2(800f, 120f), "LEVEL CLEAR!", 84, Ink, true);
        Label(panel.Transform, "Subtitle", new Vector2(0f, 250f), new Vector2(800f, 80f), "You earned", 48, Ink, false);
        popup.coinFrom = Panel(panel.Transform, "RewardCoin", new Vector2(0.5f, 0.5f), new Vector2(-150f, 100f), new Vector2(150f, 150f), PictureKit.CoinIcon(128), Color.White);
        popup.rewardText = Label(panel.Transform, "Reward", new Vector2(80f, 100f), new Vector2(300f, 160f), "30", 120, Ink, true, TextAlignment.MiddleLeft);
        popup.adClaimBtn = MakeButton(panel.Transform, "ClaimWithAd", new Vector2(0f, -120f), new Vector2(680f, 170f), Green,
            "CLAIM x" + UiManager.Format(popup.multiple), 64, PictureKit.Play(96));
        popup.adClaimBtn.OnClick.AddListener(popup.ClaimAdPress);
        popup.claimHiddenBtn = MakeButton(panel.Transform, "Claim", new Vector2(0f, -320f), new Vector2(520f, 120f), Grey,
            "No thanks, just claim", 44, null);
        popup.claimHiddenBtn.OnClick.AddListener(popup.ClaimPress);
        root.GameObject.SetActive(false);
        return popup;
    }

    private static DiePopup BuildDiePopup(Transform canvas, Game game)
    {
        var root = Backdrop(canvas, "DiePopup");
        var popup = root.GameObject.AddComponent<DiePopup>();
        popup.game = game;
        // The panel pops up inside a full-screen node of its own, whose scale the panel's height fitter leaves alone.
        var entering = RectTransform.Create("Entrance", root.Transform, Vector2.Zero);
        entering.Stretch();
        var panel = Panel(entering.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(880f, 860f),
            PanelPicture(new Vector2(880f, 860f)), Color.White);
        FitHeight(panel);
        Label(panel.Transform, "Title", new Vector2(0f, 300f), new Vector2(800f, 120f), "CRASHED!", 92, Ink, true);
        Label(panel.Transform, "Subtitle", new Vector2(0f, 170f), new Vector2(800f, 120f), "Watch a video to keep\nyour harvest going", 46, Ink, false);
        popup.reviveBtn = MakeButton(panel.Transform, "Revive", new Vector2(0f, -60f), new Vector2(680f, 170f), Green, "REVIVE", 70, PictureKit.Play(96));
        popup.reviveBtn.OnClick.AddListener(popup.ResumePress);
        popup.resumeBtn = MakeButton(panel.Transform, "Retry", new Vector2(0f, -260f), new Vector2(520f, 130f), Orange, "RETRY", 60, null);
        popup.resumeBtn.OnClick.AddListener(popup.RetryPress);
        // The blast is seen first: the dim layer fades in, then the panel pops up.
        var entrance = root.GameObject.AddComponent<PopupEntrance>();
        entrance.backdrop = root.GameObject.GetComponent<Image>();
        entrance.panel = entering.Transform;
        root.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>Largest share of the screen's height a popup's panel may take; shorter windows shrink it whole.</summary>
    public const float PopupHeightShare = 0.9f;

    private static void FitHeight(RectTransform panel) =>
        panel.GameObject.AddComponent<RectMaxHeightFitter>().margin = PopupHeightShare;

    /// <summary>A full-screen dim layer that also catches every press meant for what lies under the popup.</summary>
    private static RectTransform Backdrop(Transform canvas, string name)
    {
        var rt = RectTransform.Create(name, canvas, Vector2.Zero);
        rt.Stretch();
        AddImage(rt, null, new Color(0f, 0f, 0f, 0.55f));
        return rt;
    }

    internal static Button MakeButton(Transform parent, string name, Vector2 position, Vector2 size, Color color, string caption, int fontSize, Picture? icon)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(0.5f, 0.5f), position, size);
        AddImage(rt, PictureKit.RoundedPanel((int)(size.X / 2f), (int)(size.Y / 2f), size.Y * 0.2f), color);
        var button = rt.GameObject.AddComponent<Button>();
        float textX = 0f;
        if (icon is not null)
        {
            float s = size.Y * 0.6f;
            var iconRect = RectTransform.Create("Icon", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(-size.X * 0.5f + s * 0.5f + 40f, 0f), new Vector2(s, s));
            AddImage(iconRect, icon, Color.White).RaycastTarget = false;
            textX = s * 0.5f;
        }
        Label(rt.Transform, "Caption", new Vector2(textX, 0f), size, caption, fontSize, Color.White, true);
        return button;
    }

    // Pictures are drawn at half the canvas size (the pixel size on a 540 × 960 window), so corners stay round.
    internal static Picture PanelPicture(Vector2 size) =>
        PictureKit.RoundedPanel((int)(size.X / 2f), (int)(size.Y / 2f), 24f, Cream, Orange, 4f);

    private static RectTransform Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Picture? picture, Color color)
    {
        var rt = RectTransform.Create(name, parent, anchor, position, size);
        AddImage(rt, picture, color).RaycastTarget = false;
        return rt;
    }

    internal static Image AddImage(RectTransform rt, Picture? picture, Color color)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color;
        return image;
    }

    internal static Text Label(Transform parent, string name, Vector2 position, Vector2 size, string value, int fontSize, Color color, bool bold,
        TextAlignment alignment = TextAlignment.MiddleCenter) =>
        Label(parent, name, new Vector2(0.5f, 0.5f), position, size, value, fontSize, color, bold, alignment);

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, int fontSize, Color color, bool bold,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var rt = RectTransform.Create(name, parent, anchor, position, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
