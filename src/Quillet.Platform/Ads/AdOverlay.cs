namespace Quillet.Platform.Ads;

/// <summary>
/// The ad covering the whole screen: an interstitial, an opened banner or a rewarded video. While a video
/// plays, <see cref="SecondsLeft"/> counts down and there is no close button.
/// </summary>
public sealed record AdOverlay(AdFormat Format, AdCreative Creative, AdRect CreativeBounds, double SecondsLeft, AdRect? CloseButton);
