using System.Globalization;

namespace Quillet;

/// <summary>
/// The connectivity and loading settings: defaults, overridden by QUILLET_PING_URL,
/// QUILLET_PROBE_TIMEOUT_SECONDS and QUILLET_MAX_RECORD_RELOADS when they are set.
/// </summary>
public sealed record ConnectionSettings
{
    /// <summary>The root page of a public site that answers 200 whenever the internet is reachable.</summary>
    public string PingUrl { get; init; } = "https://example.com/";

    /// <summary>Seconds a probe may wait for its answer before it counts as no connection.</summary>
    public double ProbeTimeoutSeconds { get; init; } = 10;

    /// <summary>How often a bundle that lacks its book record is loaded again before the load gives up.</summary>
    public int MaxRecordReloads { get; init; } = 3;

    public static ConnectionSettings FromEnvironment()
    {
        var defaults = new ConnectionSettings();
        return new ConnectionSettings
        {
            PingUrl = Environment.GetEnvironmentVariable("QUILLET_PING_URL") is { Length: > 0 } url ? url : defaults.PingUrl,
            ProbeTimeoutSeconds = double.TryParse(Environment.GetEnvironmentVariable("QUILLET_PROBE_TIMEOUT_SECONDS"), CultureInfo.InvariantCulture, out var timeout) && timeout >= 0
                ? timeout
                : defaults.ProbeTimeoutSeconds,
            MaxRecordReloads = int.TryParse(Environment.GetEnvironmentVariable("QUILLET_MAX_RECORD_RELOADS"), CultureInfo.InvariantCulture, out var reloads) && reloads >= 0
                ? reloads
                : defaults.MaxRecordReloads,
        };
    }
}
