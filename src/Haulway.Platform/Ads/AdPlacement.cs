namespace Haulway.Platform.Ads;

/// <summary>Where a rewarded video ran and what it pays.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);
