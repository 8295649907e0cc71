using Harvest.Ads;
using Harvest.Flow;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>The crash popup: revive after a rewarded advertisement, or retry the level.</summary>
public sealed class DiePopup : Component
{
    /// <summary>Game seconds before the retry button shows.</summary>
    public const float RetryDelay = 3f;

    public Game game = null!;
    public Button reviveBtn = null!;
    public Button resumeBtn = null!;

    public void Show()
    {
        GameObject.SetActive(true);
        updateAdButton();
        resumeBtn.GameObject.SetActive(false);
        StopAllSequences();
        StartSequence(ShowResume());
    }

    public void Hide() => GameObject.SetActive(false);

    protected override void Update() => updateAdButton();

    /// <summary>Revive: a fresh harvester on the same field once a rewarded advertisement was watched to its reward.</summary>
    public void ResumePress()
    {
        var ad = Ad.Instance;
        if (ad is null) return;
        ad.TryShowRewarded(this, succeed =>
        {
            if (!succeed) return;
            Hide();
            game.Revive();
        });
    }

    /// <summary>Retry: the level starts over.</summary>
    public void RetryPress()
    {
        Hide();
        game.Reset();
    }

    private void updateAdButton() => reviveBtn.Interactable = Ad.Instance?.RewardedAdLoaded() ?? false;

    private IEnumerator ShowResume()
    {
        yield return new WaitForSeconds(RetryDelay);
        resumeBtn.GameObject.SetActive(true);
    }
}
