using BenchmarkDotNet.Running;
using Quillet.Benchmarks;

// dotnet run -c Release --project benchmarks/Quillet.Benchmarks -- --filter '*World*'
// The exit code is 1 when a benchmark marked allocation-free allocated.
var summaries = BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
return AllocationFreeAttribute.Check(summaries) ? 0 : 1;
