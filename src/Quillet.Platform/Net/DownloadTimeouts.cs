using System.Globalization;
using Quillet.Platform.Settings;

namespace Quillet.Platform.Net;

/// <summary>
/// How long a bundle download may wait for the server: for the answer's head (connecting included), and then
/// for each further byte. Defaults, overridden by QUILLET_DOWNLOAD_ANSWER_SECONDS and QUILLET_DOWNLOAD_STALL_SECONDS.
/// </summary>
public sealed record DownloadTimeouts(double AnswerSeconds = 30, double StallSeconds = 30)
{
    /// <summary>An hour: a server silent for longer has gone.</summary>
    public const double MaxSeconds = 3600;

    /// <exception cref="SettingException">A variable is set to something that is not a number of seconds in range.</exception>
    public static DownloadTimeouts FromEnvironment()
    {
        var defaults = new DownloadTimeouts();
        return new DownloadTimeouts(
            Seconds("QUILLET_DOWNLOAD_ANSWER_SECONDS", defaults.AnswerSeconds),
            Seconds("QUILLET_DOWNLOAD_STALL_SECONDS", defaults.StallSeconds));
    }

    private static double Seconds(string variable, double fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is > 0 and <= MaxSeconds
            ? value
            : throw new SettingException($"{variable} is '{text}'; it must be a number of seconds more than 0 and at most {MaxSeconds}");
    }
}
