using Quillet.Platform.Assets;

namespace Quillet.Platform.Content;

/// <summary>Turns a stored record back into its object; throws <see cref="RecordFormatException"/> when it cannot.</summary>
public delegate T RecordReader<out T>(string name, ReadOnlySpan<byte> json, IAssetResolver assets)
    where T : DataAsset;
