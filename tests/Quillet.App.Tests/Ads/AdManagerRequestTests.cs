/*
 * Checks what the ad manager sends to the network and the form of its default identifiers. The
 * fixture records each load the network receives, in order, so the first test can compare formats
 * and fields without waiting for an ad to arrive. The second test needs no world, because it only
 * reads a fresh options object and the device identifier.
 */
using Quillet.Platform.Ads;
using Quillet.Platform.Core;

namespace Quillet.App.Tests.Ads;

public class AdManagerRequestTests
{
    [Fact]
    public void The_banner_request_carries_nothing_while_the_interstitial_and_video_requests_carry_every_field_in_order()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0.25 });
        ads.Step();
        ads.Ads.RequestBanner(AdPosition.Bottom);
        ads.Ads.RequestInterstitial();

        // The rewarded load comes first because the manager starts it on the first frame, before
        // the two explicit requests.
        Assert.Equal([AdFormat.Rewarded, AdFormat.Banner, AdFormat.Interstitial], ads.Requests.Select(r => r.Format));
        // Index 1 is the banner, according to the order just checked.
        Assert.True(ads.Requests[1].Request.IsEmpty);
        foreach (var (_, request) in ads.Requests.Where(r => r.Format != AdFormat.Banner))
        {
            // Test devices are compared as an ordered list, so reordering them in the manager
            // fails here as well.
            Assert.Equal(["SIMULATOR", ads.Ads.Options.TestDeviceId, DeviceInfo.UniqueIdentifier], request.TestDevices);
            Assert.Equal(["game"], request.Keywords);
            Assert.Equal(Gender.Male, request.Gender);
            Assert.Equal(new DateOnly(1985, 1, 1), request.Birthday);
            Assert.False(request.TagForChildDirectedTreatment);
            Assert.Equal([new KeyValuePair<string, string>("color_bg", "9B30FF")], request.Extras);
        }
    }

    [Fact]
    public void The_default_identifiers_have_the_network_forms()
    {
        var options = new AdOptions();

        Assert.True(AdIdentifiers.IsApplicationId(options.AdsApplicationId));
        Assert.All([options.BannerAdUnitId, options.RewardedAdUnitId, options.InterstitialAdUnitId], id => Assert.True(AdIdentifiers.IsAdUnitId(id)));
        Assert.Matches("^[0-9A-F]{32}$", options.TestDeviceId);
        Assert.Matches("^[0-9A-F]{32}$", DeviceInfo.UniqueIdentifier);
    }
}
