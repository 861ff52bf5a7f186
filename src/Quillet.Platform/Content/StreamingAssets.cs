namespace Quillet.Platform.Content;

/// <summary>The folder of bundles that ship with the program: QUILLET_STREAMING_ASSETS, or StreamingAssets beside it.</summary>
public sealed class StreamingAssets
{
    public string Folder { get; set; } = Environment.GetEnvironmentVariable("QUILLET_STREAMING_ASSETS") is { Length: > 0 } configured
        ? configured
        : Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
}
