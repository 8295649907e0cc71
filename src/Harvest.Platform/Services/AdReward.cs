using System.Globalization;

namespace Harvest.Platform.Services;

/// <summary>What a rewarded advertisement grants; its text form is "amount label".</summary>
public readonly record struct AdReward(string Label, int Amount)
{
    public override string ToString() => Amount.ToString(CultureInfo.InvariantCulture) + " " + Label;
}
