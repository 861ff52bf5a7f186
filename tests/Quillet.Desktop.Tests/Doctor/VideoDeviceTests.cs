using Quillet.Desktop.Doctor;

namespace Quillet.Desktop.Tests.Doctor;

/// <summary>The webcam sizes the doctor reports, from what a driver lists.</summary>
public sealed class VideoDeviceTests
{
    /// <summary>
    /// What a driver lists, over all its formats, and the line: a webcam lists its sizes once for each format it
    /// films in (MJPEG and YUYV), in its own order.
    /// </summary>
    public static TheoryData<FilmedSize[], string> Listings => new()
    {
        { [new(1280, 720), new(640, 480), new(1920, 1080), new(640, 480), new(1280, 720)], "640×480, 1280×720, 1920×1080" },
        { [new(640, 480), new(480, 640)], "480×640, 640×480" },
        { [new(3840, 2160, Range: true)], "up to 3840×2160" },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void Each_size_is_said_once_smallest_first(FilmedSize[] listed, string line) =>
        Assert.Equal(line, VideoDevice.Describe(listed));

    [Fact]
    public void A_node_that_films_nothing_offers_no_sizes_and_one_that_cannot_be_opened_is_told_apart()
    {
        Assert.Empty(VideoDevice.Sizes("/dev/null")!);
        Assert.Null(VideoDevice.Sizes("/dev/quillet-no-such-camera"));
    }
}
