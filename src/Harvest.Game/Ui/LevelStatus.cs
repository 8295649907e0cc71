namespace Harvest.Ui;

/// <summary>Shows exactly one of three states of a level marker.</summary>
public sealed class LevelStatus : Component
{
    public GameObject? notComplete;
    public GameObject? playing;
    public GameObject? completed;
    // SKELETON(flow): implement
}
