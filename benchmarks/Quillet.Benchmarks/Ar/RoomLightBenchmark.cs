using BenchmarkDotNet.Attributes;
using Quillet.Desktop.Ar;
using Quillet.Platform.Camera;

namespace Quillet.Benchmarks.Ar;

/// <summary>The room's light measured from a 640×480 camera picture, as the worker does for each picture. Budget: ≤ 0.5 ms, 0 bytes.</summary>
[MemoryDiagnoser]
[AllocationFree]
public class RoomLightBenchmark
{
    private readonly CameraFrame frame = new(640, 480, 3, [.. Enumerable.Range(0, 640 * 480 * 3).Select(i => (byte)(i * 7))], 1);

    [Benchmark]
    public float Measure() => RoomLight.Measure(frame).X;
}
