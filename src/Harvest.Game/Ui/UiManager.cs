using Harvest.Common;
using Harvest.Flow;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// The HUD: level numbers, harvest bar, score and coin counters, short-lived feedback widgets, and the one
/// entry through which the game opens the die and claim popups.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>Weighted table of hay-bale feedback pictures, chosen by the bale's fill.</summary>
    public sealed class FeedBackImageRate : RandomRateObject<Picture> { }

    public Image fill = null!;
    public Text left = null!;
    public Text right = null!;
    public Text score = null!;
    public Text star = null!;
    public RectTransform startIconTarget = null!;
    public DiePopup die = null!;
    public ClaimPopup claim = null!;
    public RectTransform uiRoot = null!;
    public Template<PopupText> popupTextTemplate = null!;
    public Template<PopupImage> popupImageTemplate = null!;
    public Template<FloatingCoinIcon> floatingIconTemplate = null!;
    public FeedBackImageRate popupImages = new();
    public float lastScoreUp;

    public float Progress
    {
        get => fill?.FillAmount ?? 0f;
        set { if (fill is not null) fill.FillAmount = value; }
    }

    public int Level { set { _ = value; } } // SKELETON(flow)
    public int Score { set { _ = value; } } // SKELETON(flow)
    public int Star { set { _ = value; } } // SKELETON(flow)

    public void ShowPopupScore(float score, Vector3 pos) { _ = score; _ = pos; } // SKELETON(flow)
    public void SpawnScoreUp() { } // SKELETON(flow)
    public void SpawnCoinIcon(Game game, Vector3 pos) { _ = game; _ = pos; } // SKELETON(flow)
    public void ShowGameOverPopup() { } // SKELETON(flow)
    public void ShowClaimPopup(int amount) { _ = amount; } // SKELETON(flow)
}
