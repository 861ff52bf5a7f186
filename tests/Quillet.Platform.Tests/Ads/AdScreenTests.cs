/*
 * Checks what ads place on the network's Screen and how taps, hiding and destroying change it. A
 * test loads an ad through AdFixture, steps until the load is decided, acts on it, and compares
 * Screen with the event lines heard. Banners sit in a list, while an opened banner, an
 * interstitial or a rewarded video takes the single Overlay, so one can block another.
 */
using Quillet.Platform.Ads;

namespace Quillet.Platform.Tests.Ads;

public class AdScreenTests
{
    private static readonly AdRequest Request = new AdRequestBuilder().Build();

    /// <summary>
    /// The screen is 1080 by 1920 and the banner 169 high, so the bottom row starts at 1920 - 169 =
    /// 1751 and the centred one at 1751 / 2 = 875.5. It fills the width, so left and right
    /// positions also give x = 0.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Bottom, 0, 1751)]
    [InlineData(AdPosition.BottomLeft, 0, 1751)]
    [InlineData(AdPosition.Top, 0, 0)]
    [InlineData(AdPosition.TopRight, 0, 0)]
    [InlineData(AdPosition.Center, 0, 875.5f)]
    public void A_loaded_smart_banner_spans_the_width_at_its_position(AdPosition position, float x, float y)
    {
        using var ads = new AdFixture();
        var banner = ads.Banner(position);

        banner.Load(Request);
        Assert.Empty(ads.Network.Screen.Banners);
        ads.Advance(0.2);

        Assert.Equal(new AdRect(x, y, 1080, 169), Assert.Single(ads.Network.Screen.Banners).Bounds);
    }

    [Fact]
    public void Hiding_takes_a_banner_off_and_showing_puts_it_back()
    {
        using var ads = new AdFixture();
        var banner = ads.LoadedBanner();

        banner.Hide();
        // No frame runs between the calls: hiding and showing take effect at once.
        Assert.Empty(ads.Network.Screen.Banners);
        banner.Show();
        Assert.Single(ads.Network.Screen.Banners);
    }

    [Fact]
    public void A_destroyed_banner_leaves_the_screen_and_a_second_destroy_or_a_load_does_nothing()
    {
        using var ads = new AdFixture();
        var banner = ads.LoadedBanner();

        banner.Destroy();
        banner.Destroy();
        banner.Load(Request);
        banner.Show();

        // Half a second is well past the fixture's 0.1 s latency, so a load wrongly started after
        // Destroy would be heard here.
        Assert.Empty(ads.Advance(0.5));
        Assert.Empty(ads.Network.Screen.Banners);
    }

    [Fact]
    public void A_tapped_banner_opens_full_screen_reports_leaving_on_its_picture_and_closes_by_its_button()
    {
        using var ads = new AdFixture();
        var banner = ads.LoadedBanner();

        Assert.Equal(["opening"], ads.Tap(ads.Network.Screen.Banners[0].Bounds.Centre));
        var overlay = ads.Network.Screen.Overlay!;
        Assert.Equal(AdFormat.Banner, overlay.Format);
        // Tapping the picture reports leaving but keeps the overlay open, which the next tap
        // relies on.
        Assert.Equal(["left"], ads.Tap(overlay.CreativeBounds.Centre));
        Assert.Equal(["closed"], ads.Tap(overlay.CloseButton!.Value.Centre));
        Assert.Null(ads.Network.Screen.Overlay);
    }

    [Fact]
    public void A_rewarded_video_counts_down_rewards_at_its_end_and_only_then_can_be_closed()
    {
        using var ads = new AdFixture(new AdNetworkSettings { LoadLatencySeconds = 0, VideoSeconds = 2, RewardType = "stars", RewardAmount = 2.5 });
        var rewarded = ads.Rewarded();
        rewarded.Load(Request);
        ads.Step();

        rewarded.Show();
        Assert.Equal(["opening"], ads.Step());
        Assert.False(rewarded.IsLoaded());
        var playing = ads.Network.Screen.Overlay!;
        Assert.Null(playing.CloseButton);
        // One frame has run since Show, so slightly less than the full 2 s remains.
        Assert.InRange(playing.SecondsLeft, 1.9, 2);
        // A tap 30 pixels in from the top right corner must neither close the video nor raise an
        // event while it plays.
        Assert.Empty(ads.Tap(new System.Numerics.Vector2(1050, 30)));

        // 2 s runs 121 frames, enough to pass the end of the video. The reward comes then, without
        // waiting for the close.
        Assert.Equal(["reward 2.5 stars"], ads.Advance(2));
        var ended = ads.Network.Screen.Overlay!;
        Assert.Equal(0, ended.SecondsLeft);
        Assert.Empty(ads.Tap(ended.CreativeBounds.Centre));
        Assert.Equal(["closed"], ads.Tap(ended.CloseButton!.Value.Centre));
        Assert.Null(ads.Network.Screen.Overlay);
        Assert.Empty(ads.WrongThreads);
    }

    [Fact]
    public void A_rewarded_video_fails_to_show_when_not_loaded_or_when_another_ad_covers_the_screen()
    {
        using var ads = new AdFixture(new AdNetworkSettings { LoadLatencySeconds = 0 });
        var first = ads.Rewarded();
        var second = ads.Rewarded();

        // Showing too early is reported as an event and does not throw.
        first.Show();
        Assert.Equal(["failed to show: The rewarded video has not loaded"], ads.Step());

        first.Load(Request);
        second.Load(Request);
        ads.Step();
        first.Show();
        // Both are shown before the next frame; the first takes the overlay. The refused one keeps
        // its load and can be shown later.
        second.Show();
        Assert.Equal(["opening", "failed to show: Another ad is already on the screen"], ads.Step());
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void An_interstitial_shows_once_with_its_close_button_and_destroying_it_takes_it_off()
    {
        using var ads = new AdFixture(new AdNetworkSettings { LoadLatencySeconds = 0 });
        var interstitial = ads.Interstitial();
        interstitial.Load(Request);
        ads.Step();

        interstitial.Show();
        Assert.Equal(["opening"], ads.Step());
        // Showing uses up the load, so another Load is needed before the next Show.
        Assert.False(interstitial.IsLoaded());
        var overlay = ads.Network.Screen.Overlay!;
        Assert.Equal(AdFormat.Interstitial, overlay.Format);
        Assert.NotNull(overlay.CloseButton);
        Assert.Equal(["left"], ads.Tap(overlay.CreativeBounds.Centre));

        interstitial.Destroy();
        Assert.Null(ads.Network.Screen.Overlay);
        // Destroying removes the overlay without a "closed" line, unlike the close button.
        Assert.Empty(ads.Step());
    }
}
