/*
 * Sets up a 1080 by 1920 headless world with an ad network and records what its ads raise as lines
 * of text. Ads made through the fixture are subscribed to Hear, which queues a line for each
 * event. Step runs frames, waits after each until the events are delivered, then empties the
 * queue, so each list holds what was heard since the previous one.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Quillet.Platform.Ads;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.Platform.Tests.Ads;

/// <summary>A headless world with an initialised house network; every frame waits for the events it raised.</summary>
internal sealed class AdFixture : IDisposable
{
    /// <summary>
    /// Filled on the event thread and emptied on the test's thread, so it has to be concurrent.
    /// </summary>
    private readonly ConcurrentQueue<string> heard = new();

    public AdFixture(AdNetworkSettings? settings = null, AdCreatives? creatives = null)
    {
        Headless = HeadlessWorld.Create();
        Headless.World.Screen.Width = 1080;
        Headless.World.Screen.Height = 1920;
        // Settings passed in replace these as a whole: a test that sets the latency alone gets the
        // class's own default for VideoSeconds, not 1.
        Network = new AdNetwork(World, settings ?? new AdNetworkSettings { LoadLatencySeconds = 0.1, VideoSeconds = 1 }, creatives ?? AdCreatives.Placeholders);
        World.AddService(Network);
        Network.Initialize(AdIdentifiers.TestApplicationId);
    }

    public HeadlessWorld Headless { get; }

    public World World => Headless.World;

    public AdNetwork Network { get; }

    /// <summary>Threads on which events were heard, other than the event thread.</summary>
    public ConcurrentBag<string> WrongThreads { get; } = [];

    public BannerView Banner(AdPosition position = AdPosition.Bottom, string unit = AdIdentifiers.TestBannerUnitId)
    {
        var banner = Network.CreateBanner(unit, AdSize.SmartBanner, position);
        Listen(banner);
        banner.LeftApplication += (_, _) => Hear("left");
        return banner;
    }

    /// <summary>A banner that has loaded and is on screen.</summary>
    public BannerView LoadedBanner(AdPosition position = AdPosition.Bottom)
    {
        var banner = Banner(position);
        banner.Load(new AdRequestBuilder().Build());
        // This takes the "loaded" line out of the queue and drops it, so the caller starts with
        // nothing heard.
        Advance(Network.Settings.LoadLatencySeconds + 0.05);
        return banner;
    }

    public InterstitialAd Interstitial(string unit = AdIdentifiers.TestInterstitialUnitId)
    {
        var ad = Network.CreateInterstitial(unit);
        Listen(ad);
        ad.LeftApplication += (_, _) => Hear("left");
        return ad;
    }

    /// <summary>
    /// No "left" line can come from a rewarded ad, since that event is subscribed for banners and
    /// interstitials alone.
    /// </summary>
    public RewardedAd Rewarded(string unit = AdIdentifiers.TestRewardedUnitId)
    {
        var ad = Network.CreateRewardedAd(unit);
        Listen(ad);
        ad.FailedToShow += (_, e) => Hear("failed to show: " + e.Message);
        ad.UserEarnedReward += (_, r) => Hear($"reward {r.Amount} {r.Type}");
        return ad;
    }

    /// <summary>Steps frames and returns what was heard meanwhile.</summary>
    public List<string> Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
            // Without this wait an event could arrive after the queue is emptied and turn up in a
            // later step's list.
            Assert.True(Network.Events.WaitUntilIdle(TimeSpan.FromSeconds(10)), "ad events were not delivered");
        }

        var lines = new List<string>();
        while (heard.TryDequeue(out var line))
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>
    /// Counts 60 frames to the second, rounds up and adds one: 0.4 s gives 24 + 1 = 25 frames.
    /// </summary>
    public List<string> Advance(double seconds) => Step((int)Math.Ceiling(seconds * 60) + 1);

    public List<string> Tap(Vector2 point)
    {
        Headless.Input.Press(0, point);
        Headless.Input.Release(0);
        return Step(2);
    }

    public void Dispose() => Network.Dispose();

    private void Listen(Ad ad)
    {
        ad.Loaded += (_, _) => Hear("loaded");
        ad.FailedToLoad += (_, e) => Hear("failed: " + e.Message);
        ad.Opening += (_, _) => Hear("opening");
        ad.Closed += (_, _) => Hear("closed");
    }

    private void Hear(string what)
    {
        // An assertion here would throw inside the event handler instead of the test, so the
        // thread is noted for the test to check.
        if (!Network.Events.IsCurrent)
        {
            WrongThreads.Add(what);
        }

        heard.Enqueue(what);
    }
}
