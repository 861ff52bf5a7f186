using Quillet.Platform.Ads;
using Quillet.Platform.Settings;

/// <summary>The ad network identifiers the application uses; deployment data, with the network's test identifiers as defaults.</summary>
public sealed record AdOptions
{
    public string AdsApplicationId { get; init; } = AdIdentifiers.TestApplicationId;

    public string BannerAdUnitId { get; init; } = AdIdentifiers.TestBannerUnitId;

    public string RewardedAdUnitId { get; init; } = AdIdentifiers.TestRewardedUnitId;

    public string InterstitialAdUnitId { get; init; } = AdIdentifiers.TestInterstitialUnitId;

    /// <summary>32 upper-case hexadecimal characters.</summary>
    public string TestDeviceId { get; init; } = "5A1D0C2E9B7F4E61A3C8D0F2B4E6A8C0";

    /// <summary>The defaults, each replaced by the settings key of its name under "Ads." when present.</summary>
    public static AdOptions Read(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var defaults = new AdOptions();
        return new AdOptions
        {
            AdsApplicationId = settings.GetString("Ads.AdsApplicationId", defaults.AdsApplicationId),
            BannerAdUnitId = settings.GetString("Ads.BannerAdUnitId", defaults.BannerAdUnitId),
            RewardedAdUnitId = settings.GetString("Ads.RewardedAdUnitId", defaults.RewardedAdUnitId),
            InterstitialAdUnitId = settings.GetString("Ads.InterstitialAdUnitId", defaults.InterstitialAdUnitId),
            TestDeviceId = settings.GetString("Ads.TestDeviceId", defaults.TestDeviceId),
        };
    }
}
