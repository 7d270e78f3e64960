/*
 * Runs the engine's asset catalogue against a content server and checks what it measures,
 * downloads and keeps on disk. Download steps frames by hand until the operation is done, and
 * DownloadSize asks how many bytes are still missing, so tests often use the two in turn. Tests
 * that need other timeouts or another server address dispose the host and build a new one on the
 * same data folder. Rules set on the shared _faults object take effect on the server already
 * running.
 */
using Menuts.Platform;

namespace Menuts.ContentServer.Tests;

/// <summary>
/// Keeps these tests from running beside other collections, which could upset the ones that check
/// elapsed time.
/// </summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;

/// <summary>The platform's asset catalogue against a real content server: measure, download, verify.</summary>
[Collection("engine")]
public sealed class RemoteDownloadTests : IAsyncLifetime
{
    private readonly AssetsFixture _assets = new();
    private readonly ContentServerFaults _faults = new();
    private readonly string _data = Directory.CreateTempSubdirectory("menuts-dl-").FullName;
    private RunningContentServer _server = null!;
    private HeadlessHost _host = null!;
    private readonly byte[] _song = AssetsFixture.Bytes(20_000, seed: 4);
    private readonly byte[] _voice = AssetsFixture.Bytes(5_000, seed: 5);
    private readonly byte[] _card = AssetsFixture.Bytes(300, seed: 6);
    /// <summary>
    /// 20,000 + 5,000 + 300 bytes; the 77 of pop.ogg are left out because it is added without the
    /// download label.
    /// </summary>
    private const long RemoteTotal = 25_300;

    /// <summary>
    /// Read through _host each time, since some tests replace the host.
    /// </summary>
    private Engine Engine => _host.Engine;

    public async Task InitializeAsync()
    {
        _assets.Add("common/Canciones/2/song.ogg", _song, address: "Canciones/2/song");
        _assets.Add("ES/Voces/hola.ogg", _voice, address: "Voces/hola");
        // The space in the name has to be escaped in the request and still be a space in the local
        // file name.
        _assets.Add("common/Bits/card one.png", _card, address: "Bits/card");
        _assets.Add("common/Audios/pop.ogg", AssetsFixture.Bytes(77), download: false, address: "Audios/pop");
        _assets.WriteCatalogue();
        _server = await _assets.StartAsync(_faults);
        _host = NewHost(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// One value sets both the web timeout and the stall limit. The server must already be running,
    /// because its BaseUrl is read here.
    /// </summary>
    private HeadlessHost NewHost(TimeSpan webTimeout) => new(new Engine(new EngineOptions
    {
        Seed = 1,
        DataFolder = _data,
        AssetsFolder = _assets.Root,
        ContentServerUrl = _server.BaseUrl.ToString(),
        LogToConsole = false,
        LogToFile = false,
        WebTimeout = webTimeout,
        DownloadStall = webTimeout,
    }));

    public async Task DisposeAsync()
    {
        // The engine goes first, so nothing is still using the server or the data folder when they
        // are taken away.
        _host.Dispose();
        await _server.StopAsync();
        _assets.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private long DownloadSize()
    {
        var op = Engine.Assets.GetDownloadSizeAsync(AssetCatalogue.RemoteLabel);
        // The operation must have finished before its status is read. Its result is read after
        // Release, so it has to outlive that call.
        Assert.True(_host.WaitIdle(10));
        Assert.Equal(AsyncStatus.Succeeded, op.Status);
        Engine.Assets.Release(op);
        return op.Result;
    }

    /// <summary>Steps frames until the download is done, as the home screen polls it; returns the progress seen each frame.</summary>
    private (CatalogueOperation<bool> Op, List<float> Seen) Download(float realSeconds = 20)
    {
        var op = Engine.Assets.DownloadDependenciesAsync(AssetCatalogue.RemoteLabel);
        var seen = new List<float>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.IsDone)
        {
            // Turns a download that hangs into a failed test instead of an endless loop.
            Assert.True(clock.Elapsed.TotalSeconds < realSeconds, "the download never ended");
            seen.Add(op.PercentComplete);
            _host.StepFrame();
            Thread.Sleep(2);
        }
        // The loop ends without recording the finished value, so it is added here; tests read it
        // as seen[^1].
        seen.Add(op.PercentComplete);
        Assert.True(_host.WaitIdle(5));
        return (op, seen);
    }

    private string Local(string file) => Path.Combine(Engine.Assets.RemoteFolder, file);
    /// <summary>
    /// A folder not yet created counts as empty. The search takes files of any name, so temporary
    /// files left by a broken transfer show up too.
    /// </summary>
    private string[] LeftoverFiles() => Directory.Exists(Engine.Assets.RemoteFolder)
        ? Directory.GetFiles(Engine.Assets.RemoteFolder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Engine.Assets.RemoteFolder, f)).Order().ToArray()
        : [];

    [Fact]
    public void Measures_the_missing_bytes_downloads_them_with_growing_progress_then_measures_zero()
    {
        Assert.Equal(RemoteTotal, DownloadSize());
        // The song alone then takes 20,000 / 60,000, about 0.33 s, long enough for the frame loop
        // to see progress between 0 and 1.
        _faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/assets/", BytesPerSecond = 60_000 });

        var (op, seen) = Download();

        Assert.Equal(AsyncStatus.Succeeded, op.Status);
        Assert.True(op.Result);
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, p => p > 0 && p < 1);
        // Pairs each value with the next one; standing still is allowed, going back is not.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second >= pair.First, $"progress went back from {pair.First} to {pair.Second}"));
        Assert.Equal(_song, File.ReadAllBytes(Local("common/Canciones/2/song.ogg")));
        Assert.Equal(_voice, File.ReadAllBytes(Local("ES/Voces/hola.ogg")));
        Assert.Equal(_card, File.ReadAllBytes(Local("common/Bits/card one.png")));
        Assert.Equal(0, DownloadSize());
    }

