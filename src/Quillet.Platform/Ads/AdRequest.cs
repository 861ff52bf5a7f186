namespace Quillet.Platform.Ads;

/// <summary>What an ad load asks the network for; built by <see cref="AdRequestBuilder"/> and never changed after.</summary>
public sealed class AdRequest
{
    internal AdRequest(
        IReadOnlyList<string> testDevices,
        IReadOnlyList<string> keywords,
        Gender? gender,
        DateOnly? birthday,
        bool? tagForChildDirectedTreatment,
        IReadOnlyList<KeyValuePair<string, string>> extras)
    {
        TestDevices = testDevices;
        Keywords = keywords;
        Gender = gender;
        Birthday = birthday;
        TagForChildDirectedTreatment = tagForChildDirectedTreatment;
        Extras = extras;
    }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<string> Keywords { get; }

    public Gender? Gender { get; }

    public DateOnly? Birthday { get; }

    /// <summary>Null when the request leaves the treatment to the network.</summary>
    public bool? TagForChildDirectedTreatment { get; }

    /// <summary>Network-specific key and value pairs, in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    /// <summary>True when the request names nothing at all.</summary>
    public bool IsEmpty => TestDevices.Count == 0 && Keywords.Count == 0 && Gender == null && Birthday == null &&
                           TagForChildDirectedTreatment == null && Extras.Count == 0;
}
