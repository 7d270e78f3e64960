/*
 * Exercises the published content through a real nginx, with the report requests going on to the
 * server and into PostgreSQL. The LocalServices fixture builds one NginxSite on first demand: it
 * publishes the assets, opens them to nginx, makes a database, starts the server and puts nginx in
 * front. The tests share that site and its state, so counts are taken as differences and only the
 * HTTP client belongs to a single test. Expected bytes and hashes are read from the published
 * folder or the built app, not written into the tests.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Dapper;
using Menuts.Platform;
using Npgsql;

namespace Menuts.ContentServer.Tests;

/// <summary>
/// The content service as the publisher runs it: the published folder served by nginx with the
/// deploy site, the reports passed to our server and stored in PostgreSQL.
/// </summary>
[Collection("services")]
public sealed class NginxTests(LocalServices services) : IAsyncLifetime
{
    private NginxSite _site = null!;
    private readonly HttpClient _http = new();

    /// <summary>
    /// SiteAsync keeps its task, so the first test to get here waits for the whole set-up and later
    /// ones receive the same site.
    /// </summary>
    public async Task InitializeAsync()
    {
        _site = await services.SiteAsync();
        _http.BaseAddress = _site.Url;
    }

    /// <summary>
    /// Leaves the site running: other tests use it, and LocalServices disposes it at the end of the
    /// run.
    /// </summary>
    public Task DisposeAsync()
    {
        _http.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Lower-case hex, the form that the ETags and the v parameter are compared in.
    /// </summary>
    private static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    [Fact]
    public async Task The_apps_first_run_through_nginx_gets_every_remote_file_byte_for_byte()
    {
        // The folder above the base directory names the build configuration: bin/Debug/net10.0
        // gives "Debug". The app must already be built in that same configuration.
        string config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;
        string app = Path.Combine(LocalServices.RepoRoot, "src", "App", "bin", config, "net10.0");
        string data = Directory.CreateTempSubdirectory("menuts-nginx-run-").FullName;
        try
        {
            // The script lies beside the data folder, not in it, so the app starts with an empty
            // folder. It therefore has to be deleted separately.
            string script = Path.Combine(data, "..", Path.GetFileName(data) + ".script");
            File.WriteAllLines(script, ["wait 1", "wait-idle 90", "wait 0.5", "wait-idle 90", "dump descargaPanel", "quit"]);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The language here must match the one given to CatalogueIndex.Load below, or the
            // files expected would be another variant's.
            foreach (var a in new[] { Path.Combine(app, "Menuts.dll"), "--headless", "--lang", "ES", "--data-dir", data, "--seed", "3",
                         "--content-server", _site.Url.ToString().TrimEnd('/'), "--script", script })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are read while the app runs. If they were left until it ended, a full
            // pipe could block the app and the wait would run out.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); Assert.Fail("the first run did not end"); }
            File.Delete(script);
            string log = await output + await errors;
            Assert.True(p.ExitCode == 0, log);
            Assert.DoesNotContain("[error]", log);

            var index = CatalogueIndex.Load(Path.Combine(app, "assets", "catalogue.json"), "ES");
            var remote = index.Resolved.Where(e => e.HasLabel(AssetCatalogue.RemoteLabel)).ToList();
            // Guards the comparison below, which would pass with nothing to compare if no entry
            // had the remote label.
            Assert.True(remote.Count > 100, $"only {remote.Count} remote files");
            // Collects the names of missing and differing files, so a failure shows which they are
            // and not just that there were some.
            var differing = remote.Where(e =>
            {
                string got = Path.Combine(data, "remote", e.File);
                return !File.Exists(got) || !File.ReadAllBytes(got).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(app, "assets", e.File)));
            }).Select(e => e.File).ToList();
            Assert.Empty(differing);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_video_comes_whole_and_resumes_from_a_range()
    {
        const string url = "uploads/resources/s226/2261203/video.mp4";
        // The address and the place on disk differ: uploads/resources/s226/2261203/video.mp4 is
        // served from videos/s226/2261203.mp4.
        byte[] file = File.ReadAllBytes(Path.Combine(_site.Content, "videos", "s226", "2261203.mp4"));

        using var whole = await _http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("video/mp4", whole.Content.Headers.ContentType?.MediaType);
        Assert.Equal(file, await whole.Content.ReadAsByteArrayAsync());
        var etag = whole.Headers.ETag!;
        Assert.Equal($"\"{Sha(file)}\"", etag.Tag);

        // As a download cut at 40 % picks up: the rest only, while the file is the one it began.
        int from = file.Length * 2 / 5;
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        // No end means up to the last byte: for a file of 1000 bytes, from is 400 and the answer
        // holds bytes 400 to 999.
        req.Headers.Range = new RangeHeaderValue(from, null);
        req.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using var rest = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(from, rest.Content.Headers.ContentRange!.From);
        Assert.Equal(file[from..], await rest.Content.ReadAsByteArrayAsync());

        // A different file under the same name: the whole of it, not a piece to stitch on.
        using var stale = new HttpRequestMessage(HttpMethod.Get, url);
        stale.Headers.Range = new RangeHeaderValue(from, null);
        // The tag is well formed but is not this file's, so the range must be ignored: 200 with
        // the whole file, where a match gives 206.
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"" + new string('0', 64) + "\""));
        using var full = await _http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
    }

    [Fact]
    public async Task Caching_headers_come_from_the_hashes()
    {
        const string png = "assets/common/Bits/1/1_1.png";
        byte[] bytes = File.ReadAllBytes(Path.Combine(_site.Content, png));
        string sha = Sha(bytes);

        // An address that carries the file's own hash can be kept for a year (31536000 s), because
        // new content would get a new address.
        using var named = await _http.GetAsync($"{png}?v={sha}");
        Assert.Equal("public, max-age=31536000, immutable", named.Headers.CacheControl?.ToString());
        Assert.Equal($"\"{sha}\"", named.Headers.ETag?.Tag);
        Assert.Equal(bytes, await named.Content.ReadAsByteArrayAsync());
        // Without a hash, or with one that does not match, the address may later give other bytes,
        // so it is kept for five minutes only.
        foreach (var plain in new[] { png, $"{png}?v={new string('0', 64)}" })
        {
            using var r = await _http.GetAsync(plain);
            Assert.Equal("public, max-age=300", r.Headers.CacheControl?.ToString());
        }

        using var again = new HttpRequestMessage(HttpMethod.Get, png);
        again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue($"\"{sha}\""));
        using var notModified = await _http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var catalogue = await _http.GetAsync("catalogue.json");
        byte[] json = await catalogue.Content.ReadAsByteArrayAsync();
        // "no-cache" lets a client store the catalogue but makes it ask again before each use; the
        // ETag is what it can ask with.
        Assert.Equal("no-cache", catalogue.Headers.CacheControl?.ToString());
        Assert.Equal($"\"{Sha(json)}\"", catalogue.Headers.ETag?.Tag);
        // The same remote catalogue our own server gives.
        Assert.Equal(await _site.Direct.GetByteArrayAsync("catalogue.json"), json);
    }

    [Fact]
    public async Task Json_is_gzipped_for_a_client_that_asks_and_pictures_are_not()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "catalogue.json");
        // This HttpClient does not unpack by itself, so the encoding header stays visible and the
        // body has to be unzipped below.
        req.Headers.AcceptEncoding.ParseAdd("gzip");
        using var gz = await _http.SendAsync(req);
        Assert.Equal(["gzip"], gz.Content.Headers.ContentEncoding);
        await using var unzip = new GZipStream(await gz.Content.ReadAsStreamAsync(), CompressionMode.Decompress);
        var plain = new MemoryStream();
        await unzip.CopyToAsync(plain);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_site.Content, "catalogue.json")), plain.ToArray());

        using var pic = new HttpRequestMessage(HttpMethod.Get, "assets/common/Bits/1/1_1.png");
        pic.Headers.AcceptEncoding.ParseAdd("gzip");
        using var png = await _http.SendAsync(pic);
        Assert.Empty(png.Content.Headers.ContentEncoding);
    }

    /// <summary>
    /// The cases are the hash list, a video by its place on disk, an asset that does not exist, a
    /// climb out of the folder, a wrong letter case and a report whose id is not a number.
    /// </summary>
    [Theory]
    [InlineData("/hashes.map")]
    [InlineData("/videos/s226/2261203.mp4")]
    [InlineData("/assets/not-published.png")]
    [InlineData("/uploads/resources/s226/2261203/../../../hashes.map")]
    [InlineData("/uploads/resources/S226/2261203/video.mp4")]
    [InlineData("/s/abc/app_android")]
    public async Task Only_the_published_content_and_the_report_path_are_reachable(string target)
    {
        // Goes out as raw text because a Uri would resolve the ".." parts before sending, and the
        // server would not see them.
        var (status, text) = await RawHttp.GetAsync(_site.Url, target);
        Assert.Equal(404, status);
        // Nothing may keep a miss: the file can come with the next publication.
        Assert.DoesNotContain("Cache-Control", text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Reports_reach_postgresql_and_a_device_cannot_name_another_address()
    {
        // The database lasts for the whole run, so only the growth counts. The limit is shared
        // too: another test that sent reports just before would use up part of the burst expected
        // here.
        long before = await _site.ReportCountAsync();
        var took = Stopwatch.StartNew();
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 30; i++)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, $"s/{1160674 + i}/app_android");
            // Each one claims to come from elsewhere; nginx sets the real address instead.
            req.Headers.TryAddWithoutValidation("X-Forwarded-For", $"198.51.100.{i + 1}");
            using var r = await _http.SendAsync(req);
            codes.Add(r.StatusCode);
        }
        // The burst, and one more for each second the requests took.
        int ok = codes.Count(c => c == HttpStatusCode.OK);
        // For example, 30 requests in 0.8 s may bring 20 or 21 acceptances. If the invented
        // addresses counted, all 30 would pass.
        Assert.InRange(ok, NginxSite.Burst, NginxSite.Burst + (int)Math.Ceiling(took.Elapsed.TotalSeconds));
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // One row for each accepted report and none for a refused one, already stored when the
        // answers are in.
        Assert.Equal(ok, await _site.ReportCountAsync() - before);
        // The list covers the server's whole life, so an error logged during an earlier test fails
        // here as well.
        Assert.Empty(_site.Errors);
    }
}

/// <summary>The published folder, our server on PostgreSQL, and nginx in front: made once for the test run.</summary>
public sealed class NginxSite(string content, Uri url, RunningContentServer server, string reports, List<string> errors) : IAsyncDisposable
{
    /// <summary>
    /// Used both to set up the server and to work out the expected range, so the two cannot drift
    /// apart.
    /// </summary>
    public const int Burst = 20;
    public string Content { get; } = content;
    public Uri Url { get; } = url;
    public List<string> Errors { get; } = errors;
    /// <summary>
    /// Goes straight to the server, past nginx, to compare the two answers.
    /// </summary>
    public HttpClient Direct { get; } = new() { BaseAddress = server.BaseUrl };

    public async Task<long> ReportCountAsync()
    {
        // Without pooling the connection really closes on disposal and none stays open in the
        // database between counts.
        await using var db = new NpgsqlConnection(reports + ";Pooling=false");
        return await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM usage_report");
    }

    /// <summary>
    /// The order is needed: the server wants the published folder and a database, and nginx wants
    /// the folder readable and the server's port, known only once it runs.
    /// </summary>
    public static async Task<NginxSite> StartAsync(LocalServices services, string folder)
    {
        string content = Path.Combine(folder, "content");
        Publish.Run(Path.Combine(LocalServices.RepoRoot, "assets"), null, content);
        // nginx runs as another, unprivileged user and could otherwise be refused the files just
        // written.
        LocalServices.OpenToServices(content);
        string reports = services.Connection(await services.NewDatabaseAsync());
        var errors = new List<string>();
        var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = content, DataFolder = Path.Combine(folder, "server-data"), ReportsConnectionString = reports,
            BehindProxy = true, ReportBurstPerClient = Burst, ReportsPerSecondPerClient = 1,
            ErrorLog = l => { lock (errors) errors.Add(l); },
        });
        int port = await services.StartNginxAsync(content, server.Port);
        return new NginxSite(content, new Uri($"http://127.0.0.1:{port}/"), server, reports, errors);
    }

    /// <summary>
    /// Stops the server but not nginx or PostgreSQL: LocalServices stops those afterwards, so the
    /// database outlives the server that uses it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Direct.Dispose();
        await server.StopAsync();
    }
}
