using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Quillet.Vision;

namespace Quillet.Benchmarks.Vision;

/// <summary>
/// What the virtual camera's thread does for one 640×480 picture, run on the benchmark's thread so its
/// allocations are counted: render the desk and page, fill a pooled buffer, hand it over, and the frame
/// loop's take and release. The buffers come from a pool, so no 921 KB picture is allocated once warm.
/// </summary>
[MemoryDiagnoser]
public class CameraFrameBenchmarks
{
    private Mat page = null!;
    private VirtualCamera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        page = new Mat(300, 400, MatType.CV_8UC3, Scalar.All(200));
        camera = new VirtualCamera(page);
        camera.FilmOne();
    }

    [Benchmark]
    public long FilmOnePicture()
    {
        camera.FilmOne();
        var frame = camera.TakeLatest()!;
        frame.Release();
        return frame.Sequence;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        camera.Dispose();
        page.Dispose();
    }
}
