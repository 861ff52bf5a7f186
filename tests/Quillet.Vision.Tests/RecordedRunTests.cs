using System.Numerics;
using OpenCvSharp;
using Quillet.Platform.Ar;
using Quillet.Platform.Camera;
using Quillet.Vision.Evaluation;

namespace Quillet.Vision.Tests;

/// <summary>Tracking steps by the pictures' capture times, so a recorded run is tracked exactly the same each time.</summary>
public sealed class RecordedRunTests : IDisposable
{
    private const int Pictures = 24;

    private readonly string folder = Directory.CreateTempSubdirectory("quillet-recorded-").FullName;

    [Fact]
    public void The_same_pictures_at_the_same_capture_times_give_the_same_pose_in_every_frame()
    {
        using (var page = PageArt.Page(1004))
        {
            Cv2.ImWrite(Path.Combine(folder, "page1.jpg"), page);
        }

        var recorded = Record();

        var first = Track(recorded);
        var second = Track(recorded);

        Assert.Equal(first, second);
        Assert.Contains(first, line => line.Contains("page 0", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>Films the page sliding across the desk, stamping the pictures 1/30 s apart whenever they are taken.</summary>
    private List<CameraFrame> Record()
    {
        var filmed = 0;
        using var picture = Cv2.ImRead(Path.Combine(folder, "page1.jpg"));
        using var camera = new VirtualCamera(picture, clock: () => Interlocked.Increment(ref filmed) / 30.0);
        camera.Play();
        var recorded = new List<CameraFrame>();
        var bound = DateTime.UtcNow.AddSeconds(60);
        while (recorded.Count < Pictures && DateTime.UtcNow < bound)
        {
            if (camera.TakeLatest() is not { } frame)
            {
                Thread.Yield();
                continue;
            }

            // A copy of its own: the camera refills its buffers.
            recorded.Add(new CameraFrame(frame.Width, frame.Height, frame.Channels, (byte[])frame.Pixels.Clone(), frame.Sequence, frame.CaptureSeconds)
            {
                FieldOfViewDegrees = frame.FieldOfViewDegrees,
            });
            frame.Release();
            camera.Placement = PagePlacement.Create(20, 0, recorded.Count, new Vec3d(0.004 * recorded.Count, 0, 0.45));
        }

        Assert.Equal(Pictures, recorded.Count);
        return recorded;
    }

    /// <summary>Every frame's sightings, as text that keeps every bit of the poses and corners.</summary>
    private List<string> Track(List<CameraFrame> recorded)
    {
        using var recogniser = new VisionRecogniser();
        recogniser.Load([new TargetDefinition("page1", Path.Combine(folder, "page1.jpg"), new Vector2(0.2f, 0.28f))]);
        return [.. recorded.Select(frame => string.Join(" ", recogniser.Process(frame).Select(s =>
            $"page {s.TargetIndex} at {Bits(s.Pose.Position)} turned {Bits(s.Pose.Rotation)} corners {string.Join(',', s.Corners.Select(Bits))}")))];
    }

    private static string Bits<T>(T value) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{value:R}");
}
