/*
 * Checks the engine's WebRequest against a running content server: bodies kept in memory or
 * written to a file, failures, and an abort. A test sends a request and passes it to Finish, which
 * steps the headless host frame by frame until the request is done. The server is started with the
 * _faults object, so a test can set a rule there and change how the running server answers.
 */
using Menuts.ContentServer;
using Menuts.Platform;

namespace Menuts.ContentServer.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so this engine is not alive
/// beside one from another class in "engine".
/// </summary>
[Collection("engine")]
public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly AssetsFixture _assets = new();
    private readonly ContentServerFaults _faults = new();
    private readonly byte[] _video = AssetsFixture.Bytes(200_000, seed: 5);
    private RunningContentServer _server = null!;
    private HeadlessHost _host = null!;

    public async Task InitializeAsync()
    {
        _assets.AddVideo("videos", "42", _video);
        _assets.WriteCatalogue();
        _server = await _assets.StartAsync(_faults);
        // The web timeout of one second lets the stall case fail with "timed out" well inside the
        // 20 seconds that Finish allows.
        _host = new HeadlessHost(new Engine(new EngineOptions
        {
            Seed = 1, DataFolder = _assets.Data, AssetsFolder = _assets.Root, LogToConsole = false, LogToFile = false,
            WebTimeout = TimeSpan.FromSeconds(1),
        }));
    }

    public async Task DisposeAsync()
    {
        // The host goes first, while the server it may still be talking to is running; the folder
        // both use goes last.
        _host.Dispose();
        await _server.StopAsync();
        _assets.Dispose();
    }

    private string Url(string path) => new Uri(_server.BaseUrl, path).ToString();

    /// <summary>
    /// Steps frames for up to 20 seconds of real time, pausing a millisecond between them so that
    /// the network can move. It returns the same request, done, so a call can be chained onto Send.
    /// </summary>
    private WebRequest Finish(WebRequest r)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!r.IsDone && clock.Elapsed.TotalSeconds < 20) { _host.StepFrame(); Thread.Sleep(1); }
        Assert.True(r.IsDone, "the request never finished");
        return r;
    }

    [Fact]
    public void A_body_arrives_in_memory_or_in_a_file_with_progress_to_one()
    {
        var mem = Finish(WebRequest.Get(Url("uploads/resources/videos/42/video.mp4")).Send());
        Assert.Null(mem.Error);
        Assert.Equal(200, mem.ResponseCode);
        Assert.Equal(_video, mem.Bytes);
        Assert.Equal(1f, mem.DownloadProgress);

        var target = Path.Combine(_assets.Data, "videos", "42_ES.mp4");
        var file = Finish(WebRequest.Get(Url("uploads/resources/videos/42/video.mp4")).ToFile(target).Send());
        Assert.Null(file.Error);
        // A request that writes to a file does not also keep the body in memory.
        Assert.Null(file.Bytes);
        Assert.Equal(_video, File.ReadAllBytes(target));
        // No .part file may stay beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.part"));
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData("status", "503")]
    [InlineData("reset", "")]
    [InlineData("stall", "timed out")]
    public void A_failure_is_reported_as_one_and_leaves_no_file(string kind, string text)
    {
        string path = kind == "missing" ? "uploads/resources/videos/7/video.mp4" : "uploads/resources/videos/42/video.mp4";
        // A rule covers the paths under /uploads/. The reset comes after 70,000 of the 200,000
        // bytes and the stall after 1000, so both strike once part of the body is on its way, when
        // a partial file could be left behind.
        if (kind == "status") _faults.Set(new FaultRule(FaultKind.Status) { PathPrefix = "/uploads/", StatusCode = 503 });
        if (kind == "reset") _faults.Set(new FaultRule(FaultKind.Reset) { PathPrefix = "/uploads/", AfterBytes = 70_000 });
        if (kind == "stall") _faults.Set(new FaultRule(FaultKind.Stall) { PathPrefix = "/uploads/", AfterBytes = 1000 });
        var target = Path.Combine(_assets.Data, "videos", "fail.mp4");
        var r = Finish(WebRequest.Get(Url(path)).ToFile(target).Send());
        Assert.NotNull(r.Error);
        Assert.Contains(text, r.Error);
        Assert.False(File.Exists(target));
        // The folder may not exist when a request fails early, which counts as empty. Listing all
        // files also catches partial ones under another name.
        Assert.Empty(Directory.Exists(Path.GetDirectoryName(target)!) ? Directory.GetFiles(Path.GetDirectoryName(target)!) : Array.Empty<string>());
    }

    [Fact]
    public void An_aborted_request_ends_as_an_error()
    {
        // At 20,000 bytes a second the 200,000 bytes need about 10 seconds, so the request is far
        // from done after three frames.
        _faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/uploads/", BytesPerSecond = 20_000 });
        var r = WebRequest.Get(Url("uploads/resources/videos/42/video.mp4")).Send();
        _host.Frames(3);
        r.Abort();
        // Abort need not end the request at once, so frames are stepped until it reports done.
        Finish(r);
        Assert.NotNull(r.Error);
        Assert.True(r.DownloadedBytes < _video.Length);
    }
}
