namespace Harvest.Platform.Services;

/// <summary>One pulse as it was asked for, stamped with the game clock.</summary>
public readonly record struct HapticPulse(HapticImpact Impact, float Time);
