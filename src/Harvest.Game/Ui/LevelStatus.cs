/*
 * Each state change turns all three objects off, then its own on, skipping any left null.
 */
namespace Harvest.Ui;

/// <summary>Shows exactly one of three states of a level marker.</summary>
public sealed class LevelStatus : Component
{
    /// <summary>
    /// LevelMarker reads this object's active flag: a press starts play only while it is on.
    /// </summary>
    public GameObject? notComplete;
    public GameObject? playing;
    public GameObject? completed;

    protected override void Awake() => Not();

    public void Not()
    {
        TurnOff();
        notComplete?.SetActive(true);
    }

    public void Playing()
    {
        TurnOff();
        playing?.SetActive(true);
    }

    public void Complete()
    {
        TurnOff();
        completed?.SetActive(true);
    }

    /// <summary>
    /// Has to run before the chosen object is turned on, or it would hide that too.
    /// </summary>
    private void TurnOff()
    {
        notComplete?.SetActive(false);
        playing?.SetActive(false);
        completed?.SetActive(false);
    }
}
