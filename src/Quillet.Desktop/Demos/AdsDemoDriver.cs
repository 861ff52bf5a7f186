using Quillet.Platform.Ads;
using Quillet.Platform.Core;

namespace Quillet.Desktop.Demos;

/// <summary>Asks for what the reader asks for: a bottom banner, and a rewarded video (retried until one is ready).</summary>
public sealed class AdsDemoDriver : Behaviour
{
    protected override void OnStart()
    {
        AdManager.Inst?.RequestBanner(AdPosition.Bottom);
        AdManager.Inst?.ShowVideoAds();
    }
}
