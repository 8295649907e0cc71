using System.Globalization;
using Harvest.Platform.Services;
using Harvest.Platform.Ui;

namespace Harvest.Ads;

/// <summary>
/// The advertisement on screen: a full-screen card, on a canvas above everything else, with a countdown and a
/// close button. Closing a rewarded advertisement before its countdown has run grants no reward. The card only
/// shows what the advertising kit has open and tells the kit when the player closes it.
/// </summary>
public sealed class AdCard : Component
{
    /// <summary>Sorting order of the card's canvas: above the HUD and the popups.</summary>
    public const int SortingOrder = 100;

    private sealed class InstanceSlot { public AdCard? Value; }

    public AdKit kit = null!;
    public GameObject card = null!;
    public Text title = null!;
    public Text countdown = null!;
    public Button closeButton = null!;

    private int shownSeconds = -1;
    private bool shownComplete;

    /// <summary>The card of the engine, if one was built.</summary>
    public static AdCard? Current(Engine engine) => engine.Slot<InstanceSlot>().Value is { IsDestroyed: false } c ? c : null;

    /// <summary>True while the kit has an advertisement open.</summary>
    public bool IsShowing => kit?.Open is not null;

    /// <summary>True once closing the open advertisement grants its reward (or it has none to grant).</summary>
    public bool CanCloseWithReward => kit?.Open is { CountdownComplete: true };

    protected override void Awake() => Engine.Slot<InstanceSlot>().Value = this;

    protected override void OnDestroy()
    {
        var slot = Engine.Slot<InstanceSlot>();
        if (slot.Value == this) slot.Value = null;
    }

    public void Close() => kit.Close();

    protected override void Update()
    {
        var open = kit.Open;
        bool show = open is not null;
        if (card.ActiveSelf != show) card.SetActive(show);
        if (open is null)
        {
            shownSeconds = -1;
            return;
        }
        // Texts change once a second, so the frame allocates nothing in between.
        int seconds = (int)MathF.Ceiling(open.Remaining);
        bool complete = open.CountdownComplete;
        if (seconds == shownSeconds && complete == shownComplete) return;
        shownSeconds = seconds;
        shownComplete = complete;
        bool rewarded = open.Kind == AdKind.Rewarded;
        // Once the reward is earned, the line asking to watch to the end gives way to it.
        title.Value = !rewarded ? "Advertisement" : complete ? "Reward earned!" : "Watch to the end for your reward";
        countdown.Value = complete
            ? rewarded ? "Close to collect" : "You can close this now"
            : string.Format(CultureInfo.InvariantCulture, rewarded ? "Reward in {0}" : "{0}", seconds);
    }

    /// <summary>Builds the card on a canvas of its own, hidden until the kit opens an advertisement.</summary>
    public static AdCard Build(Engine engine, AdKit kit)
    {
        var root = new GameObject(engine, "AdCard");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var component = root.AddComponent<AdCard>();
        component.kit = kit;

        var cardRect = RectTransform.Create("Card", root.Transform, Vector2.Zero);
        cardRect.Stretch();
        var back = cardRect.GameObject.AddComponent<Image>();
        back.Color = Color.FromBytes(24, 28, 40);
        component.card = cardRect.GameObject;

        var titleRect = RectTransform.Create("Title", cardRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(1000f, 160f));
        component.title = titleRect.GameObject.AddComponent<Text>();
        component.title.FontSize = 56;
        component.title.Color = Color.White;
        component.title.RaycastTarget = false;

        var countRect = RectTransform.Create("Countdown", cardRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(960f, 200f));
        component.countdown = countRect.GameObject.AddComponent<Text>();
        component.countdown.FontSize = 80;
        component.countdown.Bold = true;
        component.countdown.Color = Color.FromBytes(255, 214, 64);
        component.countdown.RaycastTarget = false;

        var closeRect = RectTransform.Create("Close", cardRect.Transform, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(150f, 150f));
        var closeImage = closeRect.GameObject.AddComponent<Image>();
        closeImage.Picture = PictureKit.Circle(128);
        closeImage.Color = new Color(1f, 1f, 1f, 0.9f);
        component.closeButton = closeRect.GameObject.AddComponent<Button>();
        component.closeButton.OnClick.AddListener(component.Close);
        var crossRect = RectTransform.Create("Cross", closeRect.Transform, new Vector2(110f, 110f));
        var cross = crossRect.GameObject.AddComponent<Image>();
        cross.Picture = PictureKit.Cross(96, Color.FromBytes(24, 28, 40));
        cross.RaycastTarget = false;

        cardRect.GameObject.SetActive(false);
        return component;
    }
}
