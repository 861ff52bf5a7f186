namespace Quillet.Platform.Ads;

/// <summary>Where an ad object is in its life; changed on the main thread only.</summary>
internal enum AdState
{
    Created,
    Loading,
    Loaded,
    Failed,
    Shown,
    Destroyed,
}
