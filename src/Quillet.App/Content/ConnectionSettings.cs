using System.Globalization;
using System.Numerics;
using Quillet.Platform.Settings;

namespace Quillet;

/// <summary>
/// The connectivity and loading settings: defaults, overridden by QUILLET_PING_URL,
/// QUILLET_PROBE_TIMEOUT_SECONDS and QUILLET_MAX_RECORD_RELOADS when they are set.
/// A value that cannot work is refused when the settings are made, never found out by a probe that hangs.
/// </summary>
public sealed record ConnectionSettings
{
    /// <summary>Ten minutes: a probe that waits longer tells the user nothing.</summary>
    public const double MaxProbeTimeoutSeconds = 600;

    /// <summary>The root page of a public site that answers 200 whenever the internet is reachable; http or https.</summary>
    public string PingUrl
    {
        get;
        init => field = Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            ? value
            : throw new SettingException($"the probe address must be an http or https URL, not '{value}'");
    } = "https://example.com/";

    /// <summary>Seconds a probe may wait for its answer before it counts as no connection: more than 0, at most <see cref="MaxProbeTimeoutSeconds"/>.</summary>
    public double ProbeTimeoutSeconds
    {
        get;
        init => field = value is > 0 and <= MaxProbeTimeoutSeconds
            ? value
            : throw new SettingException(
                $"the probe time limit must be more than 0 and at most {MaxProbeTimeoutSeconds} seconds, not {value.ToString(CultureInfo.InvariantCulture)}");
    } = 10;

    /// <summary>How often a bundle that lacks its book record is loaded again before the load gives up.</summary>
    public int MaxRecordReloads
    {
        get;
        init => field = value >= 0 ? value : throw new SettingException($"the number of record reloads must be 0 or more, not {value}");
    } = 3;

    /// <exception cref="SettingException">A variable is set to a value that cannot be used; the message names it.</exception>
    public static ConnectionSettings FromEnvironment() => FromVariables(Environment.GetEnvironmentVariable);

    /// <param name="variable">The value of an environment variable by name, or null when it is not set.</param>
    /// <exception cref="SettingException">A variable is set to a value that cannot be used; the message names it.</exception>
    public static ConnectionSettings FromVariables(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var settings = Apply(new ConnectionSettings(), variable, "QUILLET_PING_URL", (s, text) => s with { PingUrl = text });
        settings = Apply(settings, variable, "QUILLET_PROBE_TIMEOUT_SECONDS", (s, text) => s with { ProbeTimeoutSeconds = Number<double>(text) });
        return Apply(settings, variable, "QUILLET_MAX_RECORD_RELOADS", (s, text) => s with { MaxRecordReloads = Number<int>(text) });
    }

    private static ConnectionSettings Apply(
        ConnectionSettings settings, Func<string, string?> variable, string name, Func<ConnectionSettings, string, ConnectionSettings> set)
    {
        if (variable(name) is not { Length: > 0 } text)
        {
            return settings;
        }

        try
        {
            return set(settings, text);
        }
        catch (SettingException e)
        {
            throw new SettingException($"{name}: {e.Message}");
        }
    }

    private static T Number<T>(string text)
        where T : INumber<T> =>
        T.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && !T.IsNaN(value)
            ? value
            : throw new SettingException($"'{text}' is not a number");
}
