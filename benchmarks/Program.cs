using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks -- --filter '*'
// dotnet run -c Release --project benchmarks -- download   (first-run download against curl)
if (args.Length > 0 && args[0] == "download") return Menuts.Benchmarks.DownloadBenchmark.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Menuts.Benchmarks.FrameBenchmarks).Assembly).Run(args);
return 0;
