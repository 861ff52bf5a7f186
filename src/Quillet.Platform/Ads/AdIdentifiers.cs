/*
 * Checks the form of application and ad unit identifiers and words the message for a malformed
 * one. AdNetwork tests the first in Initialize and the second when an ad is loaded, and hands the
 * message to the log or the failed ad.
 */
using System.Text.RegularExpressions;

namespace Quillet.Platform.Ads;

/// <summary>
/// The forms of the house network's identifiers, and the test identifiers it publishes.
/// An application is "house-pub-" + 16-digit publisher + "~" + 10-digit app; a unit has "/" instead of "~".
/// </summary>
public static partial class AdIdentifiers
{
    public const string PublisherPrefix = "house-pub-";

    public const string TestApplicationId = PublisherPrefix + "0000000000000000~0000000000";

    public const string TestBannerUnitId = PublisherPrefix + "0000000000000000/0000000001";

    public const string TestInterstitialUnitId = PublisherPrefix + "0000000000000000/0000000002";

    public const string TestRewardedUnitId = PublisherPrefix + "0000000000000000/0000000003";

    /// <summary>
    /// Null gives false here, since IsMatch would throw on it.
    /// </summary>
    public static bool IsApplicationId(string? id) => id != null && ApplicationIdForm().IsMatch(id);

    public static bool IsAdUnitId(string? id) => id != null && AdUnitIdForm().IsMatch(id);

    internal static string MalformedApplicationId(string? id) =>
        $"Malformed application identifier '{id}': expected {PublisherPrefix} followed by 16 digits, a tilde and 10 digits";

    internal static string MalformedAdUnitId(string? id) =>
        $"Malformed ad unit identifier '{id}': expected {PublisherPrefix} followed by 16 digits, a slash and 10 digits";

    /// <summary>
    /// The pattern spells out the prefix itself, so a change to PublisherPrefix must be made in
    /// both patterns too. [0-9] keeps out the digits of other scripts, which \d would accept.
    /// </summary>
    [GeneratedRegex(@"^house-pub-[0-9]{16}~[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex ApplicationIdForm();

    [GeneratedRegex(@"^house-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitIdForm();
}
