/*
 * Times the app's downloader and curl against one local content server, then times the whole app
 * starting with an empty and with a filled data folder, and prints the medians as a table. Run
 * owns the server and a temporary work folder that holds the data of every pass. Pass drives the
 * downloader inside this process, Curl starts a curl process, and AppRun starts the app under the
 * time tool. A failed download, curl or app run throws, so no table is printed from partial
 * figures.
 */
using System.Diagnostics;
using System.Globalization;
using Menuts.ContentServer;
using Menuts.Platform;

namespace Menuts.Benchmarks;

/// <summary>
/// The first-run download of the real remote files from a content server on loopback, against
/// curl fetching the same files from the same server in the same run, alternately; medians.
///   dotnet run -c Release --project benchmarks -- download [--runs N] [--lang ES]
/// </summary>
public static class DownloadBenchmark
{
    /// <summary>
    /// Returns 0 after printing the table and 2 when the assets folder has no catalogue.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 7;
        string lang = "ES";
        for (int i = 0; i < args.Length; i++)
        {
            // A flag counts only when a value follows it, and the increment consumes that value; a
            // trailing flag or an unknown argument is ignored and the default stays.
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--lang" && i + 1 < args.Length) lang = args[++i];
        }
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        if (!File.Exists(Path.Combine(assets, "catalogue.json"))) { Console.Error.WriteLine($"no assets at {assets}"); return 2; }
        string work = Directory.CreateTempSubdirectory("menuts-dlbench-").FullName;
        try
        {
            var server = ContentServerHost.StartAsync(new ContentServerOptions { Root = assets, DataFolder = Path.Combine(work, "server") }).GetAwaiter().GetResult();
            string url = server.BaseUrl.ToString().TrimEnd('/');
            var index = CatalogueIndex.Load(Path.Combine(assets, "catalogue.json"), lang);
            var remote = index.Resolved.Where(e => e.HasLabel(AssetCatalogue.RemoteLabel)).ToList();
            long bytes = remote.Sum(e => e.Size);
            Console.WriteLine($"{remote.Count} remote files, {bytes / 1024.0 / 1024.0:0.00} MiB, server {url}, {runs} alternating runs");

            string curlConfig = Path.Combine(work, "curl.txt");
            string curlOut = Path.Combine(work, "curl-out");
            // Each file gives a url line and an output line. Path segments are escaped one by one
            // so the slashes survive: "a b/c.png" becomes "a%20b/c.png". Outputs are named by
            // position, 0, 1, 2 and so on, so curl needs no subfolders and equal file names cannot
            // collide.
            File.WriteAllLines(curlConfig, remote.SelectMany((e, i) => new[]
            {
                $"url = \"{url}/assets/{string.Join('/', e.File.Split('/').Select(Uri.EscapeDataString))}\"",
                $"output = \"{Path.Combine(curlOut, i.ToString(CultureInfo.InvariantCulture))}\"",
            }));

            // Warm both sides once (JIT, page cache, the server's catalogue), then alternate.
            Pass(assets, url, lang, work, "warm");
            // The result is dropped here and for the pass before it, so first-time costs stay out
            // of the medians.
            Curl(curlConfig, curlOut, parallel: false);
            var app = new List<double>(); var curl = new List<double>(); var curlPar = new List<double>();
            var peaks = new List<long>();
            for (int r = 0; r < runs; r++)
            {
                var (seconds, peak) = Pass(assets, url, lang, work, "run" + r);
                app.Add(seconds); peaks.Add(peak);
                curl.Add(Curl(curlConfig, curlOut, parallel: false));
                curlPar.Add(Curl(curlConfig, curlOut, parallel: true));
            }
            // Half the files: the memory a pass holds must not grow with what it fetches.
            var (_, halfPeak) = Pass(assets, url, lang, work, "half", half: true);

            // The whole app, headless, from start to the end of its home screen's download: a first
            // run into an empty data folder against a warm start that finds everything in place.
            string warmData = Path.Combine(work, "warm-app");
            // This untimed run fills the warm folder; the loop below reuses it without deleting
            // it, so each warm start finds the files already there.
            AppRun(url, lang, warmData, work);
            var cold = new List<double>(); var warm = new List<double>(); var coldRss = new List<long>(); var warmRss = new List<long>();
            for (int r = 0; r < runs; r++)
            {
                string coldData = Path.Combine(work, "cold-app");
                // The cold folder is emptied before each round, otherwise only the first round
                // would be a first run.
                if (Directory.Exists(coldData)) Directory.Delete(coldData, true);
                var (cs, cr) = AppRun(url, lang, coldData, work);
                var (ws, wr) = AppRun(url, lang, warmData, work);
                cold.Add(cs); coldRss.Add(cr); warm.Add(ws); warmRss.Add(wr);
            }

            double m = Median(app), c = Median(curl), cp = Median(curlPar);
            Console.WriteLine();
            Console.WriteLine("| figure | median |");
            Console.WriteLine("| --- | --- |");
            Console.WriteLine($"| Menuts first-run download (size check + download, {remote.Count} files) | {m:0.000} s |");
            Console.WriteLine($"| curl, same files, one connection reused | {c:0.000} s |");
            Console.WriteLine($"| curl --parallel (up to 4 connections) | {cp:0.000} s |");
            Console.WriteLine($"| ratio Menuts / curl | {m / c:0.00}x |");
            Console.WriteLine($"| ratio Menuts / curl --parallel | {m / cp:0.00}x |");
            Console.WriteLine($"| managed heap growth at its peak during a pass, all files / half | {Median(peaks) / 1024.0 / 1024.0:0.0} / {halfPeak / 1024.0 / 1024.0:0.0} MiB |");
            // Subtracting the warm start removes the start-up cost both runs share and leaves what
            // a first run adds. With medians of 3.0 s cold, 1.8 s warm and 1.0 s for curl, the row
            // reads +1.200 s and 1.20x.
            double extra = Median(cold) - Median(warm);
            Console.WriteLine($"| whole app, first run / warm start (headless, to the end of the download) | {Median(cold):0.000} / {Median(warm):0.000} s |");
            Console.WriteLine($"| first run over a warm start / curl | +{extra:0.000} s / {c:0.000} s = {extra / c:0.00}x |");
            // The time tool reports KiB, so one division by 1024 gives MiB, unlike the heap
            // figures above, which are in bytes.
            Console.WriteLine($"| peak RSS, first run / warm start | {Median(coldRss) / 1024.0:0} / {Median(warmRss) / 1024.0:0} MiB |");
            // The server keeps its data under the work folder, so it is stopped before the finally
            // block deletes that folder.
            server.StopAsync().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            // A folder that cannot be removed because of an I/O error is left behind rather than
            // hiding the benchmark's own outcome.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>One first run into an empty data folder: measure, then download, as the home screen does.</summary>
    private static (double Seconds, long PeakHeapGrowth) Pass(string assets, string url, string lang, string work, string name, bool half = false)
    {
        string data = Path.Combine(work, name);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        using var engine = new Engine(new EngineOptions
        {
            Seed = 1, DataFolder = data, AssetsFolder = assets, AssetLanguage = lang, ContentServerUrl = url,
            LogToConsole = false, LogToFile = false,
        });
        if (half)
        {
            // Every other remote file already in place, so the pass fetches half the bytes.
            var remote = engine.Assets.Index.Resolved.Where(e => e.HasLabel(AssetCatalogue.RemoteLabel)).ToList();
            // Even positions are put in place beforehand: of five files, 0, 2 and 4 are copied and
            // 1 and 3 are left to download.
            for (int i = 0; i < remote.Count; i += 2)
            {
                var to = engine.Assets.LocalPath(remote[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // The source path is the local path with the remote folder swapped for the assets
                // folder. The copy does not overwrite, so it relies on the data folder having been
                // deleted above.
                File.Copy(engine.Assets.LocalPath(remote[i]).Replace(engine.Assets.RemoteFolder, assets), to);
            }
        }
        // The first collection queues finalizable objects, the wait lets their finalizers run, and
        // the second frees what they released, so garbage from earlier passes does not inflate the
        // baseline.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long baseHeap = GC.GetTotalMemory(false), peak = 0;
        var clock = Stopwatch.StartNew();
        // The clock is already running, so the size check counts towards the time. Both waits poll
        // about every millisecond, which limits the precision.
        var size = engine.Assets.GetDownloadSizeAsync(AssetCatalogue.RemoteLabel);
        while (!size.IsDone) Thread.Sleep(1);
        var op = engine.Assets.DownloadDependenciesAsync(AssetCatalogue.RemoteLabel);
        while (!op.IsDone)
        {
            // Passing false reads the heap without forcing a collection, so the growth includes
            // garbage not yet collected. Peaks between two samples go unseen, and starting from 0
            // keeps the result from being negative.
            peak = Math.Max(peak, GC.GetTotalMemory(false) - baseHeap);
            Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        if (op.Status != AsyncStatus.Succeeded) throw new InvalidOperationException($"the download failed: {op.Error}");
        return (seconds, peak);
    }

    /// <summary>
    /// Runs the app as its own process under /usr/bin/time, which writes elapsed seconds and peak
    /// resident memory in KiB to a file: "2.41 183500" becomes (2.41, 183500). The seconds
    /// therefore include starting the runtime.
    /// </summary>
    private static (double Seconds, long PeakKiB) AppRun(string url, string lang, string data, string work)
    {
        string script = Path.Combine(work, "walk.txt");
        // The script ends in quit so that the app exits by itself; the calls below block until it
        // does.
        File.WriteAllText(script, "wait 1\nwait-idle 60\nquit\n");
        string times = Path.Combine(work, "time.txt");
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "%e %M", "-o", times, "dotnet", Path.Combine(AppContext.BaseDirectory, "Menuts.dll"), "--headless", "--lang", lang,
                     "--data-dir", data, "--content-server", url, "--seed", "1", "--script", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard output is read to its end before waiting, because a child blocked on a full
        // output pipe would not exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The output is searched as well as the exit code, so a run that logged an error but
        // exited with 0 is rejected too. This comes before parsing, as the time file is only
        // meaningful after a good run.
        if (p.ExitCode != 0 || output.Contains("[error]", StringComparison.Ordinal)) throw new InvalidOperationException("the app run failed:\n" + output);
        var f = File.ReadAllText(times).Trim().Split(' ');
        return (double.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Fetches everything listed in the config into an emptied folder and returns the wall time,
    /// process start included.
    /// </summary>
    private static double Curl(string config, string outFolder, bool parallel)
    {
        if (Directory.Exists(outFolder)) Directory.Delete(outFolder, true);
        Directory.CreateDirectory(outFolder);
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        // With --fail an HTTP error becomes a non-zero exit code, which the check below turns into
        // an exception; otherwise an error page would count as a download.
        foreach (var a in parallel ? new[] { "-s", "--no-progress-meter", "--fail", "--parallel", "--parallel-max", "4", "-K", config } : new[] { "-s", "--fail", "-K", config })
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        double s = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed ({p.ExitCode})");
        return s;
    }

    /// <summary>
    /// Needs at least one value, so the run count must be 1 or more. An even count averages the
    /// middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    private static double Median(List<double> xs) { var s = xs.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
    /// <summary>
    /// An even count takes the upper middle value instead of averaging: 1, 2, 4, 9 gives 4.
    /// </summary>
    private static long Median(List<long> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
}
