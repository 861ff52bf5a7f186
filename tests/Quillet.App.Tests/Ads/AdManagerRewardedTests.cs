/*
 * Follows rewarded videos from the load made at start, through showing, reward and close, to the
 * load of the next one. A show call without a ready video logs a line and schedules itself again,
 * so several tests count log lines and the world's delayed calls. Others set GetRewarded and check
 * that the listener is told once and then cleared. Time passes only through the fixture's
 * stepping, so each wait is chosen against the latency in the settings.
 */
using Quillet.Platform.Ads;

namespace Quillet.App.Tests.Ads;

public class AdManagerRewardedTests
{
    private const string NotReady = "Rewarded ad is not ready yet";
    private const string Opening = "HandleRewardedAdOpening event received";

    [Fact]
    public void Start_initialises_the_layer_and_loads_a_rewarded_video_ahead()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0.5 });

        ads.Step();
        Assert.True(ads.Network.IsInitialised);
        // One frame is far short of the 0.5 s latency; the 36 frames stepped next pass it.
        Assert.False(ads.Ads.IsRewardedAdLoaded);

        ads.Advance(0.6);
        Assert.True(ads.Ads.IsRewardedAdLoaded);
        Assert.Equal(1, ads.Count("HandleRewardedAdLoaded event received"));
    }

    [Fact]
    public void A_watched_video_logs_each_event_and_the_next_one_is_loaded_after_the_close()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0.25, VideoSeconds = 0.5, RewardAmount = 10, RewardType = "coins" });
        ads.Advance(0.5);

        ads.Ads.ShowVideoAds();
        Assert.False(ads.Ads.IsRewardedAdLoaded);
        ads.WatchAndClose();
        // The close starts another load with 0.25 s latency, so half a second is enough for the
        // second "loaded" line.
        ads.Advance(0.5);

        Assert.Equal(
            [
                "HandleRewardedAdLoaded event received",
                Opening,
                "HandleRewardedAdRewarded event received for 10 coins",
                "HandleRewardedAdClosed event received",
                "HandleRewardedAdLoaded event received",
            ],
            ads.Log.Infos);
        Assert.True(ads.Ads.IsRewardedAdLoaded);
    }

    [Fact]
    public void Two_calls_without_a_video_leave_two_chains_each_ending_at_the_retry_that_shows_one()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 2.5, VideoSeconds = 0.5 });
        ads.Step();

        ads.Ads.ShowVideoAds();
        ads.Ads.ShowVideoAds();
        Assert.Equal(2, ads.Count(NotReady));
        // Each unsuccessful call schedules its own retry; a pending call with the same name is not
        // merged with it.
        Assert.Equal(2, ads.World.DelayedCalls.Count);

        // The first video is taken by one chain; the other keeps retrying until the next video.
        Assert.True(ads.StepUntil(() => ads.Network.Screen.Overlay != null));
        // The chain that showed the video schedules nothing more, which leaves only the other one
        // waiting.
        Assert.Equal(1, ads.World.DelayedCalls.Count);
        ads.WatchAndClose();

        // The remaining chain ends only when the video loaded after the close is shown, hence the
        // second opening line.
        Assert.True(ads.StepUntil(() => ads.World.DelayedCalls.Count == 0));
        Assert.Equal(2, ads.Count(Opening));
        ads.WatchAndClose();

        var retries = ads.Count(NotReady);
        // Three seconds would hold several one-second retries, so an unchanged count proves that
        // both chains have stopped.
        ads.Advance(3);
        Assert.Equal(retries, ads.Count(NotReady));
        Assert.Equal(2, ads.Count(Opening));
    }

    [Fact]
    public void After_a_failed_load_both_show_operations_retry_every_second()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0, FillRate = 0 });
        ads.Step(2);
        Assert.Equal(1, ads.Count("HandleRewardedAdFailedToLoad event received with message: No fill: no ad is available for this request"));

        ads.Ads.ShowVideoAds();
        ads.Ads.ShowRewardedAd();
        ads.Advance(5.5);

        // Each operation logs once at the call and again at 1, 2, 3, 4 and 5 seconds, which makes
        // 6 lines, or 12 for the two.
        Assert.Equal(12, ads.Count(NotReady));
        Assert.True(ads.Ads.IsCallPending(nameof(AdManager.ShowVideoAds)));
        Assert.True(ads.Ads.IsCallPending(nameof(AdManager.ShowRewardedAd)));
        Assert.Equal(0, ads.Count(Opening));
    }

    [Fact]
    public void A_listener_is_told_once_for_a_video_watched_to_the_end_and_closed()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0.25, VideoSeconds = 0.5 });
        ads.Advance(0.5);
        var listener = new CountingListener();
        ads.Ads.GetRewarded = listener;

        ads.Ads.ShowVideoAds();
        ads.WatchAndClose();

        Assert.Equal(1, listener.Completions);
        // The field is emptied once the listener is told, so a later video cannot tell it again.
        Assert.Null(ads.Ads.GetRewarded);
        Assert.Equal(1, ads.Count("HandleRewardedAdClosed event received"));
    }

    [Fact]
    public void A_listener_is_told_once_when_the_video_fails_to_load()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0.25, FillRate = 0 });
        var listener = new CountingListener();
        ads.Ads.GetRewarded = listener;

        ads.Advance(1);
        // The failed load has already told the listener; this show and two seconds of retries must
        // not tell it a second time.
        ads.Ads.ShowVideoAds();
        ads.Advance(2);

        Assert.Equal(1, listener.Completions);
        Assert.Null(ads.Ads.GetRewarded);
    }

    [Fact]
    public void A_malformed_unit_identifier_is_a_logged_load_failure()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings { LoadLatencySeconds = 0 });
        // The options must change before the first step, because that is when the manager starts
        // loading its video.
        ads.Ads.Options = ads.Ads.Options with { RewardedAdUnitId = "house-pub-123/456" };

        ads.Step();

        Assert.Single(ads.Log.Infos, line => line.StartsWith(
            "HandleRewardedAdFailedToLoad event received with message: Malformed ad unit identifier 'house-pub-123/456'", StringComparison.Ordinal));
    }
}
