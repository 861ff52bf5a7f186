/*
 * Keeps a build's bundle names and content hashes in one list and turns it to and from JSON. Write
 * serialises the list through the two private records; Read parses the same shape and passes each
 * checked entry to Add, so build order survives the round trip.
 */
using System.Globalization;
using System.Text.Json;
using Quillet.Platform.Assets;

namespace Quillet.Platform.Content;

/// <summary>The record "assetbundlemanifest": every bundle of a build with its 128-bit content hash.</summary>
public sealed class BundleManifest : DataAsset
{
    public const string RecordName = "assetbundlemanifest";
    public const string TypeName = "AssetBundleManifest";

    /// <summary>
    /// Write and Read share these options; under another naming policy, manifests already written
    /// would read back empty, because unknown properties are skipped and a missing list counts as
    /// no bundles.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly List<(string Name, UInt128 Hash)> bundles = [];

    /// <summary>
    /// Duplicates are not refused: both stay listed, and the hash lookup answers with the first.
    /// </summary>
    public void Add(string bundleName, UInt128 hash) => bundles.Add((bundleName, hash));

    /// <summary>The bundle names in the order of the build.</summary>
    public IReadOnlyList<string> GetAllAssetBundles() => [.. bundles.Select(b => b.Name)];

    /// <summary>The hash of a bundle, or zero for a name the manifest does not list.</summary>
    public UInt128 GetAssetBundleHash(string bundleName) => bundles.FirstOrDefault(b => b.Name == bundleName).Hash;

    public string Write() => JsonSerializer.Serialize(
        new Stored([.. bundles.Select(b => new StoredBundle(b.Name, ContentHash.ToHex(b.Hash)))]), Options);

    internal static BundleManifest Read(string name, ReadOnlySpan<byte> json, IAssetResolver assets)
    {
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(json, Options);
        }
        catch (JsonException e)
        {
            throw new RecordFormatException($"Record {name} is not a readable manifest: {e.Message}", e);
        }

        var manifest = new BundleManifest { Name = name };
        foreach (var bundle in stored?.Bundles ?? [])
        {
            // A missing hash, a 0x prefix or a value beyond 128 bits fails the whole read, so no
            // partly filled manifest is returned.
            if (string.IsNullOrEmpty(bundle.Name)
                || !UInt128.TryParse(bundle.Hash, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash))
            {
                throw new RecordFormatException($"Record {name} lists a bundle without a name or a 32-digit hash");
            }

            manifest.Add(bundle.Name, hash);
        }

        return manifest;
    }

    private sealed record Stored(List<StoredBundle>? Bundles);

    private sealed record StoredBundle(string? Name, string? Hash);
}
