using Harvest.Ads;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;
using Harvest.Ui;

namespace Harvest.Content;

/// <summary>The ad test screen as built: its two testers, their buttons and the labels they write.</summary>
public sealed class AdTestScreen
{
    public required AdTester Rewarded { get; init; }
    public required AdTester Interstitial { get; init; }
    public required Button RewardedButton { get; init; }
    public required Button InterstitialButton { get; init; }

    /// <summary>The texts a tester shows, top to bottom: readiness, rewarded outcome, interstitial outcome.</summary>
    public IEnumerable<Text> Labels
    {
        get
        {
            if (Rewarded.Status is { } status) yield return status;
            if (Rewarded.Msg is { } rewarded) yield return rewarded;
            if (Interstitial.Msg is { } interstitial) yield return interstitial;
        }
    }
}

/// <summary>
/// Builds the advertisement test screen: the ad service with its simulated kit and card, and one panel with a
/// rewarded tester (its readiness line, button and outcome line) and an interstitial tester (button and outcome).
/// Nothing of the game is built; the screen only exercises the ad service.
/// </summary>
public static class AdTestScene
{
    private static readonly Color Ink = Color.FromBytes(52, 40, 28);
    private static readonly Color Green = Color.FromBytes(76, 175, 80);
    private static readonly Color Orange = Color.FromBytes(245, 146, 40);

    public static AdTestScreen Build(Engine engine)
    {
        engine.MakeCurrent();
        AdServiceBuilder.Build(engine);

        var cameraObject = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().BackgroundColor = Color.FromBytes(38, 70, 83);

        var canvasObject = new GameObject(engine, "Ad Test Canvas");
        canvasObject.AddComponent<Canvas>().KeepReferenceWidth = true;
        var safe = RectTransform.Create("Safe", canvasObject.Transform, Vector2.Zero);
        safe.Stretch();
        canvasObject.AddComponent<CanvasSafeArea>().safeRect = safe;

        var size = new Vector2(900f, 1200f);
        var panel = RectTransform.Create("Panel", safe.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        HudBuilder.AddImage(panel, HudBuilder.PanelPicture(size), Color.White).RaycastTarget = false;
        panel.GameObject.AddComponent<RectMaxHeightFitter>().margin = HudBuilder.PopupHeightShare;

        HudBuilder.Label(panel.Transform, "Title", new Vector2(0f, 500f), new Vector2(820f, 110f), "AD TEST", 84, Ink, true);

        var rewarded = panel.GameObject.AddComponent<AdTester>();
        rewarded.RewardedAd = true;
        rewarded.Status = HudBuilder.Label(panel.Transform, "Status", new Vector2(0f, 360f), new Vector2(820f, 80f), "", 50, Ink, true);
        var rewardedButton = HudBuilder.MakeButton(panel.Transform, "ShowRewarded", new Vector2(0f, 210f), new Vector2(700f, 150f), Green,
            "SHOW REWARDED", 56, PictureKit.Play(96));
        rewardedButton.OnClick.AddListener(rewarded.OnClick);
        rewarded.Msg = HudBuilder.Label(panel.Transform, "RewardedMsg", new Vector2(0f, 70f), new Vector2(820f, 80f), "", 44, Ink, false);

        var interstitial = panel.GameObject.AddComponent<AdTester>();
        interstitial.RewardedAd = false;
        var interstitialButton = HudBuilder.MakeButton(panel.Transform, "ShowInterstitial", new Vector2(0f, -150f), new Vector2(700f, 150f), Orange,
            "SHOW INTERSTITIAL", 56, null);
        interstitialButton.OnClick.AddListener(interstitial.OnClick);
        interstitial.Msg = HudBuilder.Label(panel.Transform, "InterstitialMsg", new Vector2(0f, -290f), new Vector2(820f, 80f), "", 44, Ink, false);

        HudBuilder.Label(panel.Transform, "Hint", new Vector2(0f, -470f), new Vector2(820f, 120f),
            "The kit is simulated: settings.json's \"ads\" sets\nits load delay, fill, failures and length.", 34, Ink, false);

        return new AdTestScreen
        {
            Rewarded = rewarded,
            Interstitial = interstitial,
            RewardedButton = rewardedButton,
            InterstitialButton = interstitialButton,
        };
    }
}
