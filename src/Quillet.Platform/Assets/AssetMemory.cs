
namespace Quillet.Platform.Assets;

/// <summary>What decoded assets and open bundles hold, by kind, for the memory report.</summary>
public static class AssetMemory
{
    /// <summary>Pictures with their pixels decoded.</summary>
    public static LiveObjects<Picture> Pictures { get; } = new(p => p.Rgba?.Length ?? 0);

    /// <summary>Decoded clips' samples, counted once however many clips share them (a clip and its captioned copy).</summary>
    public static LiveObjects<float[]> Clips { get; } = new(samples => samples.Length * (long)sizeof(float));

    /// <summary>Model meshes: their vertices and triangles.</summary>
    public static LiveObjects<Mesh> Meshes { get; } = new(m => m.Bytes);

    /// <summary>The entries of bundle files held in memory, counted once however many handles share them.</summary>
    public static LiveObjects<Dictionary<string, ReadOnlyMemory<byte>>> Bundles { get; } = new(entries => entries.Values.Sum(e => (long)e.Length));
}
