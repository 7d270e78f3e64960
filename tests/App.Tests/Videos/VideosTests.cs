/*
 * Drives the lap-video and story scenes through headless app runs: lists, downloads, delete mode,
 * language switch, damaged files, playback and a missing video player. A typical test sets a fault
 * on the server, opens a scene with OpenVideos, taps an item and polls with Until, which steps
 * frames in real time while the network works; Wait is used for timed steps of the app. Outcomes
 * are read from the item's state, the modal's text, the files in the data folder and the server's
 * report count. Downloader and VideoFiles hold static state that outlives a run, so listener
 * counts are checked and verified files forgotten explicitly.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Menuts.ContentServer;
using Menuts.Platform;

namespace Menuts.App.Tests;

/// <summary>The two video scenes against the real content server, driven like a parent would.</summary>
public sealed class VideosTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so faults and stored reports
    /// don't carry over from one case to the next.
    /// </summary>
    private readonly VideoServer _server = new();

    public void Dispose() => _server.Dispose();

    private AppRun Run(string language = "ES", string? data = null) => new(language: language, contentServer: _server.Url, dataFolder: data);

    /// <summary>
    /// The served source of a video, used as the expected bytes of a download or copied into the
    /// data folder to stand for an earlier one.
    /// </summary>
    private static string VideoBytesPath(string section, string id) => Path.Combine(AppContext.BaseDirectory, "assets", "server", "videos", section, id + ".mp4");

    [Fact]
    public void Level_one_in_VAL_lists_six_lap_videos_with_CAT_files_and_VAL_addresses_three_a_row()
    {
        using var run = Run("VAL");
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        var scene = run.Scene();
        for (int i = 0; i < 6; i++)
        {
            var item = run.Item(i);
            // In VAL the file name carries CAT while the address has the VAL video's own id: i = 2
            // gives MimosVideo1_3_CAT.mp4 and 2262103.
            Assert.Equal($"MimosVideo1_{i + 1}_CAT.mp4", item.videoFileName);
            Assert.Equal($"{_server.Url}/uploads/resources/s226/226210{i + 1}/video.mp4", item.videoURLForDownload);
            Assert.Equal(item.videoURLForDownload, item.videoURLForStreaming);
            Assert.Equal(LocalizedMessages.getLocalizedMessageForKeyAndLanguage($"kVideoTitle1_{i + 1}", "VAL"), item.lblTitle!.Text);
            Assert.False(item.isDownloaded);
            // The remainder picks the column and the integer division the row. Item 4 sits in the
            // middle of the second row: x = -300 + 300 * 1 = 0 and y = 146 - 300 * 1 = -154.
            Assert.Equal(new Vector3(-300 + 300 * (i % 3), 146 - 300 * (i / 3), 0), scene.listVideoITems[i].LocalPosition);
        }
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKey("kVideos"), scene.lblTitle!.Text);
        Assert.False(scene.containerLanguageSelector!.ActiveSelf);
        Assert.False(scene.sprMascota!.Owner.ActiveSelf);

        // The information panel opens 0.3 s after the press and closes on its background.
        run.Host.Tap("btnInfo");
        // Checked straight after the tap, with no wait in between, to prove that the panel's
        // opening is delayed.
        Assert.False(scene.containerInfo!.ActiveSelf);
        run.Wait(0.35f);
        Assert.True(scene.containerInfo.ActiveSelf);
        Assert.Equal(LocalizedMessages.getLocalizedMessageForKey("kVideosInfo"), scene.lblInfo!.Text);
        run.Host.Tap("containerInfo");
        Assert.False(scene.containerInfo.ActiveSelf);
    }

    [Fact]
    public void A_download_reads_0_then_whole_percentages_and_ends_with_the_file_and_one_report()
    {
        // A slow server, so the read-out has time to move.
        _server.Faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/uploads/", BytesPerSecond = 400_000 });
        using var run = Run("ES");
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        var item = run.Item(0);
        var seen = new List<string>();
        run.TapDownload(0);
        // The condition runs once a frame and doubles as a recorder: it stores the read-out
        // whenever it differs from the last stored text, so repeated frames at one percentage
        // leave one entry.
        Assert.True(run.Until(() =>
        {
            if (item.containerProgreso!.ActiveSelf && (seen.Count == 0 || seen[^1] != item.lblProgreso!.Text)) seen.Add(item.lblProgreso!.Text);
            return item.isDownloaded;
        }));
        Assert.Equal("0%", seen[0]);
        Assert.All(seen, t => Assert.Matches(new Regex(@"^\d{1,3}%$"), t));
        var values = seen.Select(t => int.Parse(t.TrimEnd('%'))).ToList();
        // Equal to its own sorted copy, so the percentage never went back. The next check needs a
        // value strictly between 0 and 100, or a jump from start to end would pass.
        Assert.Equal(values.Order(), values);
        Assert.Contains(values, v => v > 0 && v < 100);
        Assert.Equal(File.ReadAllBytes(VideoBytesPath("s226", "2261101")), File.ReadAllBytes(Path.Combine(run.DataFolder, "MimosVideo1_1_ES.mp4")));
        // VideoFiles also lists partial files, so this single name proves that the partial is gone
        // as well.
        Assert.Equal(new[] { "MimosVideo1_1_ES.mp4" }, run.VideoFiles());
        Assert.False(item.containerProgreso!.ActiveSelf);
        Assert.False(item.containerDescargar!.ActiveSelf);
        Assert.True(item.btnPlay!.ActiveSelf);
        Assert.Null(run.Modal());
        // The count is static and shared by all items; zero means that the item took its handler
        // off when the download ended.
        Assert.Equal(0, Downloader.ListenerCount);
        // The report travels separately from the video, so its arrival is polled for rather than
        // read once.
        Assert.True(run.Until(() => _server.Reports("2261101") == 1));

        // A second press on a downloaded item does nothing more.
        run.TapDownload(0);
        run.Wait(0.5f);
        // Any second request has to be over before the count is read again, otherwise a late
        // report could slip past the check.
        Assert.True(run.Host.WaitIdle(5));
        Assert.Equal(1, _server.Reports("2261101"));
    }

    [Fact]
    public void A_download_that_ends_in_delete_mode_leaves_the_item_active_with_its_delete_button()
    {
        _server.Faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/uploads/", BytesPerSecond = 300_000 });
        using var run = Run("ES");
        run.OpenVideos(Utils.kSceneVideos, 2, 6);
        var item = run.Item(5);
        run.TapDownload(5);
        // Delete mode has to be switched on while the transfer runs; the slowed server keeps that
        // stretch open.
        Assert.True(run.Until(() => item.downloading));
        run.Host.Tap("btnModoBorrar");
        Assert.False(item.activated);
        Assert.False(item.btnBorrar!.ActiveSelf); // not while it downloads
        Assert.True(run.Until(() => item.isDownloaded));
        // The end of the download brings the item out of its veil without another press of the
        // mode button, since it now has a file to delete.
        Assert.True(item.activated);
        Assert.True(item.btnBorrar.ActiveSelf);
        Assert.False(item.layerDeactivated!.ActiveSelf);
    }

    [Fact]
    public void Delete_mode_offers_delete_on_downloaded_items_only_and_delete_removes_the_file()
    {
        using var run = Run("ES");
        // Copied before the scene opens, under the name the second item expects, so that the item
        // counts as downloaded with no transfer.
        File.Copy(VideoBytesPath("s226", "2261102"), Path.Combine(run.DataFolder, "MimosVideo1_2_ES.mp4"));
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        var scene = run.Scene();
        var downloaded = run.Item(1);
        var other = run.Item(0);
        Assert.True(downloaded.isDownloaded);
        Assert.False(downloaded.containerDescargar!.ActiveSelf);

        run.Host.Tap("btnModoBorrar");
        Assert.True(scene.borrarActivado);
        Assert.False(scene.lblBorrar!.Owner.ActiveSelf);
        Assert.True(scene.lblCancelar!.Owner.ActiveSelf);
        Assert.True(downloaded.btnBorrar!.ActiveSelf);
        Assert.False(downloaded.btnPlay!.ActiveSelf);
        Assert.False(other.btnBorrar!.ActiveSelf);
        Assert.True(other.layerDeactivated!.ActiveSelf);

        // A veiled item neither plays nor downloads.
        run.Host.Pointer.Tap(other.btnPlay!);
        run.TapDownload(0);
        run.Wait(0.5f);
        Assert.Null(run.Engine.Video.Current);
        Assert.False(other.downloading);

        // Deleting leaves delete mode on. With its file gone the item joins the veiled ones, while
        // its download button is already back.
        run.Host.Pointer.Tap(downloaded.btnBorrar);
        run.Wait(0.3f);
        Assert.Empty(run.VideoFiles());
        Assert.False(downloaded.isDownloaded);
        Assert.False(downloaded.btnBorrar.ActiveSelf);
        Assert.True(downloaded.layerDeactivated!.ActiveSelf);
        Assert.True(downloaded.containerDescargar.ActiveSelf);

        // Leaving the mode has to lift the veil from all six items, including the one whose file
        // has just been deleted.
        run.Host.Tap("btnModoBorrar");
        Assert.False(scene.borrarActivado);
        Assert.True(scene.lblBorrar.Owner.ActiveSelf);
        Assert.All(Enumerable.Range(0, 6).Select(run.Item), i =>
        {
            Assert.True(i.btnPlay!.ActiveSelf);
            Assert.False(i.layerDeactivated!.ActiveSelf);
            Assert.True(i.containerDescargar!.ActiveSelf);
        });
    }

    /// <summary>
    /// Titles and addresses follow the story order 1, 3, 2, but file names follow the position in
    /// the list. The second item therefore shows story 3, fetches 2263103 and saves it as
    /// CuentosVideo1_2_ES.mp4; changing either numbering alone would mix up saved stories.
    /// </summary>
    [Fact]
    public void Stories_read_1_3_2_and_the_switch_rebuilds_the_list_in_English_with_delete_mode_off()
    {
        using var run = Run("ES");
        run.OpenVideos(Utils.kSceneCuentos, 1, 3);
        var scene = run.Scene();
        Assert.True(scene.atVideoCuentosScene);
        Assert.True(scene.containerLanguageSelector!.ActiveSelf);
        Assert.True(scene.sprMascota!.Owner.ActiveSelf);
        Assert.Equal(new[] { "kVideoCuentoTitle1_1", "kVideoCuentoTitle1_3", "kVideoCuentoTitle1_2" }
            .Select(k => LocalizedMessages.getLocalizedMessageForKeyAndLanguage(k, "ES")), Enumerable.Range(0, 3).Select(i => run.Item(i).lblTitle!.Text));
        Assert.Equal(new[] { "CuentosVideo1_1_ES.mp4", "CuentosVideo1_2_ES.mp4", "CuentosVideo1_3_ES.mp4" }, Enumerable.Range(0, 3).Select(i => run.Item(i).videoFileName));
        Assert.EndsWith("/s226/2263103/video.mp4", run.Item(1).videoURLForDownload); // story 3 sits second
        Assert.Equal(94, scene.listVideoITems[0].LocalPosition.Y);
        // A copy, so the old objects stay in reach whether the switch refills the scene's list or
        // replaces it.
        var old = scene.listVideoITems.ToList();

        run.Host.Tap("btnModoBorrar");
        Assert.True(scene.borrarActivado);
        run.Host.Tap("containerLanguageSelector");
        run.Wait(0.4f);
        // The old items have to be destroyed, not just hidden, because a living item could still
        // react to a download.
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.False(scene.borrarActivado);
        Assert.True(scene.lblBorrar!.Owner.ActiveSelf);
        Assert.False(scene.lblCancelar!.Owner.ActiveSelf);
        Assert.Equal(3, scene.listVideoITems.Count);
        Assert.Equal(new[] { "The Moon Won't Sleep", "An Umbrella for Everyone", "Little Duck Looks for Mom" }, Enumerable.Range(0, 3).Select(i => run.Item(i).lblTitle!.Text));
        Assert.Equal("CuentosVideo1_1_EN.mp4", run.Item(0).videoFileName);
        Assert.Contains("/s227/2272101/", run.Item(0).videoURLForDownload);
        Assert.All(Enumerable.Range(0, 3).Select(run.Item), i => Assert.Equal(tStatus.normal, i.status));
        // The choice is written to the preferences, which is where the later visit below gets its
        // English from.
        Assert.Equal("EN", run.Engine.Preferences.GetString(Utils.kKeyForLanguageSelected));

        // A later visit starts in English, as the switch left it.
        run.Open(Utils.kSceneCuentos, 2);
        run.Wait(0.5f);
        Assert.Equal("CuentosVideo2_1_EN.mp4", run.Item(0).videoFileName);
        Assert.True(run.Find("bolaIngles").ActiveSelf);
    }

    /// <summary>
    /// Each row holds a label, the fault and the message the user should read. A reset and a 500
    /// share the lost-connection text, while a 404, a web page and damaged content have their own.
    /// The cut row announces no length, so the shortfall can't be seen by comparing the body with a
    /// header; the last row is the opposite case, too many bytes.
    /// </summary>
    public static TheoryData<string, FaultRule, string> BodyFaults => new()
    {
        { "reset mid-body", new FaultRule(FaultKind.Reset) { PathPrefix = "/uploads/", AfterBytes = 60_000 }, "Se ha perdido la conexión." },
        { "error status", new FaultRule(FaultKind.Status) { PathPrefix = "/uploads/", StatusCode = 500 }, "Se ha perdido la conexión." },
        { "gone", new FaultRule(FaultKind.Status) { PathPrefix = "/uploads/", StatusCode = 404 }, "Este vídeo ya no está en el servidor." },
        { "an HTML page in place of the video", new FaultRule(FaultKind.Html) { PathPrefix = "/uploads/" }, "La red ha respondido con una página web. Comprueba la conexión." },
        { "junk after the ftyp box", new FaultRule(FaultKind.Junk) { PathPrefix = "/uploads/", AfterBytes = 32 }, "El vídeo estaba dañado. Puedes descargarlo otra vez." },
        { "cut short with no length", new FaultRule(FaultKind.Cut) { PathPrefix = "/uploads/", AfterBytes = 140_000, NoLength = true }, "El vídeo estaba dañado. Puedes descargarlo otra vez." },
        { "2 KB longer than the video", new FaultRule(FaultKind.WrongLength) { PathPrefix = "/uploads/", ExtraBytes = 2048 }, "El vídeo estaba dañado. Puedes descargarlo otra vez." },
    };

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public void A_failed_download_says_why_keeps_no_video_and_the_next_try_saves_it(string what, FaultRule fault, string message)
    {
        _server.Faults.Set(fault);
        using var run = Run("ES");
        run.OpenVideos(Utils.kSceneVideos, 2, 6);
        var item = run.Item(3);
        run.TapDownload(3);
        // Two waits are needed: downloading is also false before the transfer starts, so waiting
        // for false alone could succeed at once and read the state too early.
        Assert.True(run.Until(() => item.downloading));
        Assert.True(run.Until(() => !item.downloading));
        Assert.Equal(message, run.Modal());
        // WholeVideos leaves partial files out, because some of these faults may leave one behind
        // for the next try.
        Assert.Empty(run.WholeVideos());
        Assert.False(item.isDownloaded, what);
        Assert.False(item.containerProgreso!.ActiveSelf);
        Assert.True(item.btnPlay!.ActiveSelf);
        Assert.True(item.containerDescargar!.ActiveSelf);

        // The fault gone, the same item downloads.
        _server.Faults.Clear();
        run.Host.Tap("btnModalClose");
        run.TapDownload(3);
        Assert.True(run.Until(() => item.isDownloaded));
        // Here partial files count too: after a good second try the saved video is the sole file
        // left, whatever the first one kept.
        Assert.Equal(new[] { "MimosVideo2_4_ES.mp4" }, run.VideoFiles());
        Assert.True(Downloader.LooksLikeMp4(Path.Combine(run.DataFolder, "MimosVideo2_4_ES.mp4")));
    }

    [Fact]
    public void A_download_cut_off_carries_on_from_its_partial_file_and_fetches_only_what_was_missing()
    {
        // The expected length comes from the app's own table of videos, looked up by the path of
        // the address.
        long whole = VideoFiles.For("/uploads/resources/s226/2261101/video.mp4")!.length;
        foreach (long cut in new long[] { 40_000, 120_000, 240_000 })
        {
            // Times = 1 spends the fault on the first request, so the second tap is served
            // normally without clearing it.
            _server.Faults.Set(new FaultRule(FaultKind.Reset) { PathPrefix = "/uploads/", AfterBytes = cut, Times = 1 });
            using var run = Run("ES");
            run.OpenVideos(Utils.kSceneVideos, 1, 6);
            var item = run.Item(0);
            run.TapDownload(0);
            Assert.True(run.Until(() => item.downloading));
            Assert.True(run.Until(() => !item.downloading));
            long kept = new FileInfo(Path.Combine(run.DataFolder, "MimosVideo1_1_ES.mp4" + Downloader.kPartialSuffix)).Length;
            // The server sent up to cut bytes, but fewer may have reached the disk before the
            // reset. The real file length, not cut, is therefore the starting point expected
            // below.
            Assert.InRange(kept, 1, cut);

            run.Host.Tap("btnModalClose");
            run.TapDownload(0);
            Assert.True(run.Until(() => item.isDownloaded));
            // Both figures have to add up to the whole video: a download that began again from
            // zero would show a fetched count equal to the full length.
            Assert.Equal((kept, whole - kept), run.LastResume());
            Assert.Equal(new[] { "MimosVideo1_1_ES.mp4" }, run.VideoFiles());
        }
    }

    [Fact]
    public void A_download_that_brings_nothing_for_the_stall_time_fails_and_keeps_its_partial()
    {
        _server.Faults.Set(new FaultRule(FaultKind.Stall) { PathPrefix = "/uploads/", AfterBytes = 30_000 });
        using var run = Run("VAL");
        // Shortened before the download starts, so that the test doesn't have to sit through the
        // normal stall time.
        run.Engine.Options.FileStall = TimeSpan.FromSeconds(2);
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        var item = run.Item(0);
        run.TapDownload(0);
        // Waiting for the read-out to leave 0% shows that bytes did arrive. The 30,000 sent are
        // about a tenth of the video, so the stall hits a download already under way.
        Assert.True(run.Until(() => item.downloading && item.lblProgreso!.Text != "0%"));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(run.Until(() => !item.downloading, 20));
        // The lower bound is below the 2 s stall time because the watch starts once the read-out
        // has moved, when part of the silence may already have passed.
        Assert.InRange(sw.Elapsed.TotalSeconds, 1, 15);
        Assert.Equal("Sense connexió.", run.Modal());
        Assert.Empty(run.WholeVideos());
        Assert.False(item.isDownloaded);
    }

    [Fact]
    public void A_download_with_no_length_that_keeps_moving_outlasts_the_stall_time()
    {
        // 285 KB at 60 KB/s with no length announced: about 5 s, well past a 1.5 s stall time.
        _server.Faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/uploads/", BytesPerSecond = 60_000, NoLength = true });
        using var run = Run("ES");
        // The limit applies to silence, not to the total time: bytes keep coming at 60 KB/s, so
        // the wait should start afresh with them.
        run.Engine.Options.FileStall = TimeSpan.FromSeconds(1.5);
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        var item = run.Item(0);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        run.TapDownload(0);
        Assert.True(run.Until(() => item.downloading));
        Assert.True(run.Until(() => !item.downloading, 40));
        // On failure the assertion prints the modal's text, which names the reason the download
        // gave.
        Assert.True(item.isDownloaded, run.Modal());
        // Three seconds is twice the stall time, which rules out that the download simply finished
        // before the limit could matter.
        Assert.True(sw.Elapsed.TotalSeconds > 3, $"{sw.Elapsed.TotalSeconds:0.0} s: the line was not slow");
    }

    /// <summary>
    /// Three kinds of damage that call for different checks. The flipped byte keeps the length and
    /// changes one bit in the middle, so a look at size or header can miss it; the cut changes the
    /// length; the junk keeps the length but ruins the header as well. The fixed seed makes it the
    /// same junk in each run.
    /// </summary>
    public static TheoryData<string, Action<string>> SavedDamage => new()
    {
        { "a flipped byte", path => { var b = File.ReadAllBytes(path); b[b.Length / 2] ^= 0x40; File.WriteAllBytes(path, b); } },
        { "cut in half", path => { var b = File.ReadAllBytes(path); File.WriteAllBytes(path, b[..(b.Length / 2)]); } },
        { "random junk of the same length", path => { var b = File.ReadAllBytes(path); new Random(3).NextBytes(b); File.WriteAllBytes(path, b); } },
    };

    [Theory]
    [MemberData(nameof(SavedDamage))]
    public void A_damaged_saved_video_is_found_when_the_scene_opens_and_offered_again(string what, Action<string> damage)
    {
        string data = Directory.CreateTempSubdirectory("menuts-damaged-").FullName;
        string saved = Path.Combine(data, "MimosVideo1_1_ES.mp4");
        try
        {
            // The inner block closes the first run before the file is damaged, so the second one
            // meets it as a file from an earlier start.
            using (var first = new AppRun(language: "ES", contentServer: _server.Url, dataFolder: data))
            {
                first.OpenVideos(Utils.kSceneVideos, 1, 6);
                first.TapDownload(0);
                Assert.True(first.Until(() => first.Item(0).isDownloaded));
            }
            // The record of verified files is static and would survive into the second run in this
            // same process, where it could spare the damaged file its check.
            VideoFiles.ForgetVerified(); // a new start of the app
            damage(saved);
            using var run = new AppRun(language: "ES", contentServer: _server.Url, dataFolder: data);
            run.OpenVideos(Utils.kSceneVideos, 1, 6);
            var item = run.Item(0);
            // The scene may show the item as downloaded until the check has read the file, so the
            // change is polled for, up to 10 s.
            Assert.True(run.Until(() => !item.isDownloaded, 10), what);
            Assert.Equal("El vídeo estaba dañado. Puedes descargarlo otra vez.", run.Modal());
            Assert.True(item.containerDescargar!.ActiveSelf);
            Assert.Empty(run.WholeVideos());

            run.Host.Tap("btnModalClose");
            run.TapDownload(0);
            Assert.True(run.Until(() => item.isDownloaded));
            // Compares the new file with the digest in the app's table, which proves that it was
            // fetched again in full and not patched up from the damaged one.
            Assert.Equal(VideoFiles.For(item.videoURLForDownload)!.sha256,
                Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(saved))));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void With_the_server_down_play_and_download_say_there_is_no_internet()
    {
        // This run points at a loopback port on which the test starts no server; the one in
        // _server is up but plays no part here.
        using var run = new AppRun(language: "ES", contentServer: "http://127.0.0.1:9");
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        var item = run.Item(2);
        run.Host.Pointer.Tap(item.btnPlay!);
        Assert.True(run.Until(() => run.Modal() != null));
        Assert.Equal("Sin conexión a Internet.", run.Modal());
        Assert.Null(run.Engine.Video.Current);
        run.Host.Tap("btnModalClose");
        Assert.Null(run.Modal());

        run.TapDownload(2);
        Assert.True(run.Until(() => run.Modal() != null));
        Assert.Equal("Sin conexión a Internet.", run.Modal());
        Assert.False(item.downloading);
        Assert.True(item.btnPlay!.ActiveSelf);
        // Not even a partial file may appear, which is why VideoFiles is used and not WholeVideos.
        Assert.Empty(run.VideoFiles());
    }

    [Fact]
    public void Two_downloads_at_once_each_get_their_own_result()
    {
        // The second item's video is cut off; the first's arrives.
        _server.Faults.Set(
            new FaultRule(FaultKind.Reset) { PathPrefix = "/uploads/resources/s226/2261102/", AfterBytes = 80_000 },
            new FaultRule(FaultKind.Slow) { PathPrefix = "/uploads/", BytesPerSecond = 600_000 });
        using var run = Run("ES");
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        var a = run.Item(0);
        var b = run.Item(1);
        run.TapDownload(0);
        run.TapDownload(1);
        Assert.True(run.Until(() => a.downloading && b.downloading));
        Assert.True(run.Until(() => !a.downloading && !b.downloading));
        // Both results pass through the same static event, so an item that took the other's result
        // for its own would show up here.
        Assert.True(a.isDownloaded);
        Assert.False(b.isDownloaded);
        Assert.True(a.btnPlay!.ActiveSelf);
        Assert.True(b.containerDescargar!.ActiveSelf);
        Assert.Equal("Se ha perdido la conexión.", run.Modal());
        Assert.Equal(new[] { "MimosVideo1_1_ES.mp4" }, run.WholeVideos());
        Assert.Equal(0, Downloader.ListenerCount);
    }

    [Fact]
    public void A_download_ends_with_its_item_when_the_language_changes_and_a_new_one_reaches_the_new_item()
    {
        // With Times = 1 the slow speed is used up by the first download; the one started after
        // switching back runs at full speed.
        _server.Faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/uploads/", BytesPerSecond = 60_000, Times = 1 });
        using var run = Run("ES");
        run.OpenVideos(Utils.kSceneCuentos, 2, 3);
        run.TapDownload(0);
        // Waits for a file on disk as well, so that the switch interrupts a download that has
        // really begun to write.
        Assert.True(run.Until(() => run.Item(0).downloading && run.VideoFiles().Length > 0));
        Assert.Equal(1, Downloader.ListenerCount);

        run.Host.Tap("containerLanguageSelector"); // English: the items are rebuilt
        run.Wait(0.4f);
        Assert.Equal(0, Downloader.ListenerCount);
        // The old request has to be over before the language goes back, because the new item uses
        // the same file name and two downloads would write to it together.
        Assert.True(run.Until(() => run.Engine.InFlight == 0, 5), "the download of the old item did not stop");
        Assert.Empty(run.WholeVideos());

        run.Host.Tap("containerLanguageSelector"); // back to Spanish: the same file name again
        run.Wait(0.4f);
        // Looked up again after the rebuild, since the item from before the switch has been
        // destroyed.
        var fresh = run.Item(0);
        run.TapDownload(0);
        Assert.True(run.Until(() => fresh.isDownloaded));
        Assert.Equal(new[] { "CuentosVideo2_1_ES.mp4" }, run.VideoFiles());
    }

    [Fact]
    public void Every_play_streamed_or_local_reaches_the_server_as_a_report_with_the_video_id()
    {
        using var run = Run("VAL");
        run.OpenVideos(Utils.kSceneCuentos, 1, 3);
        // The second story in the list is number 3, hence the id 2271103 expected in the reports.
        var streamed = run.Item(1);
        run.Host.Pointer.Tap(streamed.btnPlay!);
        Assert.True(run.Until(() => run.Engine.Video.Current != null));
        // The headless backend keeps the addresses it was asked to open, so the last entry tells
        // whether the stream or the saved file was chosen.
        var backend = (SilentVideoBackend)run.Engine.Video.Backend;
        Assert.Equal(streamed.videoURLForStreaming, backend.Opened[^1]);
        Assert.True(run.Until(() => _server.Reports("2271103") == 1));

        // Back closes the video and nothing else.
        run.Host.Back();
        Assert.Null(run.Engine.Video.Current);
        // Gives a scene change time to happen, so that staying in the stories scene means
        // something.
        run.Wait(0.7f);
        Assert.Equal(Utils.kSceneCuentos, run.SceneName);

        File.Copy(VideoBytesPath("s227", "2271101"), Path.Combine(run.DataFolder, "CuentosVideo1_1_CAT.mp4"));
        // The scene is opened again because the copied file has to be there when the items are
        // built.
        run.Open(Utils.kSceneCuentos, 1);
        run.Wait(0.5f);
        run.Host.Pointer.Tap(run.Item(0).btnPlay!);
        Assert.True(run.Until(() => run.Engine.Video.Current != null));
        Assert.Equal("file://" + Path.Combine(run.DataFolder, "CuentosVideo1_1_CAT.mp4"), backend.Opened[^1]);
        // Playing from disk needs no download from the server, yet it still has to be reported
        // there.
        Assert.True(run.Until(() => _server.Reports("2271101") == 1));
    }

    [Fact]
    public void The_headless_player_plays_on_the_simulated_clock_seeks_pauses_and_closes()
    {
        using var run = Run("ES");
        run.OpenVideos(Utils.kSceneVideos, 2, 6);
        run.Host.Pointer.Tap(run.Item(0).btnPlay!);
        // The player exists before its length is known, so the wait asks for both.
        Assert.True(run.Until(() => run.Engine.Video.Current is { Length: > 0 }));
        var player = run.Engine.Video.Current!;
        Assert.InRange(player.Length, 20, 60); // read from the video's own header
        float t0 = player.Time;
        run.Wait(2);
        // Wait advances the simulated clock, so two seconds of it have to move the video by about
        // two seconds however fast the test really runs.
        Assert.InRange(player.Time - t0, 1.9f, 2.1f);

        run.Host.Tap("videoSeekBar"); // the middle of the bar
        Assert.InRange(player.Time, player.Length * 0.45f, player.Length * 0.55f);
        run.Host.Tap("btnVideoPlayPause");
        Assert.False(player.IsPlaying);
        float paused = player.Time;
        run.Wait(1);
        // Exact equality works because a paused player adds nothing to its time, even though a
        // simulated second passes.
        Assert.Equal(paused, player.Time);
        Assert.Matches(@"^\d:\d\d / \d:\d\d$", run.Find("lblVideoTime").GetComponent<Label>()!.Text);
        run.Host.Tap("btnVideoPlayPause");
        Assert.True(player.IsPlaying);

        run.Host.Tap("btnVideoClose");
        Assert.Null(run.Engine.Video.Current);
        Assert.True(player.IsClosed);
        run.Host.StepFrame();
        Assert.Null(run.Engine.Scenes.Find("videoPlayerOverlay"));
        Assert.Equal(Utils.kSceneVideos, run.SceneName);
    }

    [Fact]
    public void A_local_video_in_a_folder_with_a_space_plays_without_a_probe_even_offline()
    {
        // A space and a # are legal in a folder name but not as they stand in a file address,
        // where # starts the fragment and would cut the path short.
        var data = Path.Combine(Directory.CreateTempSubdirectory("menuts-sp-").FullName, "my videos #1");
        Directory.CreateDirectory(data);
        using var run = new AppRun(language: "ES", contentServer: "http://127.0.0.1:9", dataFolder: data);
        File.Copy(VideoBytesPath("s226", "2261205"), Path.Combine(data, "MimosVideo2_5_ES.mp4"));
        run.OpenVideos(Utils.kSceneVideos, 2, 6);
        run.Host.Pointer.Tap(run.Item(4).btnPlay!);
        // A fixed short wait rather than a poll: with the file on disk, playback must not depend
        // on a reply from the unreachable server.
        run.Wait(0.4f);
        var backend = (SilentVideoBackend)run.Engine.Video.Backend;
        // Exactly one address was opened, with the space as %20 and the # as %23.
        Assert.Equal("file://" + Path.Combine(data, "MimosVideo2_5_ES.mp4").Replace(" ", "%20").Replace("#", "%23"), Assert.Single(backend.Opened));
        Assert.Null(run.Modal());
        Assert.True(run.Until(() => run.Engine.Video.Current is { Length: > 0 }));
    }
}

/// <summary>
/// Runs the app with a video backend that reports itself unavailable and presses play twice on a
/// saved video. The user gets a short message with a picture both times, the technical reason goes
/// to the log once, and the app stays usable afterwards.
/// </summary>
public sealed class NoVideoPlayerTests
{
    private sealed class Missing : IVideoBackend
    {
        public string? Unavailable => "videos need libvlc: sudo apt-get install libvlc5 vlc-plugin-base";
        /// <summary>
        /// Throws the same reason that Unavailable gives, so an attempt to open a video regardless
        /// can't pass unnoticed as playback.
        /// </summary>
        public IVideoPlayback Open(string url) => throw new InvalidOperationException(Unavailable);
        public void Dispose() { }
    }

    [Fact]
    public void Without_libvlc_the_child_sees_the_cloud_and_one_line_the_log_gets_the_reason_once_and_the_app_goes_on()
    {
        var data = Directory.CreateTempSubdirectory("menuts-novlc-").FullName;
        using var run = new AppRun(language: "ES", dataFolder: data, contentServer: "http://127.0.0.1:9", video: _ => new Missing());
        // With the video already saved, the unreachable server can't be the cause of the message,
        // which leaves the missing player.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "server", "videos", "s226", "2261101.mp4"), Path.Combine(data, "MimosVideo1_1_ES.mp4"));
        run.OpenVideos(Utils.kSceneVideos, 1, 6);
        // Two rounds are needed to tell the rules apart: the message has to return with the second
        // press, the log entry must not.
        for (int i = 0; i < 2; i++)
        {
            run.Host.Pointer.Tap(run.Item(0).btnPlay!);
            run.Wait(0.4f);
            Assert.Equal("Los vídeos no se pueden ver en este ordenador.", run.Modal());
            Assert.True(run.Find("sprModalPicture").ActiveInHierarchy);
            Assert.Null(run.Engine.Video.Current);
            run.Host.Tap("btnModalClose");
        }
        Assert.Single(run.Log.Entries, e => e.Message.Contains("apt-get install libvlc5 vlc-plugin-base"));
        // Other messages show without the picture.
        ModalController.instance!.showWithMessage("Sin conexión a Internet.");
        Assert.False(run.Find("sprModalPicture").ActiveInHierarchy);
        run.Host.Tap("btnModalClose");
        run.Host.Back();
        // Covers the change of scene after Back, so that the name read next is that of the menu.
        run.Wait(1.2f);
        Assert.Equal(Utils.kSceneMenu, run.SceneName);
    }
}
