namespace Quillet.Platform.Ads;

/// <summary>
/// A banner: shown at its position as soon as it has loaded, unless hidden. A tap opens it full screen;
/// a tap on the opened picture reports leaving the application. Destroying twice does nothing.
/// </summary>
public sealed class BannerView : Ad
{
    private volatile bool hidden;

    internal BannerView(AdNetwork network, string unitId, AdSize size, AdPosition position)
        : base(network, unitId, AdFormat.Banner)
    {
        Size = size;
        Position = position;
    }

    public event EventHandler? LeftApplication;

    public AdSize Size { get; }

    public AdPosition Position { get; }

    internal bool IsVisible => State == AdState.Loaded && !hidden;

    public void Show() => hidden = false;

    public void Hide() => hidden = true;

    public void Destroy() => Network.OnMain(() =>
    {
        if (State == AdState.Destroyed)
        {
            return;
        }

        State = AdState.Destroyed;
        Network.Forget(this);
    });

    internal override void CreativeTapped() => Network.Raise(() => LeftApplication?.Invoke(this, EventArgs.Empty));
}
