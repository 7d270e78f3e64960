using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks -- --filter '*'
// dotnet run -c Release --project benchmarks -- sync-lag [seconds]   (see SyncLagBenchmark)
if (args is ["sync-lag", .. var rest]) return Menuts.Benchmarks.SyncLagBenchmark.Run(rest);
BenchmarkSwitcher.FromAssembly(typeof(Menuts.Benchmarks.FrameBenchmarks).Assembly).Run(args);
return 0;