    [Fact]
    public void Only_what_is_missing_or_damaged_is_measured_again()
    {
        Assert.True(Download().Op.Result);
        // The replacement is also 5,000 bytes long, so comparing sizes would not notice it. With
        // the deleted 300-byte card, 5,300 bytes are due.
        File.WriteAllBytes(Local("ES/Voces/hola.ogg"), AssetsFixture.Bytes(5_000, seed: 99));
        File.Delete(Local("common/Bits/card one.png"));
        Assert.Equal(5_300, DownloadSize());
    }

    [Fact]
    public void A_file_whose_bytes_differ_from_its_hash_is_an_error_and_is_not_kept()
    {
        var tampered = AssetsFixture.Bytes(20_000, seed: 7);
        // The catalogue written earlier still holds the first hash, and the length is unchanged,
        // so only the hash can give the new bytes away.
        File.WriteAllBytes(Path.Combine(_assets.Root, "common/Canciones/2/song.ogg"), tampered);

        var (op, _) = Download();

        Assert.Equal(AsyncStatus.Failed, op.Status);
        Assert.False(op.Result);
        Assert.False(File.Exists(Local("common/Canciones/2/song.ogg")));
        // One bad file fails the operation, yet the two good ones stay, so only the song's 20,000
        // bytes are left to fetch.
        Assert.Equal(["ES/Voces/hola.ogg", "common/Bits/card one.png"], LeftoverFiles().Select(f => f.Replace('\\', '/')));
        Assert.Equal(20_000, DownloadSize());
        Assert.True(Engine.Log.Contains("hash mismatch"));
    }

    [Theory]
    [InlineData(FaultKind.Reset)]
    [InlineData(FaultKind.Status)]
    public void A_broken_transfer_leaves_no_partial_file_and_the_next_try_completes(FaultKind kind)
    {
        // The rule carries settings for both kinds: a cut after 8,000 of the song's 20,000 bytes,
        // or a 503 answer. The other two files do not match the prefix and arrive.
        _faults.Set(new FaultRule(kind) { PathPrefix = "/assets/common/Canciones/", AfterBytes = 8_000, StatusCode = 503 });

        var (op, _) = Download();

        Assert.Equal(AsyncStatus.Failed, op.Status);
        // Matches part of the name, so a temporary file named after the song is caught as well.
        Assert.DoesNotContain(LeftoverFiles(), f => f.Contains("song", StringComparison.Ordinal));
        Assert.Equal(20_000, DownloadSize());

        _faults.Clear();
        Assert.True(Download().Op.Result);
        Assert.Equal(_song, File.ReadAllBytes(Local("common/Canciones/2/song.ogg")));
        Assert.Equal(0, DownloadSize());
    }

