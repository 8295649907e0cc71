namespace Harvest.Common;

/// <summary>A marker the scenes carry; it does nothing.</summary>
public sealed class GameViewAutoScaler : Component
{
}
