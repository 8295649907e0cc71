using Harvest.Platform.Scene;

namespace Harvest.Game.Common;

/// <summary>A marker the scenes carry; it does nothing.</summary>
public sealed class TimeScaleManager : Component
{
}
