namespace Quillet.Platform.Ads;

/// <summary>A banner on screen: its picture and where it is drawn.</summary>
public sealed record BannerPicture(AdCreative Creative, AdRect Bounds);
