using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Menuts.Benchmarks.FrameBenchmarks).Assembly).Run(args);
