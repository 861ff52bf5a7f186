using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Ads;

/// <summary>
/// The house ad network of one world: it makes the ad objects, decides each load after a latency
/// (failure, no fill, or the next creative) and keeps what is on screen, all on the main thread in
/// its frame step. Events go out on a thread of its own, as a phone's ads SDK delivers them.
/// </summary>
public sealed class AdNetwork : IFrameSystem, IDisposable
{
    private const string NotInitialised = "The ads layer has not been initialised with an application identifier";

    private readonly World world;
    private readonly AdCreatives creatives;
    private readonly Random random;
    private readonly List<(Ad Ad, double Due)> loading = [];
    private volatile string? initialisationProblem = NotInitialised;

    /// <summary>A network with default settings and placeholder pictures, for a world that installs none.</summary>
    public AdNetwork(World world)
        : this(world, new AdNetworkSettings(), AdCreatives.Placeholders)
    {
    }

    public AdNetwork(World world, AdNetworkSettings settings, AdCreatives creatives)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.creatives = creatives ?? throw new ArgumentNullException(nameof(creatives));
        random = settings.Seed is { } seed ? new Random(seed) : new Random();
        Screen = new AdScreen(world.Screen);
    }

    /// <summary>Every load that reaches the network, with its request; raised on the main thread.</summary>
    public event Action<Ad, AdRequest>? LoadRequested;

    public FramePhase Phase => FramePhase.Input;

    public AdNetworkSettings Settings { get; }

    public AdScreen Screen { get; }

    public AdEventThread Events { get; } = new();

    /// <summary>True once initialised with a well-formed application identifier.</summary>
    public bool IsInitialised => initialisationProblem == null;

    /// <summary>Loads fail until this is called with a well-formed identifier. Safe on any thread.</summary>
    public void Initialize(string applicationId)
    {
        if (AdIdentifiers.IsApplicationId(applicationId))
        {
            initialisationProblem = null;
            return;
        }

        initialisationProblem = AdIdentifiers.MalformedApplicationId(applicationId);
        Log.Error(initialisationProblem);
    }

    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, unitId, size, position);

    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);

    public RewardedAd CreateRewardedAd(string unitId) => new(this, unitId);

    public void Step(World stepped)
    {
        DecideDueLoads();
        Screen.Step(stepped.Input, stepped.DeltaTime);
    }

    public void Dispose() => Events.Dispose();

    internal void Load(Ad ad, AdRequest request) => OnMain(() =>
    {
        if (ad.State == AdState.Destroyed)
        {
            return;
        }

        LoadRequested?.Invoke(ad, request);
        // A new load of the same object replaces the one in flight.
        loading.RemoveAll(l => l.Ad == ad);
        Screen.Remove(ad);
        var problem = initialisationProblem ?? (AdIdentifiers.IsAdUnitId(ad.UnitId) ? null : AdIdentifiers.MalformedAdUnitId(ad.UnitId));
        if (problem != null)
        {
            ad.Fail(problem);
            return;
        }

        ad.State = AdState.Loading;
        loading.Add((ad, world.Time + Math.Max(0, Settings.LoadLatencySeconds)));
    });

    internal void Forget(Ad ad)
    {
        loading.RemoveAll(l => l.Ad == ad);
        Screen.Remove(ad);
    }

    /// <summary>Runs work on the main thread: at once when already there, else at the start of the next frame.</summary>
    internal void OnMain(Action work)
    {
        if (world.IsMainThread)
        {
            work();
        }
        else
        {
            world.MainThread.Post(work);
        }
    }

    /// <summary>Raises an event on the ads thread; what its handlers post to the main thread counts as under way until they end.</summary>
    internal void Raise(Action handlers)
    {
        var handOver = world.MainThread.Expect();
        if (!Events.Post(() =>
            {
                using (handOver)
                {
                    handlers();
                }
            }))
        {
            handOver.Dispose();
        }
    }

    private void DecideDueLoads()
    {
        if (loading.Count == 0)
        {
            return;
        }

        var due = loading.FindAll(l => l.Due <= world.Time + 1e-9);
        loading.RemoveAll(l => l.Due <= world.Time + 1e-9);
        foreach (var (ad, _) in due)
        {
            if (random.NextDouble() < Settings.FailureRate)
            {
                ad.Fail("Network error: the ad server could not be reached");
            }
            else if (random.NextDouble() >= Settings.FillRate)
            {
                ad.Fail("No fill: no ad is available for this request");
            }
            else
            {
                ad.Fill(creatives.Next(ad.Format));
                if (ad is BannerView banner)
                {
                    Screen.Add(banner);
                }
            }
        }
    }
}
