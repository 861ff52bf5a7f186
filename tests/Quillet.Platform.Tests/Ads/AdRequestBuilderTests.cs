/*
 * Checks that Build turns a chain of builder calls into a request that later calls cannot change,
 * and that an untouched builder gives an empty one.
 */
using Quillet.Platform.Ads;

namespace Quillet.Platform.Tests.Ads;

public class AdRequestBuilderTests
{
    [Fact]
    public void A_built_request_keeps_every_part_in_order_and_ignores_later_builder_calls()
    {
        var builder = new AdRequestBuilder()
            .AddTestDevice("A").AddTestDevice("B")
            .AddKeyword("game")
            .SetGender(Gender.Female)
            .SetBirthday(new DateOnly(2001, 2, 3))
            .TagForChildDirectedTreatment(true)
            .AddExtra("k2", "v2").AddExtra("k1", "v1");

        var request = builder.Build();
        // If the request shared the builder's lists, "C", "more" and "k3" would appear in the
        // checks below.
        builder.AddTestDevice("C").AddKeyword("more").AddExtra("k3", "v3").SetGender(Gender.Male);

        Assert.Equal(["A", "B"], request.TestDevices);
        Assert.Equal(["game"], request.Keywords);
        Assert.Equal(Gender.Female, request.Gender);
        Assert.Equal(new DateOnly(2001, 2, 3), request.Birthday);
        Assert.True(request.TagForChildDirectedTreatment);
        // k2 comes before k1, which shows that extras keep the order of adding and are not sorted
        // by key.
        Assert.Equal([new("k2", "v2"), new KeyValuePair<string, string>("k1", "v1")], request.Extras);
        Assert.False(request.IsEmpty);
    }

    [Fact]
    public void A_request_built_from_nothing_is_empty()
    {
        var request = new AdRequestBuilder().Build();

        Assert.True(request.IsEmpty);
        // Null means the tag was not set, which differs from setting it to false.
        Assert.Null(request.TagForChildDirectedTreatment);
    }
}
