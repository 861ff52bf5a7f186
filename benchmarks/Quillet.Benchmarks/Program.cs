using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/Quillet.Benchmarks -- --filter '*World*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
