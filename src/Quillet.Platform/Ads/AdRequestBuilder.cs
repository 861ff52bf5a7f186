/*
 * Gathers the values for an ad request until Build hands them over. Lists grow in call order and a
 * repeated setter overwrites, but nothing is cleared, so a second Build carries on from all that
 * was set before the first.
 */
namespace Quillet.Platform.Ads;

/// <summary>Collects the parts of an <see cref="AdRequest"/>; each call returns the builder so calls chain.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> testDevices = [];
    private readonly List<string> keywords = [];
    private readonly List<KeyValuePair<string, string>> extras = [];
    /// <summary>
    /// Null means never set, which AdRequest.IsEmpty relies on; no setter here brings it back.
    /// </summary>
    private Gender? gender;
    private DateOnly? birthday;
    private bool? childDirected;

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        testDevices.Add(deviceId ?? throw new ArgumentNullException(nameof(deviceId)));
        return this;
    }

    public AdRequestBuilder AddKeyword(string keyword)
    {
        keywords.Add(keyword ?? throw new ArgumentNullException(nameof(keyword)));
        return this;
    }

    public AdRequestBuilder SetGender(Gender value)
    {
        gender = value;
        return this;
    }

    public AdRequestBuilder SetBirthday(DateOnly value)
    {
        birthday = value;
        return this;
    }

    public AdRequestBuilder TagForChildDirectedTreatment(bool value)
    {
        // False is an answer too: a request tagged false is not empty, while an untagged one holds
        // null.
        childDirected = value;
        return this;
    }

    public AdRequestBuilder AddExtra(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        // A repeated key is kept as a second pair, not replaced.
        extras.Add(new KeyValuePair<string, string>(key, value));
        return this;
    }

    /// <summary>A request holding copies, so later builder calls do not change it.</summary>
    public AdRequest Build() => new([.. testDevices], [.. keywords], gender, birthday, childDirected, [.. extras]);
}
