namespace Quillet.Platform.Ads;

/// <summary>A picture the network shows as an ad: a PNG file, or a drawn placeholder when <see cref="Path"/> is null.</summary>
public sealed record AdCreative(string? Path, int Width, int Height);
