namespace Harvest.Ads;

/// <summary>What the caller does once an advertisement step is over.</summary>
public delegate void AdResume();

/// <summary>What the caller does once a rewarded advertisement is over; true when it was watched to its reward.</summary>
public delegate void RewardedAdResume(bool finished);
