namespace Quillet.Platform.Ads;

/// <summary>How the house network behaves, so tests and the demo can make ads slow, scarce or failing.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Share of requests that get an ad (0 to 1); the rest fail with "No fill".</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Share of requests that fail with a network error before the fill is decided (0 to 1).</summary>
    public double FailureRate { get; init; }

    /// <summary>World seconds between a load and its outcome.</summary>
    public double LoadLatencySeconds { get; init; } = 0.5;

    /// <summary>How long a rewarded video plays before it rewards and offers its close button.</summary>
    public double VideoSeconds { get; init; } = 5;

    public string RewardType { get; init; } = "coins";

    public double RewardAmount { get; init; } = 10;

    /// <summary>Fixes the fill and failure draws; null draws differently each run.</summary>
    public int? Seed { get; init; }
}
