using Harvest.Ads;
using Harvest.Audio;
using Harvest.Flow;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>The level-cleared popup: take the coins, multiplied after a rewarded advertisement or plain.</summary>
public sealed class ClaimPopup : Component
{
    /// <summary>Game seconds before the plain claim button shows.</summary>
    public const float HiddenClaimDelay = 3f;

    /// <summary>Ad points reported to the ad service when the coins are taken without an advertisement.</summary>
    public const float PlainClaimAdPoints = 0.4f;

    public Game game = null!;
    public Text rewardText = null!;
    public RectTransform coinFrom = null!;
    public Button adClaimBtn = null!;
    public Button claimHiddenBtn = null!;
    public bool checker;
    public int multiple = 3;

    private int amount;

    /// <summary>True from the moment a claim starts counting coins until the popup is opened again.</summary>
    private bool claiming;

    /// <summary>The reward of this opening.</summary>
    public int Amount => amount;

    /// <summary>True while the coins of a claim are being counted.</summary>
    public bool IsClaiming => claiming;

    public void Show(int reward)
    {
        amount = reward;
        checker = false;
        claiming = false;
        rewardText.Value = UiManager.Format(reward);
        GameObject.SetActive(true);
        updateAdButton();
        claimHiddenBtn.GameObject.SetActive(false);
        StopAllSequences();
        StartSequence(enableHiddenClaim());
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void Update() => updateAdButton();

    /// <summary>Rewarded claim: the multiplied coins once the advertisement was watched to its reward.</summary>
    public void ClaimAdPress()
    {
        if (claiming) return;
        var ad = Ad.Instance;
        if (ad is null)
        {
            ClaimAdDelegate(false);
            return;
        }
        ad.TryShowRewarded(this, ClaimAdDelegate);
    }

    public void ClaimAdDelegate(bool finished)
    {
        if (finished) StartClaim(multiple * amount);
        // The advertisement that turned the button on is spent: it waits for the next one to be ready.
        else checker = false;
    }

    /// <summary>Plain claim of the offered coins.</summary>
    public void ClaimPress()
    {
        if (claiming) return;
        var ad = Ad.Instance;
        if (ad is null)
        {
            StartClaim(amount);
            return;
        }
        ad.addAdPoints(PlainClaimAdPoints, () => StartClaim(amount));
    }

    /// <summary>Counts <paramref name="amount"/> coins at once, without the ad service.</summary>
    public void ClaimAndNext(int amount) => StartClaim(amount);

    private void StartClaim(int n)
    {
        // A second press while the coins are counted would add them twice.
        if (claiming) return;
        claiming = true;
        StartSequence(ClaimCoinsSequence(n));
    }

    private void updateAdButton()
    {
        if (checker) return;
        var ad = Ad.Instance;
        checker = ad?.RewardedAdLoaded() ?? false;
        adClaimBtn.Interactable = ad?.RewardedAdLoaded() ?? false;
    }

    private IEnumerator enableHiddenClaim()
    {
        yield return new WaitForSeconds(HiddenClaimDelay);
        claimHiddenBtn.GameObject.SetActive(true);
    }

    private IEnumerator ClaimCoinsSequence(int n)
    {
        for (int i = 0; i < n; i++)
        {
            AudioManager.Instance?.PlayCoin();
            game.ui.SpawnCoinIcon(game, coinFrom.Position);
            yield return null;
        }
        var save = SaveState.Instance;
        save.coins = MathUtil.AddSaturating(save.coins, n);
        SaveState.Instance = save;
        Hide();
        game.ShowNext();
    }
}
