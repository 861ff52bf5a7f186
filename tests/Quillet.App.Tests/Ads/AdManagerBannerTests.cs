/*
 * Exercises the ad manager's banner operations against a simulated network and checks both the
 * banners on screen and the logged lines. Each test builds its own fixture, whose
 * RequestBottomBanner starts the manager, asks for a banner and steps frames until the load is
 * decided. Further calls then go straight to the manager, and Advance or Tap steps the frames in
 * which their events arrive.
 */
using Quillet.Platform.Ads;

namespace Quillet.App.Tests.Ads;

public class AdManagerBannerTests
{
    /// <summary>
    /// RequestBottomBanner waits twice this latency, so 0.25 s becomes 0.5 s, or 30 frames at 60
    /// per second.
    /// </summary>
    private static readonly AdNetworkSettings Quick = new() { LoadLatencySeconds = 0.25 };

    [Fact]
    public void A_banner_requested_twice_replaces_the_first()
    {
        using var ads = new AdManagerFixture(Quick);
        ads.RequestBottomBanner();

        ads.Ads.RequestBanner(AdPosition.Top);
        // No frame has run since the second request, so the first banner must go at the request
        // itself, not when its successor loads.
        Assert.Empty(ads.Network.Screen.Banners);
        ads.Advance(0.5);

        Assert.Equal(0, Assert.Single(ads.Network.Screen.Banners).Bounds.Y);
        Assert.Equal(2, ads.Count("Loading Banner Ad"));
        Assert.Equal(2, ads.Count("HandleAdLoaded event received"));
    }

    [Fact]
    public void A_banner_destroyed_once_or_twice_can_be_requested_again()
    {
        using var ads = new AdManagerFixture(Quick);
        ads.RequestBottomBanner();

        ads.Ads.DestroyBanner();
        ads.Ads.DestroyBanner();
        // Without a position, ShowBanner only reveals an existing banner, so nothing appears here;
        // the overload with a position, used next, loads a new one.
        ads.Ads.ShowBanner();
        Assert.Empty(ads.Network.Screen.Banners);

        ads.Ads.ShowBanner(AdPosition.Bottom);
        ads.Advance(0.5);
        Assert.Single(ads.Network.Screen.Banners);
        Assert.Empty(ads.Log.Errors);
    }

    [Fact]
    public void Hiding_and_showing_act_on_the_current_banner_and_do_nothing_without_one()
    {
        using var ads = new AdManagerFixture(Quick);
        ads.Step();
        ads.Ads.HideBanner();
        ads.Ads.ShowBanner();

        ads.Ads.RequestBanner(AdPosition.Bottom);
        ads.Advance(0.5);
        ads.Ads.HideBanner();
        Assert.Empty(ads.Network.Screen.Banners);
        ads.Ads.ShowBanner();
        Assert.Single(ads.Network.Screen.Banners);
    }

    [Fact]
    public void Each_banner_event_logs_its_line()
    {
        using var ads = new AdManagerFixture(Quick);
        ads.RequestBottomBanner();

        // Tapping the banner opens the overlay, tapping its creative leaves the application and
        // the close button ends it, so the order of taps fixes the order of the last three lines.
        ads.Tap(ads.Network.Screen.Banners[0].Bounds.Centre);
        ads.Tap(ads.Network.Screen.Overlay!.CreativeBounds.Centre);
        ads.Tap(ads.Network.Screen.Overlay!.CloseButton!.Value.Centre);

        Assert.Equal(
            [
                "Loading Banner Ad",
                "HandleAdLoaded event received",
                "HandleAdOpened event received",
                "HandleAdLeftApplication event received",
                "HandleAdClosed event received",
            ],
            ads.InfosBesideTheVideo());
    }

    [Fact]
    public void A_banner_that_finds_no_ad_logs_the_message()
    {
        using var ads = new AdManagerFixture(Quick with { FillRate = 0 });
        ads.RequestBottomBanner();

        Assert.Equal(1, ads.Count("HandleFailedToReceiveAd event received with message: No fill: no ad is available for this request"));
        Assert.Empty(ads.Network.Screen.Banners);
    }
}
