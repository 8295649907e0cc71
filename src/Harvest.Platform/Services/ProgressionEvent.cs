namespace Harvest.Platform.Services;

/// <summary>One progression event: its status, the progression text (the level) and the game time it was sent.</summary>
public readonly record struct ProgressionEvent(ProgressionStatus Status, string Progression, float Time);
