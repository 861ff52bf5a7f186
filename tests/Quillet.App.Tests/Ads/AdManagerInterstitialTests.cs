/*
 * Drives an interstitial through request, load, show, close and destroy, checking the manager's
 * loaded flag and its log. Loading takes simulated time, so a show works only after enough frames
 * have been stepped. The first step of each test starts the manager, which also loads a rewarded
 * video whose lines are filtered out of the comparison.
 */
using Quillet.Platform.Ads;

namespace Quillet.App.Tests.Ads;

public class AdManagerInterstitialTests
{
    [Fact]
    public void An_interstitial_is_shown_only_once_loaded_and_logs_each_event()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0.25 });
        ads.Step();

        // One show comes before any request and the other while the load is still running; each
        // must log its own "not ready" line.
        ads.Ads.ShowInterstitial();
        ads.Ads.RequestInterstitial();
        ads.Ads.ShowInterstitial();
        Assert.False(ads.Ads.IsInterstitialAdLoaded);
        ads.Advance(0.5);
        Assert.True(ads.Ads.IsInterstitialAdLoaded);

        ads.Ads.ShowInterstitial();
        // Showing uses the ad up, so the flag drops at once, before the ad is closed.
        Assert.False(ads.Ads.IsInterstitialAdLoaded);
        ads.WatchAndClose();

        Assert.Equal(
            [
                "Interstitial is not ready yet",
                "Interstitial is not ready yet",
                "HandleInterstitialLoaded event received",
                "HandleInterstitialOpened event received",
                "HandleInterstitialClosed event received",
            ],
            ads.InfosBesideTheVideo());
    }

    [Fact]
    public void Destroying_the_interstitial_leaves_nothing_to_show()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0 });
        ads.Step();
        // Destroying with nothing requested must neither throw nor stop the request that follows.
        ads.Ads.DestroyInterstitial();
        ads.Ads.RequestInterstitial();
        ads.Step();

        ads.Ads.DestroyInterstitial();

        Assert.False(ads.Ads.IsInterstitialAdLoaded);
        ads.Ads.ShowInterstitial();
        Assert.Equal(1, ads.Count("Interstitial is not ready yet"));
    }
}
