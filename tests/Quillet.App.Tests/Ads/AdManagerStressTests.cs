using Quillet.Platform.Ads;

namespace Quillet.App.Tests.Ads;

public class AdManagerStressTests
{
    [Fact]
    public void Events_from_the_ads_thread_meet_requests_and_shows_from_the_main_thread_without_faults_or_lost_notifications()
    {
        using var ads = new AdManagerFixture(new AdNetworkSettings
        {
            LoadLatencySeconds = 0.02, VideoSeconds = 0.05, FillRate = 0.8, FailureRate = 0.1, Seed = 7,
        });
        var listeners = new List<CountingListener>();
        var abandoned = new HashSet<CountingListener>();

        // The main thread never waits for the ads thread here, so handlers run while frames go on. How
        // many videos a number of frames sees depends on how fast that thread runs, so the run goes on
        // (within a generous bound) until it has seen enough of them told and closed.
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            if (frame >= MinFrames && frame % 300 == 0 && Exercised(ads, listeners))
            {
                break;
            }

            if (frame % 3 != 1)
            {
                // A slow listener widens the gap between telling it and clearing it, where a racy clear loses the next one.
                var listener = new CountingListener(spinIterations: 20_000);
                listeners.Add(listener);
                // A listener replaced before it was told has stopped waiting; it must never be told.
                if (Interlocked.Exchange(ref ads.Ads.GetRewarded, listener) is CountingListener replaced)
                {
                    abandoned.Add(replaced);
                }
            }

            Act(ads, frame);
            ads.World.Step();
        }

        // Let the last video end, then count.
        Assert.True(ads.StepUntil(() => CloseWhatIsOpen(ads) && ads.Network.Events.Pending == 0, 600));
        ads.Step(60);

        Assert.Empty(ads.Log.Errors);
        // Each listener was told once, or replaced unheard, or is still waiting: exactly one of these.
        Assert.All(listeners, l => Assert.Equal(1, l.Completions + (abandoned.Contains(l) ? 1 : 0) + (ads.Ads.GetRewarded == l ? 1 : 0)));
        var told = listeners.Count(l => l.Completions > 0);
        Assert.True(told >= Needed, $"only {told} listeners were told; the run did not exercise the videos");
        Assert.True(ads.Count("HandleRewardedAdClosed event received") >= Needed);
    }

    private const int Needed = 5;
    private const int MinFrames = 4000;
    private const int MaxFrames = 100_000;

    private static bool Exercised(AdManagerFixture ads, List<CountingListener> listeners) =>
        listeners.Count(l => l.Completions > 0) >= Needed
        && ads.Count("HandleRewardedAdClosed event received") >= Needed;

    private static void Act(AdManagerFixture ads, int frame)
    {
        switch (frame % 20)
        {
            case 0:
                ads.Ads.RequestBanner(AdPosition.Bottom);
                break;
            case 4:
                ads.Ads.RequestInterstitial();
                break;
            case 9:
                ads.Ads.ShowInterstitial();
                break;
            case 14:
                ads.Ads.DestroyBanner();
                break;
        }

        // A failed video load is only replaced after a close; a new one now and then keeps videos coming.
        if (frame % 90 == 45)
        {
            ads.Ads.CreateAndLoadRewardedAd();
        }

        if (frame % 30 == 0)
        {
            ads.Ads.ShowVideoAds();
        }

        if (frame % 45 == 0)
        {
            ads.Ads.ShowRewardedAd();
        }

        if (frame % 2 == 0)
        {
            CloseWhatIsOpen(ads);
        }
    }

    /// <summary>Taps the close button of the full-screen ad, if it offers one; true when nothing is left open.</summary>
    private static bool CloseWhatIsOpen(AdManagerFixture ads)
    {
        var overlay = ads.Network.Screen.Overlay;
        if (overlay?.CloseButton is { } close)
        {
            ads.Headless.Input.Press(0, close.Centre);
            ads.Headless.Input.Release(0);
        }

        return overlay == null;
    }
}
