using Quillet.Platform.Logging;

namespace Quillet.Platform.Ads;

/// <summary>A full-screen ad shown once per load, with a close button from the start.</summary>
public sealed class InterstitialAd : Ad
{
    internal InterstitialAd(AdNetwork network, string unitId)
        : base(network, unitId, AdFormat.Interstitial)
    {
    }

    public event EventHandler? LeftApplication;

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show() => Network.OnMain(() =>
    {
        if (State != AdState.Loaded)
        {
            Log.Error($"The interstitial of unit {UnitId} is shown before it has loaded");
            return;
        }

        if (!Network.Screen.Open(this, secondsToPlay: 0))
        {
            Log.Info($"The interstitial of unit {UnitId} is not shown: another ad is on the screen");
            return;
        }

        State = AdState.Shown;
        RaiseOpening();
    });

    /// <summary>Takes the ad off the screen without a closed event, and makes it unusable.</summary>
    public void Destroy() => Network.OnMain(() =>
    {
        State = AdState.Destroyed;
        Network.Forget(this);
    });

    internal override void CreativeTapped() => Network.Raise(() => LeftApplication?.Invoke(this, EventArgs.Empty));
}