    [Fact]
    public void A_slow_download_that_keeps_moving_outlasts_the_web_timeout_but_a_stalled_one_fails()
    {
        // The old host goes first, because the new one uses the same data folder.
        _host.Dispose();
        _host = NewHost(TimeSpan.FromSeconds(1));
        // About 1.7 s in all at this rate: longer than the timeout, never quiet for as long.
        _faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/assets/", BytesPerSecond = 15_000 });
        Assert.True(Download().Op.Result);

        // With the other files in place, only hola.ogg is fetched again, and the rule stalls it
        // after 1,000 of its 5,000 bytes.
        File.Delete(Local("ES/Voces/hola.ogg"));
        _faults.Set(new FaultRule(FaultKind.Stall) { PathPrefix = "/assets/ES/", AfterBytes = 1000 });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (op, _) = Download();
        Assert.Equal(AsyncStatus.Failed, op.Status);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
        Assert.DoesNotContain(LeftoverFiles(), f => f.Contains("hola", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(FaultKind.Stall)]
    [InlineData(FaultKind.Drip)]
    public void A_server_that_stops_sending_ends_the_whole_pass_at_once_and_loads_do_not_wait_for_it_again(FaultKind kind)
    {
        _host.Dispose();
        _host = NewHost(TimeSpan.FromSeconds(1));
        // The 200 ms drip interval is well inside the one-second stall limit, yet a drip must end
        // just like a stall: both kinds expect the same message.
        _faults.Set(new FaultRule(kind) { PathPrefix = "/assets/", DripInterval = TimeSpan.FromMilliseconds(200) });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (op, _) = Download();

        // Three files, all silent: one stall time for the pass, not one per file.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 2.5);
        Assert.True(op.Unreachable);
        Assert.True(Engine.Assets.RemoteUnreachable);
        var line = Assert.Single(Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("nothing came for 1 s", line.Message);
        // The count includes the file being tried, as none of the three arrived.
        Assert.Contains("3 files left for next time", line.Message);
        Assert.Empty(LeftoverFiles());

        clock.Restart();
        // The pass has marked the server unreachable, so this load must fail without spending
        // another second on it.
        var load = Engine.Assets.LoadAsync<byte[]>("Voces/hola");
        Assert.True(_host.WaitIdle(5));
        Assert.Equal(AsyncStatus.Failed, load.Status);
        Assert.True(clock.Elapsed.TotalSeconds < 0.5, "a load waited for a server already found silent");

        _faults.Clear();
        // A new download has to try the server in spite of that mark, and its success clears it.
        Assert.True(Download().Op.Result);
        Assert.False(Engine.Assets.RemoteUnreachable);
        Assert.Equal(0, DownloadSize());
    }

    [Fact]
    public void With_no_server_answering_the_download_stops_at_the_first_file_and_keeps_the_rest_for_next_time()
    {
        _host.Dispose();
        // The content server still runs, but this engine is pointed at a local port where nothing
        // is expected to listen. No timeouts are given, so the engine's defaults apply.
        _host = new HeadlessHost(new Engine(new EngineOptions
        {
            Seed = 1, DataFolder = _data, AssetsFolder = _assets.Root, ContentServerUrl = "http://127.0.0.1:9",
            LogToConsole = false, LogToFile = false,
        }));
        var (op, _) = Download();
        Assert.Equal(AsyncStatus.Failed, op.Status);
        var errors = Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("cannot be reached", line);
        Assert.Contains("3 files left for next time", line);
        Assert.Empty(LeftoverFiles());
    }

    [Fact]
    public void Loading_a_remote_asset_while_the_label_downloads_gets_the_file_too()
    {
        // At this rate the song takes about 0.25 s, so the load asks for it while the label's
        // download is still under way.
        _faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/assets/", BytesPerSecond = 80_000 });
        var download = Engine.Assets.DownloadDependenciesAsync(AssetCatalogue.RemoteLabel);
        var load = Engine.Assets.LoadAsync<byte[]>("Canciones/2/song");
        Assert.True(_host.WaitIdle(20));

        Assert.Equal(AsyncStatus.Succeeded, download.Status);
        Assert.Equal(AsyncStatus.Succeeded, load.Status);
        Assert.Equal(_song, load.Result);
        Assert.Equal(0, DownloadSize());
    }
}
