using Quillet.Platform.Ads;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.Settings;

/// <summary>
/// The application's one wrapper around the ads layer: at most one banner, one interstitial and one
/// rewarded video, which is loaded ahead (at start and after each close). The handlers run on the ads
/// layer's event thread; they touch only the log, the loaded flag, the listener and the next video's
/// creation, each safe there without locks (the layer takes loads over to the main thread).
/// </summary>
public class AdManager : Behaviour
{
    public static AdManager? Inst;

    /// <summary>Told once when the current rewarded video is over, then cleared. Called on the ads thread.</summary>
    public IRewarded? GetRewarded;

    private BannerView? bannerView;

    private InterstitialAd? interstitial;

    // Replaced from the ads thread when a video closes, read on the main thread.
    private volatile RewardedAd? rewardedAd;

    private volatile bool isRewardAdLoadReceived;

    private AdNetwork? network;

    private AdOptions? options;

    /// <summary>The identifiers to use; wired by the scene, read from the world's settings at the creation step otherwise.</summary>
    public AdOptions Options
    {
        get => options ?? throw new InvalidOperationException("The ad manager's options are read before its creation step");
        set => options = value;
    }

    public bool IsInterstitialAdLoaded => interstitial?.IsLoaded() ?? false;

    public bool IsRewardedAdLoaded => isRewardAdLoadReceived;

    private AdNetwork Network => network ?? throw new InvalidOperationException("The ad manager is used before its creation step");

    public void RequestBanner(AdPosition position)
    {
        Log.Info("Loading Banner Ad");
        bannerView?.Destroy();
        bannerView = Network.CreateBanner(Options.BannerAdUnitId, AdSize.SmartBanner, position);
        var request = new AdRequestBuilder().Build();
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.LeftApplication += HandleAdLeftApplication;
        bannerView.Load(request);
    }

    public void ShowBanner(AdPosition position) => RequestBanner(position);

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>The reference is kept; the layer makes a second destroy do nothing.</summary>
    public void DestroyBanner() => bannerView?.Destroy();

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = Network.CreateInterstitial(Options.InterstitialAdUnitId);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeftApplication += HandleInterstitialLeftApplication;
        interstitial.Load(CreateAdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
        else
        {
            Log.Info("Interstitial is not ready yet");
        }
    }

    public void DestroyInterstitial() => interstitial?.Destroy();

    /// <summary>Also runs on the ads thread, from the closed handler.</summary>
    public void CreateAndLoadRewardedAd()
    {
        var ad = Network.CreateRewardedAd(Options.RewardedAdUnitId);
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.UserEarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        rewardedAd = ad;
        isRewardAdLoadReceived = false;
        ad.Load(CreateAdRequest());
    }

    public void ShowVideoAds() => ShowRewardedOrRetry(nameof(ShowVideoAds));

    public void ShowRewardedAd() => ShowRewardedOrRetry(nameof(ShowRewardedAd));

    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Info("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Info("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleInterstitialLeftApplication event received");

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdLoaded event received");
        isRewardAdLoadReceived = true;
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        NotifyListener();
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount + " " + args.Type);
        NotifyListener();
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosed event received");
        NotifyListener();
        CreateAndLoadRewardedAd();
    }

    protected override void OnCreate()
    {
        Inst = this;
        network = World.Service<AdNetwork>();
        options ??= AdOptions.Read(World.Service<SettingsStore>());
    }

    protected override void OnStart()
    {
        Network.Initialize(Options.AdsApplicationId);
        CreateAndLoadRewardedAd();
    }

    /// <summary>Each call that finds no video starts a retry chain of its own under the caller's name.</summary>
    private void ShowRewardedOrRetry(string operationName)
    {
        var ad = rewardedAd;
        if (ad != null && ad.IsLoaded())
        {
            isRewardAdLoadReceived = false;
            ad.Show();
        }
        else
        {
            Log.Info("Rewarded ad is not ready yet");
            CallLater(operationName, 1);
        }
    }

    private AdRequest CreateAdRequest() => new AdRequestBuilder()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice(Options.TestDeviceId)
        .AddTestDevice(DeviceInfo.UniqueIdentifier)
        .AddKeyword("game")
        .SetGender(Gender.Male)
        .SetBirthday(new DateOnly(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    /// <summary>
    /// Takes the listener and clears it in one step, so a listener set from the main thread meanwhile is
    /// either this one or waits for the next video; never cleared unheard.
    /// </summary>
    private void NotifyListener() => Interlocked.Exchange(ref GetRewarded, null)?.OnAdCompleted();
}
