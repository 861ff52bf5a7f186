namespace Quillet.Platform.Ads;

/// <summary>
/// What every ad object has: its unit, a load, and the events common to all formats. Operations may be
/// called from any thread; they take effect on the main thread. Events arrive on the network's event thread.
/// </summary>
public abstract class Ad
{
    private volatile AdState state = AdState.Created;
    private volatile AdCreative? creative;

    private protected Ad(AdNetwork network, string unitId, AdFormat format)
    {
        Network = network ?? throw new ArgumentNullException(nameof(network));
        UnitId = unitId;
        Format = format;
    }

    public event EventHandler? Loaded;

    public event EventHandler<AdErrorEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Closed;

    public string UnitId { get; }

    public AdFormat Format { get; }

    internal AdNetwork Network { get; }

    internal AdState State
    {
        get => state;
        set => state = value;
    }

    /// <summary>The picture of the last fill, or null before one.</summary>
    internal AdCreative? Creative => creative;

    public void Load(AdRequest request) => Network.Load(this, request ?? throw new ArgumentNullException(nameof(request)));

    internal void Fill(AdCreative picture)
    {
        creative = picture;
        State = AdState.Loaded;
        Network.Raise(() => Loaded?.Invoke(this, EventArgs.Empty));
    }

    internal void Fail(string message)
    {
        State = AdState.Failed;
        Network.Raise(() => FailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));
    }

    internal void RaiseOpening() => Network.Raise(() => Opening?.Invoke(this, EventArgs.Empty));

    internal void RaiseClosed() => Network.Raise(() => Closed?.Invoke(this, EventArgs.Empty));

    /// <summary>A tap on the open ad's picture, outside its close button.</summary>
    internal virtual void CreativeTapped()
    {
    }

    /// <summary>A rewarded video has played to its end.</summary>
    internal virtual void Finished()
    {
    }
}
