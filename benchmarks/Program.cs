using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks -- --filter '*'
// dotnet run -c Release --project benchmarks -- download   (first-run download against curl)
if (args.Length > 0 && args[0] == "download") return Menuts.Benchmarks.DownloadBenchmark.Run(args[1..]);
// dotnet run -c Release --project benchmarks -- video-download URL DATA_FOLDER [WARM_UP_URL]   (see download/measure.sh)
if (args.Length is 3 or 4 && args[0] == "video-download") return Menuts.Benchmarks.DownloadRun.Run(args[1], args[2], args.Length == 4 ? args[3] : null);
// dotnet run -c Release --project benchmarks -- sync-lag [seconds]   (see SyncLagBenchmark)
if (args is ["sync-lag", .. var rest]) return Menuts.Benchmarks.SyncLagBenchmark.Run(rest);
BenchmarkSwitcher.FromAssembly(typeof(Menuts.Benchmarks.FrameBenchmarks).Assembly).Run(args);
return 0;
