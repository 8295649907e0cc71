using Harvest.Flow;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>The level-cleared popup: take the coins, multiplied after a rewarded advertisement or plain.</summary>
public sealed class ClaimPopup : Component
{
    public Game game = null!;
    public Text rewardText = null!;
    public RectTransform coinFrom = null!;
    public Button adClaimBtn = null!;
    public Button claimHiddenBtn = null!;
    public bool checker;
    public int multiple = 3;

    public void Show(int reward) { _ = reward; } // SKELETON(flow)
    public void Hide() => GameObject.SetActive(false);
}
