/*
 * Checks how ConnectionSettings reads its values from named variables. The lookup is passed in as
 * a function, so the tests supply values without touching the real environment, and a bad value
 * must surface as a SettingException whose message names the variable.
 */
using Quillet.Platform.Settings;

namespace Quillet.App.Tests.Content;

public sealed class ConnectionSettingsTests
{
    /// <summary>
    /// Parsing comes before the range check: "NaN" and "many" are refused as not being numbers,
    /// while "Infinity" parses and is then refused as over 600. For the time limit 0 is already too
    /// low, whereas reloads may be 0 and fail only from -1.
    /// </summary>
    [Theory]
    [InlineData("QUILLET_PING_URL", "notaurl", "QUILLET_PING_URL: the probe address must be an http or https URL, not 'notaurl'")]
    [InlineData("QUILLET_PING_URL", "ftp://127.0.0.1/", "QUILLET_PING_URL: the probe address must be an http or https URL, not 'ftp://127.0.0.1/'")]
    [InlineData("QUILLET_PROBE_TIMEOUT_SECONDS", "0", "QUILLET_PROBE_TIMEOUT_SECONDS: the probe time limit must be more than 0 and at most 600 seconds, not 0")]
    [InlineData("QUILLET_PROBE_TIMEOUT_SECONDS", "4294968", "QUILLET_PROBE_TIMEOUT_SECONDS: the probe time limit must be more than 0 and at most 600 seconds, not 4294968")]
    [InlineData("QUILLET_PROBE_TIMEOUT_SECONDS", "Infinity", "QUILLET_PROBE_TIMEOUT_SECONDS: the probe time limit must be more than 0 and at most 600 seconds, not Infinity")]
    [InlineData("QUILLET_PROBE_TIMEOUT_SECONDS", "NaN", "QUILLET_PROBE_TIMEOUT_SECONDS: 'NaN' is not a number")]
    [InlineData("QUILLET_MAX_RECORD_RELOADS", "-1", "QUILLET_MAX_RECORD_RELOADS: the number of record reloads must be 0 or more, not -1")]
    [InlineData("QUILLET_MAX_RECORD_RELOADS", "many", "QUILLET_MAX_RECORD_RELOADS: 'many' is not a number")]
    public void A_variable_that_cannot_work_is_refused_with_its_name_and_reason(string variable, string value, string message)
    {
        // Other variables read as unset, so only the one under test can cause the refusal.
        var refused = Assert.Throws<SettingException>(() => ConnectionSettings.FromVariables(name => name == variable ? value : null));

        Assert.Equal(message, refused.Message);
    }

    [Fact]
    public void Usable_variables_override_the_defaults_and_unset_ones_keep_them()
    {
        var settings = ConnectionSettings.FromVariables(name => name switch
        {
            "QUILLET_PING_URL" => "http://127.0.0.1:8080/",
            "QUILLET_PROBE_TIMEOUT_SECONDS" => "2.5",
            _ => null,
        });

        // The reload count was left unset, so 3 is its default.
        Assert.Equal(("http://127.0.0.1:8080/", 2.5, 3), (settings.PingUrl, settings.ProbeTimeoutSeconds, settings.MaxRecordReloads));
    }
}
