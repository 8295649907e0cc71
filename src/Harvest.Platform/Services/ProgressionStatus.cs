namespace Harvest.Platform.Services;

/// <summary>Where a player is in a level, as reported to analytics.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
