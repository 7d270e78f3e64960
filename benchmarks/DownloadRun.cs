using System.Diagnostics;
using Menuts.App;
using Menuts.Platform;

namespace Menuts.Benchmarks;

/// <summary>
/// One download through the app's downloader on a headless host paced at 60 frames a second, as
/// in the window: prints seconds and MB/s. Used by download/measure.sh, next to curl.
/// </summary>
public static class DownloadRun
{
    private sealed class Owner : Behaviour { }

    public static int Run(string url, string dataFolder, string? warmUrl = null)
    {
        using var host = new HeadlessHost(new Engine(new EngineOptions
        {
            Seed = 1, DataFolder = dataFolder, LogToConsole = false, LogToFile = false,
            WebTimeout = TimeSpan.FromMinutes(10),
        }), realtime: true);
        host.Engine.Scenes.Register("Bench", _ => { });
        host.Engine.Scenes.LoadSceneImmediate("Bench");
        var owner = new SceneObject("owner", host.Engine.Scenes.ActiveScene!.Root).AddComponent<Owner>();
        DownloadedItemInfo? result = null;
        Downloader.onTaskFinished += info => result = info;
        if (warmUrl != null)
        {
            // A first small download, so the figure is the transfer and not the runtime's first-call costs.
            owner.StartTask(Downloader.downloadFromUrl(warmUrl, dataFolder, "warm.mp4", _ => { }));
            while (result == null) host.StepFrame();
            result = null;
        }
        var sw = Stopwatch.StartNew();
        owner.StartTask(Downloader.downloadFromUrl(url, dataFolder, "bench.mp4", _ => { }));
        while (result == null) host.StepFrame();
        double s = sw.Elapsed.TotalSeconds;
        var file = Path.Combine(dataFolder, "bench.mp4");
        if (result.Value.error || !File.Exists(file)) { Console.Error.WriteLine("download failed: " + result.Value.errorInfo); return 1; }
        long bytes = new FileInfo(file).Length;
        Console.WriteLine(FormattableString.Invariant($"{s:0.000} s {bytes / s / 1e6:0.0} MB/s"));
        return 0;
    }
}
