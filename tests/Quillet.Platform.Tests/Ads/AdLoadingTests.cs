/*
 * Follows an ad load from the request to its event: the latency, the outcome set by rates or
 * malformed identifiers, and the hop to the main thread. Tests call Load on an ad from their own
 * AdFixture, then step frames, because outcomes are delivered while frames run. The last test
 * stands apart and reads creatives from a folder of small files.
 */
using Quillet.Platform.Ads;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Tests.Ads;

public class AdLoadingTests
{
    [Fact]
    public void A_load_is_decided_after_the_latency_and_its_event_arrives_on_the_event_thread()
    {
        using var ads = new AdFixture(new AdNetworkSettings { LoadLatencySeconds = 0.5 });
        var rewarded = ads.Rewarded();

        rewarded.Load(new AdRequestBuilder().Build());

        // 0.4 s runs 25 frames, short of the 30 that make up 0.5 s; the further 0.2 s adds 13 and
        // passes it.
        Assert.Empty(ads.Advance(0.4));
        Assert.False(rewarded.IsLoaded());
        Assert.Equal(["loaded"], ads.Advance(0.2));
        Assert.True(rewarded.IsLoaded());
        Assert.Empty(ads.WrongThreads);
    }

    /// <summary>
    /// Rates of 0 and 1 leave nothing to chance. The last row has both at 1 and expects the network
    /// error, so failure is decided ahead of fill.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.0, "loaded")]
    [InlineData(0.0, 0.0, "failed: No fill: no ad is available for this request")]
    [InlineData(1.0, 1.0, "failed: Network error: the ad server could not be reached")]
    public void Fill_and_failure_rates_decide_the_outcome(double fillRate, double failureRate, string outcome)
    {
        using var ads = new AdFixture(new AdNetworkSettings { FillRate = fillRate, FailureRate = failureRate, LoadLatencySeconds = 0 });
        var interstitial = ads.Interstitial();

        interstitial.Load(new AdRequestBuilder().Build());

        Assert.Equal([outcome], ads.Step());
        Assert.Equal(outcome == "loaded", interstitial.IsLoaded());
    }

    /// <summary>
    /// The rows break the form in different ways: a tilde for the slash, a middle part one digit
    /// short, another prefix, a last part one digit too long, and no text.
    /// </summary>
    [Theory]
    [InlineData("house-pub-0000000000000000~0000000001")]
    [InlineData("house-pub-000000000000000/0000000001")]
    [InlineData("other-pub-0000000000000000/0000000001")]
    [InlineData("house-pub-0000000000000000/00000000012")]
    [InlineData("")]
    public void A_malformed_unit_identifier_fails_the_load_with_a_message_naming_it(string unit)
    {
        using var ads = new AdFixture();
        var rewarded = ads.Rewarded(unit);

        rewarded.Load(new AdRequestBuilder().Build());

        var heard = Assert.Single(ads.Step());
        Assert.StartsWith($"failed: Malformed ad unit identifier '{unit}'", heard);
    }

    [Fact]
    public void A_malformed_application_identifier_is_logged_and_fails_every_load()
    {
        // Begun before the fixture and, as using disposes in reverse order, ended after it, so it
        // covers the network's whole life.
        using var log = LogCapture.Begin();
        using var ads = new AdFixture();
        // The fixture has already initialised the network with a good identifier; this second call
        // must undo that. The slash form belongs to ad units and is refused for an application.
        ads.Network.Initialize("house-pub-0000000000000000/0000000000");
        var banner = ads.Banner();

        banner.Load(new AdRequestBuilder().Build());

        Assert.StartsWith("failed: Malformed application identifier", Assert.Single(ads.Step()));
        Assert.Contains(log.Errors, line => line.StartsWith("Malformed application identifier", StringComparison.Ordinal));
        Assert.False(ads.Network.IsInitialised);
    }

    [Fact]
    public void A_load_from_another_thread_reaches_the_network_on_the_main_thread()
    {
        using var ads = new AdFixture();
        var rewarded = ads.Rewarded();
        var onMain = new List<bool>();
        ads.Network.LoadRequested += (_, _) => onMain.Add(ads.World.IsMainThread);

        var thread = new Thread(() => rewarded.Load(new AdRequestBuilder().Build()));
        thread.Start();
        thread.Join();

        // Load has returned on its thread, yet the request must wait until the main thread steps a
        // frame.
        Assert.Empty(onMain);
        ads.Advance(0.2);
        // A single true means one request was raised, and on the main thread.
        Assert.Equal([true], onMain);
        Assert.True(rewarded.IsLoaded());
    }

    [Fact]
    public void Creatives_are_read_from_png_files_by_their_header_and_other_files_are_skipped()
    {
        using var log = LogCapture.Begin();
        var folder = Directory.CreateTempSubdirectory("quillet-ads-").FullName;
        try
        {
            var banners = Directory.CreateDirectory(Path.Combine(folder, "banners")).FullName;
            WritePngHeader(Path.Combine(banners, "a.png"), 640, 100);
            WritePngHeader(Path.Combine(banners, "b.png"), 320, 50);
            // The text is long enough to fill a header, so it must be refused for its bytes and
            // not for its length.
            File.WriteAllText(Path.Combine(banners, "broken.png"), "not a picture at all, longer than a header");

            var creatives = AdCreatives.FromFolder(folder);

            Assert.Equal(
                [new AdCreative(Path.Combine(banners, "a.png"), 640, 100), new AdCreative(Path.Combine(banners, "b.png"), 320, 50)],
                creatives.Of(AdFormat.Banner));
            // No folder was made for rewarded ads; that must give an empty list and not an error.
            Assert.Empty(creatives.Of(AdFormat.Rewarded));
            Assert.Single(log.Errors, line => line.Contains("broken.png", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Writes 29 bytes, ending before any checksum or pixels, so a reader that decodes the whole
    /// picture would refuse these files.
    /// </summary>
    private static void WritePngHeader(string path, int width, int height)
    {
        // The 8-byte PNG signature, then the first chunk's length, 13, and its type, IHDR.
        byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        var size = new byte[8];
        // PNG stores sizes with the high byte first: 640 becomes 0, 0, 2, 128.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(size, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(size.AsSpan(4), height);
        File.WriteAllBytes(path, [.. header, .. size, 8, 6, 0, 0, 0]);
    }
}
