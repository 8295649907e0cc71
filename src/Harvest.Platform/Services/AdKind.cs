/*
 * Picks a show's ad unit, its readiness check and whether it can grant a reward.
 */
namespace Harvest.Platform.Services;

public enum AdKind
{
    Rewarded,
    Interstitial,
}
