using Harvest.Flow;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>The crash popup: revive after a rewarded advertisement, or retry the level.</summary>
public sealed class DiePopup : Component
{
    public Game game = null!;
    public Button reviveBtn = null!;
    public Button resumeBtn = null!;

    public void Show() { } // SKELETON(flow)
    public void Hide() => GameObject.SetActive(false);
}
