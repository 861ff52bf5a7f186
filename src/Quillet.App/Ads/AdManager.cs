using Quillet.Platform.Scene;

/// <summary>The application's wrapper around the ads layer.</summary>
public class AdManager : Behaviour
{
    public static AdManager? Inst;

    /// <summary>Shows the rewarded video.</summary>
    public void ShowVideoAds()
    {
    }

    protected override void OnCreate() => Inst = this;
}
