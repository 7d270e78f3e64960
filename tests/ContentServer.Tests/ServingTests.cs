/*
 * Checks over HTTP what the content server serves: the catalogue, the listed asset files and the
 * videos, whole or by byte range, and which paths it refuses. xUnit makes a new instance for each
 * test case, so InitializeAsync fills an assets folder and starts a server on it before the case,
 * and DisposeAsync takes both down afterwards. Tests compare responses with the same byte arrays
 * that were given to the fixture. Some also change the folder while the server runs, to see that
 * it follows the change.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Menuts.ContentServer.Tests;

public sealed class ServingTests : IAsyncLifetime
{
    private readonly AssetsFixture _assets = new();
    private readonly HttpClient _http = new();
    private RunningContentServer _server = null!;
    /// <summary>
    /// The lengths 5000 and 40,000 are repeated as literals in the inline data below, so a change
    /// here must be carried into the expected lengths and ranges.
    /// </summary>
    private readonly byte[] _pop = AssetsFixture.Bytes(5000);
    private readonly byte[] _video = AssetsFixture.Bytes(40_000, seed: 2);

    public async Task InitializeAsync()
    {
        _assets.Add("common/Audios/pop.ogg", _pop);
        _assets.Add("ES/Pictures/sun.png", AssetsFixture.Bytes(300, seed: 3));
        // Put in the folder but not marked for download: the served catalogue must leave it out,
        // and its path must answer 404.
        _assets.Add("common/Audios/local.ogg", AssetsFixture.Bytes(10), download: false);
        _assets.WriteCatalogue();
        _assets.AddVideo("s226", "1160674", _video);
        _server = await _assets.StartAsync();
        // The address is known only once the server runs. HttpClient refuses a new BaseAddress
        // after its first request, so it is set here, before any test sends one.
        _http.BaseAddress = _server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        _http.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public async Task The_catalogue_lists_only_the_download_entries()
    {
        using var doc = JsonDocument.Parse(await _http.GetStringAsync("catalogue.json"));
        // Sorted, so that the order of entries in the served catalogue does not matter.
        var files = doc.RootElement.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("file").GetString()!).Order().ToArray();
        Assert.Equal(["ES/Pictures/sun.png", "common/Audios/pop.ogg"], files);
        Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
    }

    [Fact]
    public async Task A_rebuilt_catalogue_is_served_without_a_restart()
    {
        _assets.Add("common/Audios/new.ogg", AssetsFixture.Bytes(50, seed: 9));
        _assets.WriteCatalogue();
        // Moving the write time a minute ahead makes it differ from the first catalogue's, even
        // when both were written within one step of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(_assets.Root, "catalogue.json"), DateTime.UtcNow.AddMinutes(1));
        Assert.Contains("common/Audios/new.ogg", await _http.GetStringAsync("catalogue.json"));
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync("assets/common/Audios/new.ogg")).StatusCode);
    }

    [Theory]
    [InlineData("assets/common/Audios/pop.ogg", "audio/ogg", 5000)]
    [InlineData("assets/ES/Pictures/sun.png", "image/png", 300)]
    [InlineData("uploads/resources/s226/1160674/video.mp4", "video/mp4", 40_000)]
    public async Task Files_come_whole_with_their_type_and_length(string path, string type, long length)
    {
        using var resp = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(type, resp.Content.Headers.ContentType?.MediaType);
        Assert.Equal(length, resp.Content.Headers.ContentLength);
        Assert.Equal(length, (await resp.Content.ReadAsByteArrayAsync()).Length);
        Assert.Contains("bytes", resp.Headers.AcceptRanges);
    }

    [Fact]
    public async Task Served_bytes_are_the_files_bytes()
    {
        Assert.Equal(_pop, await _http.GetByteArrayAsync("assets/common/Audios/pop.ogg"));
        Assert.Equal(_video, await _http.GetByteArrayAsync("uploads/resources/s226/1160674/video.mp4"));
    }

    /// <summary>
    /// Both ends of an HTTP range are inclusive: 0 to 99 is 100 bytes, 12,345 to 12,345 is one
    /// byte, and 32,768 to 39,999 runs to the video's last byte. A null end asks for the rest of
    /// the file.
    /// </summary>
    [Theory]
    [InlineData("assets/common/Audios/pop.ogg", 0L, 99L)]
    [InlineData("assets/common/Audios/pop.ogg", 4990L, null)]
    [InlineData("uploads/resources/s226/1160674/video.mp4", 32_768L, 39_999L)]
    [InlineData("uploads/resources/s226/1160674/video.mp4", 12_345L, 12_345L)]
    public async Task A_range_answers_206_with_exactly_those_bytes(string path, long from, long? to)
    {
        byte[] whole = path.EndsWith(".mp4") ? _video : _pop;
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Range = new RangeHeaderValue(from, to);
        using var resp = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
        long last = to ?? whole.Length - 1;
        // A C# range excludes its end, hence last + 1. For 4990 with no end, last is 4999, the
        // slice is [4990..5000], which is 10 bytes, and the header must read "bytes
        // 4990-4999/5000".
        Assert.Equal(whole[(int)from..(int)(last + 1)], await resp.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes {from}-{last}/{whole.Length}", resp.Content.Headers.ContentRange?.ToString());
    }

    /// <summary>
    /// The last valid offset in a file of 5000 bytes is 4999, so 5000 is the first that cannot be
    /// satisfied; 90,000 lies far past the video's end.
    /// </summary>
    [Theory]
    [InlineData("assets/common/Audios/pop.ogg", 5000L)]
    [InlineData("uploads/resources/s226/1160674/video.mp4", 90_000L)]
    public async Task A_range_past_the_end_answers_416(string path, long from)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, path);
        req.Headers.Range = new RangeHeaderValue(from, null);
        using var resp = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, resp.StatusCode);
    }

    [Theory]
    [InlineData("assets/common/Audios/local.ogg")]              // listed, but not remote content
    [InlineData("assets/catalogue.json")]                       // exists, not an entry
    [InlineData("assets/common/Audios/missing.ogg")]
    [InlineData("uploads/resources/s226/1160675/video.mp4")]    // no such video
    [InlineData("uploads/resources/s227/1160674/video.mp4")]    // no such section
    public async Task What_is_not_remote_content_is_not_found(string path)
    {
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task A_listed_file_that_went_missing_is_not_found_and_the_server_goes_on()
    {
        // The catalogue still lists the picture, so the server meets the missing file only when
        // asked for it. The second request shows that this did not bring it down.
        File.Delete(Path.Combine(_assets.Root, "ES/Pictures/sun.png"));
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync("assets/ES/Pictures/sun.png")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync("assets/common/Audios/pop.ogg")).StatusCode);
    }
}
