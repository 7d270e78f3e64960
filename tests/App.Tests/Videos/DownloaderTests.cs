/*
 * Checks the downloader against a real local content server, from whole-app runs down to its
 * static helpers. The resume test starts the app as a separate process, kills it mid-transfer and
 * lets a second, in-process run finish from the same data folder. Two other tests start downloader
 * tasks on a throwaway behaviour in the active scene, and one calls the file helpers directly.
 * Results come back through a static event, a callback, the log or the server's database.
 */
using System.Diagnostics;
using Menuts.ContentServer;
using Menuts.Platform;

namespace Menuts.App.Tests;

public sealed class DownloaderTests
{
    [Fact]
    public void Killing_the_app_mid_download_leaves_a_partial_that_the_next_start_carries_on_from()
    {
        using var server = new VideoServer();
        // At 40,000 bytes a second the body takes several seconds, which leaves time to see the
        // partial file and kill the process before the video is complete.
        server.Faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/uploads/", BytesPerSecond = 40_000 });
        var data = Directory.CreateTempSubdirectory("menuts-kill-").FullName;
        var script = Path.Combine(data, "walk.txt");
        // The script opens a level and presses the first video's download button. Left alone it
        // would wait for the download and quit, but the kill below comes first.
        File.WriteAllText(script, "wait 3\ntap btnLevel1\nwait 2\ntap containerMenuItems/0\nwait 2\ntap scrollContainer/0/containerTopBar/containerDescargar/btnDescargar\nwait-idle 60\nquit\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Menuts.dll"), "--headless", "--lang", "ES", "--data-dir", data, "--content-server", server.Url, "--script", script })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            try
            {
                var output = new System.Text.StringBuilder();
                // Output arrives on another thread, so this handler and the assertion below lock
                // the builder.
                p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
                p.BeginOutputReadLine();
                var sw = Stopwatch.StartNew();
                // The wait below asks for a length above zero, not just for the file, so that the
                // next start has bytes to carry on from.
                string partial = Path.Combine(data, "MimosVideo1_1_ES.mp4" + Downloader.kPartialSuffix);
                while (sw.Elapsed < TimeSpan.FromSeconds(30) && !(File.Exists(partial) && new FileInfo(partial).Length > 0)) Thread.Sleep(20);
                lock (output) Assert.True(File.Exists(partial), "the download never started:\n" + output);
                p.Kill(); // SIGKILL: no finally block, no clean-up of any kind
                Assert.True(p.WaitForExit(10_000));
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
        }
        Assert.False(File.Exists(Path.Combine(data, "MimosVideo1_1_ES.mp4")));
        // Measured after the process has exited, so the figure can't grow any more.
        long kept = new FileInfo(Path.Combine(data, "MimosVideo1_1_ES.mp4" + Downloader.kPartialSuffix)).Length;

        server.Faults.Clear();
        using var run = new AppRun(language: "ES", contentServer: server.Url, dataFolder: data);
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        Assert.False(run.Item(0).isDownloaded);
        Assert.True(run.Item(0).containerDescargar!.ActiveSelf);
        run.TapDownload(0);
        Assert.True(run.Until(() => run.Item(0).isDownloaded));
        long whole = new FileInfo(Path.Combine(data, "MimosVideo1_1_ES.mp4")).Length;
        // The second run has to start at the kept length and fetch the rest: with 50,000 of
        // 285,000 bytes kept, the pair is (50,000, 235,000).
        Assert.Equal((kept, whole - kept), run.LastResume());
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("../escaped.mp4")]
    [InlineData("sub/inner.mp4")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("/tmp/absolute.mp4")]
    public void A_file_name_with_a_folder_in_it_is_refused_and_nothing_is_requested(string name)
    {
        using var server = new VideoServer();
        using var run = new AppRun(language: "ES", contentServer: server.Url);
        var folder = Path.Combine(run.DataFolder, "videos");
        Directory.CreateDirectory(folder);
        var results = new List<DownloadedItemInfo>();
        delegateTaskFinished listen = results.Add;
        // The event is static and would go on filling this list after the test, hence the removal
        // in finally.
        Downloader.onTaskFinished += listen;
        try
        {
            var owner = new SceneObject("owner", run.Engine.Scenes.ActiveScene!.Root).AddComponent<ProbeBehaviour>();
            owner.StartTask(Downloader.downloadFromUrl(server.Url + "/uploads/resources/s226/2261101/video.mp4", folder, name, _ => { }));
            run.Host.Frames(3);
        }
        finally { Downloader.onTaskFinished -= listen; }
        var result = Assert.Single(results);
        Assert.True(result.error);
        Assert.Equal(name, result.fileName);
        // The search covers the whole data folder, because ../escaped.mp4 would land beside videos
        // and sub/inner.mp4 below it. A rooted name makes Path.Combine drop the folder, so the
        // absolute path gets its own check.
        Assert.Empty(Directory.GetFiles(run.DataFolder, "*.mp4", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/absolute.mp4"));
    }

    [Fact]
    public void The_file_checks_join_folder_and_name_and_deleting_a_missing_file_is_false()
    {
        var dir = Directory.CreateTempSubdirectory("menuts-dl-").FullName;
        File.WriteAllText(Path.Combine(dir, "a.mp4"), "x");
        Assert.True(Downloader.checkIfFileExists("a.mp4", dir));
        Assert.True(Downloader.deleteFile("a.mp4", dir));
        Assert.False(Downloader.checkIfFileExists("a.mp4", dir));
        Assert.False(Downloader.deleteFile("a.mp4", dir));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_report_asks_for_s_id_app_android_on_the_content_server_and_the_probe_for_its_root()
    {
        using var server = new VideoServer();
        using var run = new AppRun(language: "ES", contentServer: server.Url);
        Assert.Equal(server.Url + "/s/", Downloader.kUrlServerVorlen);
        Assert.Equal(server.Url + "/", Downloader.ProbeUrl);
        run.Wait(1); // past the start-up scene, which would take the tasks with it
        var owner = new SceneObject("owner", run.Engine.Scenes.ActiveScene!.Root).AddComponent<ProbeBehaviour>();
        bool? online = null;
        owner.StartTask(Downloader.checkInternetConnection(ok => online = ok));
        owner.StartTask(Downloader.server_sendVideoInfo("1160674"));
        // Both tasks run at once; the callback marks the end of one and the log line that of the
        // other, so the count below is read after the report went through.
        Assert.True(run.Until(() => online != null && run.Log.Contains("Informacion del video 1160674 enviada correctamente al server de Vorlen")));
        Assert.True(online);
        Assert.Equal(1, server.Reports("1160674"));
    }

    private sealed class ProbeBehaviour : Behaviour { }
}
