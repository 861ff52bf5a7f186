using System.Globalization;
using Quillet.Platform.Settings;

namespace Quillet.Platform.Content;

/// <summary>
/// How large a bundle may be before it is refused, unread or undecoded: a small hostile file cannot
/// exhaust memory or the stack. Pictures are counted as they decode, four bytes a pixel; a model's geometry is
/// counted as it is drawn, a mesh once for every node that shows it.
/// </summary>
public sealed record ContentBundleLimits(
    int MaxEntries = 4096,
    long MaxTotalBytes = 256L * 1024 * 1024,
    long MaxDecodedBytes = 512L * 1024 * 1024,
    int MaxModelDepth = 64,
    int MaxModelNodes = 10_000,
    long MaxModelTriangles = 4_000_000,
    long MaxModelVertices = 12_000_000)
{
    public static ContentBundleLimits Default { get; } = new();

    /// <summary>
    /// The defaults, overridden by QUILLET_BUNDLE_MAX_ENTRIES, QUILLET_BUNDLE_MAX_BYTES,
    /// QUILLET_BUNDLE_MAX_DECODED_BYTES, QUILLET_BUNDLE_MAX_MODEL_DEPTH, QUILLET_BUNDLE_MAX_MODEL_NODES,
    /// QUILLET_BUNDLE_MAX_MODEL_TRIANGLES and QUILLET_BUNDLE_MAX_MODEL_VERTICES when set.
    /// </summary>
    /// <exception cref="SettingException">A variable is set to something that is not a whole number in its range.</exception>
    public static ContentBundleLimits FromEnvironment() => new(
        (int)Number("QUILLET_BUNDLE_MAX_ENTRIES", Default.MaxEntries, ushort.MaxValue),
        // A bundle is held in one array, so it can never be larger than an array may be.
        Number("QUILLET_BUNDLE_MAX_BYTES", Default.MaxTotalBytes, Array.MaxLength),
        Number("QUILLET_BUNDLE_MAX_DECODED_BYTES", Default.MaxDecodedBytes, long.MaxValue),
        // Deeper trees cost the model library time with the square of their depth, and stack.
        (int)Number("QUILLET_BUNDLE_MAX_MODEL_DEPTH", Default.MaxModelDepth, 1_000),
        (int)Number("QUILLET_BUNDLE_MAX_MODEL_NODES", Default.MaxModelNodes, 1_000_000),
        Number("QUILLET_BUNDLE_MAX_MODEL_TRIANGLES", Default.MaxModelTriangles, int.MaxValue),
        Number("QUILLET_BUNDLE_MAX_MODEL_VERTICES", Default.MaxModelVertices, int.MaxValue));

    private static long Number(string variable, long fallback, long max)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= max
            ? value
            : throw new SettingException($"{variable} is '{text}'; it must be a whole number from 1 to {max}");
    }
}
