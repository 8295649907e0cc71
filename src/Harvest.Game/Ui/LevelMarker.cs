namespace Harvest.Ui;

/// <summary>
/// Drives the HUD's level status through a level: waiting when the level is shown, playing from the player's first
/// press on the stick, completed once the field is cleared. A press after the clear leaves it completed.
/// </summary>
public sealed class LevelMarker : Component
{
    public LevelStatus? status;

    /// <summary>A new level (or a retried one) is shown.</summary>
    public void Shown() => status?.Not();

    /// <summary>The player pressed the stick.</summary>
    public void Pressed()
    {
        if (status?.notComplete is { } waiting && waiting.ActiveSelf) status.Playing();
    }

    /// <summary>The field was cleared.</summary>
    public void Cleared() => status?.Complete();
}
