using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/Quillet.Benchmarks -- --filter '*World*'
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
