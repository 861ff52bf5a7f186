using Quillet.Platform.Ads;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;

namespace Quillet.App.Tests.Ads;

/// <summary>
/// An ad manager in a headless world on a house network. <see cref="Step"/> waits after each frame for
/// the events it raised, so the handlers' effects are settled before the next frame.
/// </summary>
internal sealed class AdManagerFixture : IDisposable
{
    public AdManagerFixture(AdNetworkSettings settings)
    {
        Log = LogCapture.Begin();
        Headless = HeadlessWorld.Create();
        Network = new AdNetwork(World, settings, AdCreatives.Placeholders);
        World.AddService(Network);
        Network.LoadRequested += (ad, request) => Requests.Add((ad.Format, request));
        Ads = new SceneNode("Ads").AddComponent<AdManager>();
        World.Load(Ads.Node);
    }

    public LogCapture Log { get; }

    public HeadlessWorld Headless { get; }

    public World World => Headless.World;

    public AdNetwork Network { get; }

    public AdManager Ads { get; }

    /// <summary>Every load the network received, in order; written on the main thread.</summary>
    public List<(AdFormat Format, AdRequest Request)> Requests { get; } = [];

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
            Assert.True(Network.Events.WaitUntilIdle(TimeSpan.FromSeconds(10)), "ad events were not delivered");
        }
    }

    public void Advance(double seconds) => Step((int)Math.Ceiling(seconds * 60));

    /// <summary>Steps until the full-screen ad offers its close button, then taps it.</summary>
    public void WatchAndClose()
    {
        Assert.True(StepUntil(() => Network.Screen.Overlay?.CloseButton != null), "no ad came to be closed");
        Tap(Network.Screen.Overlay!.CloseButton!.Value.Centre);
    }

    public void Tap(System.Numerics.Vector2 point)
    {
        Headless.Input.Press(0, point);
        Headless.Input.Release(0);
        Step(2);
    }

    /// <summary>Starts the manager, requests the bottom banner and steps until its load is decided.</summary>
    public void RequestBottomBanner()
    {
        Step();
        Ads.RequestBanner(AdPosition.Bottom);
        Advance(Network.Settings.LoadLatencySeconds * 2);
    }

    /// <summary>The information lines, without those of the rewarded video loaded at start.</summary>
    public IEnumerable<string> InfosBesideTheVideo() =>
        Log.Infos.Where(line => !line.StartsWith("HandleRewarded", StringComparison.Ordinal));

    public bool StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Step();
        }

        return condition();
    }

    public int Count(string line) => Log.Count(line);

    public void Dispose()
    {
        Network.Dispose();
        Log.Dispose();
    }
}
