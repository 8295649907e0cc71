namespace Harvest.Platform.Services;

/// <summary>The kinds of haptic pulse the game asks for.</summary>
public enum HapticImpact
{
    Selection,
    Success,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}
