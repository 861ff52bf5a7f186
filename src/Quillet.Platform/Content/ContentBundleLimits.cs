namespace Quillet.Platform.Content;

/// <summary>How large a bundle may be before it is refused unread; a hostile archive cannot exhaust memory.</summary>
public sealed record ContentBundleLimits(int MaxEntries = 4096, long MaxTotalBytes = 256L * 1024 * 1024)
{
    public static ContentBundleLimits Default { get; } = new();

    /// <summary>The defaults, overridden by QUILLET_BUNDLE_MAX_ENTRIES and QUILLET_BUNDLE_MAX_BYTES when set.</summary>
    public static ContentBundleLimits FromEnvironment() => new(
        EnvironmentNumber("QUILLET_BUNDLE_MAX_ENTRIES", Default.MaxEntries),
        EnvironmentNumber("QUILLET_BUNDLE_MAX_BYTES", Default.MaxTotalBytes));

    private static T EnvironmentNumber<T>(string variable, T fallback)
        where T : System.Numerics.INumber<T> =>
        T.TryParse(Environment.GetEnvironmentVariable(variable), System.Globalization.CultureInfo.InvariantCulture, out var value) && value > T.Zero
            ? value
            : fallback;
}
