/*
 * Checks the usage endpoint by sending requests to a running content server and then reading the
 * usage_report table straight from its SQLite file. A well-formed id must answer 200 and add a
 * row; a bad one must answer 400 and add none. Each test case starts its own server, and Rows
 * opens a separate read-only connection, so the tests see what was really stored and not just what
 * the server replied.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Menuts.ContentServer.Tests;

public sealed class UsageReportTests : IAsyncLifetime
{
    private readonly AssetsFixture _assets = new();
    private readonly HttpClient _http = new();
    private RunningContentServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await _assets.StartAsync();
        _http.BaseAddress = _server.BaseUrl;
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Menuts/1.0");
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        _http.Dispose();
        // Pooled SQLite connections keep their database file open, so the pools are cleared after
        // the server stops and before the folder is removed.
        SqliteConnection.ClearAllPools();
        _assets.Dispose();
    }

    /// <summary>
    /// Returns the rows in seq order, so tests can compare ids as ordered lists. With no database
    /// file yet the result is an empty list, because opening a missing file in ReadOnly mode would
    /// throw.
    /// </summary>
    private List<(long Id, string At, string? Agent)> Rows()
    {
        if (!File.Exists(_server.DatabasePath)) return new();
        using var db = new SqliteConnection($"Data Source={_server.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT video_id, received_at, user_agent FROM usage_report ORDER BY seq";
        using var r = cmd.ExecuteReader();
        var rows = new List<(long, string, string?)>();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
        return rows;
    }

    [Fact]
    public async Task Each_report_is_a_row_with_the_id_the_time_and_the_agent()
    {
        // One second of slack on each side absorbs rounding in the stored time.
        var before = DateTime.UtcNow.AddSeconds(-1);
        using var first = await _http.GetAsync("s/1160674/app_android");
        using var second = await _http.GetAsync("s/1160674/app_android");
        using var third = await _http.GetAsync("s/2270001/app_android");
        Assert.All(new[] { first, second, third }, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.Equal("ok\n", await first.Content.ReadAsStringAsync());

        var rows = Rows();
        Assert.Equal([1160674L, 1160674L, 2270001L], rows.Select(r => r.Id));
        Assert.All(rows, r => Assert.Equal("Menuts/1.0", r.Agent));
        // RoundtripKind keeps a UTC time as UTC instead of turning it into local time, which would
        // shift it away from the UtcNow bounds.
        Assert.All(rows, r => Assert.InRange(DateTime.Parse(r.At, null, System.Globalization.DateTimeStyles.RoundtripKind), before, DateTime.UtcNow.AddSeconds(1)));
    }

    /// <summary>
    /// The %0a cases end in a newline, which a pattern ending in $ would let through. The last id
    /// is all digits and even fits a long, so the refusal cannot rest on overflow alone.
    /// </summary>
    [Theory]
    [InlineData("/s/abc/app_android")]
    [InlineData("/s/-5/app_android")]
    [InlineData("/s/1.5/app_android")]
    [InlineData("/s/0x1F/app_android")]
    [InlineData("/s/1%20/app_android")]
    [InlineData("/s/1%0a/app_android")]
    [InlineData("/s/1%0A/app_android")]
    [InlineData("/s/1'%20OR%20'1'='1/app_android")]
    [InlineData("/s/1);DROP%20TABLE%20usage_report;--/app_android")]
    [InlineData("/s/1234567890123456789/app_android")]
    public async Task Ids_that_are_not_digits_are_refused_and_stored_nowhere(string target)
    {
        // Sent through RawHttp because HttpClient takes a Uri, which may rewrite parts of the
        // target before it is sent.
        var (status, _) = await RawHttp.GetAsync(_server.BaseUrl, target);
        Assert.Equal(400, status);
        // A good report follows the bad one, so the check reads a table that has a row: 7 must be
        // there and nothing else.
        using var ok = await _http.GetAsync("s/7/app_android");
        Assert.Equal([7L], Rows().Select(r => r.Id));
    }

    [Fact]
    public async Task A_long_agent_is_cut_to_its_limit()
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "s/9/app_android");
        req.Headers.TryAddWithoutValidation("User-Agent", new string('x', 5000));
        // A separate client without the default agent set in InitializeAsync, so only the
        // 5000-character one is in play.
        using var client = new HttpClient { BaseAddress = _server.BaseUrl };
        using var resp = await client.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(256, Rows().Single().Agent!.Length);
    }
}
