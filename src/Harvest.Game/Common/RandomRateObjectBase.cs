namespace Harvest.Common;

/// <summary>Common base of the weighted object tables, so components can hold any of them.</summary>
public abstract class RandomRateObjectBase
{
}
