using System.Diagnostics;
using Menuts.ContentServer;
using Menuts.Platform;
using Microsoft.Data.Sqlite;

namespace Menuts.App.Tests;

/// <summary>The real content server on a loopback port, serving the app's assets and videos, with its fault switch.</summary>
public sealed class VideoServer : IDisposable
{
    public VideoServer()
    {
        Data = Directory.CreateTempSubdirectory("menuts-vs-").FullName;
        Server = ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = Path.Combine(AppContext.BaseDirectory, "assets"),
            DataFolder = Data,
            Faults = Faults,
        }).GetAwaiter().GetResult();
    }

    public ContentServerFaults Faults { get; } = new();
    public RunningContentServer Server { get; }
    public string Data { get; }
    public string Url => Server.BaseUrl.ToString().TrimEnd('/');

    /// <summary>How many usage reports the server stored for a video id.</summary>
    public long Reports(string id)
    {
        if (!File.Exists(Server.DatabasePath)) return 0;
        using var c = new SqliteConnection($"Data Source={Server.DatabasePath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM usage_report WHERE video_id = $id";
        cmd.Parameters.AddWithValue("$id", long.Parse(id));
        try { return (long)cmd.ExecuteScalar()!; }
        catch (SqliteException) { return 0; } // no report yet: the table comes with the first
    }

    public void Dispose()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }
}

/// <summary>Steps of a video test that wait for the network in real time.</summary>
public static class VideoSteps
{
    /// <summary>Steps frames (with a little real time for the network) until the condition holds.</summary>
    public static bool Until(this AppRun run, Func<bool> done, double realSeconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            run.Host.StepFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    public static VideosSceneController Scene(this AppRun run) => run.Find("VideosSceneController").GetComponent<VideosSceneController>()!;

    public static VideoItemController Item(this AppRun run, int i) => run.Scene().listVideoITems[i].GetComponent<VideoItemController>()!;

    /// <summary>Opens a video scene at a level and waits until its list is built.</summary>
    public static void OpenVideos(this AppRun run, string scene, int age, int count)
    {
        run.Wait(0.6f);
        run.Open(scene, age);
        run.Wait(0.05f * count + 0.5f);
        Assert.Equal(count, run.Scene().listVideoITems.Count);
    }

    public static string? Modal(this AppRun run)
    {
        var modal = ModalController.instance;
        return modal?.background is { ActiveSelf: true } ? modal.lblModal?.Text : null;
    }

    public static void TapDownload(this AppRun run, int i) => run.Host.Pointer.Tap(run.Item(i).btnDescargar!);

    /// <summary>The video files and partial downloads in the data folder.</summary>
    public static string[] VideoFiles(this AppRun run) =>
        Directory.GetFiles(run.DataFolder).Select(Path.GetFileName).Where(n => n!.Contains(".mp4")).Order().ToArray()!;

    /// <summary>Saved videos only, without the partial files of downloads that carry on later.</summary>
    public static string[] WholeVideos(this AppRun run) => run.VideoFiles().Where(n => n.EndsWith(".mp4", StringComparison.Ordinal)).ToArray();

    /// <summary>The "from N bytes; fetched M" figures of the last resumed download, or null.</summary>
    public static (long From, long Fetched)? LastResume(this AppRun run)
    {
        var line = run.Log.Entries.LastOrDefault(e => e.Message.StartsWith("Descarga continuada de ", StringComparison.Ordinal)).Message;
        if (line == null) return null;
        var m = System.Text.RegularExpressions.Regex.Match(line, @"desde (\d+) bytes; recibidos (\d+)");
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
    }
}
