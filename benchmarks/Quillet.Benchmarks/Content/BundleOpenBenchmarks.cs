using BenchmarkDotNet.Attributes;
using Quillet.Platform.Content;

namespace Quillet.Benchmarks.Content;

/// <summary>Opening a 20 MB bundle and reading its record, against only reading the file (budget: ratio at most 1.5).</summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    private readonly RecordTypes types = LargeBundle.Types();
    private string path = string.Empty;

    [GlobalSetup]
    public void Setup() => path = LargeBundle.Write(Path.Combine(Path.GetTempPath(), "quillet-bench-open"));

    [Benchmark(Baseline = true)]
    public byte[] ReadAllBytes() => File.ReadAllBytes(path);

    [Benchmark]
    public Quillet.Book? OpenAndReadRecord() => types.Read<Quillet.Book>(ContentBundle.FromBytes("book1", File.ReadAllBytes(path)), "book1");
}
