namespace Quillet.Platform.Ads;

/// <summary>
/// A rewarded video, shown once per load: it plays with a countdown, rewards the user at its end, and only
/// then offers its close button.
/// </summary>
public sealed class RewardedAd : Ad
{
    internal RewardedAd(AdNetwork network, string unitId)
        : base(network, unitId, AdFormat.Rewarded)
    {
    }

    public event EventHandler<AdErrorEventArgs>? FailedToShow;

    public event EventHandler<Reward>? UserEarnedReward;

    public bool IsLoaded() => State == AdState.Loaded;

    public void Show() => Network.OnMain(() =>
    {
        if (State != AdState.Loaded)
        {
            RaiseFailedToShow("The rewarded video has not loaded");
        }
        else if (!Network.Screen.Open(this, Network.Settings.VideoSeconds))
        {
            RaiseFailedToShow("Another ad is already on the screen");
        }
        else
        {
            State = AdState.Shown;
            RaiseOpening();
        }
    });

    internal override void Finished()
    {
        var reward = new Reward(Network.Settings.RewardType, Network.Settings.RewardAmount);
        Network.Raise(() => UserEarnedReward?.Invoke(this, reward));
    }

    private void RaiseFailedToShow(string message) =>
        Network.Raise(() => FailedToShow?.Invoke(this, new AdErrorEventArgs(message)));
}
