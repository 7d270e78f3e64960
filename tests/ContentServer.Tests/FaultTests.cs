/*
 * Sets fault rules on a running content server and checks what an HTTP client then sees. xUnit
 * builds a new instance for each test case, so InitializeAsync gives every case its own files,
 * server and rules. The server holds the same _faults object as the test, so a rule set after the
 * start applies to the requests that follow.
 */
using System.Diagnostics;
using System.Net;

namespace Menuts.ContentServer.Tests;

public sealed class FaultTests : IAsyncLifetime
{
    private readonly AssetsFixture _assets = new();
    private readonly ContentServerFaults _faults = new();
    private readonly HttpClient _http = new();
    private RunningContentServer _server = null!;
    private readonly byte[] _big = AssetsFixture.Bytes(200_000);

    public async Task InitializeAsync()
    {
        _assets.Add("common/big.ogg", _big);
        _assets.Add("common/small.ogg", AssetsFixture.Bytes(100));
        _assets.WriteCatalogue();
        _assets.AddVideo("s226", "1160674", AssetsFixture.Bytes(1000));
        _server = await _assets.StartAsync(_faults);
        _http.BaseAddress = _server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        // The server stops before its files are deleted. After the test that stops it itself, this
        // is a second call and must do no harm.
        await _server.StopAsync();
        _http.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public async Task Slow_keeps_to_its_rate_and_delivers_every_byte()
    {
        _faults.Set(new FaultRule(FaultKind.Slow) { PathPrefix = "/assets/common/big.ogg", BytesPerSecond = 400_000 });
        var clock = Stopwatch.StartNew();
        var body = await _http.GetByteArrayAsync("assets/common/big.ogg");
        Assert.Equal(_big, body);
        // 200,000 bytes at 400,000 a second take 0.5 s; the lower bound allows a little timing
        // error, the upper one a busy machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.45, 5);
        // Other paths are not slowed.
        clock.Restart();
        await _http.GetByteArrayAsync("assets/common/small.ogg");
        Assert.True(clock.Elapsed.TotalSeconds < 0.4);
    }

    [Fact]
    public async Task Html_answers_a_video_with_a_whole_200_page_as_a_sign_in_portal_would()
    {
        _faults.Set(new FaultRule(FaultKind.Html) { PathPrefix = "/uploads/" });
        using var resp = await _http.GetAsync("uploads/resources/s226/1160674/video.mp4");
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("text/html", resp.Content.Headers.ContentType?.MediaType);
        var body = await resp.Content.ReadAsStringAsync();
        Assert.StartsWith("<!doctype html>", body);
        // Comparing a count of characters with a count of bytes works only while the page is plain
        // ASCII.
        Assert.Equal(body.Length, resp.Content.Headers.ContentLength);
        // The root answers the connectivity probe, with no fault on it.
        Assert.Equal("Menuts content server\n", await _http.GetStringAsync("/"));
    }

    [Fact]
    public async Task Stalled_sends_the_headers_then_nothing_more()
    {
        _faults.Set(new FaultRule(FaultKind.Stall) { PathPrefix = "/assets/", AfterBytes = 1000 });
        // ResponseHeadersRead returns as soon as the headers are in; the default would wait for a
        // body that never completes.
        using var resp = await _http.GetAsync("assets/common/big.ogg", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(_big.Length, resp.Content.Headers.ContentLength);
        var body = await resp.Content.ReadAsStreamAsync();
        var got = await ReadUntilQuietAsync(body, TimeSpan.FromMilliseconds(600));
        Assert.Equal(1000, got);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(70_000)]
    public async Task Reset_cuts_the_connection_after_that_many_bytes(int after)
    {
        _faults.Set(new FaultRule(FaultKind.Reset) { PathPrefix = "/assets/", AfterBytes = after });
        using var resp = await _http.GetAsync("assets/common/big.ogg", HttpCompletionOption.ResponseHeadersRead);
        var body = await resp.Content.ReadAsStreamAsync();
        var buffer = new byte[8192];
        long got = 0;
        // The read has to fail, not just end: a loop that stops on a zero read leaves error null.
        // With 0 the headers still arrive and the first read throws; with 70,000 every byte before
        // the cut must be counted.
        var error = await Record.ExceptionAsync(async () =>
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) got += n;
        });
        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(after, got);
    }

    [Fact]
    public async Task Error_status_hits_matching_paths_only_and_only_as_often_as_asked()
    {
        _faults.Set(new FaultRule(FaultKind.Status) { PathPrefix = "/uploads/", StatusCode = 500, Times = 2 });
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync("uploads/resources/s226/1160674/video.mp4")).StatusCode);
        // This path does not match, so it must not use up one of the two faults: the next video
        // request still gets 500 and the third gets 200.
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync("assets/common/small.ogg")).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync("uploads/resources/s226/1160674/video.mp4")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync("uploads/resources/s226/1160674/video.mp4")).StatusCode);
    }

    [Fact]
    public async Task Stopping_the_server_ends_a_stalled_request_quickly()
    {
        _faults.Set(new FaultRule(FaultKind.Stall) { PathPrefix = "/assets/" });
        using var resp = await _http.GetAsync("assets/common/big.ogg", HttpCompletionOption.ResponseHeadersRead);
        var clock = Stopwatch.StartNew();
        // The stalled response is still open here, so a stop that waited for it to finish would
        // overrun the three seconds.
        await _server.StopAsync();
        Assert.True(clock.Elapsed.TotalSeconds < 3, $"stopping took {clock.Elapsed}");
    }

    /// <summary>
    /// Counts bytes until the stream ends or a single read waits longer than quiet. The timer is
    /// new for each read, so a long but steady transfer is not cut off; other read errors reach the
    /// caller.
    /// </summary>
    private static async Task<long> ReadUntilQuietAsync(Stream body, TimeSpan quiet)
    {
        var buffer = new byte[8192];
        long got = 0;
        while (true)
        {
            using var cts = new CancellationTokenSource(quiet);
            try
            {
                int n = await body.ReadAsync(buffer, cts.Token);
                if (n == 0) return got;
                got += n;
            }
            catch (OperationCanceledException) { return got; }
        }
    }
}
