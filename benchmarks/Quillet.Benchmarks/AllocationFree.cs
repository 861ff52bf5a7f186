using System.Reflection;
using BenchmarkDotNet.Reports;

namespace Quillet.Benchmarks;

/// <summary>Marks a benchmark whose every measured operation must allocate nothing; the run fails when one does.</summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class AllocationFreeAttribute : Attribute
{
    /// <summary>Reports each marked benchmark that allocated, or was not measured; false when there was one.</summary>
    public static bool Check(IEnumerable<Summary> summaries)
    {
        var clean = true;
        foreach (var report in summaries.SelectMany(s => s.Reports))
        {
            var benchmark = report.BenchmarkCase;
            if (benchmark.Descriptor.Type.GetCustomAttribute<AllocationFreeAttribute>() == null)
            {
                continue;
            }

            var bytes = report.Success ? report.GcStats.GetBytesAllocatedPerOperation(benchmark) : null;
            if (bytes != 0)
            {
                clean = false;
                Console.Error.WriteLine(bytes == null
                    ? $"FAILED: {benchmark.DisplayInfo} was not measured, so its budget of 0 B per operation is unproven"
                    : $"FAILED: {benchmark.DisplayInfo} allocates {bytes} B per operation; its budget is 0 B");
            }
        }

        return clean;
    }
}
